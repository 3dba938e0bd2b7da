using System.Diagnostics;
using Content.Autoplay;
using GameMain;
using Platform;

namespace Bench;

/// <summary>
/// How many of the levels the game presents can be cleared: first builds of sampled levels and seeds, as the
/// game draws them (each new layout checked by the bot's solver and drawn again without a clear; a layout
/// the check found no clear for after every draw is searched widely). A clear counts when a fresh trial of
/// its removals clears the level. A start with no clear would trap a player: a retry rebuilds the same pile.
/// </summary>
public sealed class SolvabilityBench : IBenchmark
{
    public string Name => "solvability";
    public string Description => "share of the generated levels the game presents that the solver can clear [--starts N] [--seed S] [--shard K/M] [--unchecked] [--only LEVEL:SEED,...]";

    public int Run(string[] args)
    {
        int count = int.Parse(Stats.Arg(args, "--starts", "60"));
        int seed = int.Parse(Stats.Arg(args, "--seed", "1"));
        var shard = Stats.Arg(args, "--shard", "0/1").Split('/').Select(int.Parse).ToArray();
        // The first draw of every level, as the game drew them before layouts were checked.
        bool unchecked_ = args.Contains("--unchecked");
        Log.Sink = new ConsoleLogSink { ShowDebug = false };
        var pick = new Random(seed);
        var options = AutoplayDriver.RetryPlanOptions;
        int tried = 0, cleared = 0, redrawn = 0;
        var sw = Stopwatch.StartNew();
        // Given starts only (to compare a change on the starts it touches), else a sample.
        var only = Stats.Arg(args, "--only", "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(x => x.Split(':').Select(int.Parse).ToArray()).ToArray();
        if (only.Length > 0) count = only.Length;
        for (int i = 0; i < count; i++)
        {
            // levels 2-120 (level 1 is the hand-made tutorial), each with its own random seed
            int level = pick.Next(2, 121), levelSeed = pick.Next(1, 1_000_000);
            if (only.Length > 0) (level, levelSeed) = (only[i][0], only[i][1]);
            if (i % shard[1] != shard[0]) continue;
            var prefs = LayoutVetting.ForLevel(GameSetup.StartOf(level, levelSeed).Prefs, level);
            // The game's own check (the bot's search); without a clear there, or for an unchecked draw, a wide search.
            var (state, draws, clear) = unchecked_
                ? (LayoutVetting.Candidate(levelSeed, level, 0), 1, null)
                : LayoutVetting.VetWithClear(levelSeed, level, prefs, AutoplayDriver.PlanOptions);
            if (draws > 1) redrawn++;
            var start = new LevelStart(prefs, levelSeed, state);
            clear ??= LevelSolver.FindClear(start, options);
            // A clear counts when a fresh trial of its removals clears the level.
            bool clears = clear != null && LevelTrials.Play(start, clear.Removals).Outcome == TrialOutcome.Cleared;
            tried++;
            if (clears) cleared++;
            Console.WriteLine($"level {level,3} seed {levelSeed,6}: {(clears ? "cleared" : "NO CLEAR")}  draws {draws}  {Layout(start)}" +
                (clear == null ? "" : $"  by {string.Join(" ", clear.Removals)}"));
        }
        Console.WriteLine($"summary: solvability starts={tried} cleared={cleared} unclearable={tried - cleared} redrawn={redrawn} " +
            $"checked={(unchecked_ ? "no" : "yes")} wall_s={sw.Elapsed.TotalSeconds:0}");
        return 0;
    }

    /// <summary>The blocks, object kind and offset the level's first build chooses.</summary>
    private static string Layout(LevelStart start)
    {
        var host = GameSetup.Load(start);
        host.RunFrames(1);
        var stage = GameObject.FindWithTag("Stage")?.GetComponent<StageControllerScript>();
        string text = $"blocks {string.Join(",", stage?.AutomaticCreationObjectListNumber ?? new List<int>())} " +
            $"object {PrefsStore.GetInt("OBJ_NUM", 0)} at {PrefsStore.GetFloat("OBJ_POS", 0f):0.00}";
        host.Engine.Shutdown();
        return text;
    }
}
