using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Runs the built game (FragilePile beside the harness) as a player would start it, in a window, with
/// FRAGILE_PILE_PROBE=1 so that it prints its own "probe:" figures. Needs a display: run under xvfb-run.
/// </summary>
internal static class AppRun
{
    public sealed record Result(Dictionary<string, double> Figures, double WallMsToFirstFrame, int ExitCode, string Output, double WallMs);

    /// <summary>Another build of the game to run (--exe), for example a published folder's.</summary>
    public static string? Override { get; set; }

    public static string Executable()
    {
        if (Override != null) return File.Exists(Override) ? Override : throw new FileNotFoundException("no such game executable", Override);
        string dir = AppContext.BaseDirectory;
        string exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "FragilePile.exe" : "FragilePile");
        return File.Exists(exe) ? exe : throw new FileNotFoundException("FragilePile is not built beside the harness", exe);
    }

    public static Result Run(params string[] args) => RunExe(Executable(), true, args);

    /// <summary>
    /// The native build that ./play runs, from its folder (out/native), brought up to date by the same
    /// script ./play uses: built first when the sources changed. Null, with the reason on stderr, when it
    /// cannot be built here.
    /// </summary>
    public static string? PlayedBuild(string who)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "FragilePile.slnx"))) root = root.Parent;
        if (root == null)
        {
            Console.Error.WriteLine($"{who}: the repository (FragilePile.slnx) is not above {AppContext.BaseDirectory}; pass --exe PATH");
            return null;
        }
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = root.FullName };
        psi.ArgumentList.Add(Path.Combine(root.FullName, "tools", "native-build.sh"));
        psi.Environment["NATIVE_WHO"] = who;
        using var p = Process.Start(psi)!;
        string path = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(path))
        {
            Console.Error.WriteLine($"{who}: the native build ./play runs could not be built (the line above says why); " +
                $"pass --exe PATH to measure another build, such as {Path.Combine(AppContext.BaseDirectory, "FragilePile")}");
            return null;
        }
        return path;
    }

    /// <summary>
    /// As <see cref="RunExe"/>, again (up to twice more) when the program could not reach the display: on a
    /// loaded machine with several virtual displays that happens now and then, and is no fault of the build.
    /// </summary>
    public static Result RunExeRetrying(string exe, bool game, params string[] args)
    {
        for (int attempt = 0; ; attempt++)
        {
            var r = RunExe(exe, game, args);
            if (r.ExitCode == 0 || attempt == 2 || !r.Output.Contains("Failed to open display", StringComparison.Ordinal)) return r;
            Console.Error.WriteLine($"(the display could not be opened; running {Path.GetFileName(exe)} again)");
        }
    }

    /// <summary>Runs a program (the game, or with <paramref name="game"/> false any other) and reads its probe lines.</summary>
    public static Result RunExe(string exe, bool game, params string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), $"fragile-pile-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (game)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["FRAGILE_PILE_PROBE"] = "1";
        var figures = new Dictionary<string, double>();
        var output = new System.Text.StringBuilder();
        double firstFrameWall = double.NaN;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            lock (output) output.AppendLine(line);
            if (!line.StartsWith("probe: ", StringComparison.Ordinal)) continue;
            if (line.Contains("first_frame_ms=", StringComparison.Ordinal) && double.IsNaN(firstFrameWall))
                firstFrameWall = sw.Elapsed.TotalMilliseconds;
            foreach (var kv in line["probe: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = kv.IndexOf('=');
                if (eq > 0 && double.TryParse(kv[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                    figures.TryAdd(kv[..eq], v);
            }
        }
        p.WaitForExit();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return new Result(figures, firstFrameWall, p.ExitCode, output.ToString(), sw.Elapsed.TotalMilliseconds);
    }

    public static bool HaveDisplay(string name)
    {
        if (PlatformRaylib.DisplayProbe.CanOpenWindow(out string reason)) return true;
        Console.Error.WriteLine($"{name}: {reason}; run under xvfb-run -a -s \"-screen 0 1280x2000x24\"");
        return false;
    }
}

/// <summary>Start-up to the first drawn frame: the game started in a window, one frame, several times.</summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "start-up of the built game to its first drawn frame, in a window (xvfb-run) [--runs N] [--exe PATH]";

    public int Run(string[] args)
    {
        int runs = int.Parse(Stats.Arg(args, "--runs", "7"));
        if (Stats.Arg(args, "--exe", "") is { Length: > 0 } exe) AppRun.Override = exe;
        if (!AppRun.HaveDisplay(Name)) return 2;
        AppRun.RunExeRetrying(AppRun.Executable(), true, "--frames", "1"); // the first launch warms the disk cache, not counted
        var inProcess = new List<double>();
        var outside = new List<double>();
        var milestones = new Dictionary<string, List<double>>();
        for (int i = 0; i < runs; i++)
        {
            var r = AppRun.RunExeRetrying(AppRun.Executable(), true, "--frames", "1");
            if (r.ExitCode != 0 || !r.Figures.TryGetValue("first_frame_ms", out double ff))
            {
                Console.Error.WriteLine($"startup: run {i + 1} exited {r.ExitCode} without a first frame:\n{r.Output}");
                return 1;
            }
            inProcess.Add(ff);
            outside.Add(r.WallMsToFirstFrame);
            foreach (var (k, v) in r.Figures)
                if (k.EndsWith("_ms", StringComparison.Ordinal) && !k.EndsWith("_rss_ms", StringComparison.Ordinal)) (milestones.TryGetValue(k, out var l) ? l : milestones[k] = new()).Add(v);
            Console.WriteLine($"run {i + 1}: first frame {ff:0} ms after the process started ({r.WallMsToFirstFrame:0} ms from launch as seen by the caller)");
        }
        Console.WriteLine("median milestones since the process started: " +
            string.Join(", ", milestones.OrderBy(kv => Stats.Median(kv.Value)).Select(kv => $"{kv.Key[..^3]} {Stats.Median(kv.Value):0} ms")));
        double median = Stats.Median(inProcess);
        Console.WriteLine($"game: {AppRun.Executable()}");
        Console.WriteLine($"summary: startup runs={runs} first_frame_ms_median={median:0} max={inProcess.Max():0} " +
            $"from_launch_ms_median={Stats.Median(outside):0} goal=1000 {(median <= 1000 ? "ok" : "above goal")}");
        return 0;
    }
}

