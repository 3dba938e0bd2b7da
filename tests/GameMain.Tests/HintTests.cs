/*
 * Runs levels headless and checks the hint, the trial simulation and the collector hold that a
 * search takes. The hint tests press H, then either tap the suggested piece again and again or
 * take another piece before the answer is ready. The schedule test replays the live removal frames
 * in a trial and compares where the fragile object ends up. Queued keys and taps are always
 * followed by RunInput before any state is read.
 */
using Content.Autoplay;
using Platform;

namespace GameMain.Tests;

public sealed class HintTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(9, 5)]
    [InlineData(9, 6)]
    [InlineData(12, 7)]
    public void Following_the_hint_clears_the_level(int level, int seed)
    {
        var run = new GameRun(level: level, seed: seed);
        run.Seconds(1.2);
        var hint = GameObject.Find("Hint")!.GetComponent<HintScript>()!;
        hint.WaitForAnswer = true;
        for (int step = 0; step < 12 && run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY; step++)
        {
            run.Host.Input.KeyPress(Key.H);
            run.Host.RunInput();
            // the hint is worked out on other threads while the game goes on
            Assert.True(run.Host.RunUntil(() => !hint.Thinking, HintScript.LeadFrames + 1), "no hint when it was due");
            // The hold must end with the search itself, before the suggested piece is even tapped.
            Assert.False(hint.HoldsCollector);
            var piece = hint.Suggested;
            // Nothing to take: the removals so far clear the level once the object has come down.
            if (piece == null && step > 0) break;
            // On the first step a null piece is a failure, since no removal has happened yet that
            // could clear the level.
            Assert.NotNull(piece);
            Assert.NotEqual(Color.White, piece!.LuggageObject[0].GetComponent<MeshRenderer>()!.Tint);
            var at = LevelTrials.TapPoint(piece)!.Value;
            run.Host.Input.Tap(at);
            run.Host.RunInput();
            LevelTrials.WaitForQuiet(run.Host, 30, 150);
        }
        // Also covers the early break above, where the object may still be coming down.
        Assert.True(run.RunToOutcome(6), $"level {level} ended {run.StageMode}");
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void A_trial_on_the_players_own_schedule_reaches_the_state_the_live_game_is_in()
    {
        var run = new GameRun(level: 9, seed: 5);
        // removals at odd moments, not the trials' rhythm
        run.Host.RunFrames(97);
        var watcher = GameObject.Find("Hint")!.GetComponent<LevelWatcher>()!;
        run.Host.Input.Tap(LevelTrials.TapPoint(LevelTrials.FindPiece(22)!)!.Value);
        run.Host.RunInput();
        run.Host.RunFrames(131);
        Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, run.StageMode);
        Assert.Equal(new[] { 22 }, watcher.Removed);

        // Counts the start frame as 1, so a watcher that started in the current frame would give
        // 1.
        long now = run.Host.Engine.FrameCount - watcher.StartFrame + 1;
        var next = LevelTrials.LivePieces().First(p => LevelTrials.TapPoint(p) != null).MyNum;
        // Piece 22 goes at its recorded frame; the second removal lies two frames ahead, and the
        // live game never makes it. Its trace entry is therefore comparable with the live
        // position.
        var trial = LevelTrials.Play(watcher.LevelStartState!, new[] { 22, next }, schedule: new TapSchedule(watcher.RemovedAt, now + 2));
        Assert.Equal(2, trial.Trace.Count);
        Assert.True(System.Numerics.Vector3.Distance(run.Fragile.Transform.Position, trial.Trace[1]) < 1e-4f,
            $"live {run.Fragile.Transform.Position}, trial {trial.Trace[1]}");
    }

    [Fact]
    public void A_hint_asked_for_goes_away_when_a_piece_is_taken_before_it_is_ready()
    {
        var run = new GameRun(level: 9, seed: 5);
        run.Seconds(1.2);
        var hint = GameObject.Find("Hint")!.GetComponent<HintScript>()!;
        run.Host.Input.KeyPress(Key.H);
        run.Host.RunInput();
        // Without this, the later check that thinking has stopped would prove nothing.
        Assert.True(hint.Thinking);
        var piece = LevelTrials.LivePieces().First(p => LevelTrials.TapPoint(p) != null);
        run.Host.Input.Tap(LevelTrials.TapPoint(piece)!.Value);
        run.Host.RunInput();
        run.Host.RunFrames(2);
        Assert.False(hint.Thinking);
        Assert.False(hint.HoldsCollector);
        Assert.Null(hint.Suggested);
        Assert.All(LevelTrials.LivePieces(), p => Assert.Equal(Color.White, p.LuggageObject[0].GetComponent<MeshRenderer>()!.Tint));
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void A_search_holds_the_collector_alone_collects_in_its_frames_once_half_its_region_is_used_and_lets_go_at_its_end()
    {
        var first = HintCollections.Begin();
        // Another hint in this process (a parallel test) may hold it: then this one must not get it either.
        Assert.True(first != null || HintCollections.Held);
        Assert.Null(HintCollections.Begin());
        if (first == null) return;
        // Read after Begin, so a collection during Begin is not counted.
        int collections = GC.CollectionCount(0);
        var garbage = new List<byte[]>();
        for (long n = 0; n < HintCollections.CollectAfterBytes; n += 4096) garbage.Add(new byte[4096]);
        // Drops the references, so the arrays really are garbage when Frame runs.
        garbage.Clear();
        first.Frame();
        // The generation 0 count also rises when a higher generation is collected.
        Assert.True(GC.CollectionCount(0) > collections);
        first.End();
        var next = HintCollections.Begin();
        Assert.True(next != null || HintCollections.Held);
        next?.End();
    }
}
