/*
 * Checks where coins and stars are planned and how they behave in the real game scene. The first
 * test examines Pickups.Plan by itself over levels 2 to 300; the others load levels and compare
 * the live pickups under the Stage object with the plan or with an earlier snapshot. LivePickups
 * and Stage search again on each use, so after a load or retry they give the current objects.
 */
using System.Numerics;
using Content;
using GameMain;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;

namespace GameMain.Tests;

public sealed class ResultScenesPickupTests
{
    /// <summary>
    /// Height of the pile's top: one block up to level 5, two from level 6.
    /// </summary>
    private static float Top(int level) => (level < 6 ? 1 : 2) * Pickups.BlockHeight;

    [Fact]
    public void PlacementDependsOnlyOnTheLevelAndKeepsClearOfThePileTheObjectAndTheCarriers()
    {
        Assert.Empty(Pickups.Plan(1));
        int withPickups = 0, withStars = 0;
        for (int level = 2; level <= 300; level++)
        {
            var plan = Pickups.Plan(level);
            // A second call must give an equal list, which fails if the plan draws on any changing
            // random state.
            Assert.Equal(plan, Pickups.Plan(level));
            if (plan.Count > 0) withPickups++;
            if (plan.Any(s => s.Template == Pickups.StarPath)) withStars++;
            float top = Top(level);
            foreach (var spot in plan)
            {
                var p = spot.Position;
                // The trigger's reach plus a margin of 0.02, used as the pickup's half-size in the
                // checks below.
                float r = Pickups.TriggerRadius + 0.02f;
                // outside the pile's box, with room for a few centimetres of settling
                bool besidePile = p.X + r < Pickups.PileLeft - 0.05f || p.X - r > Pickups.PileRight + 0.05f;
                Assert.True(besidePile || p.Y - r > top + 0.05f, $"level {level}: {p} touches the pile");
                // never where the object rests (x 0.2 to 0.85, up to 0.16 to each side, up to 0.72 above the top)
                Assert.True(p.X + r < 0.2f - 0.16f || p.X - r > 0.85f + 0.16f || p.Y - r > top + 0.72f, $"level {level}: {p} meets the object");
                // Being off to one side does not help here: each spot must have its lower edge
                // above 0.7.
                Assert.True(p.Y - r > 0.7f, $"level {level}: {p} is inside the carriers' reach");
                Assert.Equal(0f, p.Z);
            }
        }
        // Integer division sets the inclusive bounds for the 299 levels: 149 to 261 with pickups,
        // and 29 to 99 with a star.
        Assert.InRange(withPickups, 299 / 2, 299 * 7 / 8);
        Assert.InRange(withStars, 299 / 10, 299 / 3);
    }

    private static IEnumerable<GameObject> LivePickups(GameObject stage) => stage.Transform.Children
        .Select(c => c.GameObject)
        .Where(o => GameObject.IsAlive(o) && (o.GetComponent<CoinControllerScript>() != null || o.GetComponent<StarControllerScript>() != null));

    private static GameObject Stage => GameObject.FindWithTag("Stage")!;

    /// <summary>
    /// The ranges join up to cover levels 2 to 26, with a different seed for each so that the seed
    /// cannot matter to the positions.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 9)]
    [InlineData(2, 10, 18)]
    [InlineData(3, 19, 26)]
    public void PickupsOfUntouchedLevelsStayUncollectedWhereThePlanPutsThem(int seed, int from, int to)
    {
        using var game = new ResultSceneHost(seed, realGame: true);
        for (int level = from; level <= to; level++)
        {
            NowLevel = level;
            game.Load(Content.GameScene.Name);
            // Four seconds without input give the pile time to settle; nothing may be collected by
            // that alone.
            game.Host.RunSeconds(4);

            var plan = Pickups.Plan(level);
            var live = LivePickups(Stage).ToList();
            // Positions are relative to the stage and must match exactly, in the plan's order.
            Assert.Equal(plan.Select(s => s.Position), live.Select(o => o.Transform.LocalPosition));
            Assert.Equal((0, 0), (TempCoin, TempStar));
            Assert.All(live, o => Assert.Equal(o.GetComponent<StarControllerScript>() != null ? "Star" : "Coin",
                o.Transform.Children.Select(c => c.GameObject.Name).First(n => n is "Coin" or "Star")));
            Assert.All(live, o => Assert.NotNull(o.Transform.Find("kirakira")!.GameObject.GetComponent<ParticleSystem>()));
            Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, StageControllerScript.StageMode);
        }
    }

    [Fact]
    public void TheFallingObjectCollectsAPickupOnceAndARetryPutsThePickupsBack()
    {
        // Takes the first level from 6 to 55 with exactly two coins, so collecting one leaves
        // another that must not be counted.
        int level = Enumerable.Range(6, 50).First(l => Pickups.Plan(l).Count(s => s.Template == Pickups.CoinPath) == 2);
        using var game = new ResultSceneHost(realGame: true);
        NowLevel = level;
        game.Load(Content.GameScene.Name);
        game.Host.RunSeconds(1);
        // ToList reads the positions now; a lazy query would run only at the final assert, after
        // the coin is gone.
        var before = LivePickups(Stage).Select(o => o.Transform.LocalPosition).ToList();
        var target = LivePickups(Stage).First();

        // drop the object through the pickup, as a tumble off the top would
        var obj = GameObject.FindWithTag("ImportantObject")!;
        // Starting 0.5 above and falling at 2 per second, the object reaches the pickup in about a
        // quarter of a second, well inside the 2 second limit.
        obj.Transform.Position = target.Transform.Position + new Vector3(0, 0.5f, 0);
        obj.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -2f, 0);
        Assert.True(game.RunUntil(() => TempCoin > 0, 2));
        // The extra time lets a repeated trigger show up as a count above 1, and lets the
        // collected pickup be destroyed.
        game.Host.RunSeconds(1.1);
        Assert.Equal(1, TempCoin);
        Assert.False(GameObject.IsAlive(target));

        GameMode = E_GAME_MODE.FAILED;
        game.Host.RunFrames(2);
        game.Tap("FailedRetry");
        game.Host.RunFrames(2);
        Assert.Equal(0, TempCoin);
        // The collected coin is back too, with the same places in the same order.
        Assert.Equal(before, LivePickups(Stage).Select(o => o.Transform.LocalPosition));
    }
}
