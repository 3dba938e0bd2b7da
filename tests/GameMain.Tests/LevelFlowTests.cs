/*
 * Plays stages headless and checks what follows a catch or a failure: animation, camera, break
 * effect, tutorial display and their timing. GameRun gives access to the stage, the carrier and
 * the fragile object, and Layouts.Rebuilt sets up a pile for a chosen kind of object. An outcome
 * comes in two steps: StageMode changes at the catch or the failure, and GameMode follows once the
 * camera and effects have had their time. Both are statics, which some tests set by hand to reach
 * a state directly.
 */
using System.Numerics;
using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

public sealed class LevelFlowTests
{
    /// <summary>
    /// Throws when no piece or more than one has the name, so a changed level layout shows up at
    /// once.
    /// </summary>
    private static GameObject Piece(GameRun run, string name) => run.Pieces().Single(p => p.Name == name);

    [Fact]
    public void Clearing_level_1_catches_the_wine_zooms_in_a_second_later_and_clears_two_seconds_after_the_catch()
    {
        var run = new GameRun();
        run.Seconds(1);
        var tutorial = run.Stage.Transform.Find("TutorialDisplay")!.GameObject;
        // The order matters: taking Luggage1 first is the careless removal that fails this level
        // in the next test.
        run.Tap(Piece(run, "Luggage3"));
        run.Seconds(1.5);
        // The first removal alone must not hide the tutorial.
        Assert.True(tutorial.ActiveInHierarchy);
        run.Tap(Piece(run, "Luggage1"));
        Assert.True(run.Host.RunUntil(() => run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_CLEAR, 600));
        // Both delays below are measured from this catch, not from the tap.
        double caught = Time.TimeSinceLevelLoad;
        Assert.Contains("おｋ", run.Host.LogSink.Debugs);
        // The stage is cleared, but the game mode must stay in play until the zoom is done.
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, run.GameMode);
        // The display reacts to the stage mode in its next frame step.
        run.Host.RunFrames(1);
        Assert.False(tutorial.ActiveInHierarchy);

        var chara = run.Chara;
        // Once caught, the object is a child of the carrier, so its pose is relative to the
        // carrier from here on.
        Assert.Same(chara.Transform, run.Fragile.Transform.Parent);
        Assert.Equal("Hanging", chara.CharaAnime!.CurrentState);
        Assert.Equal(0f, chara.Transform.EulerAngles.Y, 2);

        var zoom = chara.Transform.LocalPosition + chara.CLEAR_OFFSET;
        // The result is not checked here; a camera that never arrives shows up as a wrong time in
        // the next line.
        run.Host.RunUntil(() => Vector3.Distance(run.Camera.Transform.Position, zoom) < 1e-4f, 200);
        // One decimal is enough, since time moves in frame steps of about 0.017 s.
        Assert.Equal(caught + 1.0, Time.TimeSinceLevelLoad, 1);
        run.Host.RunUntil(() => run.GameMode == GlobalDataScript.E_GAME_MODE.CLEAR, 200);
        Assert.Equal(caught + 2.0, Time.TimeSinceLevelLoad, 1);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Careless_removal_fails_level_1_the_camera_flies_the_wine_breaks_and_the_level_fails_after_1_2_s()
    {
        var run = new GameRun();
        run.Seconds(1);
        run.Tap(Piece(run, "Luggage1"));
        Assert.True(run.Host.RunUntil(() => run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED, 600));
        // The number follows the two characters of the label, so d[2..] is the drop alone;
        // "差分0.95" would give 0.95. The limit is 0.8.
        Assert.Contains(run.Host.LogSink.Debugs, d => d.StartsWith("差分") && float.Parse(d[2..]) >= 0.8f);
        var script = run.FragileScript;
        Assert.Equal("Surprised", run.Chara.CharaAnime!.CurrentState);
        // The break effect is made in the frame step after the failure, not at the contact itself.
        run.Host.RunFrames(1);
        Assert.NotNull(script.TempMydirection);
        double broke = Time.TimeSinceLevelLoad;
        // The object's own mesh is hidden because the effect now stands in its place.
        Assert.False(script.MyMeshRenderer!.Enabled);
        run.Host.RunUntil(() => run.GameMode == GlobalDataScript.E_GAME_MODE.FAILED, 200);
        // The 1.2 s run from the break, not from the change of stage mode.
        Assert.Equal(broke + 1.2, Time.TimeSinceLevelLoad, 1);
        Assert.True(run.Camera.GetComponent<CameraMoveScript>()!.FailedCameraMoveFinishFlg);
    }

