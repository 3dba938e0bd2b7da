using System.Diagnostics;

namespace App;

/// <summary>
/// Start-up and memory figures for the benchmark harness: with FRAGILE_PILE_PROBE=1 in the environment
/// the program prints "probe:" lines (milestones since the process started, peak memory at exit); with
/// FRAGILE_PILE_PROBE=maps it also prints, at each milestone and after each of the first frames, where the
/// resident memory is ("maps:" lines, by kind of mapping), which costs a few milliseconds each time; with
/// FRAGILE_PILE_PROBE=mem it prints a "mem:" line at each scene load, each level the bot finishes and every
/// <see cref="MemEvery"/> frames, and as the next level's check or a search starts and ends: resident memory
/// by kind, the C heap as glibc counts it, the physics worlds alive and kept, the busy background threads, the
/// collector's figures and what the GL holds for the game.
/// </summary>
internal static class Probe
{
    private static readonly string? Setting = Environment.GetEnvironmentVariable("FRAGILE_PILE_PROBE");
    public static readonly bool On = Setting is "1" or "maps" or "mem";
    private static readonly bool Maps = Setting == "maps";
    private static readonly bool Mem = Setting == "mem";
    private const int MemEvery = 120;

    private static PlatformRaylib.RaylibRenderer? _renderer;
    private static Content.Autoplay.AutoplaySession? _session;
    private static string? _pendingEvent;
    private static int _levelsSeen;
    private static Platform.Engine? _engine;
    private static int _checkingSeen;
    private static int _searchesSeen;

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

    /// <summary>What the "mem:" lines look at: the window's renderer, the bot's session if one plays.</summary>
    public static void Watch(Platform.Engine engine, PlatformRaylib.RaylibRenderer renderer, Content.Autoplay.AutoplaySession? session)
    {
        if (!Mem) return;
        _renderer = renderer;
        _session = session;
        _engine = engine;
        engine.SceneLoaded += name => _pendingEvent = "scene:" + name;
    }

    /// <summary>Call after each presented frame; reports the first one.</summary>
    public static void FramePresented()
    {
        if (!On) return;
        _frames++;
        if (Mem) MemFrame();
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

    private static long _trimStarted;

    /// <summary>Call just before the release and trim after a level or scene change, then <see cref="Trimmed"/>.</summary>
    public static void Trimming()
    {
        if (!Mem) return;
        Console.WriteLine(MemLine("before_trim"));
        _trimStarted = Stopwatch.GetTimestamp();
    }

    public static void Trimmed(string after)
    {
        if (!Mem) return;
        var ms = Stopwatch.GetElapsedTime(_trimStarted).TotalMilliseconds;
        _pendingEvent = (_pendingEvent == null ? "" : _pendingEvent + ",") + $"trim_after_{after}:{ms:0.0}ms";
    }

    private static void MemFrame()
    {
        string? why = _pendingEvent;
        _pendingEvent = null;
        int levels = _session?.Stats.Levels ?? 0;
        if (levels != _levelsSeen)
        {
            _levelsSeen = levels;
            why = why == null ? $"level_done:{levels}" : why + $",level_done:{levels}";
        }
        // The next level's check and the bot's searches, as they start and end.
        int checking = _engine != null ? Content.Autoplay.LayoutPlan.Of(_engine).Vetting?.Checking ?? 0 : 0;
        if (checking != _checkingSeen)
        {
            why = (why == null ? "" : why + ",") + (checking != 0 ? $"check_start:{checking}" : $"check_end:{_checkingSeen}");
            _checkingSeen = checking;
        }
        int searches = Platform.BackgroundWork.Busy.Searches;
        if (searches != _searchesSeen)
        {
            why = (why == null ? "" : why + ",") + $"searches:{searches}";
            _searchesSeen = searches;
        }
        if (why == null && _frames % MemEvery != 0 && _frames > 3) return;
        Console.WriteLine(MemLine(why ?? "every"));
    }

    private static string MemLine(string why)
    {
        static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        var kinds = MemoryMaps.Kinds() ?? new();
        long anonKb = 0;
        foreach (var (k, kb) in kinds)
            if (k.StartsWith("anon", StringComparison.Ordinal)) anonKb += kb;
        var gc = GC.GetGCMemoryInfo();
        var sb = new System.Text.StringBuilder();
        sb.Append($"mem: frame={_frames} at={why} level={VelkFramework.GlobalDataScript.NowLevel} rss={Mb(StatusKb("VmRSS:") * 1024)} hwm={Mb(StatusKb("VmHWM:") * 1024)}");
        sb.Append($" heap_rss={Mb(kinds.GetValueOrDefault("heap") * 1024)} anon_rss={Mb(anonKb * 1024)}");
        sb.Append($" (stacks={Mb(kinds.GetValueOrDefault("anon_8mb") * 1024)})");
        sb.Append($" threads={StatusKb("Threads:")} minflt={MinorFaults()}");
        if (Platform.NativeHeap.Now() is { } m)
            sb.Append($" malloc_arena={Mb(m.Arena)} malloc_used={Mb(m.InUse)} malloc_free={Mb(m.Free)} malloc_top={Mb(m.TopReleasable)} malloc_mmap={Mb(m.Mmapped)}/{m.MmappedBlocks}");
        if (Platform.NativeHeap.ByArena() is { } a)
            sb.Append($" main_arena={Mb(a.MainSystem)}/free={Mb(a.MainFree)} other_arenas={a.Arenas - 1}:{Mb(a.OtherSystem)}/free={Mb(a.OtherFree)}");
        var (alive, kept) = Platform.PhysicsWorld.Worlds;
        var busy = Platform.BackgroundWork.Busy;
        sb.Append($" worlds={alive}/kept={kept} workers={busy.Workers}/{Platform.BackgroundWork.WorkerThreads} searches={busy.Searches}/{Platform.BackgroundWork.SearchThreads}");
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        sb.Append($" last_full_gc={full.Index}:{(full.PauseDurations.Length > 0 ? full.PauseDurations[0].TotalMilliseconds : 0):0.0}ms");
        sb.Append($" gc_committed={Mb(gc.TotalCommittedBytes)} gc_heap={Mb(gc.HeapSizeBytes)} managed={Mb(GC.GetTotalMemory(false))}");
        var shared = Platform.MeshCaches.Now();
        var remade = Platform.Mesh.Remakes;
        sb.Append($" shared_meshes={shared.Meshes}/{shared.WithArrays}/{Mb(shared.ArrayBytes)} mesh_remakes={remade.Count}/{Mb(remade.Bytes)}/{remade.Time.TotalMilliseconds:0.0}ms");
        if (_renderer != null)
        {
            var g = _renderer.Figures();
            sb.Append($" gpu_meshes={g.Meshes}/{Mb(g.MeshBytes)} gpu_textures={g.Textures}/{Mb(g.TextureBytes)} gpu_fonts={g.FontAtlases}/{Mb(g.FontBytes)} gpu_targets={Mb(g.TargetBytes)}{(g.Picture ? "+picture" : "")} bin_waits={_renderer.BinWaits}");
        }
        return sb.ToString();
    }

    /// <summary>Minor page faults of the process so far (/proc/self/stat, field 10).</summary>
    private static long MinorFaults()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[7], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return -1;
        }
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
