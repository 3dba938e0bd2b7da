using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Numerics;
using Content;
using Content.Autoplay;
using GameMain;
using Platform;
using VelkFramework;

namespace Bench;

/// <summary>The real game scene, headless, at a chosen level of a fresh game.</summary>
internal static class GameSetup
{
    /// <summary>The stored state of a fresh game that has reached the level.</summary>
    public static LevelStart StartOf(int level, int seed)
    {
        var prefs = new Dictionary<string, PrefsValue>
        {
            ["NowLevel"] = PrefsValue.Of(level),
            ["StageNum"] = PrefsValue.Of(level),
            // the level-1 tutorial is done
            ["TutorialFlg"] = PrefsValue.Of(1),
        };
        return new LevelStart(prefs, seed);
    }

    /// <summary>A host whose game scene is loaded (not yet run) from the level's start.</summary>
    public static HeadlessHost Load(LevelStart start, IInputSource? input = null)
    {
        var host = new HeadlessHost(seed: start.Seed, prefs: start.NewStore(), captureLog: false);
        Log.Sink = new ConsoleLogSink { ShowDebug = false };
        if (input != null) host.Engine.InputSource = input;
        GameContent.Register(host.Engine);
        GlobalDataScript.Reload();
        LanguageScript.Reload();
        GameContent.InitCatalogue();
        // The stage starts from the start's random numbers, as in a trial.
        LayoutPlan.Of(host.Engine).Preset = start.RandomState;
        host.LoadScene(GameScene.Name);
        return host;
    }

    public static bool LevelEnded => StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY;
}

/// <summary>
/// Headless simulation speed of typical levels: levels of two blocks are played from their start to the
/// result screen by the bot's plan (found first, untimed) with the bot's rhythm, in the real game scene.
/// </summary>
public sealed class SimSpeedBench : IBenchmark
{
    public string Name => "sim";
    public string Description => "headless simulation speed of typical levels played to the result screen (sim s per wall s) [--levels N] [--first L]";

    public int Run(string[] args)
    {
        int count = int.Parse(Stats.Arg(args, "--levels", "12"));
        int first = int.Parse(Stats.Arg(args, "--first", "6"));
        Log.Sink = new ConsoleLogSink { ShowDebug = false };
        var speeds = new List<double>();
        double simTotal = 0, wallTotal = 0, loadTotal = 0;
        // Warm-up: the first level is played twice and counted once, so JIT tiering does not count.
        for (int i = -1; i < count; i++)
        {
            int level = first + Math.Max(0, i);
            var start = GameSetup.StartOf(level, seed: level);
            var plan = LevelSolver.FindClear(start, AutoplayDriver.PlanOptions)?.Removals ?? LevelSolver.Pieces(start);

            long t0 = Stopwatch.GetTimestamp();
            var host = GameSetup.Load(start);
            double loadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var sw = Stopwatch.StartNew();
            host.RunFrames(LevelTrials.SettleFrames);
            foreach (int n in plan)
            {
                if (GameSetup.LevelEnded) break;
                var piece = LevelTrials.FindPiece(n);
                var at = piece == null ? null : LevelTrials.TapPoint(piece);
                if (at == null) continue;
                host.Input.Tap(at.Value);
                host.RunInput();
                LevelTrials.WaitForQuiet(host, LevelTrials.MinRestFrames, LevelTrials.MaxRestFrames);
            }
            host.RunUntil(() => GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY, 60 * 20);
            // and the result screen for three seconds, as a player reads it
            host.RunFrames(180);
            sw.Stop();
            double sim = host.Engine.SceneTime, wall = sw.Elapsed.TotalSeconds;
            string outcome = StageControllerScript.StageMode.ToString();
            host.Engine.Shutdown();
            if (i < 0) continue;
            speeds.Add(sim / wall);
            simTotal += sim;
            wallTotal += wall;
            loadTotal += loadMs;
            Console.WriteLine($"level {level,3}: {outcome,-12} {sim,5:0.0} sim s in {wall * 1000,6:0.0} ms = {sim / wall,6:0} sim s per wall s (scene load {loadMs:0.0} ms)");
        }
        double median = Stats.Median(speeds);
        Console.WriteLine($"all: {simTotal:0.0} sim s in {wallTotal:0.00} wall s = {simTotal / wallTotal:0} sim s per wall s; " +
            $"with scene loads {simTotal / (wallTotal + loadTotal / 1000):0}");
        Console.WriteLine($"summary: sim levels={count} median_sim_s_per_wall_s={median:0} overall={simTotal / wallTotal:0} goal=500 {(median >= 500 ? "ok" : "below goal")}");
        return 0;
    }
}

/// <summary>
/// Managed allocation per frame in the game scene with its HUD: at rest, with the pointer moving over the
/// screen (the UI's hit tests), and while a removed piece's pile settles (contacts, sounds, effects).
/// --types lists what the allocations were (sampled by the runtime every ~100 KB).
/// </summary>
public sealed class PlayAllocBench : IBenchmark
{
    public string Name => "alloc";
    public string Description => "managed bytes allocated per frame in the game scene with its HUD: at rest, pointer moving, pile settling [--frames N] [--types]";

    /// <summary>Moves the pointer in a circle without allocating (scripted input allocates a step per frame).</summary>
    private sealed class Hover : IInputSource
    {
        public bool On;
        private int _t;

        public void Sample(InputState state)
        {
            if (!On) return;
            _t++;
            state.PointerPosition = new Vector2(540 + 380 * MathF.Cos(_t * 0.05f), 960 + 700 * MathF.Sin(_t * 0.037f));
        }
    }

