/*
 * Plays the live game headless through an AutoplaySession and checks the result by its summary,
 * its log lines and the stored progress. The nested Game sets up host, content, progress and
 * catalogue, attaches the session and then loads the game scene. A test then either lets
 * RunHeadless play a number of levels or steps the host itself while the attached bot acts. The
 * bot's switches are static fields of AutoplayDriver, so a test that changes one after building
 * its Game puts it back in a finally block.
 */
using System.Text.RegularExpressions;
using Content;
using Content.Autoplay;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>
/// The bot as the app runs it headless (an <see cref="AutoplaySession"/> on the live engine): it plays
/// through the same taps a player makes, its summary counts what happened, and what it plays is what its
/// trials foresaw.
/// </summary>
public sealed class AutoplayTests
{
    /// <summary>
    /// One running game with the bot attached. Lines receives what the session reports, and Ended
    /// gets one entry per finished level with its start state and removals, enough to replay that
    /// level as a trial.
    /// </summary>
    private sealed class Game
    {
        public HeadlessHost Host { get; }
        public AutoplaySession Session { get; }
        public List<string> Lines { get; } = new();
        public List<(LevelStart Start, IReadOnlyList<int> Removed, bool Cleared)> Ended { get; } = new();

        /// <summary>
        /// The order of the steps counts: beforeLoad runs after the progress is reloaded, so Reload
        /// cannot overwrite what a test sets there, and before the scene loads, so the first scene
        /// already sees it.
        /// </summary>
        public Game(int seed, Action? beforeLoad = null)
        {
            Host = new HeadlessHost(seed: seed);
            GameContent.Register(Host.Engine);
            GlobalDataScript.Reload();
            LanguageScript.Reload();
            GameContent.InitCatalogue();
            beforeLoad?.Invoke();
            AutoplayDriver.UseSolver = true;
            AutoplayDriver.VisitCollectionEvery = 0;
            Session = new AutoplaySession(Host.Engine, Lines.Add);
            // Hooked up before the scene loads, so the end of the first level is recorded too.
            Session.Stats.LevelEnded = (start, removed, cleared) => Ended.Add((start, removed, cleared));
            Host.LoadScene(GameScene.Name);
        }
    }

    [Fact]
    public void The_careless_bot_breaks_the_object_and_its_line_names_what_broke()
    {
        var game = new Game(seed: 1);
        AutoplayDriver.Careless = true;
        try
        {
            // A failed attempt counts as one of the levels asked for, so two failures end the run
            // and both lines name level 1.
            var summary = game.Session.RunHeadless(levels: 2, AutoplaySession.FrameBudget(2));
            Assert.Equal(0, summary.Cleared);
            Assert.Equal(2, summary.Failed);
            // A retry rebuilds the same pile, and the same careless tap breaks it again.
            Assert.All(game.Lines, l => Assert.Matches(@"^level 1: failed after 1 taps \(wine\), ", l));
        }
        finally
        {
            // Game's constructor does not set Careless, so left on it would carry over to the
            // tests that run later in this process.
            AutoplayDriver.Careless = false;
        }
    }

