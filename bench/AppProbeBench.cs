using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Runs the built game (FragilePile beside the harness) as a player would start it, in a window, with
/// FRAGILE_PILE_PROBE=1 so that it prints its own "probe:" figures. Needs a display: run under xvfb-run.
/// </summary>
internal static class AppRun
{
    public sealed record Result(Dictionary<string, double> Figures, double WallMsToFirstFrame, int ExitCode, string Output);

    /// <summary>Another build of the game to run (--exe), for example a published folder's.</summary>
    public static string? Override { get; set; }

    public static string Executable()
    {
        if (Override != null) return File.Exists(Override) ? Override : throw new FileNotFoundException("no such game executable", Override);
        string dir = AppContext.BaseDirectory;
        string exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "FragilePile.exe" : "FragilePile");
        return File.Exists(exe) ? exe : throw new FileNotFoundException("FragilePile is not built beside the harness", exe);
    }

    public static Result Run(params string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), $"fragile-pile-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo(Executable())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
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
        return new Result(figures, firstFrameWall, p.ExitCode, output.ToString());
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
        AppRun.Run("--frames", "1"); // the first launch warms the disk cache, not counted
        var inProcess = new List<double>();
        var outside = new List<double>();
        var milestones = new Dictionary<string, List<double>>();
        for (int i = 0; i < runs; i++)
        {
            var r = AppRun.Run("--frames", "1");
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
/// Peak resident memory of the game in a window: idle at the first level, the bot playing levels
/// (its trials allocate), and the item collection screen (its art).
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";
    public string Description => "peak resident memory of the built game in a window (xvfb-run): idle, bot playing, collection screen [--exe PATH]";

    public int Run(string[] args)
    {
        if (Stats.Arg(args, "--exe", "") is { Length: > 0 } exe) AppRun.Override = exe;
        if (!AppRun.HaveDisplay(Name)) return 2;
        var cases = new (string Key, string Name, string[] Args)[]
        {
            ("idle", "idle in the first level, 600 frames", new[] { "--frames", "600" }),
            ("bot", "the bot playing, 2400 frames", new[] { "--frames", "2400", "--autoplay" }),
            ("collection", "item collection screen, 600 frames", new[] { "--frames", "600", "--scene", "ItemCollection" }),
        };
        double worst = 0;
        var parts = new List<string>();
        foreach (var (key, name, a) in cases)
        {
            var r = AppRun.Run(a);
            if (r.ExitCode != 0 || !r.Figures.TryGetValue("peak_rss_mb", out double peak))
            {
                Console.Error.WriteLine($"memory: '{name}' exited {r.ExitCode}:\n{r.Output}");
                return 1;
            }
            worst = Math.Max(worst, peak);
            string Fig(string k) => r.Figures.TryGetValue(k, out double v) ? v.ToString("0", CultureInfo.InvariantCulture) : "?";
            Console.WriteLine($"{name,-40} peak {peak,6:0.0} MB (at the end: resident {Fig("exit_rss_mb")} MB of which anonymous {Fig("exit_anon_mb")} MB, " +
                $"managed {Fig("exit_managed_mb")} MB, collector committed {Fig("exit_gc_committed_mb")} MB)");
            parts.Add($"{key}={peak:0}");
        }
        Console.WriteLine($"summary: memory peak_mb={worst:0} {string.Join(" ", parts)} goal=150 {(worst <= 150 ? "ok" : "above goal")}");
        return 0;
    }
}
