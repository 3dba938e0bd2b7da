/*
 * Checks contact events: when they start, continue and end, who receives them and what they
 * report. Scenes are built in the Host callback and advanced with RunFrames or RunUntil. Where the
 * sequence of events matters, Record attaches a PhysicsRecorder, whose stored start, stay and end
 * events are queried afterwards by kind, frame and other object. Where a test needs the Collision
 * itself, or a body's state at the moment of the callback, it adds a CollisionSpy, which hands
 * ContactStart to a lambda.
 */
using System.Numerics;
using static Platform.Tests.PhysicsKit;

namespace Platform.Tests;

public sealed class PhysicsContactTests
{
    [Fact]
    public void A_dropped_box_starts_touching_once_at_ground_height_stays_every_step_and_ends_when_lifted()
    {
        PhysicsRecorder rec = null!;
        GameObject box = null!;
        var host = Host(() =>
        {
            Ground();
            box = Box("Box", new Vector3(0f, 1.5f, 0f), new Vector3(1f, 1f, 1f));
            rec = Record(box);
        });

        Assert.True(host.RunUntil(() => rec.Count("start") > 0, 200));
        var start = Assert.Single(rec.Of("start"));
        Assert.Equal("Ground", start.Other);
        Assert.InRange(start.Point.Y, -0.03f, 0.01f);
        Assert.InRange(start.Normal.Y, 0.99f, 1.01f);
        Assert.True(start.Points >= 1);

        // RunUntil stopped on the frame of the start, so 100 further frames must yield exactly 100
        // stays: a start on frame 30 would give 31 to 130, without gaps or repeats.
        host.RunFrames(100);
        Assert.Equal(1, rec.Count("start"));
        Assert.Equal(0, rec.Count("end"));
        // One stay in every physics step after the start, also once the box has gone to sleep.
        var stays = rec.Of("stay").Select(e => e.Frame).ToList();
        Assert.Equal(Enumerable.Range((int)start.Frame + 1, 100).Select(f => (long)f), stays);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);

