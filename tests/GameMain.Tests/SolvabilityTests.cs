/*
 * Runs the autoplay solver and a single trial against starts that StartOf captures from fresh
 * headless hosts. The first test builds its starts in sequence, searches them in parallel through
 * LevelSolver.FindClear, then counts and prints the results in sample order. The second plays one
 * trial beside a running GameRun and compares the store, static game values and current engine
 * before and after.
 */
using Content.Autoplay;
using Platform;
using VelkFramework;
using Xunit.Abstractions;

namespace GameMain.Tests;

/// <summary>
/// Generated levels can be cleared with care: for a sample of levels and seeds a search finds an order
/// of removals that clears the level and keeps clearing when the object is nudged and the waits change.
/// </summary>
public sealed class SolvabilityTests(ITestOutputHelper output)
{
    private static readonly (int Level, int Seed)[] Sample =
    {
        (2, 1), (3, 2), (5, 3), (6, 4), (9, 5), (14, 6), (22, 7), (37, 8), (58, 9), (77, 10), (93, 11), (100, 14),
    };

    /// <summary>
    /// The new host comes first because the static calls below work on its engine and store. The
    /// level is set after the reload, so the captured start holds this level and not the reloaded
    /// one.
    /// </summary>
    internal static LevelStart StartOf(int level, int seed)
    {
        var host = new HeadlessHost(seed: seed);
        GlobalDataScript.Reload();
        GlobalDataScript.NowLevel = level;
        return LevelStart.FromStore(seed);
    }

    [Fact]
    public void Every_sampled_level_can_be_cleared_and_most_clears_survive_nudges()
    {
        int robust = 0, found = 0;
        // ToArray forces the starts to be built here, one after another on this thread, before the
        // parallel loop begins.
        var starts = Sample.Select(s => StartOf(s.Level, s.Seed)).ToArray();
        // Searches of their own on engines of their own: all of them at once.
        var solutions = new LevelSolver.Solution?[Sample.Length];
        Parallel.For(0, Sample.Length, i => solutions[i] = LevelSolver.FindClear(starts[i]));
        for (int i = 0; i < Sample.Length; i++)
        {
            var (level, seed) = Sample[i];
            var solution = solutions[i];
            if (solution != null) found++;
            if (solution is { Robust: true }) robust++;
            output.WriteLine(solution == null
                ? $"level {level,3} seed {seed,2}: no clear found"
                : $"level {level,3} seed {seed,2}: {string.Join(" ", solution.Removals),-28} nudged clears {solution.RobustClears}/{solution.Replays}, {solution.Trials} trials");
        }
        output.WriteLine($"robust clears: {robust}/{Sample.Length}, any clear: {found}/{Sample.Length}, simulated {LevelTrials.TotalSimSeconds:0} s");
        Assert.Equal(Sample.Length, found);
        // Two thirds in whole numbers: with 12 samples, 8 robust clears pass (24 >= 24) and 7 do
        // not (21).
        Assert.True(robust * 3 >= Sample.Length * 2, $"only {robust} of {Sample.Length} sampled levels have a clear that survives nudges");
    }

    [Fact]
    public void A_trial_leaves_the_live_game_state_as_it_was()
    {
        var run = new GameRun(level: 4, seed: 3);
        GlobalDataScript.TempCoin = 7;
        var mode = StageControllerScript.StageMode;
        var store = PrefsStore.Backend;
        var start = StartOf(9, 2);
        // StartOf has built a second host, so the run's engine, store and values are put back
        // before the trial is measured against them.
        run.Host.Engine.MakeCurrent();
        PrefsStore.Backend = store;
        GlobalDataScript.Reload();
        GlobalDataScript.TempCoin = 7;
        LevelTrials.Play(start, new[] { 1 });
        Assert.Same(store, PrefsStore.Backend);
        Assert.Equal(4, GlobalDataScript.NowLevel);
        Assert.Equal(7, GlobalDataScript.TempCoin);
        Assert.Equal(mode, StageControllerScript.StageMode);
        Assert.Same(run.Host.Engine, Engine.Current);
        run.Host.RunFrames(5);
        Assert.Empty(run.Host.Errors);
    }
}
