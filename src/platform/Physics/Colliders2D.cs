using System.Numerics;

namespace Platform;

/// <summary>
/// A flat collider in the world XY plane (canvas units for UI objects). Only 2D trigger entries are
/// reported: when two enabled 2D colliders start to overlap and at least one is a trigger, both objects
/// get <see cref="Component.TriggerEnter2D"/>. Rotation about Z is honoured, other rotation ignored.
/// </summary>
public abstract class Collider2D : Component
{
    internal PhysicsWorld? World;
    internal int Serial;

    public bool IsTrigger { get; set; } = true;

    /// <summary>Offset of the shape's centre in the object's local XY plane.</summary>
    public Vector2 Offset { get; set; }

    internal override void Attached()
    {
        World = GameObject.Scene?.Physics;
        World?.Register(this);
    }

    /// <summary>The world centre, the half extents (a circle gives its radius twice) and the X axis.</summary>
    internal void GetWorldShape(out Vector2 center, out Vector2 half, out Vector2 axisX, out bool circle)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var c3 = t.TransformPoint(new Vector3(Offset, 0f));
        center = new Vector2(c3.X, c3.Y);
        var right = t.Right;
        var ax = new Vector2(right.X, right.Y);
        axisX = ax.LengthSquared() > 1e-12f ? Vector2.Normalize(ax) : Vector2.UnitX;
        GetHalfExtents(new Vector2(Math.Abs(scale.X), Math.Abs(scale.Y)), out half, out circle);
    }

    private protected abstract void GetHalfExtents(Vector2 scale, out Vector2 half, out bool circle);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override void GetHalfExtents(Vector2 scale, out Vector2 half, out bool circle)
    {
        half = new Vector2(Math.Abs(Size.X) * scale.X, Math.Abs(Size.Y) * scale.Y) * 0.5f;
        circle = false;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    private protected override void GetHalfExtents(Vector2 scale, out Vector2 half, out bool circle)
    {
        float r = Math.Abs(Radius) * Math.Max(scale.X, scale.Y);
        half = new Vector2(r, r);
        circle = true;
    }
}

/// <summary>Overlap of two flat shapes: circles, boxes rotated about Z, or one of each.</summary>
internal static class Overlap2D
{
    public static bool Test(Collider2D a, Collider2D b)
    {
        a.GetWorldShape(out var ca, out var ha, out var xa, out bool circleA);
        b.GetWorldShape(out var cb, out var hb, out var xb, out bool circleB);
        if (circleA && circleB)
        {
            float r = ha.X + hb.X;
            return Vector2.DistanceSquared(ca, cb) <= r * r;
        }
        if (circleA) return CircleBox(ca, ha.X, cb, hb, xb);
        if (circleB) return CircleBox(cb, hb.X, ca, ha, xa);
        return BoxBox(ca, ha, xa, cb, hb, xb);
    }

    private static bool CircleBox(Vector2 c, float r, Vector2 bc, Vector2 bh, Vector2 bx)
    {
        var by = new Vector2(-bx.Y, bx.X);
        var d = c - bc;
        var local = new Vector2(Vector2.Dot(d, bx), Vector2.Dot(d, by));
        var closest = Vector2.Clamp(local, -bh, bh);
        return Vector2.DistanceSquared(local, closest) <= r * r;
    }

    private static bool BoxBox(Vector2 ca, Vector2 ha, Vector2 xa, Vector2 cb, Vector2 hb, Vector2 xb)
    {
        var ya = new Vector2(-xa.Y, xa.X);
        var yb = new Vector2(-xb.Y, xb.X);
        var d = cb - ca;
        return !Separated(xa) && !Separated(ya) && !Separated(xb) && !Separated(yb);

        bool Separated(Vector2 axis)
        {
            float ra = ha.X * Math.Abs(Vector2.Dot(xa, axis)) + ha.Y * Math.Abs(Vector2.Dot(ya, axis));
            float rb = hb.X * Math.Abs(Vector2.Dot(xb, axis)) + hb.Y * Math.Abs(Vector2.Dot(yb, axis));
            return Math.Abs(Vector2.Dot(d, axis)) > ra + rb;
        }
    }
}