        // Lifting a sleeping box through its transform must still end the contact. From this
        // height five steps are too few to land again, so no second start can mix in.
        box.Transform.Position = new Vector3(0f, 3f, 0f);
        host.RunFrames(5);
        var end = Assert.Single(rec.Of("end"));
        Assert.Equal("Ground", end.Other);
        Assert.Equal(0, end.Points);
        Assert.DoesNotContain(rec.Events, e => e.Kind == "stay" && e.Frame > end.Frame);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Both_bodies_hear_of_the_contact_with_each_other_and_normals_point_towards_the_receiver()
    {
        PhysicsRecorder lower = null!, upper = null!;
        var host = Host(() =>
        {
            Ground();
            lower = Record(Box("Lower", new Vector3(0f, 0.5f, 0f), Vector3.One));
            upper = Record(Box("Upper", new Vector3(0f, 1.7f, 0f), Vector3.One));
        });

        host.RunFrames(60);
        var onLower = Assert.Single(lower.Of("start"), e => e.Other == "Upper");
        var onUpper = Assert.Single(upper.Of("start"));
        Assert.Equal("Lower", onUpper.Other);
        Assert.Equal(onLower.Frame, onUpper.Frame);
        Assert.InRange(onUpper.Point.Y, 0.95f, 1.02f);
        // The same contact seen from both sides: the normal points at the receiver, so it is up
        // for the upper box and down for the lower.
        Assert.True(onUpper.Normal.Y > 0.99f);
        Assert.True(onLower.Normal.Y < -0.99f);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Callbacks_in_one_step_come_in_object_creation_order_whatever_the_creation_position()
    {
        // One list shared by the four recorders through Global, so it keeps the order across
        // receivers, which their separate event lists could not show.
        var order = new List<(string Receiver, string Kind)>();
        var host = Host(() =>
        {
            Ground();
            // Positions out of step with creation, and not its reverse either: neither an order by
            // position, nor one by hash, nor the creation order reversed gives A, B, C, D.
            foreach (var (name, x) in new[] { ("A", 0f), ("B", 4f), ("C", -2f), ("D", 2f) })
                Record(Box(name, new Vector3(x, 1f, 0f), Vector3.One)).Global = order;
        });

        // Equal sizes and heights make the boxes land together, so the order comes from the
        // dispatch and not from the time of landing. Sorted by x they would be C, A, D, B.
        host.RunFrames(40);
        var starts = order.Where(e => e.Kind == "start").Select(e => e.Receiver).ToList();
        Assert.Equal(new[] { "A", "B", "C", "D" }, starts);
    }

    [Fact]
    public void A_contact_reports_the_speed_each_body_hit_with_not_what_the_solver_left()
    {
        Collision? seenByFalling = null, seenByResting = null;
        Vector3 fallingAfter = default;
        GameObject resting = null!, falling = null!;
        var host = Host(() =>
        {
            Ground();
            resting = Box("Resting", new Vector3(0f, 0.5f, 0f), Vector3.One);
            falling = Box("Falling", new Vector3(0f, 3f, 0f), Vector3.One);
        });
        host.RunFrames(1);
        var rb = falling.GetComponent<Rigidbody>()!;
        falling.AddComponent<CollisionSpy>().Seen = c =>
        {
            if (c.GameObject != resting) return;
            // Keeps the first hit and copies its values on the spot, so the asserts do not depend
            // on the Collision instance after the callback. The velocity is read here too, when
            // the solver has already slowed the body.
            seenByFalling ??= Copy(c);
            fallingAfter = rb.Velocity;
        };
        resting.AddComponent<CollisionSpy>().Seen = c => { if (c.GameObject == falling) seenByResting ??= Copy(c); };
        // Waits for the falling side only, so the asserts on seenByResting need both callbacks to
        // come in the same frame.
        Assert.True(host.RunUntil(() => seenByFalling != null, 120));
        Assert.True(seenByFalling!.ImpactVelocity.Y < -3f);
        Assert.True(MathF.Abs(fallingAfter.Y) < MathF.Abs(seenByFalling.ImpactVelocity.Y) / 2);
        Assert.True(seenByResting!.ImpactVelocity.Length() < 0.3f);
        // The sign shows that relative velocity is the receiver's minus the other's: near 0 minus
        // a negative fall speed is positive.
        Assert.True(seenByResting.RelativeVelocity.Y > 3f);

        static Collision Copy(Collision c) => new() { ImpactVelocity = c.ImpactVelocity, RelativeVelocity = c.RelativeVelocity };
    }

    [Fact]
    public void Colliders_on_children_make_one_body_with_the_centre_of_mass_between_them_and_one_contact_per_pair()
    {
        GameObject piece = null!;
        PhysicsRecorder rec = null!;
        var host = Host(() =>
        {
            Ground();
            piece = new GameObject("Piece") { Tag = "LuggageParent" };
            piece.Transform.Position = new Vector3(0f, 1f, 0f);
            var rb = piece.AddComponent<Rigidbody>();
            rb.Mass = 2f;
            // Two boxes of equal size at x = 0 and 1.2 put the centre of mass at 0.6. Being 1
            // wide, they leave a gap of 0.2 and meet the ground as two separate areas.
            foreach (var (name, x) in new[] { ("Left", 0f), ("Right", 1.2f) })
            {
                var part = new GameObject(name) { Tag = "Luggage" };
                part.Transform.SetParent(piece.Transform, false);
                part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                part.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 0.6f);
            }
            rec = Record(piece);
        });

        host.RunFrames(1);
        var rb = piece.GetComponent<Rigidbody>()!;
        Assert.Equal(0.6f, rb.WorldCenterOfMass.X - piece.Transform.Position.X, 4);

        host.RunFrames(120);
        // Two child colliders touch the ground, yet the body must report a single start that holds
        // at least two contact points.
        var start = Assert.Single(rec.Of("start"));
        Assert.Equal("Ground", start.Other);
        Assert.True(start.Points >= 2);
        Assert.InRange(piece.Transform.Position.Y, 0.22f, 0.26f);
        Assert.True(MathUtil.Angle(piece.Transform.Rotation, Quaternion.Identity) < 1f);

        var child = piece.Transform.Find("Right")!.GameObject;
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_other_side_of_a_collision_is_the_rigid_body_object_of_a_compound()
    {
        string? colliderObject = null, bodyObject = null, tag = null;
        var host = Host(() =>
        {
            Ground();
            var piece = new GameObject("Piece") { Tag = "LuggageParent" };
            piece.Transform.Position = new Vector3(0f, 0.25f, 0f);
            piece.AddComponent<Rigidbody>();
            var part = new GameObject("Part") { Tag = "Luggage" };
            part.Transform.SetParent(piece.Transform, false);
            part.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
            Ball("Ball", new Vector3(0f, 1.5f, 0f)).AddComponent<CollisionSpy>().Seen = c =>
            {
                if (colliderObject != null) return;
                colliderObject = c.Collider.GameObject.Name;
                bodyObject = c.GameObject.Name;
                tag = c.GameObject.Tag;
            };
        });

        host.RunFrames(60);
        // Collider leads to the child that was hit, while GameObject and its tag come from the
        // parent that holds the Rigidbody.
        Assert.Equal("Part", colliderObject);
        Assert.Equal("Piece", bodyObject);
        Assert.Equal("LuggageParent", tag);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_at_rest_hears_a_newcomer_that_has_no_listener_itself(bool listenerIsStatic)
    {
        PhysicsRecorder rec = null!;
        GameObject listener = null!;
        var host = Host(() =>
        {
            Ground();
            listener = listenerIsStatic
                ? StaticBox("Listener", new Vector3(0f, 0.25f, 0f), new Vector3(1f, 0.5f, 1f))
                : Box("Listener", new Vector3(0f, 0.25f, 0f), new Vector3(1f, 0.5f, 1f));
            rec = Record(listener);
        });

        host.RunFrames(100);
        if (!listenerIsStatic) Assert.True(listener.GetComponent<Rigidbody>()!.IsSleeping);
        // The listener may already have heard the ground, so the newcomer is checked as one start
        // more than this baseline.
        int before = rec.Count("start");
        var newcomer = Box("Newcomer", new Vector3(0f, 1.5f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        host.RunFrames(60);
        Assert.Equal(before + 1, rec.Count("start"));
        Assert.Equal("Newcomer", rec.Of("start").Last().Other);
        GameObject.Destroy(newcomer);
        host.RunFrames(3);
        Assert.Equal("Newcomer", Assert.Single(rec.Of("end"), e => e.Other == "Newcomer").Other);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Removing_a_body_ends_the_contacts_of_the_bodies_it_touched()
    {
        PhysicsRecorder top = null!;
        GameObject middle = null!;
        var host = Host(() =>
        {
            Ground();
            Box("Bottom", new Vector3(0f, 0.5f, 0f), Vector3.One);
            middle = Box("Middle", new Vector3(0f, 1.5f, 0f), Vector3.One);
            top = Record(Box("Top", new Vector3(0f, 2.5f, 0f), Vector3.One));
        });

        host.RunFrames(30);
        Assert.Single(top.Of("start"));
        GameObject.Destroy(middle);
        // Three steps are enough to report the end but too few for the top box to fall a full unit
        // onto the bottom one.
        host.RunFrames(3);
        var end = Assert.Single(top.Of("end"));
        Assert.Equal("Middle", end.Other);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Forwards ContactStart to a lambda while the callback runs. Seen is set after AddComponent
    /// returns, so it can still be null, and the call is then skipped.
    /// </summary>
    private sealed class CollisionSpy : Component
    {
        public Action<Collision>? Seen { get; set; }
        protected internal override void ContactStart(Collision collision) => Seen?.Invoke(collision);
    }
}
