/*
 * Projects world-space bounds through the level camera and checks where they land on the canvas,
 * and also tests the fade, outline and draw-through settings on the renderers. A test starts a
 * GameRun, lets the pile settle for about a second, and then measures at once or taps pieces to
 * bring about a collapse, a clear or a failure. Corners and PileAndObject feed AssertInPlayArea,
 * which the tests at rest share. GameRun finds its camera, pieces and stage mode through static
 * lookups, so its properties describe the scene loaded last.
 */
using System.Numerics;
using Content;
using Content.Autoplay;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>What the level camera shows: the pile framed at rest, the close-up, the fly-to's line of sight.</summary>
public sealed class FramingTests
{
    /// <summary>
    /// Single makes the test fail at once if the name is missing or occurs twice in the pile.
    /// </summary>
    private static GameObject Piece(GameRun run, string name) => run.Pieces().Single(p => p.Name == name);

    private static IEnumerable<Vector3> Corners(MeshRenderer r)
    {
        var (min, max) = CameraFraming.WorldBounds(r);
        // The three low bits of k pick min or max for X, Y and Z. For k = 5, binary 101, the
        // corner is max X, min Y, max Z.
        for (int k = 0; k < 8; k++)
            yield return new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
    }

    private static IEnumerable<MeshRenderer> PileAndObject(GameRun run)
    {
        // A piece has its renderer on the child named Body, whereas the fragile object carries one
        // on its root.
        foreach (var p in run.Pieces())
            yield return p.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        yield return run.Fragile.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// Screen Y grows upwards here, so PlayTop is the upper limit. Height is held to the play area
    /// and width to the full canvas.
    /// </summary>
    private static void AssertInPlayArea(GameRun run, string what)
    {
        var cam = run.Camera;
        foreach (var r in PileAndObject(run))
            foreach (var c in Corners(r))
            {
                var p = cam.WorldToScreenPoint(c);
                Assert.True(p.Y <= CameraFraming.PlayTop && p.Y >= CameraFraming.PlayBottom && p.X >= 0 && p.X <= Camera.CanvasWidth,
                    $"{what}: {r.GameObject.Name} reaches ({p.X:0}, {p.Y:0}) at field of view {cam.FieldOfView:0.0}");
            }
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(5, 8)]
    [InlineData(6, 1)]
    [InlineData(8, 5)]
    [InlineData(11, 2)]
    [InlineData(15, 7)]
    [InlineData(23, 4)]
    [InlineData(31, 9)]
    public void At_rest_the_pile_and_the_object_lie_between_the_hud_and_the_bottom_buttons(int level, int seed)
    {
        var run = new GameRun(level: level, seed: seed);
        run.Seconds(1.5);
        // A pile that fell by itself would make the measurement meaningless, so the stage must
        // still be in play.
        Assert.Equal(StageControllerScript.E_STAGE_MODE.STAGE_PLAY, run.StageMode);
        AssertInPlayArea(run, $"level {level}");
        // the pose is the game's own; only the lens follows the pile
        Assert.Equal(new Vector3(0.45f, 2.2f, -4.05f), run.Camera.Transform.Position);
    }

    /// <summary>
    /// The rows are the fragile kinds egg, dumbbell, bomb and wine, whose differing shapes change
    /// how high the stack reaches.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_tallest_two_block_pile_is_framed_with_each_object_on_top(int kind)
    {
        // blocks 1 and 6 stacked: the highest top of any two-block stage
        var run = Layouts.Rebuilt(10, kind, 0.3f, 1, 6);
        run.Seconds(1.5);
        AssertInPlayArea(run, $"object {kind}");
    }

    [Fact]
    public void A_lower_pile_is_seen_through_a_narrower_field_of_view()
    {
        var low = new GameRun(level: 3, seed: 2);
        low.Seconds(1.5);
        // Must be read before the second GameRun exists: Camera goes through the static
        // Camera.Main, so asking low again later would not give this scene's camera.
        float one = low.Camera.FieldOfView;
        var high = new GameRun(level: 12, seed: 2);
        high.Seconds(1.5);
        float two = high.Camera.FieldOfView;
        // Asks for a gap of more than 3, so a tiny difference between the two piles does not pass.
        Assert.True(one < two - 3f, $"one block {one:0.0}, two blocks {two:0.0}");
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(8, 5)]
    [InlineData(14, 3)]
    public void The_carrier_stands_below_the_top_of_the_piles_lowest_row(int level, int seed)
    {
        var run = new GameRun(level: level, seed: seed);
        run.Seconds(1.5);
        var cam = run.Camera;
        // Highest screen point of the carrier, leaving out its shadow, which is a separate
        // renderer among its children.
        float carrierTop = run.Chara.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.GameObject.Name != Carrier.ShadowName)
            .SelectMany(Corners).Max(c => cam.WorldToScreenPoint(c).Y);
        // Pieces whose underside is below 0.05 stand on the floor and form the lowest row. The
        // point projected is the middle of the top edge on the side facing the camera, which
        // stands at negative Z; the lowest such edge counts.
        float lowestRowTop = run.Pieces().Select(p => p.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!)
            .Where(r => CameraFraming.WorldBounds(r).Min.Y < 0.05f)
            .Min(r => cam.WorldToScreenPoint(new Vector3(r.Transform.Position.X, CameraFraming.WorldBounds(r).Max.Y, CameraFraming.WorldBounds(r).Min.Z)).Y);
        // Allows 12 canvas units of overlap: with the row's top at 400, the carrier may reach to
        // just under 412.
        Assert.True(carrierTop < lowestRowTop + 12f, $"carrier's top at {carrierTop:0}, lowest row's top at {lowestRowTop:0}");
    }

