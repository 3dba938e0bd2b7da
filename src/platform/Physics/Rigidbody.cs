using System.Numerics;
using Jitter2.Dynamics;

namespace Platform;

/// <summary>
/// Puts the object under physics. Colliders on the object and on children without a rigid body of
/// their own make up its shape; the centre of mass is computed from them. A dynamic body writes its
/// pose back to the transform after every physics step; a kinematic one follows its transform.
/// Moving the transform from code teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _freezeRotation;
    private CollisionDetectionMode _detection;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float? _friction;
    private float? _restitution;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal Vector3 PendingLinear;
    internal Vector3 PendingAngular;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;

    private RigidBody? J => Body?.J;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            Body?.ApplyMass();
        }
    }

    /// <summary>A kinematic body is not moved by forces or contacts; it follows its transform and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Body?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (J is { } j) j.AffectedByGravity = value; }
    }

    /// <summary>Linear velocity in world units per second; zero while the body sleeps.</summary>
    public Vector3 Velocity
    {
        get => J is { } j ? (j.IsActive ? j.Velocity.ToNumerics() : Vector3.Zero) : _velocity;
        set
        {
            _velocity = value;
            if (J is { } j && !_isKinematic)
            {
                j.Velocity = value.ToJitter();
                if (value != Vector3.Zero) Body!.World.Wake(j);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes; zero while the body sleeps.</summary>
    public Vector3 AngularVelocity
    {
        get => J is { } j ? (j.IsActive ? j.AngularVelocity.ToNumerics() : Vector3.Zero) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (J is { } j && !_isKinematic)
            {
                j.AngularVelocity = value.ToJitter();
                if (value != Vector3.Zero) Body!.World.Wake(j);
            }
        }
    }

    /// <summary>The magnitude of <see cref="Velocity"/>.</summary>
    public float Speed => Velocity.Length();

    /// <summary>Keeps the body from turning; it still moves.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; Body?.ApplyAxes(); }
    }

    /// <summary>Continuous detection keeps a fast body from passing through thin colliders, at some cost.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _detection;
        set { _detection = value; if (J is { } j) j.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, value); Body?.ApplyDamping(); }
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); Body?.ApplyDamping(); }
    }

    /// <summary>Overrides the friction of the body's colliders when set.</summary>
    public float? Friction
    {
        get => _friction;
        set { _friction = value is { } f ? Math.Max(0f, f) : null; Body?.ApplyMaterial(); }
    }

    /// <summary>Overrides the restitution of the body's colliders when set.</summary>
    public float? Restitution
    {
        get => _restitution;
        set { _restitution = value is { } r ? Math.Clamp(r, 0f, 1f) : null; Body?.ApplyMaterial(); }
    }

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping => J is { } j && !j.IsActive;

    public void WakeUp()
    {
        if (J is { } j) Body!.World.Wake(j);
    }

    public void Sleep() => J?.SetActivationState(false);

    /// <summary>The world position; setting it teleports the body (the same as setting the transform's position).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The world rotation; setting it teleports the body's orientation.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => J is { } j ? j.Position.ToNumerics() : Transform.Position;

    /// <summary>
    /// Adds to the velocity in the next physics step. A force acts for that one step:
    /// the velocity changes by force / mass × physics step. Kinematic bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        PendingLinear += mode switch
        {
            ForceMode.Force => force / _mass * Engine.PhysicsStepSeconds,
            ForceMode.Acceleration => force * Engine.PhysicsStepSeconds,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };        Body?.Push();
    }

    /// <summary>Adds to the angular velocity (radians per second, world axes) in the next physics step.</summary>
    public void AddAngularVelocityChange(Vector3 deltaOmega)
    {
        if (_isKinematic) return;
        PendingAngular += deltaOmega;
        Body?.Push();
    }

    /// <summary>
    /// Moves a kinematic body to this position during the next physics step, pushing what is in its
    /// way; other bodies are teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic || Body?.J == null) { Transform.Position = position; return; }
        if (!HasMoveTarget) MoveTargetRotation = Transform.Rotation;
        HasMoveTarget = true;
        MoveTargetPosition = position;
        Body.Push();
    }

    /// <summary>Turns a kinematic body to this rotation during the next physics step; other bodies are teleported.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic || Body?.J == null) { Transform.Rotation = rotation; return; }
        if (!HasMoveTarget) MoveTargetPosition = Transform.Position;
        HasMoveTarget = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
        Body.Push();
    }

    /// <summary>A body taken out of the world comes back at rest.</summary>
    internal void ClearMotion()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        PendingLinear = Vector3.Zero;
        PendingAngular = Vector3.Zero;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal override void Attached()
    {
        World = GameObject.Scene?.Physics;
        World?.Register(this);
    }

    protected internal override void OnEnable() => World?.MarkDirty();
    protected internal override void OnDisable() => World?.MarkDirty();
    protected internal override void OnDestroy() => World?.MarkDirty();
}