/// <summary>
/// Peak resident memory of the game as the player runs it (./play's native build, or --exe) in a window:
/// idle at the first level, the bot playing levels (its trials allocate), and the item collection screen
/// (its art); beside a bare raylib window of the same size (the floor: the runtime, the GL driver, the window) and, with --base, another build, the
/// three programs taking turns so that they see the same machine.
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";
    public string Description => "peak resident memory of the game as ./play runs it (the native build in out/native, built first if needed; --exe another) in a window (xvfb-run) beside a bare raylib window: idle, bot playing, collection screen [--exe PATH] [--base PATH] [--runs N]";

    public int Run(string[] args)
    {
        if (Stats.Arg(args, "--exe", "") is { Length: > 0 } exe) AppRun.Override = exe;
        else if (AppRun.PlayedBuild(Name) is { } played) AppRun.Override = played;
        else return 1;
        string baseExe = Stats.Arg(args, "--base", "");
        int runs = int.Parse(Stats.Arg(args, "--runs", "1"));
        if (!AppRun.HaveDisplay(Name)) return 2;
        var cases = new (string Key, string Name, string[] Args)[]
        {
            ("idle", "idle in the first level, 600 frames", new[] { "--frames", "600" }),
            ("bot", "the bot playing, 2400 frames", new[] { "--frames", "2400", "--autoplay" }),
            ("collection", "item collection screen, 600 frames", new[] { "--frames", "600", "--scene", "ItemCollection" }),
        };
        var builds = new List<(string Label, string Exe)> { ("this build", AppRun.Executable()) };
        if (baseExe != "") builds.Add(("base", baseExe));

        var bare = new List<double>();
        var peaks = new Dictionary<(string, string), List<double>>();
        for (int run = 0; run < runs; run++)
        {
            var b = AppRun.RunExeRetrying(Environment.ProcessPath!, false, "bare-window", "--frames", "600");
            if (b.ExitCode != 0 || !b.Figures.TryGetValue("peak_rss_mb", out double bp))
            {
                Console.Error.WriteLine($"memory: the bare window exited {b.ExitCode}:\n{b.Output}");
                return 1;
            }
            bare.Add(bp);
            Console.WriteLine($"{"bare raylib window, 600 frames",-40} peak {bp,6:0.0} MB");
            foreach (var (key, name, a) in cases)
                foreach (var (label, path) in builds)
                {
                    var r = AppRun.RunExeRetrying(path, true, a);
                    if (r.ExitCode != 0 || !r.Figures.TryGetValue("peak_rss_mb", out double peak))
                    {
                        Console.Error.WriteLine($"memory: '{name}' ({label}) exited {r.ExitCode}:\n{r.Output}");
                        return 1;
                    }
                    (peaks.TryGetValue((label, key), out var l) ? l : peaks[(label, key)] = new()).Add(peak);
                    string Fig(string k) => r.Figures.TryGetValue(k, out double v) ? v.ToString("0", CultureInfo.InvariantCulture) : "?";
                    Console.WriteLine($"{name,-40} peak {peak,6:0.0} MB {label,-10} (at the end: resident {Fig("exit_rss_mb")} MB of which anonymous {Fig("exit_anon_mb")} MB, " +
                        $"managed {Fig("exit_managed_mb")} MB, collector committed {Fig("exit_gc_committed_mb")} MB)");
                }
        }
        Console.WriteLine($"game: {AppRun.Executable()}{(baseExe != "" ? $", base: {baseExe}" : "")}");
        double floor = Stats.Median(bare);
        double goal = floor + 25;
        double worst = cases.Max(c => Stats.Median(peaks[("this build", c.Key)]));
        var parts = cases.Select(c => $"{c.Key}={Stats.Median(peaks[("this build", c.Key)]):0}");
        if (baseExe != "") parts = parts.Concat(cases.Select(c => $"base_{c.Key}={Stats.Median(peaks[("base", c.Key)]):0}"));
        Console.WriteLine($"summary: memory peak_mb={worst:0} bare_window={floor:0} {string.Join(" ", parts)} goal={goal:0} (bare + 25) {(worst <= goal ? "ok" : "above goal")}");
        return 0;
    }
}

