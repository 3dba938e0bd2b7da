/*
 * Checks that the physics world keeps up with what is done to game objects between frames: moves,
 * switches, pushes, removals and changes of parent. Several tests start from RestingBox, so the
 * change has to reach a body that is already asleep. They then make one change, run frames through
 * the host and read the result back. Rays show where the world holds a collider and the transform
 * shows where the object is, so both are compared; contact tests read recorded events instead.
 * Changes made between two RunFrames calls fall between frames, so the order of change, run and
 * query matters.
 */
using System.Numerics;
using static Platform.Tests.PhysicsKit;

namespace Platform.Tests;

/// <summary>
/// The world learns of moves and changes only when they are reported: every way of moving a body's
/// transform, switching it, waking it or ending its contacts must still reach Jitter.
/// </summary>
public sealed class PhysicsMoveTests
{
    /// <summary>
    /// Each way ends with the box at Target, so one set of checks serves them all. A new member
    /// needs its own case in Apply: the switch there has no default and would leave the box where
    /// it was.
    /// </summary>
    public enum Move { Position, LocalPosition, PositionAndRotation, ParentMoved, GrandparentMoved, Reparented, ReparentedKeepingPose }

    /// <summary>
    /// The height is half of the 0.5 box, so a box put here rests on the ground at y = 0 and has
    /// nowhere to fall. At x = 2 it is well clear of its old place, so rays at the two spots cannot
    /// meet the same box.
    /// </summary>
    private static readonly Vector3 Target = new(2f, 0.25f, 0f);

