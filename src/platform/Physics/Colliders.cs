using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// Base of the 3D colliders. A collider belongs to the nearest rigid body on its object or above it;
/// without one it is static. A trigger reports overlaps instead of colliding. Sizes follow the
/// object's world scale at the moment the shape is built (the first physics step after it is added).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _restitution;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    internal bool BuiltTrigger;
    internal Transform? BuiltParent;
    internal int Serial;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>Friction coefficient; a body uses the largest of its colliders', a touching pair the larger of both bodies'.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); Body?.ApplyMaterial(); }
    }

    /// <summary>Bounciness from 0 to 1, combined like <see cref="Friction"/>.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0f, 1f); Body?.ApplyMaterial(); }
    }

    public Rigidbody? AttachedRigidbody => Body != null ? Body.Rigidbody : GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Rebuilds the body's shapes at the next physics step (after a size or scale change).</summary>
    public void Refresh() => ShapeChanged();

    protected void ShapeChanged()
    {
        if (Body != null) Body.World.RequestRebuild(Body);
        World?.MarkDirty();
    }

    /// <summary>The shape around the local origin (ignoring <see cref="Center"/>), sizes multiplied by the world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    internal override void Attached()
    {
        World = GameObject.Scene?.Physics;
        World?.Register(this);
    }

    protected internal override void OnEnable() => World?.MarkDirty();
    protected internal override void OnDisable() => World?.MarkDirty();
    protected internal override void OnDestroy() => World?.MarkDirty();

    internal static float MaxAbs(float a, float b) => Math.Max(Math.Abs(a), Math.Abs(b));
}

/// <summary>A box; <see cref="Size"/> is the full extent along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = new JVector(Math.Abs(_size.X * scale.X), Math.Abs(_size.Y * scale.Y), Math.Abs(_size.Z * scale.Z));
        return new TaggedBoxShape(this, s);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = Math.Abs(_radius) * Math.Max(MaxAbs(scale.X, scale.Y), Math.Abs(scale.Z));
        return new TaggedSphereShape(this, r);
    }
}

/// <summary>A capsule along the local Y axis; <see cref="Height"/> is the total length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = Math.Abs(_radius) * MaxAbs(scale.X, scale.Z);
        float h = Math.Abs(_height * scale.Y);
        float length = Math.Max(0f, h - 2f * r);
        return new TaggedCapsuleShape(this, r, length);
    }
}

/// <summary>A cylinder along the local Y axis.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = Math.Abs(_radius) * MaxAbs(scale.X, scale.Z);
        float h = Math.Abs(_height * scale.Y);
        return new TaggedCylinderShape(this, h, r);
    }
}

/// <summary>
/// The convex hull of a set of points given in the object's local space (interior points are
/// allowed). Meant for up to a few hundred points.
/// </summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = [];

    public Vector3[] Points
    {
        get => _points;
        set { _points = value ?? []; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        if (_points.Length == 0) throw new InvalidOperationException("a convex hull collider needs points");
        var pts = new JVector[_points.Length];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = new JVector(_points[i].X * scale.X, _points[i].Y * scale.Y, _points[i].Z * scale.Z);
        return new TaggedPointCloudShape(this, pts);
    }
}

/// <summary>Jitter shapes that know the collider they were made for.</summary>
internal interface ITaggedShape
{
    /// <summary>The collider; null once the shape has left its world.</summary>
    Collider Collider { get; }

    /// <summary>Forgets the collider (see <see cref="PhysicsBody.Detach"/>).</summary>
    void Release();
}

internal sealed class TaggedBoxShape(Collider c, JVector size) : BoxShape(size), ITaggedShape
{
    public Collider Collider { get; private set; } = c;
    public void Release() => Collider = null!;
}

internal sealed class TaggedSphereShape(Collider c, float radius) : SphereShape(radius), ITaggedShape
{
    public Collider Collider { get; private set; } = c;
    public void Release() => Collider = null!;
}

internal sealed class TaggedCapsuleShape(Collider c, float radius, float length) : CapsuleShape(radius, length), ITaggedShape
{
    public Collider Collider { get; private set; } = c;
    public void Release() => Collider = null!;
}

internal sealed class TaggedCylinderShape(Collider c, float height, float radius) : CylinderShape(height, radius), ITaggedShape
{
    public Collider Collider { get; private set; } = c;
    public void Release() => Collider = null!;
}

internal sealed class TaggedPointCloudShape(Collider c, JVector[] points) : PointCloudShape(points), ITaggedShape
{
    public Collider Collider { get; private set; } = c;
    public void Release() => Collider = null!;
}

internal sealed class TaggedTransformedShape(Collider c, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), ITaggedShape
{
    public Collider Collider { get; private set; } = c;

    public void Release()
    {
        Collider = null!;
        (OriginalShape as ITaggedShape)?.Release();
    }
}
