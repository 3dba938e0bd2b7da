/*
 * Checks the rotation helpers in MathUtil and the parent and child rules of Transform. Angles are
 * in degrees, with +Z as forward and +Y as up. The rotation tests turn a known vector or read the
 * angles back; the hierarchy tests build small trees of game objects and compare world and local
 * poses after a parent is set, moved or removed. AssertNear absorbs rounding in vector results.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, so tol limits the error of the three components together. It has the
    /// unit of the vectors, which is degrees where angles are compared.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // yaw 90 turns +Z towards +X
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // positive pitch tilts +Z down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll turns +X towards +Y
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]    // Z, then X, then Y: pitch takes up to +Z, yaw takes +Z to +X
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var r = Vector3.Transform(new Vector3(vx, vy, vz), MathUtil.Euler(x, y, z));
        AssertNear(new Vector3(ex, ey, ez), r);
    }

    [Fact]
    public void The_default_camera_tilt_looks_slightly_down()
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(9, 0, 0));
        // Nine degrees of pitch give Y = -sin 9 = -0.156 and Z = cos 9 = 0.988, just inside both
        // limits.
        Assert.True(f.Y < -0.15f && f.Z > 0.98f);
    }

    [Theory]
    [InlineData(9, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(333.2f, 180, 270)]
    [InlineData(16.5f, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 359.5f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        // The upper limit lies below 360, so a full turn has to read back as 0.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        // Passing through a quaternion and back loses precision, so the angles get a wider
        // tolerance than positions do.
        AssertNear(new Vector3(x, y, z), e, 2e-3f);
    }

    [Fact]
    public void Negative_angles_read_back_wrapped_and_zero_never_reads_as_360()
    {
        AssertNear(new Vector3(333.2f, 180, 270), MathUtil.ToEuler(MathUtil.Euler(-26.8f, 180, -90)), 2e-3f);
        // Adding 360 to this tiny negative angle gives 359.99999, which a float rounds to 360. The
        // result must be exactly 0 instead.
        var almost = MathUtil.ToEuler(MathUtil.Euler(0, -0.00001f, 0));
        Assert.Equal(0f, almost.Y);
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_pose_as_asked()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept");
        kept.Transform.Position = new Vector3(5, 0, 0);
        kept.Transform.SetParent(parent.Transform, keepWorldPose: true);
        AssertNear(new Vector3(5, 0, 0), kept.Transform.Position);
        // The parent scales by 2, so keeping a world scale of 1 means that the child's local scale
        // was recalculated as well as its position.
        AssertNear(Vector3.One, kept.Transform.LossyScale);

        var local = new GameObject("local");
        // The local position is set before parenting, to show that keepWorldPose: false carries it
        // over unchanged and lets the world position move.
        local.Transform.LocalPosition = new Vector3(0, 0, 1);
        local.Transform.SetParent(parent.Transform, keepWorldPose: false);
        AssertNear(new Vector3(0, 0, 1), local.Transform.LocalPosition);
        AssertNear(new Vector3(3, 2, 3), local.Transform.Position); // (0,0,1)*2 yawed 90 is +2 X

        parent.Transform.Position += new Vector3(0, 10, 0);
        AssertNear(new Vector3(3, 12, 3), local.Transform.Position);

        // The kept child rose by 10 with its parent, so it leaves at (5, 10, 0) and stays there.
        // One child, local, remains.
        kept.Transform.SetParent(null, keepWorldPose: true);
        AssertNear(new Vector3(5, 10, 0), kept.Transform.Position);
        Assert.Equal(1, parent.Transform.ChildCount);
    }

    [Fact]
    public void A_leafs_children_are_a_live_view_and_an_index_past_the_end_throws()
    {
        var parent = new GameObject("p");
        // The view is taken while the parent has no children and is read again after one is added
        // and removed, so it must not be a snapshot.
        var view = parent.Transform.Children;
        Assert.Empty(view);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(0));
        // A name that is not found gives null, unlike an index out of range, which throws.
        Assert.Null(parent.Transform.Find("c"));
        Assert.Null(parent.Transform.FindDeep("c"));

        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        Assert.Same(child.Transform, Assert.Single(view));
        Assert.Same(child.Transform, parent.Transform.Find("c"));
        Assert.Equal(0, child.Transform.GetSiblingIndex());
        // With a single child this changes nothing; the child must still be at index 0.
        child.Transform.SetAsLastSibling();
        Assert.Same(child.Transform, parent.Transform.GetChild(0));

        // A leaf moved with its parent follows it, with or without children of its own.
        parent.Transform.Position = new Vector3(0, 3, 0);
        AssertNear(new Vector3(0, 3, 0), child.Transform.Position);

        child.Transform.SetParent(null);
        Assert.Empty(view);
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(0));
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        // b is already below a, so this would close a loop in which neither object has a root
        // above it.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Look_rotation_faces_the_direction_with_up_kept()
    {
        var q = MathUtil.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, q));
        // Facing +X alone would allow a roll about that axis; checking that up stays up rules it
        // out.
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        AssertNear(new Vector3(0, 90, 0), MathUtil.ToEuler(q), 1e-2f);
    }

    /// <summary>
    /// The result is b minus a, brought into half a turn either way: 350 - 10 = 340 becomes -20.
    /// Exactly half a turn reads as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(359.99f, 0f, 0.01f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void Delta_angle_is_the_shortest_signed_difference(float a, float b, float expected) =>
        Assert.Equal(expected, MathUtil.DeltaAngle(a, b), 3);
}
