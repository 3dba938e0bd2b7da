/*
 * Checks that trials and layout checks give repeatable answers. Starts come from
 * SolvabilityTests.StartOf or from the LayoutPlan of a live run, go through LevelTrials.Play,
 * LevelSolver.FindClear or LayoutVetting, and the results are compared across threads, worker
 * counts and earlier work on the same thread. Layouts are compared by the fingerprint of the
 * random state they are drawn from. Building a host changes the current engine of the thread, so
 * tests that return to the live game call MakeCurrent first. The last two tests use TrialRunner
 * directly with hand-made jobs.
 */
using Content;
using Content.Autoplay;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>
/// Trials run on engines of their own: on any thread, beside the live game, with answers that do not
/// depend on how many threads run them; and the layouts the game presents are checked before play.
/// </summary>
public sealed class TrialEngineTests
{
    /// <summary>
    /// The seeds include the awkward ones: Random works with the absolute value of its seed, and
    /// int.MinValue has no positive counterpart in an int.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_engines_random_source_draws_what_a_seeded_system_random_draws_and_copies_draw_alike(int seed)
    {
        var ours = new GameRng(seed);
        var theirs = new Random(seed);
        // Three kinds of draw are mixed, so a source that uses up a different number of steps for
        // one of them falls out of line in the next. The last range is wider than int.MaxValue, a
        // case that Random samples in a different way.
        for (int i = 0; i < 500; i++)
        {
            Assert.Equal(theirs.Next(1, 7), ours.Next(1, 7));
            Assert.Equal(theirs.NextDouble(), ours.NextDouble());
            Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue));
        }
        // Copied after 1500 draws, so the copy has to carry the current position and not merely
        // the seed.
        var copy = ours.Copy();
        Assert.Equal(ours.Fingerprint(), copy.Fingerprint());
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => ours.Next()), Enumerable.Range(0, 50).Select(_ => copy.Next()));
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(22, 7)]
    public void The_solvers_answer_does_not_depend_on_the_number_of_threads(int level, int seed)
    {
        var start = SolvabilityTests.StartOf(level, seed);
        // Few replays and a cap of 120 trials keep both searches short; apart from the workers the
        // options must be equal for the comparison to mean anything.
        var options = new LevelSolver.Options(RobustReplays: 2, MaxTrials: 120);
        var one = LevelSolver.FindClear(start, options with { Workers = 1 });
        var many = LevelSolver.FindClear(start, options with { Workers = 8 });
        Assert.NotNull(one);
        Assert.Equal(one!.Removals, many!.Removals);
        // The number of trials must agree as well, so work that extra threads do ahead of need
        // must not show in the answer.
        Assert.Equal(one.Trials, many.Trials);
        Assert.Equal((one.RobustClears, one.Replays), (many.RobustClears, many.Replays));
    }

    [Theory]
    [InlineData(GlobalDataScript.E_GAME_MODE.CLEAR)]
    [InlineData(GlobalDataScript.E_GAME_MODE.BONUS_CLEAR)]
    [InlineData(GlobalDataScript.E_GAME_MODE.FAILED)]
    public void A_level_built_only_for_its_outcome_leaves_out_screens_and_hint_and_plays_as_the_whole_scene(GlobalDataScript.E_GAME_MODE mode)
    {
        // One hash for each of the two builds, the whole scene first, compared at the end.
        var poses = new List<ulong>();
        foreach (bool whole in new[] { true, false })
        {
            // The options are set before the load because they decide what the scene builds.
            var run = new GameRun(level: 5, seed: 3, beforeLoad: () =>
            {
                var options = GameScene.OptionsOf(Engine.Current!);
                options.ResultScreens = whole;
                options.Hint = whole;
                LayoutPlan.Of(Engine.Current!).KeepLast = whole;
            });
            // Returns null when no such object is in a scene, so the callers can tell a part that
            // was left out from one that is only hidden.
            GameObject? Named(string name) => run.Host.Scene.AllObjects.FirstOrDefault(o => o.Name == name && o.Scene != null);
            foreach (var name in new[] { "GameClearUI", "GameFailedUI", "ClearNext", "FailedRetry", "Hint" })
                Assert.Equal(whole, Named(name) != null);
            Assert.Equal(whole, LayoutPlan.Of(run.Host.Engine).Last != null);
            // The rest of the HUD is built either way: the taps a trial makes are checked against it.
            Assert.NotNull(Named("PresentBox"));
            Assert.NotNull(Named("BtnVibe"));

            run.Host.RunFrames(60);
            run.Tap(run.Pieces()[0]);
            run.Host.RunFrames(120);
            // Taken before the outcome is forced, so the hash covers the settled pile and the tap
            // but not the result screens, which differ between the two builds by design.
            poses.Add(run.Host.Scene.PoseHash());
            GlobalDataScript.GameMode = mode;
            run.Host.RunFrames(90);

            bool cleared = mode != GlobalDataScript.E_GAME_MODE.FAILED;
            // A bonus clear shows the same screen as a clear. In the reduced build the object is
            // missing, which the fallback turns into false.
            Assert.Equal(whole && cleared, Named("GameClearUI")?.ActiveInHierarchy ?? false);
            Assert.Equal(whole && !cleared, Named("GameFailedUI")?.ActiveInHierarchy ?? false);
            Assert.True(Named("PnlBg")!.ActiveSelf);
            Assert.Empty(run.Host.Errors);
        }
        // Equal hashes mean that leaving out the screens and the hint did not change the physics
        // of the pile, so a trial can stand for the real level.
        Assert.Equal(poses[0], poses[1]);
    }

    [Fact]
    public void A_threads_trial_store_is_reused_and_holds_only_the_new_starts_values()
    {
        var first = new LevelStart(new Dictionary<string, PrefsValue>
        {
            ["NowLevel"] = PrefsValue.Of(5), [LayoutGate.PreLevelKey] = PrefsValue.Of(5), ["MY_NUM3MY_COLOR0"] = PrefsValue.Of(12.5f),
        }, 1);
        var second = new LevelStart(new Dictionary<string, PrefsValue> { ["NowLevel"] = PrefsValue.Of(9), ["Name"] = PrefsValue.Of("x") }, 2);

        var store = first.TrialStore();
        // A value that neither start contains. It must be gone, along with those of the first
        // start, when the store is handed out again.
        store.SetInt("MY_NUM1", 4);
        var again = second.TrialStore();
        Assert.Same(store, again);
        // Sorted by key, because the order in which a dictionary lists its entries is not part of
        // what is being checked.
        Assert.Equal(second.Prefs.OrderBy(kv => kv.Key), again.Snapshot.OrderBy(kv => kv.Key));

        MemoryPrefs? other = null;
        // Another thread gets a store of its own; sharing one would let trials running side by
        // side overwrite each other's values. The join makes the result visible before it is
        // compared.
        var t = new Thread(() => other = first.TrialStore());
        t.Start();
        t.Join();
        Assert.NotSame(store, other);
        Assert.Equal(first.Prefs.OrderBy(kv => kv.Key), other!.Snapshot.OrderBy(kv => kv.Key));
    }

    [Fact]
    public void Trials_on_other_threads_match_one_on_this_thread_while_the_live_game_plays_on()
    {
        var run = new GameRun(level: 7, seed: 4);
        var start = SolvabilityTests.StartOf(9, 2);
        // StartOf has made its own host's engine current on this thread, so the live run's engine
        // is restored before the trials.
        run.Host.Engine.MakeCurrent();
        var here = LevelTrials.Play(start, new[] { 1, 22 });
        // Each thread writes only its own slot, so the array needs no lock; the slots are read
        // after the joins.
        var results = new TrialResult?[4];
        var threads = Enumerable.Range(0, results.Length)
            .Select(i => new Thread(() => results[i] = LevelTrials.Play(start, new[] { 1, 22 }))).ToArray();
        foreach (var t in threads) t.Start();
        // The live game is stepped while the other threads play, so state shared between engines
        // would show up as a difference or an error.
        run.Host.RunFrames(120);
        foreach (var t in threads) t.Join();
        foreach (var r in results)
        {
            Assert.Equal(here.Outcome, r!.Outcome);
            Assert.Equal(here.ObjectHeight, r.ObjectHeight);
            Assert.Equal(here.Remaining, r.Remaining);
        }
        Assert.Same(run.Host.Engine, Engine.Current);
        Assert.Equal(7, GlobalDataScript.NowLevel);
        Assert.Empty(run.Host.Errors);
    }

    [Theory]
    [InlineData(9, 2, 1, 22, 5, 3)]
    [InlineData(22, 7, 3, 1, 9, 2)]
    public void A_trial_on_a_thread_that_played_or_abandoned_other_levels_before_plays_as_on_a_fresh_thread(int level, int seed, int first,
        int second, int otherLevel, int otherSeed)
    {
        var start = SolvabilityTests.StartOf(level, seed);
        var other = SolvabilityTests.StartOf(otherLevel, otherSeed);
        TrialResult? fresh = null, again = null;
        Exception? abandoned = null;
        using var dropped = new CancellationTokenSource();
        // Cancelled before any trial starts, so the trial given this token must end with an
        // exception instead of a result.
        dropped.Cancel();
        // A new thread has no physics world of its own yet; its later scenes take over the one it emptied.
        var t = new Thread(() =>
        {
            fresh = LevelTrials.Play(start, new[] { first, second });
            LevelTrials.Play(other, new[] { 2, 4, 6 });
            // The exception is caught on the thread itself, since one that escaped from it would
            // end the test process.
            abandoned = Record.Exception(() => LevelTrials.Play(other, new[] { 3, 5 }, abandon: dropped.Token));
            // Between the two compared trials the thread has finished a level, abandoned one and
            // played a nudged one, so leftovers of each kind could disturb the last trial.
            LevelTrials.Play(other, new[] { 1 }, nudgeX: 0.2f);
            again = LevelTrials.Play(start, new[] { first, second });
        });
        t.Start();
        t.Join();
        // IsType wants exactly this type and would refuse a derived one such as
        // TaskCanceledException.
        Assert.IsType<OperationCanceledException>(abandoned);
        // All comparisons are exact, with no tolerance for the height or the time, since a small
        // drift would already mean that earlier trials leak into later ones.
        Assert.Equal(fresh!.Outcome, again!.Outcome);
        Assert.Equal(fresh.ObjectHeight, again.ObjectHeight);
        Assert.Equal(fresh.SimSeconds, again.SimSeconds);
        Assert.Equal(fresh.Remaining, again.Remaining);
        Assert.Equal(fresh.Trace, again.Trace);
        Assert.Equal(fresh.TapsMade, again.TapsMade);
    }

    /// <summary>
    /// Describes the pile of the current engine as text, so the right engine must be current. The R
    /// format writes the offset so that it can be read back unchanged; two offsets that differ only
    /// slightly therefore do not look the same.
    /// </summary>
    private static string Layout() =>
        $"blocks {string.Join(",", GameObject.FindWithTag("Stage")!.GetComponent<StageControllerScript>()!.AutomaticCreationObjectListNumber)} " +
        $"object {PrefsStore.GetInt("OBJ_NUM")} at {PrefsStore.GetFloat("OBJ_POS"):R}";

    [Theory]
    [InlineData(4, 11)]
    [InlineData(30, 5)]
    public void A_checked_first_build_is_the_one_its_check_cleared_and_a_retry_rebuilds_it(int level, int seed)
    {
        // The vetting is attached before the load, because the first stage is built during it and
        // is the one to be checked.
        var run = new GameRun(level: level, seed: seed, beforeLoad: () =>
            LayoutPlan.Of(Engine.Current!).Vetting = new LayoutVetting(seed));
        var built = Layout();
        var start = LayoutPlan.Of(run.Host.Engine).Last!.Value.Start;
        // The check is run again on its own from the stored values the level started with, and
        // must end at the same random state as the one kept with the start.
        var check = LayoutVetting.Vet(seed, level, LayoutVetting.ForLevel(start.Prefs, level), AutoplayDriver.PlanOptions);
        Assert.Equal(check.State.Fingerprint(), start.RandomState!.Fingerprint());
        Assert.NotNull(LevelSolver.FindClear(start, AutoplayDriver.PlanOptions));

        // The trial from the kept start builds the same pile.
        var host = new HeadlessHost(seed: start.Seed, prefs: start.NewStore());
        GameContent.Register(host.Engine);
        // The kept random state is handed over before the scene is loaded, so that the first build
        // draws from it.
        LayoutPlan.Of(host.Engine).Preset = start.RandomState;
        host.LoadScene(GameScene.Name);
        host.RunFrames(1);
        Assert.Equal(built, Layout());

        // The second host above took over as the current engine; Layout and the retry need the
        // live run again.
        run.Host.Engine.MakeCurrent();
        // The level failed, then Retry (the game mode the failed screen's button sets): the same pile again.
        run.Seconds(0.5);
        StageControllerScript.StageMode = StageControllerScript.E_STAGE_MODE.STAGE_FAILED;
        run.Host.RunFrames(2);
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        // Waits up to 120 frames for a stage that has its pieces and is in play, as the old stage
        // must not be taken for the new one.
        Assert.True(run.Host.RunUntil(() => GameObject.FindWithTag("Stage")?.GetComponentInChildren<LuggageScript>() != null
            && StageControllerScript.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY, 120));
        Assert.Equal(built, Layout());
    }

    /// <summary>
    /// Level 1 is included because it builds no random blocks of its own, yet the check for level 2
    /// must start just the same.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(4, 11)]
    public void The_next_levels_check_starts_once_the_new_stage_is_built_and_its_spare_memory_given_back_from_the_level_as_it_started(int level, int seed)
    {
        LayoutVetting? vetting = null;
        var run = new GameRun(level: level, seed: seed, beforeLoad: () =>
            LayoutPlan.Of(Engine.Current!).Vetting = vetting = new LayoutVetting(seed));
        var start = LayoutPlan.Of(run.Host.Engine).Last!.Value.Start;
        // The stage's first frame has run; the app gives memory back after the watch's frames.
        run.Host.RunFrames(StageChangeWatch.FramesAfter);
        // Still too early: the check may not begin in the frames in which memory is being given
        // back.
        Assert.False(vetting!.Started(level + 1));
        // Only the remaining frames are run, so that together with those above exactly
        // CheckDelayFrames have passed.
        run.Host.RunFrames(LayoutGate.CheckDelayFrames - StageChangeWatch.FramesAfter);
        Assert.True(vetting.Started(level + 1));
        // Asked later, with nothing stored at hand, it answers for the state the level started from.
        run.Seconds(1);
        var expected = LayoutVetting.Vet(seed, level + 1, LayoutVetting.ForLevel(start.Prefs, level + 1), AutoplayDriver.PlanOptions);
        Assert.Equal(expected.State.Fingerprint(), vetting.StateFor(level + 1, new Dictionary<string, PrefsValue>()).Fingerprint());
    }

    [Theory]
    [InlineData(8, 3)]
    [InlineData(12, 5)]
    [InlineData(20, 7)]
    public void A_check_put_off_while_a_level_is_played_collects_between_its_trials_and_keeps_its_answer(int level, int seed)
    {
        LayoutVetting? vetting = null;
        var run = new GameRun(level: level, seed: seed, beforeLoad: () =>
            LayoutPlan.Of(Engine.Current!).Vetting = vetting = new LayoutVetting(seed));
        var start = LayoutPlan.Of(run.Host.Engine).Last!.Value.Start;
        run.Host.RunFrames(LayoutGate.CheckDelayFrames);
        Assert.True(vetting!.Started(level + 1));
        var state = vetting.StateFor(level + 1, new Dictionary<string, PrefsValue>());
        Assert.True(vetting.Pacer.Collections > 0, $"collections {vetting.Pacer.Collections} due {vetting.Pacer.Due} gc0 {GC.CollectionCount(0)}");
        // Once the state has been handed out, no trial may still be counted as running.
        Assert.Equal(0, vetting.Pacer.Running);
        // The reference check runs without a pacer, so a match shows that the collections between
        // the trials changed nothing.
        var expected = LayoutVetting.VetWithClear(seed, level + 1, LayoutVetting.ForLevel(start.Prefs, level + 1), AutoplayDriver.PlanOptions);
        Assert.Equal(expected.State.Fingerprint(), state.Fingerprint());
        // The check may have found no clear; then both sides are null, which counts as agreement.
        Assert.Equal(expected.Clear?.Removals, vetting.ClearFor(level + 1, state, AutoplayDriver.PlanOptions)?.Removals);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(63, 525258)]
    public void A_check_on_the_few_threads_of_a_level_in_play_keeps_the_layout_a_check_on_every_core_keeps(int level, int seed)
    {
        var prefs = LayoutVetting.ForLevel(new Dictionary<string, PrefsValue> { ["TutorialFlg"] = PrefsValue.Of(1) }, level);
        // Uses the number of workers that the vetting itself takes for work in the background, so
        // the test follows a change of that number.
        var few = AutoplayDriver.PlanOptions with { Workers = new LayoutVetting(seed).BackgroundWorkers };
        var wide = LayoutVetting.Vet(seed, level, prefs, AutoplayDriver.PlanOptions);
        var narrow = LayoutVetting.Vet(seed, level, prefs, few);
        // Draws counts how many layouts were tried. Comparing it too catches a run that passed
        // over a layout the other one accepted.
        Assert.Equal(wide.Draws, narrow.Draws);
        Assert.Equal(wide.State.Fingerprint(), narrow.State.Fingerprint());
        // Collections paced between its trials (often, here) do not change it either.
        var paced = LayoutVetting.Vet(seed, level, prefs, few with { Pacer = new CollectionPacer(128 * 1024) });
        Assert.Equal(wide.Draws, paced.Draws);
        Assert.Equal(wide.State.Fingerprint(), paced.State.Fingerprint());
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(63, 525258)]
    public void A_check_hands_on_the_clear_of_the_layout_it_kept_only_for_the_search_it_ran(int level, int seed)
    {
        var prefs = LayoutVetting.ForLevel(new Dictionary<string, PrefsValue> { ["TutorialFlg"] = PrefsValue.Of(1) }, level);
        var vetting = new LayoutVetting(seed);
        // Runs the check for this level, which also keeps the clear it found for ClearFor to hand
        // on.
        var state = vetting.StateFor(level, prefs);
        // An independent search from the same state gives the removals that the handed clear must
        // repeat.
        var own = LevelSolver.FindClear(new LevelStart(prefs, seed, state), AutoplayDriver.PlanOptions);
        Assert.NotNull(own);
        // The thread count does not change a search's answer; other options, or another layout, do.
        var handed = vetting.ClearFor(level, state, AutoplayDriver.PlanOptions with { Workers = 1 });
        Assert.NotNull(handed);
        Assert.Equal(own!.Removals, handed!.Removals);
        Assert.Equal(own.Removals, vetting.ClearFor(level, state, AutoplayDriver.PlanOptions with { Pacer = new CollectionPacer() })!.Removals);
        // Different search options could lead to a different answer, so nothing is handed on and
        // the caller has to search for itself.
        Assert.Null(vetting.ClearFor(level, state, AutoplayDriver.RetryPlanOptions));
        // Candidate 7 is another draw for the same level, so its state does not match the one the
        // check kept.
        Assert.Null(vetting.ClearFor(level, LayoutVetting.Candidate(seed, level, 7), AutoplayDriver.PlanOptions));
        Assert.Null(vetting.ClearFor(level + 1, state, AutoplayDriver.PlanOptions));
    }

    [Fact]
    public void A_first_draw_without_a_clear_is_drawn_again()
    {
        // Found by the solvability benchmark: the first draw of this level and seed has no clear the bot's search finds.
        const int level = 63, seed = 525258;
        var prefs = LayoutVetting.ForLevel(new Dictionary<string, PrefsValue> { ["TutorialFlg"] = PrefsValue.Of(1) }, level);
        // Candidate 0 is the first draw. This makes sure that it really has no clear under these
        // options, without which the rest would prove nothing.
        Assert.Null(LevelSolver.FindClear(new LevelStart(prefs, seed, LayoutVetting.Candidate(seed, level, 0)), AutoplayDriver.PlanOptions));
        var (state, draws) = LayoutVetting.Vet(seed, level, prefs, AutoplayDriver.PlanOptions);
        // Draws counts from one and candidates from zero, so two draws mean that candidate 1 was
        // kept.
        Assert.Equal(2, draws);
        Assert.Equal(LayoutVetting.Candidate(seed, level, 1).Fingerprint(), state.Fingerprint());
        Assert.NotNull(LevelSolver.FindClear(new LevelStart(prefs, seed, state), AutoplayDriver.PlanOptions));
    }

    [Fact]
    public void A_paced_job_whose_own_jobs_run_on_other_threads_finishes_while_a_collection_is_owed()
    {
        // A clear's replays run inside its trial, partly on other threads. Were those paced too, they would wait for
        // the owed collection, which waits for the trial, which waits for them.
        var hang = TimeSpan.FromSeconds(60); // a guard against a hung run only
        var pacer = new CollectionPacer(1);
        int outer = 0, elsewhere = 0;
        Exception? failed = null;
        // The work runs on a thread of its own so that a hang becomes a failed join and not a test
        // run that never ends.
        var run = new Thread(() =>
        {
            // An assertion that fails on this thread is carried over to the test, as it would
            // otherwise end the process.
            try { Run(); }
            catch (Exception e) { failed = e; }
        });
        run.Start();
        Assert.True(run.Join(hang), "hung");
        Assert.Null(failed);
        Assert.True(elsewhere > 0);
        Assert.True(pacer.Collections > 0);

        void Run() => TrialRunner.InOrder(3, 2, default, pacer,
            (i, _) =>
            {
                // Memory allocated on purpose: 64 KB against a pacer set to 1 leaves a collection
                // owed after a job. Returning the length keeps the array in use.
                var junk = new byte[64 * 1024];
                // Only the first job to get here starts the inner run; the others just allocate
                // and end.
                if (Interlocked.Increment(ref outer) == 1)
                {
                    // Another job ends with a collection owed, and the next one waits for it.
                    Assert.True(SpinWait.SpinUntil(() => pacer.Waiting > 0, hang), "no job waited");
                    int here = Environment.CurrentManagedThreadId;
                    // The inner run is given the same pacer on purpose, since that is the
                    // arrangement that could lock up.
                    TrialRunner.InOrder(4, 2, default, pacer,
                        (k, _) =>
                        {
                            // Job 0, when it stays on the outer job's thread, holds that thread
                            // until another one has run an inner job. Without this the outer
                            // thread might finish all four alone and the case would go untested.
                            if (Environment.CurrentManagedThreadId != here) Interlocked.Increment(ref elsewhere);
                            else if (k == 0) Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref elsewhere) > 0, hang), "the other thread's job never ran");
                            return k;
                        },
                        (_, _) => true);
                }
                return junk.Length;
            },
            (_, _) => true);
    }

    [Fact]
    public void A_run_whose_consumer_stops_abandons_the_jobs_still_running_and_returns_once_they_have_stopped()
    {
        // InOrder calls the consumer on the thread that called it, and that thread may run jobs
        // too, so its id tells it apart from the workers.
        int consumer = Environment.CurrentManagedThreadId, running = 0, abandoned = 0;
        var consumed = new List<int>();
        using var workerBusy = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        TrialRunner.InOrder(12, 4, default,
            (i, abandon) =>
            {
                Interlocked.Increment(ref running);
                try
                {
                    // Jobs after the first, on the workers, run until they are told their result is not wanted
                    // (or, should that never come, until the test lets them go once the run has returned).
                    if (i > 0 && Environment.CurrentManagedThreadId != consumer)
                    {
                        // Signals before it blocks, so that the consumer can be certain a worker
                        // is inside a job. Jobs on the consumer's own thread skip this, as
                        // blocking there would keep the run from being stopped.
                        workerBusy.Set();
                        WaitHandle.WaitAny(new[] { abandon.WaitHandle, release.WaitHandle });
                        if (abandon.IsCancellationRequested) Interlocked.Increment(ref abandoned);
                    }
                    return i;
                }
                finally { Interlocked.Decrement(ref running); }
            },
            (i, r) =>
            {
                consumed.Add(r);
                // The consumer stops while a worker is in the middle of a job.
                workerBusy.Wait();
                // Returning false after the first result ends the run, with later jobs still
                // blocked or not yet started.
                return false;
            });
        // Read before the release: once that is set the jobs would end by themselves and hide a
        // run that returned too early.
        int stillRunning = Volatile.Read(ref running);
        release.Set();
        Assert.Equal(0, stillRunning);
        Assert.True(abandoned > 0);
        // Results are handed over in job order, so only that of job 0 may have arrived.
        Assert.Equal(new[] { 0 }, consumed);
    }
}