    public int Run(string[] args)
    {
        int frames = int.Parse(Stats.Arg(args, "--frames", "3000"));
        using var types = args.Contains("--types") ? new AllocationTypes() : null;
        var hover = new Hover();
        var host = GameSetup.Load(GameSetup.StartOf(7, seed: 3), hover);
        host.RunFrames(600); // starts, settling, JIT tiering

        var results = new List<(string Phase, double Bytes)>();
        double Measure(string phase, int n)
        {
            types?.Reset();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(n);
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)n;
            results.Add((phase, perFrame));
            Console.WriteLine($"{phase,-34} {perFrame,8:0.0} B/frame over {n} frames");
            types?.Print();
            return perFrame;
        }

        Measure("at rest", frames);
        hover.On = true;
        host.RunFrames(300);
        Measure("pointer moving over the screen", frames);
        hover.On = false;

        // One removal, then the frames while the pile comes down and settles (the removal frame itself
        // creates and destroys objects and is not counted).
        var piece = LevelTrials.LivePieces().Where(p => LevelTrials.TapPoint(p) != null).OrderByDescending(p => p.Transform.Position.Y).Skip(1).FirstOrDefault();
        if (piece != null)
        {
            int before = LevelTrials.LivePieces().Count();
            host.Engine.InputSource = host.Input;
            host.Input.Tap(LevelTrials.TapPoint(piece)!.Value);
            host.RunInput();
            host.RunFrames(2);
            Console.WriteLine($"removed piece {piece.MyNum}: {before} -> {LevelTrials.LivePieces().Count()} pieces");
            Measure("pile settling after a removal", 120);
        }
        // The rest of the pile away, one piece a second, until the level ends; then its result screen.
        for (int i = 0; i < 40 && !GameSetup.LevelEnded; i++)
        {
            var next = LevelTrials.LivePieces().Select(p => (p, at: LevelTrials.TapPoint(p))).FirstOrDefault(x => x.at != null);
            if (next.at == null) break;
            host.Input.Tap(next.at.Value);
            host.RunInput();
            host.RunFrames(60);
        }
        host.RunUntil(() => GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY, 600);
        host.RunFrames(240);
        Measure($"result screen ({GlobalDataScript.GameMode})", frames / 2);
        host.Engine.Shutdown();

        // A cleared level's screen: the coins counted up, the stars, the progress bar.
        var start = GameSetup.StartOf(7, seed: 3);
        var plan = LevelSolver.FindClear(start, AutoplayDriver.PlanOptions)?.Removals ?? Array.Empty<int>();
        host = GameSetup.Load(start);
        host.RunFrames(LevelTrials.SettleFrames);
        foreach (int n in plan)
        {
            var p = LevelTrials.FindPiece(n);
            var at = p == null ? null : LevelTrials.TapPoint(p);
            if (at == null || GameSetup.LevelEnded) continue;
            host.Input.Tap(at.Value);
            host.RunInput();
            LevelTrials.WaitForQuiet(host, LevelTrials.MinRestFrames, LevelTrials.MaxRestFrames);
        }
        host.RunUntil(() => GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.PLAY, 600);
        host.RunFrames(240);
        Measure($"result screen ({GlobalDataScript.GameMode})", frames / 2);
        host.Engine.Shutdown();

        // Each kind's break, on a calm pile: the object pushed off beside it falls to the ground. Counted from
        // the 20th frame after the break is built (after the delayed camera flight of the dumbbell and the
        // wine has started) until just before the failed screen comes up.
        var kinds = new SortedDictionary<int, LevelStart>();
        for (int seed = 1; seed < 60 && kinds.Count < 4; seed++)
        {
            var candidate = GameSetup.StartOf(5, seed);
            var probe = GameSetup.Load(candidate);
            probe.RunFrames(1);
            int kind = GameObject.FindWithTag("ImportantObject")?.GetComponent<ImportantObjectScript>()?.ObjectNum ?? 0;
            probe.Engine.Shutdown();
            if (kind > 0) kinds.TryAdd(kind, candidate);
        }
        foreach (var (kind, kindStart) in kinds)
            for (int pass = 0; pass < 2; pass++)
            {
                host = GameSetup.Load(kindStart);
                host.RunFrames(120);
                var fragile = GameObject.FindWithTag("ImportantObject")!;
                var broken = fragile.GetComponent<ImportantObjectScript>()!;
                fragile.Transform.Position = new Vector3(-0.85f, fragile.Transform.Position.Y + 0.1f, 0);
                if (host.RunUntil(() => broken.TempMydirection != null, 600))
                {
                    host.RunFrames(20);
                    // The first pass runs the break's code once; the second is measured.
                    if (pass == 1) Measure($"break of the {FragileKind.Of(kind)!.Name.ToLowerInvariant()} playing", 48);
                }
                host.Engine.Shutdown();
            }
        Console.WriteLine($"summary: alloc {string.Join(" ", results.Select(r => $"{Slug(r.Phase)}={r.Bytes:0.0}"))} B/frame goal=0 " +
            (results.All(r => r.Bytes == 0) ? "ok" : "above goal"));
        return 0;
    }

    private static string Slug(string phase) => phase.Split(' ')[0] switch
    {
        "at" => "rest",
        "pointer" => "pointer",
        "pile" => "settling",
        "break" => "break_" + phase.Split(' ')[3],
        _ => phase.Contains("FAILED") ? "failed_screen" : "clear_screen",
    };
}

/// <summary>The runtime's allocation samples (one per ~100 KB), counted by type.</summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private readonly object _lock = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        string type = e.Payload![i] as string ?? "?";
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
        lock (_lock) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    public void Reset()
    {
        lock (_lock) _bytes.Clear();
    }

    public void Print()
    {
        lock (_lock)
            foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(12))
                Console.WriteLine($"    {bytes / 1024.0,9:0.0} KB  {type}");
    }
}
