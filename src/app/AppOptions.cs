/*
 * Turns the program's arguments into an AppOptions object, or throws a FormatException whose
 * message can be shown as it is. Parse walks the arguments once from left to right, and its local
 * function Value takes the argument after an option that needs one. Rules about single values are
 * checked on the spot, while rules about combinations wait until the walk is over. An option given
 * twice keeps its last value. HelpText is built separately, from a template and the scene lists
 * that Parse also checks against.
 */
using System.Globalization;

namespace App;

/// <summary>The command line, parsed. Options other parts act on are kept here for them to read.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Null when not given; Parse does not fill in the default folder that the help names.
    /// </summary>
    public string? DataDir { get; set; }
    public bool Reset { get; set; }
    /// <summary>"ja" or "en", or null for the system language.</summary>
    public string? Lang { get; set; }
    public bool Debug { get; set; }
    /// <summary>
    /// Parse sets width and height together or leaves both null.
    /// </summary>
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    /// <summary>
    /// At least 1 when given. Null is kept as null: Parse does not put DefaultHeadlessFrames here.
    /// </summary>
    public long? Frames { get; set; }
    public string? Screenshot { get; set; }
    /// <summary>An event of play that ends the run (and so takes the screenshot): null, or <see cref="CloseUpEvent"/>.</summary>
    public string? ScreenshotAt { get; set; }
    /// <summary>The level to start at, as a game that has got that far.</summary>
    public int? Level { get; set; }

    /// <summary>
    /// Must stay lower case, because Parse lower-cases the typed value before comparing.
    /// </summary>
    public const string CloseUpEvent = "closeup";
    /// <summary>How long into the clear close-up the run ends: the carrier has the object, the clear screen is not up yet.</summary>
    public const float CloseUpShotSeconds = 0.6f;
    /// <summary>Width in pixels the screenshot is scaled down to; null keeps the canvas's 1080.</summary>
    public int? ScreenshotWidth { get; set; }
    public bool Headless { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>The bot breaks the object instead of saving it.</summary>
    public bool Careless { get; set; }
    public int? Levels { get; set; }
    /// <summary>
    /// Null means not given; zero and negative numbers are real seeds.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>A scene to start in instead of the game's first one.</summary>
    public string? Scene { get; set; }
    /// <summary>Where to write the run's start and input (--record).</summary>
    public string? Record { get; set; }
    /// <summary>A recording to play back instead of playing (--replay).</summary>
    public string? Replay { get; set; }
    public bool Help { get; set; }

    /// <summary>Frames a headless run takes when --frames is not given.</summary>
    public const long DefaultHeadlessFrames = 600;

    /// <summary>Scenes that show the engine's own drawing rather than the game.</summary>
    public static readonly IReadOnlyList<string> DemoScenes = [Demo.EngineDemo.SceneName, Demo.UiDemoScene.Name];

    /// <summary>
    /// Built anew on each read. A new placeholder in the template needs its own Replace here, or it
    /// is printed with its braces.
    /// </summary>
    public static string HelpText => HelpTemplate
        .Replace("{scenes}", string.Join(", ", Content.GameContent.PlayerScenes))
        .Replace("{demos}", string.Join(", ", DemoScenes));

    /// <summary>
    /// A plain raw string, not an interpolated one, so the braces stay literal until HelpText
    /// replaces them. The 600 frames, the 0.6 s and the word closeup are typed out by hand and have
    /// to follow DefaultHeadlessFrames, CloseUpShotSeconds and CloseUpEvent when those change.
    /// </summary>
    private const string HelpTemplate = """
        Fragile Pile: remove the luggage, catch the fragile object.

        usage: FragilePile [options]

          --data-dir DIR    keep progress and settings in DIR
                            (default: $XDG_DATA_HOME/fragile-pile or ~/.local/share/fragile-pile)
          --reset           start from fresh progress
          --lang ja|en      language of the texts (default: the system language)
          --debug           show the debug button and print the debug lines
          --window WxH      window size in pixels (default 540x960, smaller on small screens)
          --frames N        quit after N frames of 1/60 s each (headless default: 600)
          --screenshot FILE save the last frame (1080x1920 PNG) to FILE
          --screenshot-width W  scale the screenshot down to W pixels wide
          --screenshot-at closeup  end the run (and take the screenshot) 0.6 s into the
                            first clear close-up (with --autoplay)
          --level N         start at level N, as a game that has got that far
          --headless        no window: run the same loop without drawing or sound
          --autoplay        a bot plays
          --careless        with --autoplay: the bot takes pieces that break the object
          --levels N        levels the bot plays (headless default: 10)
          --seed S          seed of the random numbers
          --scene NAME      start in the named scene: {scenes}
                            ({demos} show the engine's drawing)
          --record FILE     write the run's start and every input, frame by frame, to FILE
                            (with --autoplay: what the bot played); ends with the final pose hash
          --replay FILE     play a recording back headless, from its own start (the data folder
                            is not touched), and print its final pose hash
          --help            this text

        In the window: click or tap a piece of luggage to take it away; H shows a hint;
        F11 toggles full screen; closing the window saves progress.
        """;

    /// <exception cref="FormatException">With a message fit for the user.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // Value also moves i: for "--seed 5 --debug" it steps from 0 to 1, and the loop's own
        // increment then lands on --debug at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // A following argument that starts with two dashes counts as the next option, so
                // "--data-dir --reset" reports a missing value instead of naming a folder
                // "--reset". One dash passes, which lets "--seed -7" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after this, so a bad argument beside --help still throws.
                case "--help" or "-h": o.Help = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--reset": o.Reset = true; break;
                case "--lang":
                    o.Lang = Value().ToLowerInvariant();
                    if (o.Lang is not ("ja" or "en")) throw new FormatException($"--lang takes ja or en, not '{o.Lang}'");
                    break;
                case "--debug": o.Debug = true; break;
                case "--window":
                {
                    string v = Value();
                    // Lower-casing admits "540X960". The length test comes first because parts[1]
                    // may not exist; "540x" does give two parts, but the empty second one fails
                    // TryPositive. The message quotes v as typed.
                    var parts = v.ToLowerInvariant().Split('x');
                    if (parts.Length != 2 || !TryPositive(parts[0], out int w) || !TryPositive(parts[1], out int h) || w > 16384 || h > 16384)
                        throw new FormatException($"--window takes WIDTHxHEIGHT in pixels, like 540x960, not '{v}'");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                }
                case "--frames":
                {
                    string v = Value();
                    // Parsed here because TryPositive stops at int. NumberStyles.None takes digits
                    // only, so signs, spaces and separators are refused, as is a number too large
                    // for long.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
                        throw new FormatException($"--frames takes a whole number of at least 1, not '{v}'");
                    o.Frames = n;
                    break;
                }
                case "--screenshot": o.Screenshot = Value(); break;
                case "--screenshot-at":
                {
                    string v = Value().ToLowerInvariant();
                    if (v != CloseUpEvent) throw new FormatException($"--screenshot-at takes {CloseUpEvent}, not '{v}'");
                    o.ScreenshotAt = v;
                    break;
                }
                case "--level":
                {
                    string v = Value();
                    if (!TryPositive(v, out int n) || n > 100000) throw new FormatException($"--level takes a whole number from 1 to 100000, not '{v}'");
                    o.Level = n;
                    break;
                }
                case "--screenshot-width":
                {
                    string v = Value();
                    // Capped at the canvas's own width, so the picture is never scaled up.
                    if (!TryPositive(v, out int w) || w > 1080) throw new FormatException($"--screenshot-width takes a width from 1 to 1080 pixels, not '{v}'");
                    o.ScreenshotWidth = w;
                    break;
                }
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--careless": o.Careless = true; break;
                case "--levels":
                {
                    string v = Value();
                    if (!TryPositive(v, out int n)) throw new FormatException($"--levels takes a whole number of at least 1, not '{v}'");
                    o.Levels = n;
                    break;
                }
                case "--seed":
                {
                    string v = Value();
                    // Unlike the other numbers this one may carry a sign; text outside the range
                    // of int is still refused.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                        throw new FormatException($"--seed takes a whole number, not '{v}'");
                    o.Seed = s;
                    break;
                }
                case "--scene":
                {
                    string v = Value();
                    // Names must match exactly, including case. The lists are the ones the help
                    // prints, so a scene added to either is accepted and listed without a change
                    // here.
                    if (!Content.GameContent.PlayerScenes.Contains(v, StringComparer.Ordinal) && !DemoScenes.Contains(v, StringComparer.Ordinal))
                        throw new FormatException($"--scene takes one of {string.Join(", ", Content.GameContent.PlayerScenes.Concat(DemoScenes))}, not '{v}'");
                    o.Scene = v;
                    break;
                }
                case "--record": o.Record = Value(); break;
                case "--replay": o.Replay = Value(); break;
                // Also reached by a stray value with no option before it, such as a second file
                // name after --record.
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        // Combinations are judged only now, so the order of the options does not matter. The first
        // rule broken is the one reported.
        if (o.Headless && o.Screenshot != null) throw new FormatException("--screenshot needs a window; leave out --headless");
        if (o.ScreenshotAt != null && o.Headless) throw new FormatException("--screenshot-at needs a window; leave out --headless");
        if (o.ScreenshotWidth != null && o.Screenshot == null) throw new FormatException("--screenshot-width goes with --screenshot FILE");
        if (o.Careless && !o.Autoplay) throw new FormatException("--careless goes with --autoplay");
        // Testing the width is enough, as --window sets both sizes.
        if (o.Headless && o.WindowWidth != null) throw new FormatException("--window and --headless do not go together");
        // Seed is compared with null, not zero, so "--seed 0" conflicts with --replay as well.
        if (o.Replay != null && (o.Record != null || o.Autoplay || o.Reset || o.Scene != null || o.Seed != null || o.Screenshot != null))
            throw new FormatException("--replay takes its start from the recording: leave out --record, --autoplay, --reset, --scene, --seed and --screenshot");
        return o;

        // Digits only, from 1 to the largest int: "0", "+5", an empty string and "2147483648" all
        // give false. Callers add their own upper limits.
        static bool TryPositive(string s, out int n) =>
            int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1;
    }
}
