using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// One Jitter body: a rigid body with the colliders it owns, or the static colliders of one object.
/// Its frame is the owner's world position and rotation; the Jitter body sits at the centre of mass.
/// </summary>
internal sealed class PhysicsBody
{
    internal readonly PhysicsWorld World;
    internal readonly GameObject Owner;
    internal readonly Rigidbody? Rigidbody;
    internal readonly int Serial;
    internal RigidBody? J;
    internal readonly List<Collider> Colliders = new(1);
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal bool NeedsRebuild;
    internal bool Removed;

    /// <summary>Centre of mass in the owner's frame (world units, owner's rotation).</summary>
    internal Vector3 Com;
    private Sym3 _unitInertia;
    private double _unitMass;

    internal int Version;
    internal bool WasActive;
    internal bool KinematicMoving;
    internal Vector3 PreVelocity;

    // Queued for the next step's push (moved, forces, kinematic target), and picked for a write-back.
    internal bool Queued;
    internal int WriteStamp;

    // Contact bookkeeping after each step (see ContactTracker).
    internal bool Listens;
    internal bool Reads;
    internal bool ContactChanged;
    internal int LookStamp;
    internal readonly List<ContactPair> Pairs = new(2);

    internal static readonly Comparison<PhysicsBody> BySerial = static (a, b) => a.Serial.CompareTo(b.Serial);

    private Action<Arbiter>? _contactsChanged;
    private int _hookComponentCount = -1;
    private PhysicsHooks _hooks;

    /// <summary>
    /// Cuts the Jitter body's ties to this body and its colliders once it has left its world (removed, or the
    /// world disposed). It may stay referenced a while from arrays the world outgrew (a set that grew leaves
    /// its old entries behind, and an old array is only looked at by a full collection); through these ties it
    /// would keep its whole scene, a finished trial's say, alive through every young collection until then.
    /// </summary>
    internal void Detach()
    {
        if (J == null) return;
        J.Tag = null;
        if (_contactsChanged != null)
        {
            J.BeginCollide -= _contactsChanged;
            J.EndCollide -= _contactsChanged;
        }
        foreach (var shape in J.Shapes)
            if (shape is ITaggedShape tagged) tagged.Release();
    }

    internal PhysicsBody(PhysicsWorld world, GameObject owner, Rigidbody? rigidbody, int serial)
    {
        World = world;
        Owner = owner;
        Rigidbody = rigidbody;
        Serial = serial;
        owner.Transform.Body = this;
    }

    /// <summary>Forces, velocity changes or a kinematic target are waiting for the next step.</summary>
    internal void Push()
    {
        if (!Queued && J != null && !Removed) World.Enqueue(this);
    }

    /// <summary>The owner's transform, or one above it, moved: look at this body in the next step.</summary>
    internal void TransformMoved()
    {
        if (!Queued && J != null && !Removed && World.WritingBody != this) World.Enqueue(this);
    }

    internal bool IsStatic => Rigidbody == null;
    internal bool IsKinematic => Rigidbody is { IsKinematic: true };
    internal bool IsDynamic => Rigidbody is { IsKinematic: false };

    /// <summary>Which contact hooks the components on the owner have, refreshed when its component list changes.</summary>
    internal PhysicsHooks ContactHooks
    {
        get
        {
            var comps = Owner.Components;
            if (comps.Count != _hookComponentCount)
            {
                _hookComponentCount = comps.Count;
                _hooks = PhysicsHookScanner.ContactHooksOf(Owner);
            }
            return _hooks;
        }
    }

    /// <summary>The collider a Jitter shape of this body stands for.</summary>
    internal Collider ColliderOf(ulong shapeId) =>
        Colliders.Count == 1 ? Colliders[0] : World.ColliderOfShape(shapeId) ?? Colliders[0];

    /// <summary>Drops the Jitter shapes (the body itself stays).</summary>
    internal void RemoveShapes()
    {
        if (J == null) return;
        foreach (var s in Shapes)
        {
            J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            World.UnregisterShape(s);
            // Made anew at every rebuild: a removed one is done with (see Detach).
            (s as ITaggedShape)?.Release();
        }
        Shapes.Clear();
        foreach (var c in Colliders) c.Shape = null;
    }

