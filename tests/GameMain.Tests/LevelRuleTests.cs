/*
 * Checks the limits that decide a level: drop height, settling time, the carrier's near distance,
 * the camera's follow and the rest after which a stuck object fails the stage. Tests start from a
 * pile in STAGE_PLAY, then set script fields and call the contact methods themselves, or move the
 * object and let the physics run. StageMode and GameMode are statics, read here through GameRun.
 * The stuck tests place the object with PutDown, which clears the last contact height first, so
 * that rest and not a fall decides the result.
 */
using System.Numerics;
using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>
/// The level's rules at their boundaries, each driven through the real stage with a hand-made contact
/// or a placed object, so that moving a limit or dropping a reset shows up here.
/// </summary>
public sealed class LevelRuleTests
{
    private static GameRun Settled(int kind)
    {
        var run = Layouts.Rebuilt(2, kind, 0.45f, 6);
        run.Seconds(1);
        // Guards the tests: a layout that had already failed or cleared would make their results
        // meaningless.
        Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, run.StageMode);
        return run;
    }

    /// <summary>A contact as the physics would report it: the other side and one point.</summary>
    private static Collision Contact(GameObject other, float pointY)
    {
        // The collider may sit on a child, so children are searched too; the body is null for an
        // object without one.
        var c = new Collision
        {
            Collider = other.GetComponentInChildren<Collider>()!,
            Rigidbody = other.GetComponent<Rigidbody>(),
        };
        c.ContactList.Add(new ContactPoint(new Vector3(0.45f, pointY, 0), Vector3.UnitY));
        return c;
    }

    private static GameObject Other(GameRun run, string what) => what switch
    {
        "Ground" => GameObject.FindWithTag("Ground")!,
        "Luggage" => run.Pieces().OrderByDescending(p => p.Transform.Position.Y).First(),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// The limit itself belongs to the failing side: 0.8 fails and 0.79 does not. For kind 2 even
    /// 3.0 onto luggage is harmless, while 0.8 onto the ground breaks it.
    /// </summary>
    [Theory]
    [InlineData(1, 0.8f, "Ground", true)]
    [InlineData(1, 0.79f, "Ground", false)]
    [InlineData(1, 0.8f, "Luggage", true)]
    [InlineData(3, 0.8f, "Luggage", true)]
    [InlineData(4, 0.8f, "Ground", true)]
    [InlineData(4, 0.79f, "Luggage", false)]
    [InlineData(2, 0.8f, "Ground", true)]
    [InlineData(2, 0.79f, "Ground", false)]
    [InlineData(2, 3.0f, "Luggage", false)]
    public void A_drop_of_the_limit_or_more_fails_and_the_dumbbell_only_breaks_on_the_ground(int kind, float drop, string other, bool fails)
    {
        var run = Settled(kind);
        var script = run.FragileScript;
        // Marks the object as not settled, so the rule about luggage landing on a settled object
        // stays out and only the drop counts.
        script.IsAirFlg = true;
        // The new contact lies at y = 0, so the drop is the previous height itself, exactly.
        script.PreHitPosY = drop;
        ((Component)script).ContactStart(Contact(Other(run, other), 0f));
        Assert.Equal(fails, run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED);
        // The new contact height is stored whether or not the drop failed the stage; the next drop
        // is measured from it.
        Assert.Equal(0f, script.PreHitPosY);
    }

    [Theory]
    [InlineData(StageControllerScript.E_STAGE_MODE.STAGE_CLEAR, GlobalDataScript.E_GAME_MODE.PLAY)]
    [InlineData(StageControllerScript.E_STAGE_MODE.STAGE_FAILED, GlobalDataScript.E_GAME_MODE.PLAY)]
    [InlineData(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, GlobalDataScript.E_GAME_MODE.CLEAR)]
    [InlineData(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, GlobalDataScript.E_GAME_MODE.FAILED)]
    public void Contacts_are_ignored_once_the_stage_or_the_game_has_left_play(StageControllerScript.E_STAGE_MODE stage, GlobalDataScript.E_GAME_MODE game)
    {
        var run = Settled(1);
        var script = run.FragileScript;
        StageControllerScript.StageMode = stage;
        GlobalDataScript.GameMode = game;
        // Set up so that two rules would fail the stage if the contact were handled: the drop is 3
        // - 0.5 = 2.5, and the object is settled with luggage above it.
        script.PreHitPosY = 3f;
        script.IsAirFlg = false;
        var piece = Other(run, "Luggage");
        piece.Transform.Position = run.Fragile.Transform.Position + new Vector3(0, 1f, 0);
        int logged = run.Host.LogSink.Debugs.Count();
        ((Component)script).ContactStart(Contact(piece, 0.5f));
        Assert.Equal(stage, run.StageMode);
        // The old height must remain, as an ignored contact may not become the start of the next
        // drop.
        Assert.Equal(3f, script.PreHitPosY);
        // No new log line shows that the contact was dropped before anything was measured.
        Assert.Equal(logged, run.Host.LogSink.Debugs.Count());
    }

    [Fact]
    public void A_contact_ending_unsettles_the_object_and_restarts_its_settling_time()
    {
        var run = Settled(1);
        var script = run.FragileScript;
        var c = Contact(Other(run, "Luggage"), 1.5f);
        script.IsAirFlg = true;
        // Starts the count from nothing, whatever the first second on the pile had added.
        script.AirIntervalTime = 0f;
        int stays = 0;
        while (script.IsAirFlg) { ((Component)script).ContactStay(c); stays++; }
        // Counted in frame times of 1/60 s: just over 0.5 s of contact.
        Assert.InRange(stays, 30, 32);

        // The end starts the count again from nothing: the same number of stays is needed.
        ((Component)script).ContactEnd(c);
        Assert.True(script.IsAirFlg);
        Assert.Equal(0f, script.AirIntervalTime);
        // One stay fewer than before must leave it unsettled. If ContactEnd kept part of the old
        // time, the flag would fall within this loop.
        for (int i = 0; i < stays - 1; i++) ((Component)script).ContactStay(c);
        Assert.True(script.IsAirFlg);
        ((Component)script).ContactStay(c);
        Assert.False(script.IsAirFlg);
    }

    [Theory]
    [InlineData(0.3f, "Walking", 0.3f)]
    [InlineData(0.31f, "Run", 1.0f)]
    [InlineData(-0.3f, "Walking", 0.3f)]
    public void The_carrier_shuffles_at_exactly_the_near_distance_and_runs_beyond_it(float offset, string state, float speedFactor)
    {
        var run = Settled(1);
        var body = run.Fragile.GetComponent<Rigidbody>()!;
        // Kinematic, so the object stays at x = 0.5 and the distance to the carrier is exactly the
        // offset.
        body.IsKinematic = true;
        run.Fragile.Transform.Position = new Vector3(0.5f, 1.6f, 0f);
        var chara = run.Chara;
        // At zero, the distance measured below comes from CharaSpeed alone.
        chara.FidgetyMove = 0f;
        var start = chara.Transform.Position;
        chara.Transform.Position = new Vector3(0.5f + offset, start.Y, start.Z);
        // Makes sure rounding has not moved the case off the boundary: 0.5 + 0.3 - 0.5 must still
        // equal 0.3, or the exact case would test the wrong side.
        Assert.Equal(MathF.Abs(offset), MathF.Abs(chara.Transform.Position.X - run.Fragile.Transform.Position.X));
        float before = chara.Transform.Position.X;
        chara.CharaMove();
        Assert.Equal(state, chara.CharaAnime!.CurrentState);
        float moved = MathF.Abs(chara.Transform.Position.X - before);
        // Shuffling covers 0.3 of the running distance in a frame; the direction does not matter
        // here.
        Assert.Equal(speedFactor * chara.CharaSpeed * Time.DeltaTime, moved, 5);
    }

    [Fact]
    public void After_arriving_the_camera_follows_the_failed_object_and_not_before()
    {
        var run = Settled(1);
        var cam = run.Camera.GetComponent<CameraMoveScript>()!;
        var target = new GameObject("target");
        cam.CameraFailedSet(Vector3.Zero, new Vector3(16.5f, 0, 0), target);
        cam.FailedFlg = true;
        // Moving the object while the camera flies changes nothing: the destination was given.
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.True(run.Host.RunUntil(() => cam.FailedCameraMoveFinishFlg, 60));
        // Arrived at the given destination, and in the same frame step it starts to follow the object
        // at 50 units per second.
        Assert.Equal(50f / 60f, Vector3.Distance(cam.Transform.Position, cam.CAMERA_FAILED_OFFSET_POS), 3);
        // The object was moved along X only, so following it must not change the camera's height.
        Assert.Equal(cam.CAMERA_FAILED_OFFSET_POS.Y, cam.Transform.Position.Y, 5);
        run.Seconds(0.5);
        // The 5 units take about 0.1 s at that speed, so after half a second the camera has caught
        // up exactly.
        Assert.Equal(new Vector3(5f, 0f, 0f) + cam.CAMERA_FAILED_OFFSET_POS, cam.Transform.Position);
        target.Transform.Position = new Vector3(4f, 0.5f, 1f);
        run.Seconds(0.5);
        Assert.Equal(new Vector3(4f, 0.5f, 1f) + cam.CAMERA_FAILED_OFFSET_POS, cam.Transform.Position);
    }

    [Fact]
    public void The_dumbbell_breaks_when_it_falls_hard_onto_the_ground()
    {
        var run = Settled(2);
        // Off the side of the pile: the last contact was on top of it, the next one is the ground.
        run.Fragile.Transform.Position = new Vector3(2.6f, 1.6f, 0f);
        Assert.True(run.Host.RunUntil(() => run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED, 300));
        Assert.Contains(run.Host.LogSink.Debugs, d => d.StartsWith("差分") && float.Parse(d[2..]) >= 0.8f);
        // Rules out a break on the pile: the object has to be down near the ground.
        Assert.True(run.Fragile.Transform.Position.Y < 0.5f);
    }
}