    [Theory]
    [InlineData(9, 5)]
    [InlineData(12, 2)]
    [InlineData(17, 6)]
    [InlineData(21, 3)]
    public void While_the_pile_collapses_the_object_stays_in_the_frame(int level, int seed)
    {
        var run = new GameRun(level: level, seed: seed);
        run.Seconds(1.2);
        // the lowest piece of the tallest column: the pile comes down
        var bottom = run.Pieces().OrderBy(p => p.Transform.Position.Y).ThenBy(p => p.Transform.Position.X).First();
        run.Tap(bottom);
        var cam = run.Camera;
        // Runs for at most 480 frames, eight seconds, and stops sooner once the level is decided.
        for (int f = 0; f < 60 * 8 && run.GameMode == GlobalDataScript.E_GAME_MODE.PLAY; f++)
        {
            run.Host.RunFrames(1);
            // Nothing is left to frame once the object is destroyed or hidden. IsAlive is asked
            // first, so that no component is fetched from a destroyed object.
            if (!GameObject.IsAlive(run.Fragile) || !run.Fragile.GetComponent<MeshRenderer>()!.Enabled) break;
            var (min, max) = CameraFraming.WorldBounds(run.Fragile.GetComponent<MeshRenderer>()!);
            var p = cam.WorldToScreenPoint((min + max) * 0.5f);
            // Tests the centre of the bounds, so part of the object may cross the edge. Z must be
            // positive because a point behind the camera can still project to coordinates within
            // the canvas.
            Assert.True(p.Z > 0 && p.X > 0 && p.X < Camera.CanvasWidth && p.Y > 0 && p.Y < Camera.CanvasHeight,
                $"frame {f}: the object at ({p.X:0}, {p.Y:0}, {p.Z:0.00}), field of view {cam.FieldOfView:0.0}, {run.StageMode}");
        }
    }

    [Fact]
    public void The_clear_close_up_looks_at_the_caught_object_from_the_games_offset()
    {
        var run = new GameRun();
        run.Seconds(1);
        // The order matters: taking Luggage3 first and Luggage1 after it clears this level, while
        // the fly-to test below fails the same level by starting with Luggage1.
        run.Tap(Piece(run, "Luggage3"));
        run.Seconds(1.5);
        run.Tap(Piece(run, "Luggage1"));
        Assert.True(run.Host.RunUntil(() => run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_CLEAR, 600));
        var chara = run.Chara;
        // Where the close-up should end: the carrier's position plus its own CLEAR_OFFSET.
        var zoom = chara.Transform.LocalPosition + chara.CLEAR_OFFSET;
        Assert.True(run.Host.RunUntil(() => Vector3.Distance(run.Camera.Transform.Position, zoom) < 1e-4f, 200));
        // The wait above accepts a distance under 0.0001. After two more frames the camera must
        // sit exactly on the target and stay there.
        run.Host.RunFrames(2);
        var cam = run.Camera;
        Assert.Equal(zoom, cam.Transform.Position);
        var framing = cam.GetComponent<CameraFraming>()!;
        Assert.True(framing.CloseUpSeconds > 0f);
        foreach (var c in Corners(run.Fragile.GetComponent<MeshRenderer>()!))
        {
            var p = cam.WorldToScreenPoint(c);
            // Comparing Z with the near plane, not with zero, also rules out a corner that is
            // clipped away because the camera is too close.
            Assert.True(p.Z > cam.NearClip && p.X > 0 && p.X < Camera.CanvasWidth && p.Y > 0 && p.Y < Camera.CanvasHeight,
                $"object corner at ({p.X:0}, {p.Y:0}, {p.Z:0.00})");
        }
        // and the carrier's head too
        var head = cam.WorldToScreenPoint(chara.Transform.Find("Body")!.Find("Head")!.Position);
        Assert.InRange(head.X, 0f, Camera.CanvasWidth);
        Assert.InRange(head.Y, 0f, Camera.CanvasHeight);
        // the next stage puts the camera back in its pose
        cam.GetComponent<CameraMoveScript>()!.CameraInit();
        // CameraInit has to undo the turn made for the close-up and restore a plain downward tilt
        // of 9 degrees.
        Assert.Equal(MathUtil.Euler(9, 0, 0), cam.Transform.Rotation);
    }