    /// <summary>Builds the Jitter body and its shapes from the colliders and the owner's current pose.</summary>
    internal void Rebuild(World jw)
    {
        NeedsRebuild = false;
        if (Shapes.Count > 0) World.WakeTouching(this);
        RemoveShapes();
        Colliders.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));

        var t = Owner.Transform;
        var p = t.Position;
        var q = t.Rotation;
        var invQ = Quaternion.Conjugate(q);

        int n = Colliders.Count;
        var shapes = new RigidBodyShape?[n];
        var offsets = new Vector3[n];
        var rotations = new Quaternion[n];
        double mass = 0, cx = 0, cy = 0, cz = 0;
        var parts = new (Sym3 I, double M, double X, double Y, double Z)[n];
        Span<double> r = stackalloc double[9];

        for (int i = 0; i < n; i++)
        {
            var c = Colliders[i];
            var ct = c.Transform;
            var scale = ct.LossyScale;
            try
            {
                shapes[i] = c.CreateShape(scale);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': the shape could not be built: {e.Message}");
                continue;
            }
            bool own = c.GameObject == Owner;
            offsets[i] = own ? c.Center * scale : Vector3.Transform(ct.TransformPoint(c.Center) - p, invQ);
            rotations[i] = own ? Quaternion.Identity : Quaternion.Normalize(invQ * ct.Rotation);
            if (c.IsTrigger || IsStatic) continue;

            shapes[i]!.CalculateMassInertia(out var inertia, out var com, out float m);
            if (!(m > 0f)) continue;
            // Jitter gives the inertia about the shape's origin: move it to the shape's centre of mass first.
            var local = Sym3.From(inertia);
            local.AddParallelAxis(-m, com.X, com.Y, com.Z);
            JitterMath.RotationMatrix(rotations[i], r);
            var cb = offsets[i] + Vector3.Transform(com.ToNumerics(), rotations[i]);
            parts[i] = (local.Rotated(r), m, cb.X, cb.Y, cb.Z);
            mass += m;
            cx += m * cb.X; cy += m * cb.Y; cz += m * cb.Z;
        }

        var total = default(Sym3);
        if (mass > 0)
        {
            cx /= mass; cy /= mass; cz /= mass;
            foreach (var part in parts)
            {
                if (part.M <= 0) continue;
                total.Add(part.I);
                total.AddParallelAxis(part.M, part.X - cx, part.Y - cy, part.Z - cz);
            }
            Com = new Vector3((float)cx, (float)cy, (float)cz);
            _unitInertia = total;
            _unitMass = mass;
        }
        else
        {
            Com = Vector3.Zero;
            _unitInertia = new Sym3 { XX = 1, YY = 1, ZZ = 1 };
            _unitMass = 1;
        }

        bool created = false;
        if (J == null)
        {
            J = jw.CreateRigidBody();
            J.Tag = this;
            _contactsChanged ??= _ => World.ContactsChanged(this);
            J.BeginCollide += _contactsChanged;
            J.EndCollide += _contactsChanged;
            created = true;
        }
        // Position first: adding a shape inserts it into the broad phase at once.
        J.Position = (p + Vector3.Transform(Com, q)).ToJitter();
        J.Orientation = q.ToJitter();

        for (int i = 0; i < n; i++)
        {
            var c = Colliders[i];
            var baseShape = shapes[i];
            if (baseShape == null) continue;
            var offset = offsets[i] - Com;
            var rot = rotations[i];
            RigidBodyShape shape = baseShape;
            if (offset.LengthSquared() > 1e-14f || MathF.Abs(rot.W) < 1f - 1e-7f)
            {
                JitterMath.RotationMatrix(rot, r);
                shape = new TaggedTransformedShape(c, baseShape, offset.ToJitter(), JitterMath.ToJMatrix(r));
            }
            J.AddShape(shape, MassInertiaUpdateMode.Preserve);
            Shapes.Add(shape);
            c.Shape = shape;
            c.BuiltTrigger = c.IsTrigger;
            c.BuiltParent = c.Transform.Parent;
            World.RegisterShape(shape, c);
        }

        if (Rigidbody is { } rb)
        {
            ApplyMass();
            if (created)
            {
                J.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                J.AffectedByGravity = rb.UseGravity;
                J.EnableCcd = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous;
                ApplyAxes();
                ApplyDamping();
                if (!rb.IsKinematic)
                {
                    J.Velocity = rb.StoredVelocity.ToJitter();
                    J.AngularVelocity = rb.StoredAngularVelocity.ToJitter();
                }
            }
            World.Wake(J);
        }
        else
        {
            J.MotionType = MotionType.Static;
        }
        ApplyMaterial();

        _ = t.Position;
        Version = t.WorldVersion;
        WasActive = true;
        KinematicMoving = false;
        World.BodyRebuilt(this);
    }

    internal void ApplyMass()
    {
        if (J == null || Rigidbody == null) return;
        double m = Rigidbody.Mass;
        var inertia = _unitInertia.ToJitter(m / _unitMass);
        try
        {
            J.SetMassInertia(inertia, (float)m);
        }
        catch (ArgumentException)
        {
            // Flat or degenerate shapes give a singular tensor: fall back to a solid sphere's.
            var fallback = new JSymmetricMatrix((float)(0.4 * m), 0, 0, (float)(0.4 * m), 0, (float)(0.4 * m));
            J.SetMassInertia(fallback, (float)m);
        }
    }

    internal void ApplyMotionType()
    {
        if (J == null || Rigidbody == null) return;
        var wanted = Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (J.MotionType == wanted) return;
        J.MotionType = wanted;
        // Jitter drops kinematic-static contacts without telling: read this body's contacts again.
        World.ContactsChanged(this);
        J.Velocity = JVector.Zero;
        J.AngularVelocity = JVector.Zero;
        KinematicMoving = false;
        World.Wake(J);
    }

    internal void ApplyAxes()
    {
        if (J == null || Rigidbody == null) return;
        J.AllowedMotion = Rigidbody.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
    }

    internal void ApplyDamping()
    {
        if (J == null || Rigidbody == null) return;
        J.Damping = (StepFactor(Rigidbody.Drag), StepFactor(Rigidbody.AngularDrag));

        static float StepFactor(float drag)
        {
            float k = drag * Engine.PhysicsStepSeconds;
            return k / (1f + k);
        }
    }

    internal void ApplyMaterial()
    {
        if (J == null) return;
        float friction = 0f, restitution = 0f;
        if (Colliders.Count == 0) friction = 0.6f;
        foreach (var c in Colliders)
        {
            friction = Math.Max(friction, c.Friction);
            restitution = Math.Max(restitution, c.Restitution);
        }
        if (Rigidbody?.Friction is { } f) friction = f;
        if (Rigidbody?.Restitution is { } rs) restitution = rs;
        J.Friction = friction;
        J.Restitution = restitution;
    }

    public override string ToString() => $"body '{Owner.Name}'";
}
