using System.Diagnostics;
using System.Globalization;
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
    public string Description => "time from pressing H to the lit piece, and the game's frame times meanwhile [--levels N] [--hints H] [--seed S]";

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
        double worstWork = 0, worstWorkDuring = 0;
        var gcDuring = TimeSpan.Zero;
        int gcsDuring = 0;
        long trials0 = LevelTrials.TotalTrials;
        long allocated0 = GC.GetTotalAllocatedBytes();
        double sim0 = LevelTrials.TotalSimSeconds;

        for (int l = 0; l < levels; l++)
        {
            int level = pick.Next(2, 61), levelSeed = pick.Next(1, 1_000_000);
            var start = GameSetup.StartOf(level, levelSeed);
            var input = new ScriptedInput();
            var host = GameSetup.Load(start, input);
            var hint = GameObject.Find("Hint")!.GetComponent<HintScript>()!;
            LuggageScript? shown = null;
            bool lit = false;
            hint.Shown = p => { shown = p; lit = true; };
            var clock = Stopwatch.StartNew();
            double next = 0, lastStart = -1;
            bool searching = false;

            void Frame()
            {
                while (clock.Elapsed.TotalMilliseconds < next)
                {
                    if (next - clock.Elapsed.TotalMilliseconds > 2) Thread.Sleep(1);
                    else Thread.SpinWait(50);
                }
                double t = clock.Elapsed.TotalMilliseconds;
                if (lastStart >= 0) (searching ? during : normal).Add(t - lastStart);
                lastStart = t;
                next = t + FrameMs;
                host.Engine.Frame(1f / 60f);
                double work = clock.Elapsed.TotalMilliseconds - t;
                worstWork = Math.Max(worstWork, work);
                if (searching) worstWorkDuring = Math.Max(worstWorkDuring, work);
            }

            for (int i = 0; i < 72; i++) Frame();
            int hints = 0;
            string line = $"level {level,3} seed {levelSeed,6}:";
            while (hints < hintsPerLevel && StageControllerScript.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY)
            {
                lit = false;
                // The key is read in the next frame, and the search starts there: timed from that frame's start.
                input.KeyPress(Key.H);
                double asked = Math.Max(clock.Elapsed.TotalMilliseconds, next);
                searching = true;
                var pause0 = GC.GetTotalPauseDuration();
                int gc0 = GC.CollectionCount(0);
                for (int f = 0; f < 60 * 20 && !lit; f++) Frame();
                gcDuring += GC.GetTotalPauseDuration() - pause0;
                gcsDuring += GC.CollectionCount(0) - gc0;
                searching = false;
                if (!lit) { line += " no answer in 20 s"; break; }
                double ms = clock.Elapsed.TotalMilliseconds - asked;
                latencies.Add(ms);
                hints++;
                line += $" {ms,5:0} ms";
                var at = shown == null ? null : LevelTrials.TapPoint(shown);
                if (at == null) break;
                input.Tap(at.Value);
                while (input.Pending > 0) Frame();
                for (int f = 0; f < 150 && (f < 30 || !LevelTrials.IsQuiet()); f++) Frame();
            }
            Console.WriteLine(line);
            host.Engine.Shutdown();
        }

        double median = Stats.Median(latencies), p95 = Stats.Percentile(latencies, 95);
        double normalFrame = Stats.Median(normal);
        double worst = during.Count == 0 ? 0 : during.Max();
        double ratio = worst / normalFrame;
        long trials = LevelTrials.TotalTrials - trials0;
        double searchSeconds = latencies.Sum() / 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames: normal {normalFrame:0.00} ms (median of {normal.Count}), worst during searches {worst:0.00} ms of {during.Count}; " +
            $"frame work: worst {worstWork:0.00} ms, worst during searches {worstWorkDuring:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames outside searches: p99 {Stats.Percentile(normal, 99):0.00} ms, worst {normal.Max():0.00} ms; during searches: p99 {Stats.Percentile(during, 99):0.00} ms; " +
            $"collections during searches {gcsDuring} (paused {gcDuring.TotalMilliseconds:0} ms in all); " +
            $"trials {trials} ({trials / Math.Max(1, latencies.Count)} a hint, {(LevelTrials.TotalSimSeconds - sim0) / Math.Max(1, trials):0.0} sim s each, " +
            $"{(GC.GetTotalAllocatedBytes() - allocated0) / Math.Max(1, trials) / 1e6:0.0} MB allocated each); " +
            $"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: hint levels={levels} median_ms={median:0} p95_ms={p95:0} worst_frame_ratio={ratio:0.00}"));
        return median <= 300 && p95 <= 1000 && ratio <= 1.5 ? 0 : 1;
    }
}