/// <summary>A level that can no longer be cleared ends in the failed screen with its Retry.</summary>
public sealed class StuckLevelTests
{
    /// <summary>Puts the object down at a spot without a drop test (as if it were its first contact).</summary>
    private static void PutDown(GameRun run, Vector3 at)
    {
        // With the last height at 0, landing anywhere above the ground gives no positive drop, so
        // the drop limit cannot fail the stage here.
        run.FragileScript.PreHitPosY = 0f;
        run.Fragile.Transform.Position = at;
        run.Fragile.Transform.Rotation = Quaternion.Identity;
        var body = run.Fragile.GetComponent<Rigidbody>()!;
        // Any speed left from before would count as movement and delay the rest.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    private static void Shelf(Vector3 top)
    {
        var shelf = new GameObject("Shelf");
        // The box is 0.2 thick, so its centre goes 0.1 below the wanted top: a top at 1.5 gives a
        // box from 1.3 to 1.5.
        shelf.Transform.Position = top - new Vector3(0, 0.1f, 0);
        shelf.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
    }

    private static double RunUntilFailed(GameRun run, out bool failed)
    {
        double start = Time.TimeSinceLevelLoad;
        // Up to 720 frames, 12 s at 60 a second. When they run out, failed is false and the
        // returned time is just the full wait.
        failed = run.Host.RunUntil(() => run.GameMode == GlobalDataScript.E_GAME_MODE.FAILED, 60 * 12);
        return Time.TimeSinceLevelLoad - start;
    }

    [Theory]
    [InlineData("behind the pile", true)]
    [InlineData("on a shelf with no luggage left below", true)]
    [InlineData("on a shelf with luggage still below", false)]
    [InlineData("on the ground in front", false)]
    [InlineData("untouched on the pile", false)]
    public void An_object_at_rest_where_no_carrier_can_ever_catch_it_fails_the_stage(string where, bool fails)
    {
        var run = Layouts.Rebuilt(2, 1, 0.45f, 6);
        run.Seconds(1);
        var chara = run.Chara;
        // "untouched on the pile" has no case: the object stays where the layout left it.
        switch (where)
        {
            case "behind the pile":
                PutDown(run, new Vector3(0.45f, 0.05f, 1.6f));
                break;
            case "on a shelf with no luggage left below":
                // With the pile gone there is no luggage left to take, so nothing can bring the
                // object down from the shelf.
                foreach (var p in run.Pieces()) GameObject.Destroy(p);
                Shelf(new Vector3(3f, 1.5f, 0f));
                PutDown(run, new Vector3(3f, 1.55f, 0f));
                break;
            case "on a shelf with luggage still below":
                // Same shelf and same spot as above; only the remaining luggage makes the
                // difference, as a later removal might still help.
                Shelf(new Vector3(3f, 1.5f, 0f));
                PutDown(run, new Vector3(3f, 1.55f, 0f));
                break;
            case "on the ground in front":
                // Held away from the carrier until it rests, then the carrier walks over and catches it.
                chara.GameObject.SetActive(false);
                PutDown(run, new Vector3(3f, 0.05f, -0.5f));
                break;
        }
        var stage = run.Stage.GetComponent<StageControllerScript>()!;
        double took = RunUntilFailed(run, out bool failed);
        Assert.Equal(fails, failed);
        Assert.Equal(fails, run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED);
        if (fails)
        {
            // A few seconds of rest, then the usual failure: camera, break effect, failed screen.
            Assert.InRange(took, StuckCheck.STUCK_SECONDS, StuckCheck.STUCK_SECONDS + 3);
            // A stuck level ends with the usual break effect, although nothing fell.
            Assert.NotNull(run.FragileScript.TempMydirection);
            run.Host.RunFrames(1);
            var retry = GameObject.FindObjectOfType<BtnRetryScript>();
            Assert.NotNull(retry);
            Assert.True(retry!.GameObject.ActiveInHierarchy);
            retry.PointerUpUI();
            // Retry needs frames to build the level again before the modes are read.
            run.Host.RunFrames(2);
            Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, run.StageMode);
            Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, run.GameMode);
            // The stage is looked up again after the retry, and its count must start from zero or
            // the new try would fail too early.
            Assert.Equal(0f, run.Stage.GetComponent<StageControllerScript>()!.StuckTime);
        }
        else
        {
            // Zero, not just under the limit: the count must not have been running at all for
            // these places.
            Assert.Equal(0f, stage.StuckTime);
        }
        if (where == "on the ground in front")
        {
            // Shows that not failing was right: once the carrier is back, the level still reaches
            // an outcome.
            chara.GameObject.SetActive(true);
            Assert.True(run.RunToOutcome());
        }
    }

    [Fact]
    public void The_rest_must_last_the_whole_time_a_nudge_starts_the_count_again()
    {
        var run = Layouts.Rebuilt(2, 1, 0.45f, 6);
        run.Seconds(1);
        PutDown(run, new Vector3(0.45f, 0.05f, 1.6f));
        var stage = run.Stage.GetComponent<StageControllerScript>()!;
        // Waits until only one second is missing, so that a nudge which merely paused the count
        // would be noticed.
        Assert.True(run.Host.RunUntil(() => stage.StuckTime >= StuckCheck.STUCK_SECONDS - 1f, 400));
        run.Fragile.GetComponent<Rigidbody>()!.Velocity = new Vector3(0.4f, 0, 0);
        run.Host.RunFrames(1);
        // A fresh count can hold only a frame or so by now; 0.1 s would be six frames.
        Assert.True(stage.StuckTime < 0.1f);
        Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, run.StageMode);
        // The nudge must not switch the check off: once the object rests for the full time again,
        // the stage fails.
        Assert.True(run.Host.RunUntil(() => run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED, 400));
    }
}
