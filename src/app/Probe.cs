using System.Diagnostics;

namespace App;

/// <summary>
/// Start-up and memory figures for the benchmark harness: with FRAGILE_PILE_PROBE=1 in the environment
/// the program prints "probe:" lines (milestones since the process started, peak memory at exit).
/// </summary>
internal static class Probe
{
    public static readonly bool On = Environment.GetEnvironmentVariable("FRAGILE_PILE_PROBE") == "1";

    private static readonly DateTime ProcessStart = On ? Process.GetCurrentProcess().StartTime : default;
    private static long _frames;

    public static void Mark(string milestone)
    {
        if (!On) return;
        Console.WriteLine($"probe: {milestone}_ms={(DateTime.Now - ProcessStart).TotalMilliseconds:0} {milestone}_rss_mb={StatusKb("VmRSS:") / 1024.0:0} " +
            $"{milestone}_allocated_mb={GC.GetTotalAllocatedBytes() / 1048576.0:0} {milestone}_gc_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0}");
    }

    /// <summary>Call after each presented frame; reports the first one.</summary>
    public static void FramePresented()
    {
        if (!On) return;
        _frames++;
        if (_frames == 1) Mark("first_frame");
        if (_frames == 60) Mark("frame_60");
    }

    public static void Exit()
    {
        if (!On) return;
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