    /// <summary>A box resting asleep at the origin under Holder (under Root); Other waits at x = 2.</summary>
    private static (HeadlessHost Host, GameObject Box, GameObject Holder, GameObject Root, GameObject Other) RestingBox(bool kinematic)
    {
        // Filled by the callback while the host builds the scene, so they are set by the time the
        // first frame runs.
        GameObject box = null!, holder = null!, root = null!, other = null!;
        var host = Host(() =>
        {
            Ground();
            root = new GameObject("Root");
            holder = new GameObject("Holder");
            holder.Transform.SetParent(root.Transform);
            other = new GameObject("Other");
            other.Transform.Position = new Vector3(2f, 0f, 0f);
            box = Box("Box", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            // Holder and Root are still at the origin here, so the box's local and world positions
            // are both (0, 0.25, 0). Apply counts on that.
            box.Transform.SetParent(holder.Transform);
            box.GetComponent<Rigidbody>()!.IsKinematic = kinematic;
        });
        // Time to settle and fall asleep. The assertion makes sleep a firm precondition: a test
        // built on this cannot pass merely because the body was still awake.
        host.RunFrames(120);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        return (host, box, holder, root, other);
    }

    private static void Apply(Move how, GameObject box, GameObject holder, GameObject root, GameObject other)
    {
        switch (how)
        {
            case Move.Position: box.Transform.Position = Target; break;
            // Local equals world here because both ancestors sit at the origin without a turn.
            case Move.LocalPosition: box.Transform.LocalPosition = Target; break;
            case Move.PositionAndRotation: box.Transform.SetPositionAndRotation(Target, Quaternion.Identity); break;
            // The box's own local position stays (0, 0.25, 0); adding the holder's (2, 0, 0) gives
            // Target. Nothing is set on the box's transform itself, so the change has to come down
            // the hierarchy.
            case Move.ParentMoved: holder.Transform.Position = new Vector3(2f, 0f, 0f); break;
            case Move.GrandparentMoved: root.Transform.Position = new Vector3(2f, 0f, 0f); break;
            // The local position (0, 0.25, 0) is kept and now counts from Other at x = 2, so the
            // change of parent alone carries the box to Target.
            case Move.Reparented: box.Transform.SetParent(other.Transform, keepWorldPose: false); break;
            case Move.ReparentedKeepingPose:
                // Keeping the world pose leaves the box in place with a local position of (-2,
                // 0.25, 0). The next line is what moves it, now measured from the new parent.
                box.Transform.SetParent(other.Transform, keepWorldPose: true);
                box.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
                break;
        }
    }

    /// <summary>
    /// No distance limit is given, so unlike HitBelow this ray can reach the ground and name it. It
    /// runs down the line x = 0, z = 0 and gives the first object met, or null.
    /// </summary>
    private static string? HitFromAbove() =>
        Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), out var hit) ? hit.GameObject.Name : null;

    /// <summary>What a ray meets going down to just above the ground at this point (the ground itself is out of reach).</summary>
    private static string? HitBelow(Vector3 at) =>
        Physics.Raycast(new Ray(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY), out var hit, 4.9f) ? hit.GameObject.Name : null;

    [Theory]
    [InlineData(Move.Position, false)]
    [InlineData(Move.LocalPosition, false)]
    [InlineData(Move.PositionAndRotation, false)]
    [InlineData(Move.ParentMoved, false)]
    [InlineData(Move.GrandparentMoved, false)]
    [InlineData(Move.Reparented, false)]
    [InlineData(Move.ReparentedKeepingPose, false)]
    [InlineData(Move.Position, true)]
    [InlineData(Move.ParentMoved, true)]
    [InlineData(Move.GrandparentMoved, true)]
    [InlineData(Move.Reparented, true)]
    public void A_sleeping_body_goes_wherever_its_transform_is_moved_and_stays_there(Move how, bool kinematic)
    {
        var (host, box, holder, root, other) = RestingBox(kinematic);
        // This ray starts at y = 5 and ends at y = 0.1, so it meets the box, whose top is at 0.5.
        // Once the box has gone the same ray gives null, which makes the later check at the origin
        // meaningful.
        Assert.Equal("Box", HitBelow(Vector3.Zero));

        Apply(how, box, holder, root, other);
        host.RunFrames(2);
        Assert.Equal("Box", HitBelow(Target));
        Assert.Null(HitBelow(Vector3.Zero));
        // The first two frames show that the world took the move. These show that the body does
        // not pull the transform back to the old place or drift off afterwards.
        host.RunFrames(60);
        Assert.True(Vector3.Distance(Target, box.Transform.Position) < 0.01f, $"box at {box.Transform.Position}");
        Assert.Equal("Box", HitBelow(Target));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Unlike the jump of 2 units above, this move of 0.3 is shorter than the box is wide. The
    /// centre of mass is read from the body, so it shows the body's own place and not just the
    /// transform's.
    /// </summary>
    [Theory]
    [InlineData(Move.Position)]
    [InlineData(Move.ParentMoved)]
    public void A_kinematic_body_moved_a_little_is_driven_there_and_stops_where_its_transform_is(Move how)
    {
        var (host, box, holder, root, other) = RestingBox(kinematic: true);
        switch (how)
        {
            case Move.Position: box.Transform.Position = new Vector3(0.3f, 0.25f, 0f); break;
            case Move.ParentMoved: holder.Transform.Position = new Vector3(0.3f, 0f, 0f); break;
        }
        // One frame must be enough to arrive. The longer run after it catches a body that keeps
        // the speed it was driven with and slides on past 0.3, hence also the check for exactly
        // zero velocity.
        host.RunFrames(1);
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.Equal(0.3f, rb.WorldCenterOfMass.X, 4);
        host.RunFrames(30);
        Assert.Equal(0.3f, rb.WorldCenterOfMass.X, 5);
        Assert.Equal(0.3f, box.Transform.Position.X, 5);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Empty(host.Errors);
    }

    public enum Switch { DeactivateObject, DeactivateParent, DisableCollider }

    [Theory]
    [InlineData(Switch.DeactivateObject)]
    [InlineData(Switch.DeactivateParent)]
    [InlineData(Switch.DisableCollider)]
    public void A_body_switched_off_then_moved_comes_back_where_its_transform_is(Switch how)
    {
        var (host, box, holder, _, _) = RestingBox(kinematic: false);
        // Switches off and on by the same route, so that each case undoes exactly what it did.
        void Set(bool on)
        {
            switch (how)
            {
                case Switch.DeactivateObject: box.SetActive(on); break;
                case Switch.DeactivateParent: holder.SetActive(on); break;
                case Switch.DisableCollider: box.GetComponent<BoxCollider>()!.Enabled = on; break;
            }
        }

        Set(false);
        host.RunFrames(5);
        Assert.Null(HitBelow(Vector3.Zero));
        // Moved while it is out of the world, to y = 1.25. If the body came back at its old pose,
        // it would settle at x = 0 and both rays at the end would show it.
        box.Transform.Position = Target + new Vector3(0f, 1f, 0f);
        host.RunFrames(5);
        Set(true);
        host.RunFrames(90);
        // Dropped from 1 unit above the target, it lands there.
        Assert.True(Vector3.Distance(Target, box.Transform.Position) < 0.03f, $"box at {box.Transform.Position}");
        Assert.Equal("Box", HitBelow(Target));
        Assert.Null(HitBelow(Vector3.Zero));
        Assert.Empty(host.Errors);
    }

    public enum Nudge { Impulse, VelocityChange, AngularVelocityChange, Velocity, WakeUp }

    [Theory]
    [InlineData(Nudge.Impulse)]
    [InlineData(Nudge.VelocityChange)]
    [InlineData(Nudge.AngularVelocityChange)]
    [InlineData(Nudge.Velocity)]
    [InlineData(Nudge.WakeUp)]
    public void A_sleeping_body_given_a_push_wakes_and_moves(Nudge how)
    {
        var (host, box, _, _, _) = RestingBox(kinematic: false);
        var rb = box.GetComponent<Rigidbody>()!;
        var before = box.Transform.Position;
        var turn = box.Transform.Rotation;
        switch (how)
        {
            case Nudge.Impulse: rb.AddForce(new Vector3(0f, 6f, 0f), ForceMode.Impulse); break;
            case Nudge.VelocityChange: rb.AddForce(new Vector3(0f, 4f, 0f), ForceMode.VelocityChange); break;
            case Nudge.AngularVelocityChange: rb.AddAngularVelocityChange(new Vector3(0f, 10f, 0f)); break;
            case Nudge.Velocity: rb.Velocity = new Vector3(0f, 4f, 0f); break;
            case Nudge.WakeUp: rb.WakeUp(); break;
        }
        // Few frames, because the upward pushes are measured in flight: later on gravity would
        // bring the box down again and hide the rise.
        host.RunFrames(3);
        if (how == Nudge.WakeUp)
        {
            // Nothing pushes it: awake for a while, in the same place.
            Assert.False(rb.IsSleeping);
            Assert.True(Vector3.Distance(before, box.Transform.Position) < 1e-3f);
        }
        else if (how == Nudge.AngularVelocityChange)
        {
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so below 0.999 means a turn of more than about 5 degrees. The absolute value
            // is needed because q and -q are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(turn, box.Transform.Rotation)) < 0.999f, "the box did not turn");
        }
        else
        {
            Assert.True(box.Transform.Position.Y > before.Y + 0.1f, $"box at {box.Transform.Position}");
        }
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_box_left_on_top_falls_when_the_one_below_is_removed_while_the_rest_of_the_pile_sleeps()
    {
        // Filled column by column, so the index is col * 3 + row: 3, 4 and 5 are the bottom,
        // middle and top of the centre column, 2 and 8 the tops of the outer ones. Columns stand
        // 0.6 apart and boxes are 0.5 wide, so they do not touch.
        var boxes = new List<GameObject>();
        var host = Host(() =>
        {
            Ground();
            for (int col = 0; col < 3; col++)
                for (int row = 0; row < 3; row++)
                    boxes.Add(Box($"P{col}{row}", new Vector3(col * 0.6f, 0.25f + row * 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f)));
        });
        host.RunFrames(150);
        Assert.All(boxes, b => Assert.True(b.GetComponent<Rigidbody>()!.IsSleeping));

        // Takes out the middle box. The top one should drop one row, from 1.25 to 0.75, while the
        // bottom one stays at 0.25.
        GameObject.Destroy(boxes[4]);
        host.RunFrames(120);
        Assert.InRange(boxes[5].Transform.Position.Y, 0.7f, 0.8f);
        Assert.InRange(boxes[3].Transform.Position.Y, 0.2f, 0.3f);
        // The other columns never moved.
        Assert.InRange(boxes[2].Transform.Position.Y, 1.2f, 1.3f);
        Assert.InRange(boxes[8].Transform.Position.Y, 1.2f, 1.3f);
        Assert.Empty(host.Errors);
    }

    public enum Parting { OtherDestroyed, MadeKinematic, Teleported, ColliderDisabled, LiftedByParent }

    [Theory]
    [InlineData(Parting.OtherDestroyed, false)]
    [InlineData(Parting.OtherDestroyed, true)]
    [InlineData(Parting.MadeKinematic, false)]
    [InlineData(Parting.MadeKinematic, true)]
    [InlineData(Parting.Teleported, false)]
    [InlineData(Parting.Teleported, true)]
    [InlineData(Parting.ColliderDisabled, false)]
    [InlineData(Parting.ColliderDisabled, true)]
    [InlineData(Parting.LiftedByParent, true)]
    public void A_resting_contact_ends_once_however_the_touch_is_undone_and_no_stay_follows(Parting how, bool groundListens)
    {
        // Run with and without a listener for stays, each in a fresh scene, since the end must
        // arrive in either case.
        foreach (bool stays in new[] { true, false })
            ContactEndsOnce(how, groundListens, stays);
    }

    private static void ContactEndsOnce(Parting how, bool groundListens, bool stays)
    {
        var (host, box, holder, _, _) = RestingBox(kinematic: false);
        // A listener added to a resting body hears of the touch it already has.
        var ground = GameObject.Find("Ground")!;
        var listener = groundListens ? ground : box;
        // Record also hears stays, while StartEndRecorder hears only starts and ends. Both are
        // added after the box has come to rest.
        var events = stays ? Record(listener).Events : listener.AddComponent<StartEndRecorder>().Events;
        string other = groundListens ? "Box" : "Ground";
        host.RunFrames(3);
        Assert.Equal(other, Assert.Single(events, e => e.Kind == "start").Other);
        if (stays) Assert.True(events.Count(e => e.Kind == "stay") >= 2);

        switch (how)
        {
            // Destroys the side that is not listening, so the listener survives to record the end.
            case Parting.OtherDestroyed: GameObject.Destroy(groundListens ? box : ground); break;
            case Parting.MadeKinematic: box.GetComponent<Rigidbody>()!.IsKinematic = true; break;
            case Parting.Teleported:
                box.Transform.Position = new Vector3(0f, 3f, 0f);
                // Without gravity the box hangs at y = 3 and does not drop back towards the
                // ground, where a new touch would blur the count.
                box.GetComponent<Rigidbody>()!.UseGravity = false;
                break;
            case Parting.ColliderDisabled: box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Parting.LiftedByParent:
                box.GetComponent<Rigidbody>()!.IsKinematic = true;
                holder.Transform.Position = new Vector3(0f, 3f, 0f);
                break;
        }
        host.RunFrames(1);
        // Read after one frame has run with the change in place; the end may come at most two
        // frames later. The 30 frames that follow would bring out a second end or a late stay.
        long partedAt = Time.FrameCount;
        host.RunFrames(30);
        var end = Assert.Single(events, e => e.Kind == "end");
        Assert.Equal(other, end.Other);
        Assert.True(end.Frame <= partedAt + 2, $"end in frame {end.Frame}, parted in {partedAt} (stays heard: {stays})");
        Assert.DoesNotContain(events, e => e.Kind == "stay" && e.Frame >= end.Frame);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_stays_of_a_box_sliding_along_the_ground_carry_points_that_move_with_it()
    {
        GameObject box = null!;
        PhysicsRecorder rec = null!;
        var host = Host(() =>
        {
            Ground(friction: 0.1f);
            box = Box("Box", new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), friction: 0.1f);
            rec = Record(box);
        });
        host.RunFrames(60);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        // Slow enough that Jitter keeps the contact points from step to step (faster, they break every step).
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0.5f, 0f, 0f);
        host.RunFrames(20);

        // The 20 frames after the push are 61 to 80. Leaving out 61 and 62, where the box is only
        // just waking, leaves 63 to 80, so exactly 18 stays if none is missed.
        var stays = rec.Of("stay").Where(e => e.Frame > 62).ToList();
        Assert.Equal(18, stays.Count);
        Assert.All(stays, e => Assert.Equal(4, e.Points));
        // Strictly rising, so a stay that repeats an old point fails. The low friction keeps the
        // box sliding through all the frames compared.
        for (int i = 1; i < stays.Count; i++)
            Assert.True(stays[i].Point.X > stays[i - 1].Point.X, $"stay {i}: {stays[i].Point.X} after {stays[i - 1].Point.X}");
        // Half the box's width is 0.25; the rest is leeway. The last point must lie under the box
        // where it is now, not where it began.
        Assert.InRange(stays[^1].Point.X, box.Transform.Position.X - 0.3f, box.Transform.Position.X + 0.3f);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_moved_into_or_out_of_a_rigid_body_belongs_to_its_new_owner_from_the_next_step(bool into)
    {
        GameObject piece = null!, cap = null!;
        var host = Host(() =>
        {
            Ground();
            StaticBox("Shelf", new Vector3(0f, 1f, 0f), new Vector3(1f, 0.2f, 1f));
            piece = Box("Piece", new Vector3(0f, 1.35f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
            cap = StaticBox("Cap", new Vector3(0f, 1.8f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
            // The cap starts on the side opposite to where the test will move it: free when it is
            // to go in, already part of the piece when it is to come out.
            if (!into) cap.Transform.SetParent(piece.Transform, keepWorldPose: true);
        });
        host.RunFrames(100);
        var rb = piece.GetComponent<Rigidbody>()!;
        Assert.True(rb.IsSleeping);

        cap.Transform.SetParent(into ? piece.Transform : null, keepWorldPose: true);
        host.RunFrames(1);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), out var hit));
        Assert.Equal("Cap", hit.GameObject.Name);
        Assert.Same(into ? rb : null, hit.Rigidbody);

        // Without the shelf the piece falls; a cap that is its own static collider stays in the air.
        GameObject.Destroy(GameObject.Find("Shelf"));
        host.RunFrames(100);
        Assert.InRange(piece.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), out hit));
        Assert.Equal("Cap", hit.GameObject.Name);
        // The piece comes to rest at 0.25. A cap that belongs to it has its centre 0.45 higher, at
        // 0.7, and its top at 0.9; a free cap keeps its top at 1.8 + 0.2 = 2.0.
        Assert.Equal(into ? 0.9f : 2.0f, hit.Point.Y, 1);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_body_switched_off_before_it_ever_started_leaves_the_world()
    {
        GameObject ball = null!;
        var host = Host(() =>
        {
            Ground();
            // At x = 0.3 the ball is over the shelf made later, which reaches x = 0.5. It can only
            // end near y = 0.25 if the hidden shelf has really left the world; otherwise it would
            // stop on top, above 1.1.
            ball = Ball("Ball", new Vector3(0.3f, 4f, 0f));
        });
        host.RunFrames(2);
        // Made in play, seen by a query before its start, then hidden before it starts: no hook tells of that.
        var shelf = StaticBox("Shelf", new Vector3(0f, 1f, 0f), new Vector3(1f, 0.2f, 1f));
        Assert.Equal("Shelf", HitFromAbove());
        shelf.SetActive(false);
        host.RunFrames(60);
        Assert.Equal("Ground", HitFromAbove());
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_hidden_collider_shown_between_frames_is_seen_by_the_next_query_before_its_start()
    {
        GameObject shelf = null!;
        var host = Host(() =>
        {
            Ground();
            shelf = StaticBox("Shelf", new Vector3(0f, 1f, 0f), new Vector3(1f, 0.2f, 1f));
            shelf.SetActive(false);
        });
        host.RunFrames(5);
        Assert.Equal("Ground", HitFromAbove());
        // No frame runs between this and the ray, so the query itself has to take in the change.
        shelf.SetActive(true);
        Assert.Equal("Shelf", HitFromAbove());
        Assert.Empty(host.Errors);
    }
}

/// <summary>Hears contact starts and ends only, so nothing is sent for it while a touch lasts.</summary>
public sealed class StartEndRecorder : Component
{
    public List<PhysicsEvent> Events { get; } = new();

    /// <summary>
    /// Stamps the current frame, which the tests compare with the time of parting. The last two
    /// values are left at their defaults, so contact points cannot be read from these events.
    /// </summary>
    private void Add(string kind, Collision c) =>
        Events.Add(new PhysicsEvent(kind, c.GameObject.Name, Time.FrameCount, c.ContactCount, default, default));

    protected internal override void ContactStart(Collision collision) => Add("start", collision);
    protected internal override void ContactEnd(Collision collision) => Add("end", collision);
}