    [Fact]
    public void After_the_fly_to_luggage_across_the_line_of_sight_fades_out_whole_and_the_rest_stays()
    {
        var run = new GameRun();
        run.Seconds(1);
        run.Tap(Piece(run, "Luggage1"));
        Assert.True(run.Host.RunUntil(() => run.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_FAILED, 600));
        var move = run.Camera.GetComponent<CameraMoveScript>()!;
        // Eye and target are read after the flight has finished, since the line of sight keeps
        // changing until then.
        Assert.True(run.Host.RunUntil(() => move.FailedCameraMoveFinishFlg, 300));
        var eye = run.Camera.Transform.Position;
        var target = run.Fragile.Transform.Position;
        // one piece put into the view, half way from the camera to the object; one far off to the side
        var pieces = run.Pieces();
        var inSight = pieces[0];
        var aside = pieces[^1];
        // Kinematic bodies are not moved by gravity or contacts, so both pieces stay where the
        // next lines put them.
        foreach (var p in new[] { inSight, aside }) p.GetComponent<Rigidbody>()!.IsKinematic = true;
        inSight.Transform.Position = Vector3.Lerp(eye, target, 0.5f);
        aside.Transform.Position = target + new Vector3(4f, 0, 3f);
        // Half a second at 60 frames a second, for the fade to run to its end.
        run.Host.RunFrames(30);
        // Checks every renderer under the piece, so a part left visible on a faded piece fails the
        // test. The alpha must be exactly 0.
        Assert.All(inSight.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(0f, r.Tint.A));
        Assert.All(aside.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(1f, r.Tint.A));
    }

    [Fact]
    public void The_hint_outlines_the_piece_with_a_pulsing_rim_and_takes_it_away_afterwards()
    {
        var run = new GameRun(level: 9, seed: 5);
        run.Seconds(1.2);
        var hint = GameObject.Find("Hint")!.GetComponent<HintScript>()!;
        hint.ShowHint();
        // Looks at the first luggage object of the suggestion that ShowHint has just chosen.
        var r = hint.Suggested!.LuggageObject[0].GetComponent<MeshRenderer>()!;
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            run.Host.RunFrames(1);
            Assert.True(r.Outline.A > 0.5f);
            // Rounding to four decimals keeps float noise from counting as a new width, so the
            // set's size reflects real pulsing.
            seen.Add(MathF.Round(r.OutlineWidth, 4));
        }
        Assert.True(seen.Count > 5, "the rim does not pulse");
        // GlowSeconds is waited out in full on top of the 30 frames already run, with 0.2 seconds
        // to spare.
        run.Seconds(HintScript.GlowSeconds + 0.2);
        Assert.Equal(0f, r.Outline.A);
        // The hint must work through the outline and leave the piece's own tint white.
        Assert.Equal(Color.White, r.Tint);
    }

    [Fact]
    public void The_fragile_object_is_marked_to_be_drawn_through_its_cover()
    {
        var run = new GameRun(level: 7, seed: 3);
        run.Host.RunFrames(3);
        // Checks the renderer's flag, not the drawn picture, as the run is headless.
        Assert.True(run.Fragile.GetComponent<MeshRenderer>()!.ShowThroughCover);
    }
}
