using Content;
using Content.Autoplay;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>The emptied physics worlds are shared by every thread: tests that count them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SpareWorldCounts
{
    public const string Name = "Spare physics worlds";
}

[Collection(SpareWorldCounts.Name)]
public sealed class CheckGiveBackTests
{
    [Theory]
    [InlineData(8, 3, true)]
    [InlineData(20, 7, true)]
    // Headless the next check follows at once and runs on the worlds this one leaves.
    [InlineData(8, 3, false)]
    public void A_check_put_off_while_a_level_is_played_disposes_the_emptied_worlds_where_it_gives_back_and_keeps_its_answer(
        int level, int seed, bool giveBack)
    {
        LayoutVetting? vetting = null;
        var run = new GameRun(level: level, seed: seed, beforeLoad: () =>
            LayoutPlan.Of(Engine.Current!).Vetting = vetting = new LayoutVetting(seed) { GiveBackWhenDone = giveBack });
        var start = LayoutPlan.Of(run.Host.Engine).Last!.Value.Start;
        // The same check on worlds kept from earlier trials: the answer to keep.
        var expected = LayoutVetting.VetWithClear(seed, level + 1, LayoutVetting.ForLevel(start.Prefs, level + 1), AutoplayDriver.PlanOptions);
        int givenBackBefore = vetting!.WorldsGivenBack;

        run.Host.RunFrames(LayoutGate.CheckDelayFrames);
        Assert.True(vetting.Started(level + 1));
        var state = vetting.StateFor(level + 1, new Dictionary<string, PrefsValue>());
        Assert.Equal(0, vetting.Checking);
        // Counted by the check itself: a check another test left running may give worlds back to the pool meanwhile.
        if (giveBack) Assert.True(vetting.WorldsGivenBack > givenBackBefore);
        else Assert.Equal(0, vetting.WorldsGivenBack);
        Assert.Equal(expected.State.Fingerprint(), state.Fingerprint());
        Assert.Equal(expected.Clear?.Removals, vetting.ClearFor(level + 1, state, AutoplayDriver.PlanOptions)?.Removals);

        // The next check, on new worlds, finds the same as one on kept worlds.
        var again = LayoutVetting.VetWithClear(seed, level + 1, LayoutVetting.ForLevel(start.Prefs, level + 1), AutoplayDriver.PlanOptions);
        Assert.Equal(expected.State.Fingerprint(), again.State.Fingerprint());
        Assert.Equal(expected.Clear?.Removals, again.Clear?.Removals);
        Assert.Equal(expected.Clear?.Trace, again.Clear?.Trace);
    }
}
