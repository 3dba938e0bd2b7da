/*
 * Plays seeded levels through the real game scene on the calling thread and measures hint latency,
 * frame intervals and garbage collection. Run draws each level, and its local function Frame is
 * what paces and advances the engine; it files every interval and collection by the searching
 * flag, which the hint loop raises before waiting and lowers afterwards. The hint's Shown callback
 * sets lit, and that ends the wait. Totals kept by the process are read before and after, and only
 * the difference is reported. Once the levels are done the lists become printed figures and an
 * exit code. The load and memory figures come from /proc, so the run needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Content.Autoplay;
using GameMain;
using Platform;

namespace Bench;

/// <summary>
/// How long a hint takes, and whether the game's frames go on meanwhile: levels played headless in the real
/// game scene with frames paced at 60 per second as the window paces them; H is pressed at the start and
/// again after each hinted piece is taken. Latency is from the frame that reads the key to the frame that
/// lights the piece. A frame "longer than normal" is a late frame: the time from one frame's start to the
/// next's, against the 1/60 s the loop keeps when nothing holds it up.
/// </summary>
public sealed class HintBench : IBenchmark
{
    public string Name => "hint";
    public string Description => "time from pressing H to the lit piece, and the game's frame times meanwhile [--levels N] [--hints H] [--seed S] [--gc-detail]";

    /// <summary>
    /// About 16.67 ms of wall time; Frame hands the engine the same 1/60 s as game time, so the two
    /// must change together.
    /// </summary>
    private const double FrameMs = 1000.0 / 60.0;

    public int Run(string[] args)
    {
        int levels = int.Parse(Stats.Arg(args, "--levels", "12"), CultureInfo.InvariantCulture);
        int hintsPerLevel = int.Parse(Stats.Arg(args, "--hints", "3"), CultureInfo.InvariantCulture);
        int seed = int.Parse(Stats.Arg(args, "--seed", "1"), CultureInfo.InvariantCulture);
        var pick = new Random(seed);
        var latencies = new List<double>();
        var normal = new List<double>();
        var during = new List<double>();
        // The second after each answer: a collection put off during the search would come due there.
        var after = new List<double>();
        int afterFrames = 0;
        double worstWork = 0, worstWorkDuring = 0;
        var gcDuring = TimeSpan.Zero;
        int gcsDuring = 0;
        long allocatedDuring = 0;
        // The trial, allocation and simulated-time totals keep running for the whole process, so
        // the report subtracts these starting values.
        long trials0 = LevelTrials.TotalTrials;
        long allocated0 = GC.GetTotalAllocatedBytes();
        double sim0 = LevelTrials.TotalSimSeconds;
        // Per collection during searches, from the collector's own record of its last collection.
        var byGen = new SortedDictionary<int, (int Count, double PauseMs, double MaxMs, long Promoted)>();
        long lastGcIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;
        int unseen = 0;
        long peakCommitted = 0;
        // Stays null without --gc-detail, which is why the window calls and the report are
        // conditional.
        using var events = args.Contains("--gc-detail") ? new GcPauses() : null;
        Console.WriteLine(RuntimeSettings());

        for (int l = 0; l < levels; l++)
        {
            // Levels 2 to 60, since the upper bound is exclusive. Both numbers come from the one
            // seeded generator, so the same --seed replays the same levels in the same order.
            int level = pick.Next(2, 61), levelSeed = pick.Next(1, 1_000_000);
            var start = GameSetup.StartOf(level, levelSeed);
            var input = new ScriptedInput();
            var host = GameSetup.Load(start, input);
            var hint = GameObject.Find("Hint")!.GetComponent<HintScript>()!;
            LuggageScript? shown = null;
            bool lit = false;
            // The answer may carry no piece, so lit, not a non-null shown, is what ends the wait.
            hint.Shown = p => { shown = p; lit = true; };
            var clock = Stopwatch.StartNew();
            // A next of 0 lets the first frame start at once, and a lastStart of -1 marks that no
            // interval exists yet, so loading a level is never counted as a slow frame.
            double next = 0, lastStart = -1;
            bool searching = false;

            void Frame()
            {
                while (clock.Elapsed.TotalMilliseconds < next)
                {
                    // Sleep can overshoot, so it is used only while more than 2 ms remain; the
                    // rest is spun away to start the frame on time.
                    if (next - clock.Elapsed.TotalMilliseconds > 2) Thread.Sleep(1);
                    else Thread.SpinWait(50);
                }
                double t = clock.Elapsed.TotalMilliseconds;
                // The interval is filed by the flag as it stands when the later frame starts.
                // Those in the after list are also in normal.
                if (lastStart >= 0)
                {
                    (searching ? during : normal).Add(t - lastStart);
                    if (!searching && afterFrames > 0) { after.Add(t - lastStart); afterFrames--; }
                }
                lastStart = t;
                // Counted from the actual start, not the planned one: a frame due at 100 ms that
                // starts at 130 makes the next due at 146.67, so a delay is not followed by a
                // burst of short frames.
                next = t + FrameMs;
                host.Engine.Frame(1f / 60f);
                // Taken before the next wait, so it holds the engine's work without the pacing.
                double work = clock.Elapsed.TotalMilliseconds - t;
                worstWork = Math.Max(worstWork, work);
                if (searching) worstWorkDuring = Math.Max(worstWorkDuring, work);
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                peakCommitted = Math.Max(peakCommitted, info.TotalCommittedBytes);
                if (info.Index != lastGcIndex)
                {
                    if (searching)
                    {
                        // Only the latest collection can be read: if the index went from 7 to 10,
                        // collection 10 is recorded and two are counted as unseen.
                        unseen += (int)(info.Index - lastGcIndex - 1);
                        double pause = 0;
                        // A background collection can pause more than once, so its pauses are
                        // added into one figure.
                        foreach (var d in info.PauseDurations) pause += d.TotalMilliseconds;
                        var g = byGen.GetValueOrDefault(info.Generation);
                        byGen[info.Generation] = (g.Count + 1, g.PauseMs + pause, Math.Max(g.MaxMs, pause), g.Promoted + info.PromotedBytes);
                    }
                    // Moved on outside searches too, or an earlier collection would be charged to
                    // the next search.
                    lastGcIndex = info.Index;
                }
            }

            // 72 frames, 1.2 s of game time, let the level get going before the first key press.
            for (int i = 0; i < 72; i++) Frame();
            int hints = 0;
            string line = $"level {level,3} seed {levelSeed,6}:";
            while (hints < hintsPerLevel && StageControllerScript.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY)
            {
                lit = false;
                // The key is read in the next frame, and the search starts there: timed from that frame's start.
                input.KeyPress(Key.H);
                // With the clock at 500 and the next frame due at 512, timing starts at 512; if
                // the clock already shows 520, the frame is late and timing starts at 520.
                double asked = Math.Max(clock.Elapsed.TotalMilliseconds, next);
                searching = true;
                events?.BeginWindow();
                var pause0 = GC.GetTotalPauseDuration();
                // Collections of higher generations also raise the generation 0 count, so this
                // counts them all.
                int gc0 = GC.CollectionCount(0);
                long alloc0 = GC.GetTotalAllocatedBytes();
                // At most 1200 frames, 20 s of game time; late frames make the real wait longer.
                for (int f = 0; f < 60 * 20 && !lit; f++) Frame();
                gcDuring += GC.GetTotalPauseDuration() - pause0;
                gcsDuring += GC.CollectionCount(0) - gc0;
                allocatedDuring += GC.GetTotalAllocatedBytes() - alloc0;
                searching = false;
                afterFrames = 60;
                events?.EndWindow();
                // An unanswered hint adds no latency and ends the level, but its frames stay in
                // the during list.
                if (!lit) { line += " no answer in 20 s"; break; }
                double ms = clock.Elapsed.TotalMilliseconds - asked;
                latencies.Add(ms);
                hints++;
                line += $" {ms,5:0} ms";
                // Without a piece or a point to tap the level cannot move on; the latency is
                // already recorded.
                var at = shown == null ? null : LevelTrials.TapPoint(shown);
                if (at == null) break;
                input.Tap(at.Value);
                while (input.Pending > 0) Frame();
                // Runs at least 30 frames before asking whether the pile is quiet, and stops at
                // 150 (2.5 s) even if it is not.
                for (int f = 0; f < 150 && (f < 30 || !LevelTrials.IsQuiet()); f++) Frame();
            }
            Console.WriteLine(line);
            host.Engine.Shutdown();
        }

        double median = Stats.Median(latencies), p95 = Stats.Percentile(latencies, 95);
        double normalFrame = Stats.Median(normal);
        // Max throws on an empty list, hence the guard.
        double worst = during.Count == 0 ? 0 : during.Max();
        double ratio = worst / normalFrame;
        long trials = LevelTrials.TotalTrials - trials0;
        double searchSeconds = latencies.Sum() / 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames: normal {normalFrame:0.00} ms (median of {normal.Count}), worst during searches {worst:0.00} ms of {during.Count}; " +
            $"frame work: worst {worstWork:0.00} ms, worst during searches {worstWorkDuring:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames outside searches: p99 {Stats.Percentile(normal, 99):0.00} ms, worst {normal.Max():0.00} ms, worst in the second after an answer {(after.Count == 0 ? 0 : after.Max()):0.00} ms; during searches: p99 {Stats.Percentile(during, 99):0.00} ms; " +
            $"collections during searches {gcsDuring} (paused {gcDuring.TotalMilliseconds:0} ms in all); " +
            $"trials {trials} ({trials / Math.Max(1, latencies.Count)} a hint, {(LevelTrials.TotalSimSeconds - sim0) / Math.Max(1, trials):0.0} sim s each, " +
            $"{(GC.GetTotalAllocatedBytes() - allocated0) / Math.Max(1, trials) / 1e6:0.0} MB allocated each); " +
            $"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores"));
        foreach (var (gen, g) in byGen)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"collections of generation {gen} during searches (last of a frame): {g.Count}, pause mean {g.PauseMs / g.Count:0.00} ms, max {g.MaxMs:0.00} ms, promoted mean {g.Promoted / g.Count / 1e6:0.00} MB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated during searches {allocatedDuring / 1e6:0} MB; collections not seen by frame (more than one in a frame): {unseen}; collector committed at most {peakCommitted / 1e6:0.0} MB; peak resident {PeakResidentMb():0.0} MB"));
        // Report runs as it is enumerated, so its wait for late events happens here, after the
        // last window has closed.
        if (events != null) foreach (var line in events.Report()) Console.WriteLine(line);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: hint levels={levels} median_ms={median:0} p95_ms={p95:0} worst_frame_ratio={ratio:0.00}"));
        // All three limits must hold for exit code 0. Against a normal frame of 16.67 ms, the
        // ratio allows a worst frame of about 25 ms.
        return median <= 300 && p95 <= 1000 && ratio <= 1.5 ? 0 : 1;
    }

    /// <summary>
    /// The collector's and compiler's settings this process runs with, against the app's own (its runtime
    /// configuration is copied beside the harness): the hint's figures hold for the game only if they agree.
    /// </summary>
    private static string RuntimeSettings()
    {
        var gc = GC.GetConfigurationVariables();
        string line = string.Create(CultureInfo.InvariantCulture,
            $"runtime: gen0 budget at most {Convert.ToInt64(gc.GetValueOrDefault("GCGen0MaxBudget", 0L), CultureInfo.InvariantCulture) / 1048576.0:0.#} MB, " +
            $"conserve memory {gc.GetValueOrDefault("GCConserveMem", 0L)}, concurrent {gc.GetValueOrDefault("ConcurrentGC")}, server {GCSettings.IsServerGC}, " +
            $"tiered PGO {AppContext.GetData("System.Runtime.TieredPGO") ?? "default"}");
        var app = Path.Combine(AppContext.BaseDirectory, "FragilePile.runtimeconfig.json");
        if (!File.Exists(app)) return line + "; the app's runtime configuration not found";
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(app));
        var differ = new List<string>();
        foreach (var p in doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties").EnumerateObject())
        {
            // Only collector and tiered compilation settings are compared; others in the app's
            // file are passed over.
            if (!p.Name.StartsWith("System.GC.", StringComparison.Ordinal) && !p.Name.StartsWith("System.Runtime.Tiered", StringComparison.Ordinal)) continue;
            string mine = Convert.ToString(AppContext.GetData(p.Name), CultureInfo.InvariantCulture) ?? "";
            // Case is ignored because a JSON true prints as "True", while the runtime holds the
            // text "true".
            if (!string.Equals(mine, p.Value.ToString(), StringComparison.OrdinalIgnoreCase)) differ.Add($"{p.Name} {mine} (app {p.Value})");
        }
        return line + (differ.Count == 0 ? "; as the app's" : "; NOT the app's: " + string.Join(", ", differ));
    }

    private static double PeakResidentMb()
    {
        // A line such as "VmHWM: 204800 kB" splits into three parts; the second, divided by 1024,
        // gives 200 MB. NaN is returned if there is no such line.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }
}
