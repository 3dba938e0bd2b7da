/*
 * Checks how rigid bodies and colliders behave over simulated time: waking, sleeping, kinematic
 * motion, forces, fast movers and the sizes of collider shapes. Each test passes a scene-building
 * callback to Host, which runs it before returning, so the captured locals are set by the time the
 * test uses them. The test then advances with RunFrames and reads positions, velocities or ray
 * hits. The expected numbers rest on one physics step of 0.02 s per frame and a ground surface at
 * y = 0, so a body on the ground settles at its own half height.
 */
using System.Numerics;
using static Platform.Tests.PhysicsKit;

namespace Platform.Tests;

public sealed class PhysicsBodyTests
{
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void Taking_away_a_static_shelf_lets_the_sleeping_box_on_it_fall(Removal how)
    {
        GameObject shelf = null!, box = null!;
        var host = Host(() =>
        {
            Ground();
            // The shelf's top is at 1 + 0.1 = 1.1, so a box of half height 0.25 rests at 1.35. It
            // is placed at that height and has no fall to settle from.
            shelf = StaticBox("Shelf", new Vector3(0f, 1f, 0f), new Vector3(2f, 0.2f, 2f));
            box = Box("Box", new Vector3(0f, 1.35f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        });

        host.RunFrames(150);
        // Being asleep here is the precondition of the test: an awake box would fall anyway and
        // prove nothing about waking.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.InRange(box.Transform.Position.Y, 1.33f, 1.36f);

        // No branch touches the box itself, so it can fall only if losing its support wakes it.
        switch (how)
        {
            case Removal.DisableCollider: shelf.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DeactivateObject: shelf.SetActive(false); break;
            case Removal.DestroyObject: GameObject.Destroy(shelf); break;
        }
        host.RunFrames(100);
        Assert.InRange(box.Transform.Position.Y, 0.23f, 0.26f);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_collider_switched_back_on_collides_again()
    {
        GameObject shelf = null!, box = null!;
        var host = Host(() =>
        {
            Ground();
            shelf = StaticBox("Shelf", new Vector3(0f, 1f, 0f), new Vector3(2f, 0.2f, 2f));
            shelf.GetComponent<BoxCollider>()!.Enabled = false;
            box = Box("Box", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        });

        host.RunFrames(20);
        // The box must still be above the shelf when this runs, since it is to be caught in
        // mid-fall: 1.1 + 0.25 = 1.35 means caught, 0.25 would mean it fell through.
        shelf.GetComponent<BoxCollider>()!.Enabled = true;
        host.RunFrames(100);
        Assert.InRange(box.Transform.Position.Y, 1.33f, 1.36f);
    }

    [Fact]
    public void Removing_the_middle_box_of_a_stack_at_any_moment_around_sleep_lets_the_top_fall_and_settle()
    {
        // Find when the stack falls asleep, then remove the middle box at each step around that moment:
        // the top box must never stay hanging, asleep, where the middle box was.
        int sleepFrame = -1;
        {
            var (host, _, _, bottom) = Stack();
            // sleepFrame becomes the first frame, counted from 1, after which the bottom box
            // sleeps. The cap of 300 ends the search if it never does, and the -1 left over then
            // fails the assert below.
            for (int f = 1; f <= 300 && sleepFrame < 0; f++)
            {
                host.RunFrames(1);
                if (bottom.GetComponent<Rigidbody>()!.IsSleeping) sleepFrame = f;
            }
        }
        Assert.True(sleepFrame > 0);

        // Five fresh stacks, one per removal moment. This relies on identical scenes repeating
        // step for step, so that the sleep frame found above holds for them too.
        for (int at = sleepFrame - 3; at <= sleepFrame + 1; at++)
        {
            var (host, top, middle, _) = Stack();
            // The removal falls between frames at - 1 and at. If sleepFrame were 60, the middle
            // box would be destroyed after 56 to 60 frames, the last case being a stack that has
            // just fallen asleep.
            host.RunFrames(at - 1);
            GameObject.Destroy(middle);
            host.RunFrames(150);
            var y = top.Transform.Position.Y;
            Assert.True(y is > 0.715f and < 0.76f, $"removed at frame {at}: the top box ended at y = {y}");
            Assert.True(top.GetComponent<Rigidbody>()!.IsSleeping);
            Assert.Empty(host.Errors);
        }

        static (HeadlessHost, GameObject, GameObject, GameObject) Stack()
        {
            GameObject top = null!, middle = null!, bottom = null!;
            var host = Host(() =>
            {
                Ground();
                bottom = Box("Bottom", new Vector3(0f, 0.25f, 0f), new Vector3(0.9f, 0.5f, 0.6f), 1.5f);
                middle = Box("Middle", new Vector3(0f, 0.75f, 0f), new Vector3(0.9f, 0.5f, 0.6f), 1.5f);
                top = Box("Top", new Vector3(0f, 1.25f, 0f), new Vector3(0.9f, 0.5f, 0.6f), 1.5f);
            });
            return (host, top, middle, bottom);
        }
    }

    [Fact]
    public void A_body_made_kinematic_stops_and_hangs_and_falls_again_when_made_dynamic_even_as_it_was_falling_asleep()
    {
        // A kinematic body at rest falls asleep after a second: switch back at each step around that moment.
        for (int hang = 44; hang <= 56; hang++)
        {
            GameObject box = null!;
            var host = Host(() =>
            {
                Ground();
                box = Box("Box", new Vector3(0f, 5f, 0f), Vector3.One);
            });
            var rb = box.GetComponent<Rigidbody>()!;

            host.RunFrames(20);
            rb.IsKinematic = true;
            // The height is sampled one step after the switch and hang - 1 more steps follow, so
            // the body is kinematic for exactly hang steps. The comparison has no tolerance: a
            // kinematic body must not drift at all.
            host.RunFrames(1);
            float y = box.Transform.Position.Y;
            host.RunFrames(hang - 1);
            Assert.Equal(y, box.Transform.Position.Y);
            Assert.Equal(Vector3.Zero, rb.Velocity);

            // Clearing the flag must also wake a body that has gone to sleep; otherwise it would
            // stay at the sampled height instead of landing at its half height, 0.5.
            rb.IsKinematic = false;
            host.RunFrames(100);
            Assert.True(box.Transform.Position.Y is > 0.47f and < 0.51f, $"made dynamic after {hang} steps: y = {box.Transform.Position.Y}");
        }
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_body_in_its_way()
    {
        GameObject pusher = null!, box = null!;
        var host = Host(() =>
        {
            Ground();
            box = Box("Box", new Vector3(1.5f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            pusher = StaticBox("Pusher", new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 1f, 1f));
            pusher.AddComponent<Rigidbody>().IsKinematic = true;
        });

        host.RunFrames(60);
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.02f, 0f, 0f);
            host.RunFrames(1);
        }
        Assert.Equal(2f, pusher.Transform.Position.X, 4);
        // The pusher's front face ends at 2 + 0.25 = 2.25, which puts a box pushed ahead of it at
        // about 2.5; 2.45 allows a slight overlap.
        Assert.True(box.Transform.Position.X > 2.45f, $"box at {box.Transform.Position.X}");
    }

    [Fact]
    public void Move_position_drives_a_kinematic_body_through_the_step_and_lands_its_transform_on_the_target()
    {
        GameObject paddle = null!, box = null!;
        var host = Host(() =>
        {
            Ground();
            box = Box("Box", new Vector3(1f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            paddle = StaticBox("Paddle", new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 1f, 1f));
            paddle.AddComponent<Rigidbody>().IsKinematic = true;
            // The target is set from inside the physics step. Frames 61 to 110 advance it by 0.03
            // each: frame 61 gives 0.03 and frame 110 gives 50 × 0.03 = 1.5.
            paddle.AddComponent<PhysicsStepProbe>().OnStep = frame =>
            {
                if (frame > 60 && frame <= 110)
                    paddle.GetComponent<Rigidbody>()!.MovePosition(new Vector3((frame - 60) * 0.03f, 0.5f, 0f));
            };
        });

        host.RunFrames(60);
        // The transform is unchanged up to frame 60 and already on the first target after frame
        // 61: MovePosition takes effect in the step that requests it, not one later.
        Assert.Equal(0f, paddle.Transform.Position.X);
        host.RunFrames(1);
        Assert.Equal(0.03f, paddle.Transform.Position.X, 5);
        host.RunFrames(49);
        Assert.Equal(1.5f, paddle.Transform.Position.X, 5);
        var body = paddle.GetComponent<Rigidbody>()!;
        Assert.Equal(1.5f, body.WorldCenterOfMass.X, 4);
        Assert.True(box.Transform.Position.X > 1.7f, $"box at {box.Transform.Position.X}");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_caught_body_made_kinematic_and_parented_to_a_moving_carrier_follows_it()
    {
        GameObject carrier = null!, ball = null!;
        var host = Host(() =>
        {
            Ground();
            carrier = new GameObject("Carrier");
            carrier.Transform.Position = new Vector3(0f, 0.5f, 0f);
            carrier.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
            carrier.AddComponent<Rigidbody>().IsKinematic = true;
            ball = Ball("Ball", new Vector3(0f, 1.3f, 0f));
        });

        host.RunFrames(60);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        ball.Transform.SetParent(carrier.Transform, true);
        // Local height 2 on a carrier at 0.5 puts the ball at world y = 2.5, clear of the
        // carrier's top at 1. After 50 moves of 0.04 both are at x = 2.
        ball.Transform.LocalPosition = new Vector3(0f, 2f, 0f);

        for (int i = 0; i < 50; i++)
        {
            carrier.Transform.Position += new Vector3(0.04f, 0f, 0f);
            host.RunFrames(1);
        }
        Assert.Equal(2f, carrier.Transform.Position.X, 4);
        Assert.True(Vector3.Distance(new Vector3(2f, 2.5f, 0f), ball.Transform.Position) < 1e-4f);

        // Its body went along: a ray straight down at the new place meets the ball, not the carrier.
        host.RunFrames(1);
        Assert.True(Physics.Raycast(new Ray(new Vector3(2f, 6f, 0f), -Vector3.UnitY), out var hit));
        Assert.Equal("Ball", hit.GameObject.Name);
        Assert.Equal(2.75f, hit.Point.Y, 2);
        // At the old place the ray is cut off at 6 - 5.2 = 0.8, above the ground but below the
        // carrier's top at 1, so a body left behind would be hit.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 6f, 0f), -Vector3.UnitY), out hit, 5.2f));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 / 2 × 0.02
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 × 0.02
    [InlineData(ForceMode.Impulse, 5f)]          // 10 / 2
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void A_force_added_in_one_physics_step_changes_the_velocity_by_its_mode(ForceMode mode, float expected)
    {
        GameObject box = null!;
        long pushFrame = 0;
        var host = Host(() =>
        {
            box = Box("Box", new Vector3(0f, 10f, 0f), Vector3.One, mass: 2f);
            box.GetComponent<Rigidbody>()!.UseGravity = false;
            box.AddComponent<PhysicsStepProbe>().OnStep = frame =>
            {
                if (frame != pushFrame) return;
                box.GetComponent<Rigidbody>()!.AddForce(new Vector3(10f, 0f, 0f), mode);
            };
        });
        var rb = box.GetComponent<Rigidbody>()!;

        host.RunFrames(3);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Picks the step that the next RunFrames(1) runs, so the velocity is read directly after a
        // single application of the force.
        pushFrame = host.Engine.FrameCount + 1;
        host.RunFrames(1);
        Assert.Equal(expected, rb.Velocity.X, 5);
        Assert.Equal(expected, rb.Speed, 5);
        // The position check counts the push step too, because the new velocity already moves the
        // body in it: for Impulse, 5 × 0.02 × 11 = 1.1.
        host.RunFrames(10);
        Assert.Equal(expected, rb.Velocity.X, 5);
        // No drag by default: the body keeps that speed, eleven steps of it so far.
        Assert.Equal(expected * 0.02f * 11f, box.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, true)]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    public void A_fast_small_ball_passes_a_thin_wall_only_with_discrete_detection(CollisionDetectionMode mode, bool passes)
    {
        GameObject ball = null!;
        var host = Host(() =>
        {
            StaticBox("Wall", new Vector3(0f, 0f, 0f), new Vector3(0.05f, 4f, 4f));
            // At 90 units per second the ball moves 1.8 a step: -3, -1.2, 0.6. It touches the wall
            // only within 0.025 + 0.05 = 0.075 of x = 0, so no step ends in contact and only a
            // check of the path between steps can stop it.
            ball = Ball("Ball", new Vector3(-3f, 0f, 0f), radius: 0.05f);
            var rb = ball.GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            rb.CollisionDetectionMode = mode;
            rb.Velocity = new Vector3(90f, 0f, 0f);
        });

        host.RunFrames(20);
        Assert.Equal(passes, ball.Transform.Position.X > 0f);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_pushed_off_centre()
    {
        GameObject free = null!, frozen = null!;
        var host = Host(() =>
        {
            free = Box("Free", new Vector3(0f, 10f, 0f), Vector3.One);
            frozen = Box("Frozen", new Vector3(5f, 10f, 0f), Vector3.One);
            foreach (var o in new[] { free, frozen }) o.GetComponent<Rigidbody>()!.UseGravity = false;
            frozen.GetComponent<Rigidbody>()!.FreezeRotation = true;
        });
        host.RunFrames(1);
        foreach (var o in new[] { free, frozen })
        {
            var rb = o.GetComponent<Rigidbody>()!;
            // The spin is set directly instead of coming from an off-centre push. Undamped, 2
            // rad/s over 20 steps turns the free box 0.8 rad, about 46 degrees, so the limit of 20
            // leaves room for drag.
            rb.AngularVelocity = new Vector3(0f, 0f, 2f);
            rb.Velocity = new Vector3(1f, 0f, 0f);
        }
        host.RunFrames(20);
        Assert.True(MathUtil.Angle(free.Transform.Rotation, Quaternion.Identity) > 20f);
        Assert.Equal(0f, MathUtil.Angle(frozen.Transform.Rotation, Quaternion.Identity), 3);
        Assert.True(frozen.Transform.Position.X > 5.3f);
    }

    /// <summary>
    /// Collider kind and the height at rest of the object's origin, not of the shape's centre. For
    /// the offset box the bottom lies 0.2 + 0.3 = 0.5 below the origin.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 0.3f },          // size 0.6
        { "sphere", 0.8f },       // radius 0.4 at scale 2
        { "cylinder", 0.35f },    // height 0.7
        { "hull", 0f },           // points from y = 0 up: the origin rests on the ground
        { "offset", 0.5f },       // a box of 0.6 whose centre is 0.2 below the origin
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_collider_kind_comes_to_rest_with_its_origin_at_the_height_its_size_gives(string kind, float restY)
    {
        GameObject o = null!;
        var host = Host(() =>
        {
            Ground();
            o = new GameObject(kind);
            o.Transform.Position = new Vector3(0f, restY + 0.5f, 0f);
            switch (kind)
            {
                case "box": o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f); break;
                case "sphere":
                    o.AddComponent<SphereCollider>().Radius = 0.4f;
                    o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                    break;
                case "cylinder":
                    var cyl = o.AddComponent<CylinderCollider>();
                    cyl.Radius = 0.3f;
                    cyl.Height = 0.7f;
                    break;
                case "hull":
                    var pts = new List<Vector3>();
                    for (int i = 0; i < 12; i++)
                    {
                        float a = i * MathF.PI / 6f;
                        pts.Add(new Vector3(0.12f * MathF.Cos(a), 0f, 0.12f * MathF.Sin(a)));
                        pts.Add(new Vector3(0.1f * MathF.Cos(a), 0.25f, 0.1f * MathF.Sin(a)));
                    }
                    o.AddComponent<ConvexHullCollider>().Points = pts.ToArray();
                    break;
                case "offset":
                    var b = o.AddComponent<BoxCollider>();
                    b.Size = new Vector3(0.6f, 0.6f, 0.6f);
                    b.Center = new Vector3(0f, -0.2f, 0f);
                    break;
            }
            var rb = o.AddComponent<Rigidbody>();
            rb.AngularDrag = 2f;
        });

        host.RunFrames(200);
        // The range is lopsided: a body may sink up to 0.025 into the ground but float at most
        // 0.005 above it. The box, for example, must end between 0.275 and 0.305.
        Assert.InRange(o.Transform.Position.Y, restY - 0.025f, restY + 0.005f);
        Assert.True(MathUtil.Angle(o.Transform.Rotation, Quaternion.Identity) < 2f);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Half extents in world space. The scaled box has size 0.6 × 0.8 under scale 0.5 × 2, hence a
    /// half height of 0.8 × 2 / 2 = 0.8 and a half width of 0.6 × 0.5 / 2 = 0.15.
    /// </summary>
    public static TheoryData<string, float, float> Extents => new()
    {
        // kind, half height (Y), half width (X)
        { "box", 0.4f, 0.3f },
        { "capsule", 1f, 0.3f },
        { "cylinder", 0.35f, 0.3f },
        { "sphere", 0.5f, 0.5f },
        { "scaled box", 0.8f, 0.15f },
        { "child box", 0.4f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Extents))]
    public void Static_colliders_have_the_extents_their_sizes_and_the_world_scale_give(string kind, float halfHeight, float halfWidth)
    {
        var host = Host(() =>
        {
            var o = new GameObject(kind);
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            switch (kind)
            {
                case "box": o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.8f, 0.6f); break;
                case "capsule":
                    var cap = o.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.3f;
                    cap.Height = 2f;
                    break;
                case "cylinder":
                    var cyl = o.AddComponent<CylinderCollider>();
                    cyl.Radius = 0.3f;
                    cyl.Height = 0.7f;
                    break;
                case "sphere": o.AddComponent<SphereCollider>(); break;
                case "scaled box":
                    o.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
                    o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.8f, 0.6f);
                    break;
                // Parent at 0.5 and child at local 0.5 bring the collider's centre back to y = 1,
                // as in the other cases. The parent moves after the child is attached, so the
                // child's world position must follow it.
                case "child box":
                    var child = new GameObject("Child");
                    child.Transform.SetParent(o.Transform, false);
                    child.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
                    o.Transform.Position = new Vector3(0f, 0.5f, 0f);
                    child.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.8f, 0.6f);
                    break;
            }
        });

        // No physics step has run yet: the ray makes the bodies it needs.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY), out var top));
        // The ray starts at 10 and the centre is at 1, so it travels 9 minus the half height: 8.6
        // for the box, hitting at y = 1.4.
        Assert.Equal(9f - halfHeight, top.Distance, 3);
        Assert.Equal(1f + halfHeight, top.Point.Y, 3);
        Assert.True(top.Normal.Y > 0.999f);
        // The side ray runs at the centre's height, where the capsule is straight and the sphere
        // is widest, so its hit gives the half width.
        Assert.True(Physics.Raycast(new Ray(new Vector3(10f, 1f, 0f), -Vector3.UnitX), out var side));
        Assert.Equal(halfWidth, side.Point.X, 3);
        Assert.Empty(host.Errors);
    }
}
