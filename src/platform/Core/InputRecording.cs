using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform;

/// <summary>
/// What a run starts from and everything it was given frame by frame (frame times, the sampled input,
/// pauses), so that a replay from the same start repeats the run exactly. The file is plain text, one
/// entry a line; strings are Base64 so no value can break a line or be read as another entry.
/// </summary>
public sealed class InputRecording
{
    public const string Header = "fragile-pile recording 1";

    public int Seed { get; set; }
    public string Scene { get; set; } = "";
    /// <summary>Run options that change what the game does (language, debug button), as name and value.</summary>
    public Dictionary<string, string> Options { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PrefsValue> Prefs { get; set; } = new(StringComparer.Ordinal);
    public List<Entry> Entries { get; } = new();
    /// <summary>Frames the recorded run ran.</summary>
    public long Frames { get; set; }
    /// <summary>The pose hash the recorded run ended with (0 when it is not known).</summary>
    public ulong FinalPoseHash { get; set; }

    public enum EntryKind { FrameTime, Input, Pause }

    /// <param name="Frame">The engine's frame number the entry applies to (an input or a frame time), or after which it happened (a pause).</param>
    public sealed record Entry(EntryKind Kind, long Frame, float Value = 0f, bool Flag = false, FrameInput? Input = null);

    /// <summary>The sampled input of one frame.</summary>
    public sealed record FrameInput(bool Held, bool Pressed, bool Released, Vector2 Position, float Wheel, bool Ctrl, Key[] Keys, string Typed, string? Clipboard)
    {
        public static FrameInput Of(InputState s) =>
            new(s.PointerHeld, s.PointerPressed, s.PointerReleased, s.PointerPosition, s.WheelDelta, s.CtrlHeld, s.KeysPressed.ToArray(), s.TypedText.ToString(), s.Clipboard);

        public void ApplyTo(InputState s)
        {
            s.PointerHeld = Held;
            s.PointerPressed = Pressed;
            s.PointerReleased = Released;
            s.PointerPosition = Position;
            s.WheelDelta = Wheel;
            s.CtrlHeld = Ctrl;
            s.KeysPressed.Clear();
            s.KeysPressed.AddRange(Keys);
            s.TypedText.Clear().Append(Typed);
            s.Clipboard = Clipboard;
        }
    }

    // ---- file ----

    private static string F(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);
    private static float ParseF(string s) => BitConverter.Int32BitsToSingle(int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    private static string B64(string s) => s.Length == 0 ? "-" : Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
    private static string UnB64(string s) => s == "-" ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(s));
    private static string L(long v) => v.ToString(CultureInfo.InvariantCulture);

    public void Write(TextWriter w)
    {
        w.WriteLine(Header);
        w.WriteLine($"seed {Seed.ToString(CultureInfo.InvariantCulture)}");
        w.WriteLine($"scene {B64(Scene)}");
        foreach (var (k, v) in Options.OrderBy(o => o.Key, StringComparer.Ordinal)) w.WriteLine($"option {B64(k)} {B64(v)}");
        foreach (var (k, v) in Prefs.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            string value = v.Type switch
            {
                PrefsType.Int => "i " + v.Int.ToString(CultureInfo.InvariantCulture),
                PrefsType.Float => "f " + F(v.Float),
                _ => "s " + B64(v.String ?? ""),
            };
            w.WriteLine($"pref {B64(k)} {value}");
        }
        foreach (var e in Entries)
        {
            switch (e.Kind)
            {
                case EntryKind.FrameTime: w.WriteLine($"dt {L(e.Frame)} {F(e.Value)}"); break;
                case EntryKind.Pause: w.WriteLine($"pause {L(e.Frame)} {(e.Flag ? 1 : 0)}"); break;
                default:
                {
                    var i = e.Input!;
                    string flags = (i.Held ? "h" : "") + (i.Pressed ? "p" : "") + (i.Released ? "r" : "") + (i.Ctrl ? "c" : "") + "-";
                    string keys = i.Keys.Length == 0 ? "-" : string.Join(",", i.Keys.Select(k => ((int)k).ToString(CultureInfo.InvariantCulture)));
                    w.WriteLine($"in {L(e.Frame)} {flags} {F(i.Position.X)} {F(i.Position.Y)} {F(i.Wheel)} {keys} {B64(i.Typed)} {(i.Clipboard == null ? "~" : B64(i.Clipboard))}");
                    break;
                }
            }
        }
        w.WriteLine($"end {L(Frames)} {FinalPoseHash.ToString("x16", CultureInfo.InvariantCulture)}");
    }

    /// <exception cref="FormatException">The text is not a recording, or a line of it cannot be read.</exception>
    public static InputRecording Read(TextReader r)
    {
        var rec = new InputRecording();
        if (r.ReadLine() != Header) throw new FormatException("not a recording of this game (first line)");
        string? line;
        int n = 1;
        bool ended = false;
        while ((line = r.ReadLine()) != null)
        {
            n++;
            if (line.Length == 0) continue;
            var p = line.Split(' ');
            try
            {
                switch (p[0])
                {
                    case "seed": rec.Seed = int.Parse(p[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "scene": rec.Scene = UnB64(p[1]); break;
                    case "option": rec.Options[UnB64(p[1])] = UnB64(p[2]); break;
                    case "pref":
                        rec.Prefs[UnB64(p[1])] = p[2] switch
                        {
                            "i" => PrefsValue.Of(int.Parse(p[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)),
                            "f" => PrefsValue.Of(ParseF(p[3])),
                            "s" => PrefsValue.Of(UnB64(p[3])),
                            _ => throw new FormatException($"type '{p[2]}'"),
                        };
                        break;
                    case "dt": rec.Entries.Add(new Entry(EntryKind.FrameTime, long.Parse(p[1], CultureInfo.InvariantCulture), ParseF(p[2]))); break;
                    case "pause": rec.Entries.Add(new Entry(EntryKind.Pause, long.Parse(p[1], CultureInfo.InvariantCulture), Flag: p[2] == "1")); break;
                    case "in":
                    {
                        string flags = p[2];
                        var keys = p[6] == "-" ? Array.Empty<Key>() : p[6].Split(',').Select(k => (Key)int.Parse(k, CultureInfo.InvariantCulture)).ToArray();
                        var input = new FrameInput(flags.Contains('h'), flags.Contains('p'), flags.Contains('r'), new Vector2(ParseF(p[3]), ParseF(p[4])),
                            ParseF(p[5]), flags.Contains('c'), keys, UnB64(p[7]), p[8] == "~" ? null : UnB64(p[8]));
                        rec.Entries.Add(new Entry(EntryKind.Input, long.Parse(p[1], CultureInfo.InvariantCulture), Input: input));
                        break;
                    }
                    case "end":
                        rec.Frames = long.Parse(p[1], CultureInfo.InvariantCulture);
                        rec.FinalPoseHash = ulong.Parse(p[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                        ended = true;
                        break;
                    default: throw new FormatException($"unknown entry '{p[0]}'");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException or ArgumentException)
            {
                throw new FormatException($"line {n} cannot be read ({e.Message})");
            }
        }
        if (!ended) throw new FormatException("the recording has no end line (the recorded run did not finish)");
        return rec;
    }
}

/// <summary>Writes down, as an engine runs, each frame's time, its sampled input and the pauses.</summary>
public sealed class InputRecorder
{
    private readonly Engine _engine;
    private float _lastDt = float.NaN;
    private bool _idle = true;
    private InputRecording.FrameInput? _lastInput;

    public InputRecording Recording { get; }

    /// <summary>Starts recording the engine from its next frame; the start state is taken now.</summary>
    public InputRecorder(Engine engine, string scene, IReadOnlyDictionary<string, string>? options = null)
    {
        _engine = engine;
        Recording = new InputRecording
        {
            Seed = engine.Seed,
            Scene = scene,
            Prefs = new Dictionary<string, PrefsValue>((engine.State.Prefs as MemoryPrefs)?.Snapshot ?? new Dictionary<string, PrefsValue>(), StringComparer.Ordinal),
        };
        if (options != null) foreach (var (k, v) in options) Recording.Options[k] = v;
        engine.InputSampled += OnSampled;
        engine.Paused += OnPaused;
    }

    private void OnSampled(Engine e)
    {
        if (e.FrameDeltaTime != _lastDt)
        {
            _lastDt = e.FrameDeltaTime;
            Recording.Entries.Add(new InputRecording.Entry(InputRecording.EntryKind.FrameTime, e.FrameCount, _lastDt));
        }
        var s = e.Input;
        bool idle = !s.PointerPressed && !s.PointerReleased && s.WheelDelta == 0 && s.KeysPressed.Count == 0 && s.TypedText.Length == 0 && s.Clipboard == null;
        // A frame like the one before with nothing happening adds nothing: the pointer stays where it was.
        if (idle && _idle && _lastInput is { } last && last.Position == s.PointerPosition && last.Held == s.PointerHeld && last.Ctrl == s.CtrlHeld) return;
        _idle = idle;
        _lastInput = InputRecording.FrameInput.Of(s);
        Recording.Entries.Add(new InputRecording.Entry(InputRecording.EntryKind.Input, e.FrameCount, Input: _lastInput));
    }

    private void OnPaused(Engine e, bool paused) =>
        Recording.Entries.Add(new InputRecording.Entry(InputRecording.EntryKind.Pause, e.FrameCount, Flag: paused));

    /// <summary>Stops recording and notes how the run ended.</summary>
    public InputRecording Finish()
    {
        _engine.InputSampled -= OnSampled;
        _engine.Paused -= OnPaused;
        Recording.Frames = _engine.FrameCount;
        Recording.FinalPoseHash = _engine.Scene.PoseHash();
        return Recording;
    }
}

/// <summary>Plays a recording back on an engine built from its start: its input source and its frame loop.</summary>
public sealed class InputPlayer : IInputSource
{
    private readonly InputRecording _rec;
    private readonly Engine _engine;
    private int _next;
    private InputRecording.FrameInput? _last;
    private float _dt = 1f / 60f;

    public InputPlayer(Engine engine, InputRecording recording)
    {
        _engine = engine;
        _rec = recording;
        engine.InputSource = this;
    }

    public void Sample(InputState state)
    {
        long frame = _engine.FrameCount;
        bool fresh = false;
        while (_next < _rec.Entries.Count && _rec.Entries[_next].Kind == InputRecording.EntryKind.Input && _rec.Entries[_next].Frame == frame)
        {
            _last = _rec.Entries[_next++].Input;
            fresh = true;
        }
        if (_last == null) return;
        // A frame without an entry kept the pointer of the last one, with nothing new happening.
        (fresh ? _last : _last with { Pressed = false, Released = false, Wheel = 0, Keys = Array.Empty<Key>(), Typed = "", Clipboard = null }).ApplyTo(state);
    }

    /// <summary>Runs every recorded frame with its recorded frame time and pauses; returns the final pose hash.</summary>
    public ulong Run()
    {
        while (_engine.FrameCount < _rec.Frames)
        {
            long frame = _engine.FrameCount + 1;
            // Entries are in the order they happened: pauses after the frame before, then this frame's time and input.
            while (_next < _rec.Entries.Count && _rec.Entries[_next].Frame < frame && _rec.Entries[_next].Kind == InputRecording.EntryKind.Pause)
                _engine.SetPaused(_rec.Entries[_next++].Flag);
            while (_next < _rec.Entries.Count && _rec.Entries[_next].Frame == frame && _rec.Entries[_next].Kind == InputRecording.EntryKind.FrameTime)
                _dt = _rec.Entries[_next++].Value;
            _engine.Frame(_dt);
        }
        while (_next < _rec.Entries.Count && _rec.Entries[_next].Kind == InputRecording.EntryKind.Pause) _engine.SetPaused(_rec.Entries[_next++].Flag);
        return _engine.Scene.PoseHash();
    }
}