/// <summary>
/// A bare raylib window, the floor under the game's memory: the runtime, the GL driver and a window of the
/// game's default size, cleared and drawn into for a number of frames; prints its peak resident memory.
/// </summary>
public sealed class BareWindowBench : IBenchmark
{
    public string Name => "bare-window";
    public string Description => "a bare raylib window of 540x960 for the memory floor (xvfb-run) [--frames N]";

    public int Run(string[] args)
    {
        int frames = int.Parse(Stats.Arg(args, "--frames", "600"));
        if (!AppRun.HaveDisplay(Name)) return 2;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // FRAGILE_PILE_PROBE=maps: the same breakdown as the game's, at the same points.
        bool maps = Environment.GetEnvironmentVariable("FRAGILE_PILE_PROBE") == "maps";
        Raylib_cs.Raylib.InitWindow(540, 960, "bare");
        if (maps) Console.WriteLine(App.MemoryMaps.Line("window_open"));
        for (int i = 0; i < frames && !Raylib_cs.Raylib.WindowShouldClose(); i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib_cs.Raylib.DrawRectangle(40, 40 + i % 200, 200, 120, Raylib_cs.Color.Orange);
            Raylib_cs.Raylib.EndDrawing();
            if (maps && i < 5) Console.WriteLine(App.MemoryMaps.Line($"frame_{i + 1}"));
        }
        if (maps) Console.WriteLine(App.MemoryMaps.Line("exit"));
        Raylib_cs.Raylib.CloseWindow();
        long kb = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) kb = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]);
        Console.WriteLine($"probe: peak_rss_mb={kb / 1024.0:0.0}");
        Console.WriteLine($"summary: bare-window frames={frames} peak_mb={kb / 1024.0:0.0}");
        return 0;
    }
}

/// <summary>
/// What a frame of the game costs as a whole process in a window, against another build: each build runs
/// --frames 120 and --frames 480 at a window size, and (time for 480) - (time for 120) over 360 frames is its
/// frame cost, start-up and the first frames cancelled out. The builds take turns, several rounds.
/// </summary>
public sealed class FrameCostBench : IBenchmark
{
    public string Name => "frame-cost";
    public string Description => "whole-process frame cost in a window vs another build (xvfb-run) --base PATH [--exe PATH] [--rounds N] [--window WxH,...]";

    public int Run(string[] args)
    {
        if (Stats.Arg(args, "--exe", "") is { Length: > 0 } exe) AppRun.Override = exe;
        string baseExe = Stats.Arg(args, "--base", "");
        int rounds = int.Parse(Stats.Arg(args, "--rounds", "3"));
        var windows = Stats.Arg(args, "--window", "540x960,1080x1920").Split(',');
        if (!AppRun.HaveDisplay(Name)) return 2;
        var builds = new List<(string Label, string Exe)> { ("this build", AppRun.Executable()) };
        if (baseExe != "") builds.Insert(0, ("base", baseExe));
        var parts = new List<string>();
        bool ok = true;
        foreach (var w in windows)
        {
            var costs = builds.ToDictionary(b => b.Label, _ => new List<double>());
            for (int round = 0; round < rounds; round++)
                foreach (var (label, path) in builds)
                {
                    var shortRun = AppRun.RunExeRetrying(path, true, "--frames", "120", "--window", w, "--seed", "1");
                    var longRun = AppRun.RunExeRetrying(path, true, "--frames", "480", "--window", w, "--seed", "1");
                    if (shortRun.ExitCode != 0 || longRun.ExitCode != 0)
                    {
                        Console.Error.WriteLine($"frame-cost: {label} exited {shortRun.ExitCode}/{longRun.ExitCode}:\n{longRun.Output}");
                        return 1;
                    }
                    double ms = (longRun.WallMs - shortRun.WallMs) / 360;
                    costs[label].Add(ms);
                    Console.WriteLine($"window {w} round {round + 1} {label,-10}: 120 frames {shortRun.WallMs / 1000:0.00} s, 480 frames {longRun.WallMs / 1000:0.00} s, {ms:0.00} ms a frame");
                }
            double mine = Stats.Median(costs["this build"]);
            string line = $"{w}={mine:0.0}ms";
            if (baseExe != "")
            {
                double b = Stats.Median(costs["base"]);
                line += $" base={b:0.0}ms ratio={mine / b:0.00}";
            }
            Console.WriteLine($"window {w}: median {line}");
            parts.Add(line);
        }
        Console.WriteLine($"summary: frame-cost rounds={rounds} {string.Join(" ", parts)}");
        return ok ? 0 : 1;
    }
}
