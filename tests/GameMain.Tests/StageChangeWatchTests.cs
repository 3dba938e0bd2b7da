using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

public class StageChangeWatchTests
{
    /// <summary>Runs frames as the app's loop does, the watch asked after each; the frames (1-based) where it spoke.</summary>
    private static List<(int Frame, bool Scene)> Run(GameRun run, StageChangeWatch watch, int frames)
    {
        var said = new List<(int, bool)>();
        for (int i = 1; i <= frames; i++)
        {
            run.Host.RunFrames(1);
            var (now, scene) = watch.AfterFrame();
            if (now) said.Add((i, scene));
        }
        return said;
    }

    [Theory]
    [InlineData(GlobalDataScript.E_GAME_MODE.NEXT, false)]      // a new level or a retry: the stage is replaced
    [InlineData(GlobalDataScript.E_GAME_MODE.PLAY, false)]      // nothing changes
    [InlineData(GlobalDataScript.E_GAME_MODE.PLAY, true)]       // another scene
    public void It_speaks_once_a_few_frames_after_the_stage_or_the_scene_was_replaced(GlobalDataScript.E_GAME_MODE mode, bool otherScene)
    {
        var run = new GameRun();
        var watch = new StageChangeWatch(run.Host.Engine);
        Assert.Empty(Run(run, watch, 30));

        var stage = run.Stage;
        GlobalDataScript.GameMode = mode;
        if (otherScene) SceneManager.LoadScene(CollectionScene.Name);
        var said = Run(run, watch, 30);

        bool replaced = mode == GlobalDataScript.E_GAME_MODE.NEXT || otherScene;
        if (!replaced)
        {
            Assert.Empty(said);
            Assert.Same(stage, run.Stage);
            return;
        }
        // The replacement happens in the first frame; the watch waits until the old one has been off screen a while.
        Assert.Equal([(StageChangeWatch.FramesAfter, otherScene)], said);
        if (!otherScene) Assert.NotSame(stage, run.Stage);
    }
}
