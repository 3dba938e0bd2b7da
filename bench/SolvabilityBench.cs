using System.Diagnostics;
using Content.Autoplay;
using GameMain;
using Platform;

namespace Bench;

/// <summary>
/// How many generated levels can be cleared at all: first builds of sampled levels and seeds, each searched
/// widely by the bot's solver. A start with no clear traps a player, since a retry rebuilds the same pile.
/// </summary>
public sealed class SolvabilityBench : IBenchmark
{
    public string Name => "solvability";
    public string Description => "share of sampled generated levels the solver can clear (wide search) [--starts N] [--seed S] [--shard K/M] [--only LEVEL:SEED,...]";

    public int Run(string[] args)
    {
        int count = int.Parse(Stats.Arg(args, "--starts", "60"));
        int seed = int.Parse(Stats.Arg(args, "--seed", "1"));
        var shard = Stats.Arg(args, "--shard", "0/1").Split('/').Select(int.Parse).ToArray();
        Log.Sink = new ConsoleLogSink { ShowDebug = false };
        var pick = new Random(seed);
        var options = AutoplayDriver.RetryPlanOptions;
        int tried = 0, cleared = 0;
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
            var start = GameSetup.StartOf(level, levelSeed);
            var solution = LevelSolver.FindClear(start, options);
            tried++;
            if (solution != null) cleared++;
            Console.WriteLine($"level {level,3} seed {levelSeed,6}: {(solution == null ? "NO CLEAR" : "cleared")}  {Layout(start)}" +
                (solution == null ? "" : $"  by {string.Join(" ", solution.Removals)}"));
        }
        Console.WriteLine($"summary: solvability starts={tried} cleared={cleared} unclearable={tried - cleared} wall_s={sw.Elapsed.TotalSeconds:0}");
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