    /// <summary>Knocks the settled object off the side of the pile so it falls to the ground.</summary>
    private static GameRun KnockedOff(int kind, out double failedAt)
    {
        var run = Layouts.Rebuilt(2, kind, 0.45f, 6);
        run.Seconds(2);
        Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, run.StageMode);
        // Moved straight to a spot beside the pile. The last contact height is still that of the
        // pile's top, so the fall to the ground counts as a drop over the limit.
        run.Fragile.Transform.Position = new Vector3(2.6f, 1.6f, 0f);
        // Stops in the very frame in which the stage fails, so callers can step on from there one
        // frame at a time.
        Assert.True(run.Host.RunUntil(() => run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED, 300));
        failedAt = Time.TimeSinceLevelLoad;
        return run;
    }

    [Fact]
    public void The_egg_breaks_only_once_the_camera_has_arrived()
    {
        var run = KnockedOff(1, out double failed);
        var cam = run.Camera.GetComponent<CameraMoveScript>()!;
        Assert.True(cam.FailedFlg);
        var script = run.FragileScript;
        while (!cam.FailedCameraMoveFinishFlg)
        {
            // Checked in each frame of the flight, so an effect that comes too early fails the
            // test wherever it happens.
            Assert.Null(script.TempMydirection);
            run.Host.RunFrames(1);
        }
        // The effect needs one more frame step after the camera's arrival.
        run.Host.RunFrames(1);
        Assert.NotNull(script.TempMydirection);
        double broke = Time.TimeSinceLevelLoad;
        Assert.True(broke > failed);
        run.Host.RunUntil(() => run.GameMode == GlobalDataScript.E_GAME_MODE.FAILED, 200);
        // The clock for the failed screen starts at the late break, so the egg's whole sequence is
        // longer by the camera flight.
        Assert.Equal(broke + 1.2, Time.TimeSinceLevelLoad, 1);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_dumbbell_and_the_wine_surprise_the_carrier_and_the_camera_follows_0_3_s_later(int kind)
    {
        var run = KnockedOff(kind, out double failed);
        var chara = run.Chara;
        var cam = run.Camera.GetComponent<CameraMoveScript>()!;
        Assert.Equal("Surprised", chara.CharaAnime!.CurrentState);
        Assert.Same(chara.MatClear, chara.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
        // The surprise comes first; the camera must not have started in the frame of the failure.
        Assert.False(cam.FailedFlg);
        run.Host.RunFrames(1);
        // Unlike the egg, these kinds break without waiting for the camera.
        Assert.NotNull(run.FragileScript.TempMydirection);
        run.Host.RunUntil(() => cam.FailedFlg, 60);
        Assert.Equal(failed + 0.3, Time.TimeSinceLevelLoad, 1);
        if (kind == 2)
        {
            // The dumbbell's effect carries its own DumbbellObject, while the object itself is
            // held still as a kinematic body at local height 0.
            var dumbbell = run.FragileScript.TempMydirection!.Transform.Find("DumbbellObject");
            Assert.NotNull(dumbbell);
            Assert.Equal(0f, run.Fragile.Transform.LocalPosition.Y, 3);
            Assert.True(run.Fragile.GetComponent<Rigidbody>()!.IsKinematic);
        }
    }

    [Fact]
    public void The_bomb_hides_the_carrier_and_the_generated_blocks_and_the_camera_flies_at_once()
    {
        var run = KnockedOff(3, out _);
        Assert.False(run.Chara.GetComponentInChildren<MeshRenderer>()!.Enabled);
        var stage = run.Stage.GetComponent<StageControllerScript>()!;
        // The blocks are switched off, not destroyed, so they can still be reached through the
        // stage's list.
        Assert.All(stage.AutomaticCreationObjectList, b => Assert.False(b.ActiveSelf));
        // No 0.3 s wait for this kind: the flag is already set in the frame of the failure.
        Assert.True(run.Camera.GetComponent<CameraMoveScript>()!.FailedFlg);
        Assert.Equal(9.35f, run.Camera.GetComponent<CameraMoveScript>()!.CameraFaileDestinationAngle.X, 3);
        run.Host.RunFrames(1);
        var effect = run.FragileScript.TempMydirection!;
        // Effect and object get different local heights, 0.7 and 0.4.
        Assert.Equal(0.7f, effect.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.4f, run.Fragile.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_dumbbell_survives_a_long_drop_onto_luggage_and_luggage_landing_on_it()
    {
        var run = Layouts.Rebuilt(2, 2, 0.45f, 6);
        run.Seconds(2);
        // The piece used below has its top at 0.4, so a last contact above 1.2 makes the drop
        // larger than 0.8.
        Assert.True(run.FragileScript.PreHitPosY > 1.2f);
        // No carrier to catch it on the way.
        run.Chara.GameObject.SetActive(false);
        // A wide piece on the ground beside the pile: from the pile's top down onto it is a drop of
        // about a metre, far over the limit, onto luggage rather than the ground.
        var low = LuggageFactory.Build(new PieceSpec(-0.9f, 0.9f, -0.2f, 0.2f, 3f, LuggageKind.Box), 8);
        // The piece reaches 0.2 above and below its centre, so at y = 0.2 it stands on the ground
        // with its top at 0.4.
        low.Transform.Position = new Vector3(3.5f, 0.2f, 0f);
        run.Seconds(1);
        run.Fragile.Transform.Position = new Vector3(3.5f, 1.0f, 0f);
        // Proves that a drop over the limit was really measured; without it the test could pass on
        // a soft landing.
        Assert.True(run.Host.RunUntil(() => run.Host.LogSink.Debugs.Any(d => d.StartsWith("差分") && float.Parse(d[2..]) >= 0.8f), 120));
        run.Seconds(2);
        Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, run.StageMode);
        // On that piece (its top at 0.4; the flat base sinks a centimetre or so into it), not on the ground.
        Assert.InRange(run.Fragile.Transform.Position.Y, 0.3f, 0.9f);

        // Settled on that piece, with luggage landing on top: still whole.
        DropLoosePiece(run, 0.8f);
        run.Seconds(2);
        Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, run.StageMode);
        // This line is logged when landing luggage breaks the object, as the theory below checks.
        Assert.DoesNotContain("ｂｂｂｂ", run.Host.LogSink.Debugs);
    }

    /// <summary>A spare piece of luggage, dropped onto the object from above (the pile itself stays whole).</summary>
    private static void DropLoosePiece(GameRun run, float height)
    {
        // Built apart from the level's own layout, so no support is taken from under the object.
        var piece = LuggageFactory.Build(new PieceSpec(-0.3f, 0.3f, -0.2f, 0.2f, 1.5f, LuggageKind.Box), 9);
        piece.Transform.Position = run.Fragile.Transform.Position + new Vector3(0, height, 0);
    }

    /// <summary>
    /// Kind 1 appears both unsettled and settled, to show that the settling time decides. The
    /// dumbbell, kind 2, is left to the test above because luggage does not break it.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0f, false)]
    [InlineData(1, 2.0f, true)]
    [InlineData(3, 2.0f, true)]
    [InlineData(4, 2.0f, true)]
    public void Luggage_landing_on_a_settled_object_breaks_it(int kind, float settleSeconds, bool fails)
    {
        // On one column only, so the object has a single contact to count its settling time.
        var run = Layouts.Rebuilt(2, kind, 0.0f, 6);
        run.Seconds(0.5);
        if (settleSeconds == 0f)
        {
            // Freshly landed again: not settled yet.
            run.Fragile.Transform.Position += new Vector3(0, 0.1f, 0);
            // Eight frames are about 0.13 s, well short of the half second of contact that settles
            // the object.
            run.Host.RunFrames(8);
        }
        else run.Seconds(settleSeconds);
        DropLoosePiece(run, 0.6f);
        // The return value is ignored on purpose: in the case that must not fail, the 90 frames
        // simply run out.
        run.Host.RunUntil(() => run.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY, 90);
        Assert.True(fails == (run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED), string.Join("\n", run.Host.LogSink.Debugs.TakeLast(12)));
        Assert.Equal(fails, run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED);
        Assert.Equal(fails, run.Host.LogSink.Debugs.Contains("ｂｂｂｂ"));
    }

    [Fact]
    public void A_fast_object_is_refused_for_just_over_half_a_second_then_caught_when_slow()
    {
        var run = Layouts.Rebuilt(2, 1, 0.45f, 6);
        run.Seconds(1);
        var chara = run.Chara;
        var body = run.Fragile.GetComponent<Rigidbody>()!;
        var col = run.Fragile.GetComponent<Collider>()!;
        // Stops the object and puts the stage back in play, so the catch test below starts from a
        // known state.
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        StageControllerScript.StageMode = StageControllerScript.E_STAGE_MODE.STAGE_PLAY;

        body.IsKinematic = false;
        // 0.5 downwards is already too fast for a catch.
        body.Velocity = new Vector3(0, -0.5f, 0);
        chara.CatchTest(col);
        Assert.False(chara.CatchSpeedFlag);
        Assert.Contains(run.Host.LogSink.Debugs, d => d.StartsWith("速度無理 : "));
        // Kinematic again, so the object stays where it is while the frames are counted.
        body.IsKinematic = true;
        int frames = 0;
        while (!chara.CatchSpeedFlag) { run.Host.RunFrames(1); frames++; }
        // At 60 frames a second this allows about 30 to 33 frames.
        Assert.InRange(frames * (1 / 60.0), 0.5, 0.55);

        // A later refusal is lifted in the next frame step.
        body.IsKinematic = false;
        body.Velocity = new Vector3(0, -2f, 0);
        chara.CatchTest(col);
        body.IsKinematic = true;
        // One frame is enough here: the half second of the first refusal is not waited out a
        // second time.
        run.Host.RunFrames(1);
        Assert.True(chara.CatchSpeedFlag);
    }

    /// <summary>
    /// Angles are given as they read back, from 0 to 360, so a quarter turn backwards appears as
    /// 270.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 2f, 0f, 0f, 0f, 0f)]
    [InlineData(2, 0f, 2f, 0f, 0f, 270f, 0f)]
    [InlineData(3, 0f, 2f, 0f, 0f, 0f, 0f)]
    [InlineData(4, -0.1f, 1.91f, 0f, 333.2f, 180f, 270f)]
    public void The_carry_pose_follows_the_stored_kind(int storedKind, float x, float y, float z, float ex, float ey, float ez)
    {
        var run = Layouts.Rebuilt(2, 1, 0.45f, 6);
        run.Seconds(1.5);
        // The pose comes from this stored number and not from the layout, which is built with kind
        // 1 in each case.
        PrefsStore.SetInt("OBJ_NUM", storedKind);
        var body = run.Fragile.GetComponent<Rigidbody>()!;
        // At rest the object passes the speed check, so the call below catches it at once.
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        run.Chara.CatchTest(run.Fragile.GetComponent<Collider>()!);
        var t = run.Fragile.Transform;
        Assert.Equal(new Vector3(x, y, z), t.LocalPosition);
        var e = t.LocalEulerAngles;
        Assert.Equal(ex, e.X, 1);
        Assert.Equal(ey, e.Y, 1);
        Assert.Equal(ez, e.Z, 1);
        Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_CLEAR, run.StageMode);
        // The collider goes off with the catch, which keeps a carried object from touching
        // anything.
        Assert.False(run.Fragile.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void The_tutorial_display_stays_while_failed_and_hides_when_cleared()
    {
        var run = new GameRun();
        var display = run.Stage.Transform.Find("TutorialDisplay")!.GameObject;
        var text = display.GetComponentInChildren<CanvasGroup>()!;
        // Both modes are set by hand, as they would stand after a failure; no object has to fall
        // for this.
        StageControllerScript.StageMode = StageControllerScript.E_STAGE_MODE.STAGE_FAILED;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.FAILED;
        run.Seconds(2);
        Assert.True(display.ActiveInHierarchy);
        // Being active is not enough: the text must not have faded out during the two seconds
        // either.
        Assert.Equal(1f, text.Alpha);
        StageControllerScript.StageMode = StageControllerScript.E_STAGE_MODE.STAGE_CLEAR;
        run.Host.RunFrames(1);
        Assert.False(display.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row breaks one of the two conditions: the first has the right level with the flag set,
    /// the second the flag at 0 on another level.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void The_tutorial_builder_only_builds_for_level_1_while_the_flag_is_0(int level, int flag)
    {
        var run = new GameRun(level: level);
        GlobalDataScript.TutorialFlg = flag;
        var holder = new GameObject("holder");
        var control = holder.AddComponent<TutorialControl>();
        // Gives the new component a frame step before it is called.
        run.Host.RunFrames(1);
        control.Tutorial();
        run.Host.RunFrames(1);
        Assert.Null(control.MyTutorialCanvas);
        // On level 1 the component stays without a canvas; on another level it removes itself.
        Assert.Equal(level == 1, GameObject.IsAlive(control));
    }

    [Fact]
    public void The_camera_starts_every_stage_at_its_default_pose_and_flies_in_about_0_15_s()
    {
        var run = new GameRun();
        var cam = run.Camera.GetComponent<CameraMoveScript>()!;
        Assert.Equal(new Vector3(0.45f, 2.2f, -4.05f), cam.Transform.Position);
        Assert.Equal(9f, cam.Transform.EulerAngles.X, 3);
        var target = new GameObject("target");
        cam.CameraFailedSet(Vector3.Zero, new Vector3(16.5f, 0, 0), target);
        cam.FailedFlg = true;
        int frames = 0;
        // The cap of 100 frames ends the loop if the camera never arrives; the range check then
        // fails.
        while (!cam.FailedCameraMoveFinishFlg && frames < 100) { run.Host.RunFrames(1); frames++; }
        // 9 to 11 frames are 0.15 to 0.18 s.
        Assert.InRange(frames, 9, 11);
        // The given position was zero, so this is the offset that the camera adds to it.
        Assert.Equal(new Vector3(0, 0.8f, -2f), cam.Transform.Position);

        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        // The next level must undo the flight: both the pose and the flag go back.
        run.Host.RunFrames(2);
        Assert.Equal(new Vector3(0.45f, 2.2f, -4.05f), cam.Transform.Position);
        Assert.False(cam.FailedFlg);
    }

    [Fact]
    public void A_fly_to_a_target_read_back_across_zero_degrees_still_arrives()
    {
        var run = new GameRun();
        var cam = run.Camera.GetComponent<CameraMoveScript>()!;
        // Read back, -20 degrees is 340: compared raw, the two would never be within 0.1.
        cam.CameraFailedSet(new Vector3(0.45f, 1.4f, -2.05f), new Vector3(-20f, 0, 0), new GameObject("t"));
        cam.FailedFlg = true;
        Assert.True(run.Host.RunUntil(() => cam.FailedCameraMoveFinishFlg, 120));
        Assert.Equal(340f, cam.Transform.EulerAngles.X, 2);
    }

    [Fact]
    public void A_carried_object_rides_on_the_carrier_without_contacts()
    {
        var run = new GameRun();
        run.Seconds(1);
        run.Tap(Piece(run, "Luggage3"));
        run.Seconds(1.5);
        // Same order as in the clearing test, so the run ends in a catch.
        run.Tap(Piece(run, "Luggage1"));
        Assert.True(run.RunToOutcome());
        var before = run.Fragile.Transform.LocalPosition;
        run.Seconds(1);
        // Exact equality: any contact or gravity still acting on the object would move it within
        // the second.
        Assert.Equal(before, run.Fragile.Transform.LocalPosition);
        Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_CLEAR, run.StageMode);
    }
}