    /// <summary>
    /// The level reached follows from the clears, starting at 1. Clear, clear, clear gives 1 + 3 -
    /// 1 = 3, because the run ends before the last Next; clear, clear, fail gives 1 + 2 - 0 = 3 as
    /// well.
    /// </summary>
    [Fact]
    public void A_headless_run_plays_the_levels_asked_for_and_ends_with_a_summary_of_them()
    {
        var game = new Game(seed: 1);
        var summary = game.Session.RunHeadless(levels: 3, AutoplaySession.FrameBudget(3));

        Assert.Matches(new Regex(@"^autoplay: levels=3 cleared=(\d+) failed=(\d+) errors=0 sim_seconds=\d+\.\d wall_ms=\d+$"), summary.Line);
        Assert.Equal(3, summary.Cleared + summary.Failed);
        Assert.Equal(3, game.Lines.Count);
        Assert.All(game.Lines, l => Assert.Matches(@"^level \d+: (cleared|failed) after \d+ taps", l));
        // every clear but the last (the run ends as the level does) took the player on through Next
        Assert.Equal(1 + summary.Cleared - (game.Ended[^1].Cleared ? 1 : 0), GlobalDataScript.NowLevel);
        // The joined lines are the failure message, so a lost level shows with its tap count.
        Assert.True(summary.Cleared >= 2, string.Join(" | ", game.Lines));
        Assert.InRange(summary.SimSeconds, 5, 120);
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void What_the_bot_plays_is_what_a_trial_of_the_same_removals_foresees()
    {
        // Level 2 (first build) and level 3; then a retry of a level rebuilds it: each start state must give
        // the trial the pile and the random numbers the live game had.
        var game = new Game(seed: 7);
        game.Session.RunHeadless(levels: 3, AutoplaySession.FrameBudget(3));
        // Without this count the loop below would pass on an empty list.
        Assert.Equal(3, game.Ended.Count);
        foreach (var (start, removed, cleared) in game.Ended)
        {
            var replay = LevelTrials.Play(start, removed);
            Assert.Equal(cleared ? TrialOutcome.Cleared : TrialOutcome.Failed, replay.Outcome);
            // Equal counts mean that the trial used up the whole list of removals and did not end
            // some taps early.
            Assert.Equal(removed.Count, replay.TapsMade);
        }
        Assert.DoesNotContain(game.Lines, l => l.Contains("went off plan", StringComparison.Ordinal));
    }

    [Fact]
    public void Error_lines_of_the_live_game_are_counted_and_a_trial_keeps_its_own()
    {
        var game = new Game(seed: 2);
        game.Host.RunFrames(2);
        Log.Error("something went wrong");
        // A stored layout that cannot be read makes the trial's stage report it, in the trial's own log:
        // the live game reports its own faults once, not once more per trial.
        var broken = new LevelStart(new Dictionary<string, PrefsValue>
        {
            ["NowLevel"] = PrefsValue.Of(5), ["StageNum"] = PrefsValue.Of(5), ["PRE_LEVEL"] = PrefsValue.Of(5),
            ["OBJ_NUM"] = PrefsValue.Of(1), ["RANDAM_LIST"] = PrefsValue.Of("not a stored list"),
        }, seed: 1);
        // The counter is static and may already hold errors from earlier trials, so only its
        // growth is checked.
        long trialErrors = LevelTrials.TrialErrorLines;
        // No removals and a stop after zero taps: building the stage is enough to meet the
        // unreadable layout.
        LevelTrials.Play(broken, Array.Empty<int>(), stopAfterTaps: 0);

        // The one error is the Log.Error call above; a trial error that leaked into the live log
        // would raise the count.
        Assert.Equal(1, game.Session.Summary().Errors);
        Assert.DoesNotContain(game.Host.Errors, e => e.Contains("Stored stage layout", StringComparison.Ordinal));
        Assert.True(LevelTrials.TrialErrorLines > trialErrors);
    }

    [Fact]
    public void The_bot_takes_the_progress_result_and_comes_back_to_the_level()
    {
        // Full progress set before loading makes the game go to the result scene within the first
        // two frames.
        var game = new Game(seed: 3, beforeLoad: () => GlobalDataScript.GameProgress = GlobalDataScript.PROGRESS_MAX);
        game.Host.RunFrames(2);
        Assert.Equal(GlobalDataScript.SCENE_PROGRESS_RESULT, SceneManager.ActiveSceneName);
        // Counted before the bot takes the prize, so that exactly one more owned item can be
        // expected afterwards.
        int owned = GlobalDataScript.ItemObjList.Count(i => i.GetFlg == ItemObjScript.GET_FLG_TRUE);

        Assert.True(game.Host.RunUntil(() => SceneManager.ActiveSceneName == GameScene.Name, 60 * 8));
        Assert.Equal(0, GlobalDataScript.GameProgress);
        Assert.Equal(owned + 1, GlobalDataScript.ItemObjList.Count(i => i.GetFlg == ItemObjScript.GET_FLG_TRUE));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void The_bot_stops_the_roulette_takes_its_prize_and_goes_back()
    {
        var game = new Game(seed: 3, beforeLoad: () => GlobalDataScript.StarCount = GlobalDataScript.STAR_MAX);
        game.Host.RunFrames(2);
        Assert.Equal(GlobalDataScript.SCENE_STAR_ROULETTE, SceneManager.ActiveSceneName);
        int coins = GlobalDataScript.CoinCount;
        int owned = GlobalDataScript.ItemObjList.Count(i => i.GetFlg == ItemObjScript.GET_FLG_TRUE);

        Assert.True(game.Host.RunUntil(() => SceneManager.ActiveSceneName == GameScene.Name, 60 * 20));
        Assert.Equal(0, GlobalDataScript.StarCount);
        // The prize may be coins or an item, so growth of either count is accepted as payment.
        bool paid = GlobalDataScript.CoinCount > coins || GlobalDataScript.ItemObjList.Count(i => i.GetFlg == ItemObjScript.GET_FLG_TRUE) > owned;
        Assert.True(paid, "the roulette paid nothing");
        Assert.False(PrefsStore.HasKey("RouletteStatus"));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void The_scripted_player_looks_into_the_collection_and_plays_on_after_it()
    {
        var game = new Game(seed: 5);
        // Set after Game is built, because its constructor turns the solver on and the collection
        // visits off.
        AutoplayDriver.UseSolver = false;
        AutoplayDriver.VisitCollectionEvery = 1;
        try
        {
            var seen = new List<string>();
            // Subscribed after the game scene has loaded, so the list starts with the first scene
            // change the bot causes: into the collection, then back.
            game.Host.Engine.SceneLoaded += seen.Add;
            var summary = game.Session.RunHeadless(levels: 2, AutoplaySession.FrameBudget(2));
            Assert.Equal(2, summary.Levels);
            Assert.Equal(new[] { "ItemCollection", GameScene.Name }, seen.Take(2));
            Assert.True(game.Session.Stats.CollectionVisits >= 2);
            Assert.Empty(game.Host.Errors);
        }
        finally
        {
            AutoplayDriver.UseSolver = true;
            AutoplayDriver.VisitCollectionEvery = 0;
        }
    }
}
