using System.Diagnostics;

namespace App;

/// <summary>
/// Start-up and memory figures for the benchmark harness: with FRAGILE_PILE_PROBE=1 in the environment
/// the program prints "probe:" lines (milestones since the process started, peak memory at exit); with
/// FRAGILE_PILE_PROBE=maps it also prints, at each milestone and after each of the first frames, where the
/// resident memory is ("maps:" lines, by kind of mapping), which costs a few milliseconds each time.
/// </summary>
internal static class Probe
{
    private static readonly string? Setting = Environment.GetEnvironmentVariable("FRAGILE_PILE_PROBE");
    public static readonly bool On = Setting is "1" or "maps";
    private static readonly bool Maps = Setting == "maps";

    private static readonly DateTime ProcessStart = On ? Process.GetCurrentProcess().StartTime : default;
    private static long _frames;

    public static void Mark(string milestone)
    {
        if (!On) return;
        Console.WriteLine($"probe: {milestone}_ms={(DateTime.Now - ProcessStart).TotalMilliseconds:0} {milestone}_rss_mb={StatusKb("VmRSS:") / 1024.0:0} " +
            $"{milestone}_allocated_mb={GC.GetTotalAllocatedBytes() / 1048576.0:0} {milestone}_gc_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0}");
        if (Maps) Console.WriteLine(MemoryMaps.Line(milestone));
    }

    /// <summary>Only the "maps:" line, where a milestone of its own would add nothing to the start-up figures.</summary>
    public static void MapsAt(string milestone)
    {
        if (Maps) Console.WriteLine(MemoryMaps.Line(milestone));
    }

    /// <summary>Call after each presented frame; reports the first one.</summary>
    public static void FramePresented()
    {
        if (!On) return;
        _frames++;
        if (_frames == 1) Mark("first_frame");
        else if (Maps && _frames <= 5) Console.WriteLine(MemoryMaps.Line($"frame_{_frames}"));
        if (_frames == 60) Mark("frame_60");
    }

    public static void Exit()
    {
        if (!On) return;
        if (Maps) Console.WriteLine(MemoryMaps.Line("exit"));
        Console.WriteLine($"probe: peak_rss_mb={StatusKb("VmHWM:") / 1024.0:0.0} exit_rss_mb={StatusKb("VmRSS:") / 1024.0:0.0} " +
            $"exit_anon_mb={StatusKb("RssAnon:") / 1024.0:0.0} exit_managed_mb={GC.GetTotalMemory(false) / 1048576.0:0.0} " +
            $"exit_gc_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}");
    }

    /// <summary>A figure of /proc/self/status in kB, -1 where there is none (not Linux).</summary>
    private static long StatusKb(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0]);
        }
        catch (IOException) { }
        return -1;
    }
}
