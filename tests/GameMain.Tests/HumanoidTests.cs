/*
 * Builds a floor, a box-shaped body and an animator with two states, then checks how
 * VelkHumanoidsControlScript turns, pushes and animates the figure. Make returns the parts in a
 * Figure after 30 frames, and the tests read rotation, velocity and animation state from it. Drags
 * and releases go through queued pointer input that RunInput plays; the speed limit test sets the
 * fields itself and runs one physics step.
 */
using System.Numerics;
using Platform;

namespace GameMain.Tests;

/// <summary>The drag-steered figure on a plain floor, driven by scripted pointer input.</summary>
public sealed class HumanoidTests
{
    /// <summary>
    /// Host is set at once; the other fields stay null until the scene callback has built their
    /// objects.
    /// </summary>
    private sealed class Figure
    {
        public HeadlessHost Host = null!;
        public VelkHumanoidsControlScript Control = null!;
        public Rigidbody Body = null!;
        public Animator Anime = null!;
    }

    private static Figure Make()
    {
        var f = new Figure { Host = new HeadlessHost() };
        f.Host.RegisterScene("Figure", () =>
        {
            var floor = new GameObject("Floor");
            // The floor is 1 thick, so its top lies at y = 0 and the 1 high figure, centred at
            // 0.5, stands right on it.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            var figure = new GameObject("Figure");
            figure.Transform.Position = new Vector3(0, 0.5f, 0);
            f.Body = figure.AddComponent<Rigidbody>();
            // Keeps contacts from tipping the box, so the rotation read by the tests comes from
            // the script.
            f.Body.FreezeRotation = true;
            figure.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
            var model = new GameObject("Model");
            model.Transform.SetParent(figure.Transform, false);
            f.Anime = model.AddComponent<Animator>()
                .AddState("Stand", new AnimationClip("Stand", loop: true))
                .AddState("Run", new AnimationClip("Run", loop: true));
            f.Control = figure.AddComponent<VelkHumanoidsControlScript>();
        });
        f.Host.LoadScene("Figure");
        f.Host.RunFrames(30);
        return f;
    }

    /// <summary>
    /// Screen up maps to world +Z and screen right to +X. A drag of (-100, -100) has length 141.4,
    /// which gives -0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 0f, 1f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(-100f, -100f, -0.7071f, -0.7071f)]
    public void Dragging_turns_the_figure_along_the_drag_and_pushes_it_that_way(float dx, float dy, float fx, float fz)
    {
        var f = Make();
        var at = new Vector2(540, 900);
        f.Host.Input.Press(at).Move(at + new Vector2(dx, dy)).Wait(20);
        f.Host.RunInput();
        var forward = Vector3.Transform(Vector3.UnitZ, f.Control.Transform.Rotation);
        Assert.Equal(fx, forward.X, 3);
        Assert.Equal(fz, forward.Z, 3);
        var v = f.Body.Velocity;
        // Only the direction counts here: the fall speed is dropped and the length, which grows
        // with the frames waited, is normalised away.
        var flat = Vector3.Normalize(new Vector3(v.X, 0, v.Z));
        Assert.Equal(fx, flat.X, 2);
        Assert.Equal(fz, flat.Z, 2);
        Assert.Equal("Run", f.Anime.CurrentState);
        Assert.True(f.Control.MouseDownFlg);
    }

    [Fact]
    public void Right_after_the_press_there_is_no_drag_and_no_push()
    {
        var f = Make();
        var turned = f.Control.Transform.Rotation;
        f.Host.Input.Press(new Vector2(540, 900)).Wait(3);
        f.Host.RunInput();
        Assert.Equal(Vector3.Zero, f.Control.MouseDiff);
        Assert.True(f.Body.Velocity.Length() < 1e-4f);
        Assert.Equal(turned, f.Control.Transform.Rotation);
        // The run animation starts with the press alone, before there is any drag.
        Assert.Equal("Run", f.Anime.CurrentState);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    [InlineData(12f, false)]
    public void No_force_is_added_at_or_above_the_speed_limit(float speed, bool pushed)
    {
        var f = Make();
        // Without gravity and clear of the floor, nothing but the script can add to the velocity.
        f.Body.UseGravity = false;
        f.Control.Transform.Position = new Vector3(0, 3f, 0);
        f.Control.MouseDownFlg = true;
        f.Control.MouseDiff = new Vector3(0, 0, 50);
        f.Body.Velocity = new Vector3(0, 0, speed);
        ((Component)f.Control).PhysicsStep();
        // One step adds force / mass * step time; at exactly 10 it already adds nothing.
        float expected = pushed ? f.Control.PlayerSpeed / f.Body.Mass * Time.FixedDeltaTime : 0f;
        Assert.Equal(expected, f.Body.PendingLinear.Z, 5);
        Assert.Equal("Run", f.Anime.CurrentState);
        Assert.Contains(speed.ToString(), f.Host.LogSink.Debugs);
    }

    [Fact]
    public void Releasing_plays_stand_and_the_figure_slides_on_without_more_force()
    {
        var f = Make();
        var at = new Vector2(540, 900);
        f.Host.Input.Press(at).Move(at + new Vector2(0, 300)).Wait(10).Release(at + new Vector2(0, 300));
        f.Host.RunInput();
        Assert.False(f.Control.MouseDownFlg);
        Assert.Equal("Stand", f.Anime.CurrentState);
        float speed = f.Body.Velocity.Z;
        Assert.True(speed > 0.5f);
        f.Host.RunFrames(1);
        // Not faster means no more force; the check below that it is still above zero means it was
        // not stopped either.
        Assert.True(f.Body.Velocity.Z <= speed);
        Assert.True(f.Body.Velocity.Z > 0f);
        Assert.Equal("Stand", f.Anime.CurrentState);
    }
}
