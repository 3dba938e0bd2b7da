using Content.Autoplay;
using Platform;

namespace GameMain.Tests;

public sealed class HintTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(9, 5)]
    public void Following_the_hint_clears_the_level(int level, int seed)
    {
        var run = new GameRun(level: level, seed: seed);
        run.Seconds(1.2);
        var hint = GameObject.Find("Hint")!.GetComponent<HintScript>()!;
        for (int step = 0; step < 12 && run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY; step++)
        {
            run.Host.Input.KeyPress(Key.H);
            run.Host.RunInput();
            var piece = hint.Suggested;
            Assert.NotNull(piece);
            Assert.NotEqual(Color.White, piece!.LuggageObject[0].GetComponent<MeshRenderer>()!.Tint);
            var at = LevelTrials.TapPoint(piece)!.Value;
            run.Host.Input.Tap(at);
            run.Host.RunInput();
            LevelTrials.WaitForQuiet(run.Host, 30, 150);
        }
        Assert.True(run.RunToOutcome(6), $"level {level} ended {run.StageMode}");
        Assert.Empty(run.Host.Errors);
    }
}
