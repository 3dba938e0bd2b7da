using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The rigid-body world of one scene, on Jitter2. Each fixed step: push moved transforms and
/// kinematic bodies, step Jitter single-threaded in its deterministic mode, write dynamic bodies
/// back, then send contact and trigger callbacks sorted by object id, so a replay is identical.
/// Bodies are made at the first step (or ray cast) after their components were added. Nothing is
/// polled: transforms report their moves, components their changes, Jitter its awake bodies and the
/// contacts that began or ended, so a resting pile costs what Jitter's own step costs. Contacts,
/// 3D triggers and 2D triggers each keep their own books (ContactTracker, TriggerTracker,
/// Trigger2DTracker); their callbacks go out together through one queue.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    private World? _world;
    private bool _disposed;
    private bool _dirty;
    private int _serial;
    private int _rewakeSteps;
    private bool _bodiesRemoved;
    private int _activationsSeen;

    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<GameObject, PhysicsBody> _staticBodies = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<Collider> _claimScratch = new();
    private readonly List<Component> _unstarted = new();
    private readonly List<PhysicsBody> _rebuild = new();

    // What the next step must push: bodies whose transforms moved, with forces or a kinematic target,
    // and kinematic bodies still driven from the last step.
    private List<PhysicsBody> _queue = new();
    private List<PhysicsBody> _queueSpare = new();
    private readonly List<PhysicsBody> _moveTargets = new();
    // Dynamic bodies awake after the last step (or just built): each gets one more write when it falls asleep.
    private List<PhysicsBody> _wasActive = new();
    private List<PhysicsBody> _wasActiveSpare = new();
    private readonly List<PhysicsBody> _write = new();
    private int _writeStamp;

    private readonly PhysicsEventQueue _events = new();
    private readonly ContactTracker _contacts;
    private readonly TriggerTracker _triggers;
    private readonly Trigger2DTracker _flat;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _rayPre = RayPre;
        _contacts = new ContactTracker(_events);
        _triggers = new TriggerTracker(_events);
        _flat = new Trigger2DTracker(_events);
    }

    /// <summary>Jitter worlds of scenes not yet disposed, and of them those kept emptied for the next scenes.</summary>
    public static (int Alive, int Kept) Worlds => (SpareWorld.Alive, SpareWorld.Kept);

    /// <summary>
    /// Disposes the emptied worlds kept for the next scenes, for a while in which no trials run: the next
    /// scenes make new ones. Returns how many were disposed.
    /// </summary>
    public static int DropSpareWorlds() => SpareWorld.Drop();

    /// <summary>Jitter sub-steps per physics step; 2 keeps stacks of luggage from swaying.</summary>
    public int SubstepCount { get; set; } = 2;

    /// <summary>Resting bodies go to sleep and cost nearly nothing until something touches them.</summary>
    public bool AllowSleeping { get; set; } = true;

    /// <summary>
    /// Solver and relaxation iterations per sub-step. With two sub-steps, 4 + 2 hold the luggage piles as still
    /// as Jitter's default 6 + 4 did (20-box pile: 0.017 vs 0.013 cm over a minute) for a third less solver time.
    /// </summary>
    public (int Solver, int Relaxation) SolverIterations { get; set; } = (4, 2);

    /// <summary>Bodies in the world now: rigid bodies and objects with static colliders.</summary>
    public int BodyCount => _bodies.Count;

    internal World? JitterWorld => _world;
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>The body whose pose is being written to its transform (its own move is no news).</summary>
    internal PhysicsBody? WritingBody { get; private set; }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- registration (from the components) ----

    internal void Register(Collider c)
    {
        if (_disposed) return;
        c.Serial = ++_serial;
        _pendingColliders.Add(c);
        _dirty = true;
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed) return;
        _pendingBodies.Add(rb);
        _dirty = true;
    }

    internal void Register(Collider2D c)
    {
        if (_disposed) return;
        c.Serial = ++_serial;
        _flat.Add(c);
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>A transform changed its parent: colliders below it may belong to another body now.</summary>
    internal void HierarchyChanged()
    {
        if (_bodies.Count > 0 || _pendingColliders.Count > 0) _dirty = true;
    }

    internal void RequestRebuild(PhysicsBody body)
    {
        if (body.NeedsRebuild || body.Removed) return;
        body.NeedsRebuild = true;
        _rebuild.Add(body);
    }

    /// <summary>Jitter began or ended a contact of this body (called inside its step).</summary>
    internal void ContactsChanged(PhysicsBody body) => _contacts.BodyChanged(body);

    internal void Enqueue(PhysicsBody body)
    {
        body.Queued = true;
        _queue.Add(body);
    }

    /// <summary>A freshly built body: its pending forces, its first write-back and its contacts come next.</summary>
    internal void BodyRebuilt(PhysicsBody body)
    {
        if (!body.Queued) Enqueue(body);
        if (body.IsDynamic) _wasActive.Add(body);
        _contacts.BodyChanged(body);
    }

    internal void RegisterShape(RigidBodyShape shape, Collider c)
    {
        _shapeOwners[shape.ShapeId] = c;
        if (c.IsTrigger) _triggers.TriggerShapes++;
    }

    internal void UnregisterShape(RigidBodyShape shape)
    {
        if (_shapeOwners.Remove(shape.ShapeId, out var c) && c.BuiltTrigger) _triggers.TriggerShapes--;
    }

    internal Collider? ColliderOfShape(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);

    private World EnsureWorld()
    {
        if (_world != null) return _world;
        var spare = PairTableSize.Enabled ? SpareWorld.Take() : null;
        if (spare == null) SpareWorld.Made();
        _world = spare ?? new World();
        _world.SolveMode = SolveMode.Deterministic;
        _world.BroadPhaseFilter = _triggers;
        if (spare == null)
        {
            PairTableSize.Shrink(_world);
            WorldBuffers.Shrink(_world);
        }
        ApplySettings(_world);
        return _world;
    }

    private void ApplySettings(World w)
    {
        if (w.SubstepCount != SubstepCount) w.SubstepCount = Math.Max(1, SubstepCount);
        if (w.AllowDeactivation != AllowSleeping) w.AllowDeactivation = AllowSleeping;
        if (w.SolverIterations != SolverIterations) w.SolverIterations = SolverIterations;
        var g = Physics.Gravity.ToJitter();
        if (w.Gravity != g) w.Gravity = g;
    }

    // ---- the step ----

    /// <summary>One fixed physics step, called by the frame loop after the components' physics-step hooks.</summary>
    internal void Step(float dt)
    {
        if (_disposed) return;
        if (NeedsSync()) SyncStructure();
        if (_world != null)
        {
            PrepareBodies(dt);
            ApplySettings(_world);
            _triggers.BeginStep();
            _world.Step(dt, false);
            WakeAgain();
            if (_rewakeSteps > 0)
            {
                _rewakeSteps--;
                WakeAllDynamic();
            }
            WriteBack();
            _contacts.Collect(_writeStamp);
            _triggers.Collect();
        }
        _flat.Collect();
        _events.Dispatch();
        _contacts.ReleaseEnded();
    }

    /// <summary>Makes the bodies of newly added or changed components, so a query sees them at once.</summary>
    private void SyncForQuery()
    {
        if (_disposed) return;
        if (NeedsSync()) SyncStructure();
    }

    /// <summary>
    /// Whether the bodies must be looked at again: a component was added, switched or changed, or something
    /// was activated while components wait for it. Built components that have not started get no enable
    /// hooks, so only they are watched until they start.
    /// </summary>
    private bool NeedsSync()
    {
        if (_dirty) return true;
        if ((_pendingColliders.Count > 0 || _pendingBodies.Count > 0) && _scene.Activations != _activationsSeen) return true;
        if (_unstarted.Count == 0) return false;
        for (int i = _unstarted.Count - 1; i >= 0; i--)
        {
            var c = _unstarted[i];
            bool built = c is Rigidbody rb ? rb.Body != null : ((Collider)c).Body != null;
            if (c.Started || c.IsDestroyed || !built)
            {
                _unstarted.RemoveAt(i);
                continue;
            }
            if (!c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private void SyncStructure()
    {
        bool check = _dirty || _unstarted.Count > 0;
        _dirty = false;
        _bodiesRemoved = false;
        _activationsSeen = _scene.Activations;
        bool removed = false;

        if (_unstarted.Count > 0) _unstarted.RemoveAll(static c => c.Started || c.IsDestroyed);

        // Bodies whose rigid body went away, and colliders that were switched off or moved elsewhere.
        if (check)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i];
                if (body.Removed) continue;
                if (body.Rigidbody is { } rb && (rb.IsDestroyed || !rb.GameObject.ActiveInHierarchy))
                {
                    RemoveBody(body);
                    continue;
                }
                var cols = body.Colliders;
                for (int k = cols.Count - 1; k >= 0; k--)
                {
                    var c = cols[k];
                    if (c.IsActiveAndEnabled && c.Transform.Parent == c.BuiltParent)
                    {
                        if (c.IsTrigger != c.BuiltTrigger) RequestRebuild(body);
                        continue;
                    }
                    if (c.Shape != null)
                    {
                        WakeTouching(body);
                        removed = true;
                    }
                    cols.RemoveAt(k);
                    DetachCollider(c);
                    RequestRebuild(body);
                }
                if (body.IsStatic && cols.Count == 0) RemoveBody(body);
            }
        }

        // Colliders waiting for a body, in the order they were added, so bodies are made in scene order.
        int keep = 0;
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (c.IsDestroyed || c.Body != null || c.World != this) continue;
            if (!c.IsActiveAndEnabled)
            {
                _pendingColliders[keep++] = c;
                continue;
            }
            var rb = c.GameObject.GetComponentInParent<Rigidbody>();
            PhysicsBody? body;
            if (rb != null)
            {
                body = rb.Body ?? CreateBody(rb);
                if (body == null)
                {
                    _pendingColliders[keep++] = c;
                    continue;
                }
            }
            else if (!_staticBodies.TryGetValue(c.GameObject, out body))
            {
                body = new PhysicsBody(this, c.GameObject, null, ++_serial);
                _staticBodies.Add(c.GameObject, body);
                _bodies.Add(body);
            }
            c.Body = body;
            body.Colliders.Add(c);
            RequestRebuild(body);
            if (!c.Started) _unstarted.Add(c);
        }
        _pendingColliders.RemoveRange(keep, _pendingColliders.Count - keep);

        // Rigid bodies with no collider yet, and re-activated ones.
        keep = 0;
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            if (rb.IsDestroyed || rb.Body != null || rb.World != this) continue;
            if (CreateBody(rb) == null) _pendingBodies[keep++] = rb;
        }
        _pendingBodies.RemoveRange(keep, _pendingBodies.Count - keep);

        // Build what changed, in creation order.
        if (_rebuild.Count > 0)
        {
            if (_rebuild.Count > 1) _rebuild.Sort(PhysicsBody.BySerial);
            var jw = EnsureWorld();
            foreach (var body in _rebuild)
                if (!body.Removed && body.NeedsRebuild) body.Rebuild(jw);
            _rebuild.Clear();
        }

        if (_bodiesRemoved)
        {
            _bodies.RemoveAll(static b => b.Removed);
        }
        // A body that rested on a removed piece can stay asleep in mid-air: wake everything once more after the step.
        if (removed || _bodiesRemoved) _rewakeSteps = 2;
    }

    /// <summary>The body of an active rigid body, which takes over the colliders below it; null while inactive.</summary>
    private PhysicsBody? CreateBody(Rigidbody rb)
    {
        if (rb.IsDestroyed || rb.World != this || !rb.GameObject.ActiveInHierarchy) return null;
        var body = new PhysicsBody(this, rb.GameObject, rb, ++_serial);
        rb.Body = body;
        _bodies.Add(body);
        RequestRebuild(body);
        if (!rb.Started) _unstarted.Add(rb);
        ClaimColliders(rb);
        return body;
    }

    /// <summary>A new rigid body owns the colliders below it that have no nearer rigid body.</summary>
    private void ClaimColliders(Rigidbody rb)
    {
        _claimScratch.Clear();
        Collect(rb.GameObject.Transform, rb, _claimScratch);
        foreach (var c in _claimScratch)
        {
            var old = c.Body;
            if (old == null || old.Rigidbody == rb) continue;
            if (c.Shape != null) WakeTouching(old);
            old.Colliders.Remove(c);
            RequestRebuild(old);
            DetachCollider(c);
            if (old.IsStatic && old.Colliders.Count == 0) RemoveBody(old);
        }
        _claimScratch.Clear();

        static void Collect(Transform t, Rigidbody rb, List<Collider> into)
        {
            // Index loops: a foreach through the read-only lists boxes an enumerator for every object.
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody other && other != rb && !other.IsDestroyed) return;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c) into.Add(c);
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), rb, into);
        }
    }

    /// <summary>Takes a collider off its body; it waits in the pending list unless it is gone for good.</summary>
    private void DetachCollider(Collider c)
    {
        c.Body = null;
        c.Shape = null;
        c.BuiltParent = null;
        if (!c.IsDestroyed) _pendingColliders.Add(c);
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (body.Removed) return;
        body.Removed = true;
        _bodiesRemoved = true;
        if (body.Owner.Transform.Body == body) body.Owner.Transform.Body = null;
        if (body.J != null)
        {
            WakeTouching(body);
            foreach (var s in body.Shapes) UnregisterShape(s);
            body.Shapes.Clear();
            _world!.Remove(body.J);
            body.Detach();
            body.J = null;
        }
        // Its pairs end in the next step: the body it touched hears of it even if that one rests.
        _contacts.BodyChanged(body);
        foreach (var c in body.Colliders) DetachCollider(c);
        body.Colliders.Clear();
        if (body.Rigidbody is { } rb)
        {
            rb.Body = null;
            rb.HasMoveTarget = false;
            rb.ClearMotion();
            if (!rb.IsDestroyed) _pendingBodies.Add(rb);
        }
        else
        {
            _staticBodies.Remove(body.Owner);
        }
    }

    private readonly List<RigidBody> _wakeAgain = new();

    /// <summary>
    /// Wakes a body now and once more after the next step: a wake-up that lands in the step in which
    /// the body's island was due to sleep is undone by Jitter, which would leave it hanging asleep.
    /// </summary>
    internal void Wake(RigidBody j)
    {
        if (j.MotionType == MotionType.Static) return;
        j.SetActivationState(true);
        _wakeAgain.Add(j);
    }

    private void WakeAgain()
    {
        foreach (var j in _wakeAgain)
            if (j.IsValid && j.MotionType != MotionType.Static) j.SetActivationState(true);
        _wakeAgain.Clear();
    }

    /// <summary>Wakes the bodies touching this one, before its shapes go away.</summary>
    internal void WakeTouching(PhysicsBody body)
    {
        if (body.J == null) return;
        foreach (var arb in body.J.Contacts)
            Wake(arb.Body1 == body.J ? arb.Body2 : arb.Body1);
        Wake(body.J);
    }

    private void WakeAllDynamic()
    {
        foreach (var body in _bodies)
            if (body.J != null && body.IsDynamic) body.J.SetActivationState(true);
    }

    /// <summary>
    /// Pushes what changed since the last step, in creation order: transforms moved by code teleport their
    /// bodies, kinematic ones are driven there by velocity, forces are added. Then the velocities before the
    /// step are noted for the contact callbacks, for the bodies Jitter will move.
    /// </summary>
    private void PrepareBodies(float dt)
    {
        var work = _queue;
        _queue = _queueSpare;
        if (work.Count > 1) work.Sort(PhysicsBody.BySerial);
        foreach (var body in work)
        {
            body.Queued = false;
            if (body.J != null && !body.Removed) Prepare(body, dt);
        }
        work.Clear();
        _queueSpare = work;

        foreach (var j in _world!.RigidBodies.Active)
            if (j.Tag is PhysicsBody { Rigidbody: not null } body) body.PreVelocity = j.Velocity.ToNumerics();
    }

    private void Prepare(PhysicsBody body, float dt)
    {
        var j = body.J!;
        var t = body.Owner.Transform;
        var pos = t.Position;
        var rb = body.Rigidbody;

        if (rb is { IsKinematic: true })
        {
            if (rb.HasMoveTarget)
            {
                DriveKinematic(body, rb.MoveTargetPosition, rb.MoveTargetRotation, dt, allowTeleport: false);
                _moveTargets.Add(body);
            }
            else if (t.WorldVersion != body.Version)
            {
                body.Version = t.WorldVersion;
                DriveKinematic(body, pos, t.Rotation, dt, allowTeleport: true);
            }
            else if (body.KinematicMoving)
            {
                StopKinematic(body, pos, t.Rotation);
            }
            body.PreVelocity = j.Velocity.ToNumerics();
            // Still driven: look again next step, to stop it unless it moves on.
            if (body.KinematicMoving && !body.Queued) Enqueue(body);
            return;
        }

        if (t.WorldVersion != body.Version)
        {
            body.Version = t.WorldVersion;
            var rot = t.Rotation;
            // What rested on a moved static collider must notice that it is gone.
            if (rb == null) WakeTouching(body);
            j.Position = (pos + Vector3.Transform(body.Com, rot)).ToJitter();
            j.Orientation = rot.ToJitter();
            if (rb != null) Wake(j);
        }

        if (rb != null && (rb.PendingLinear != Vector3.Zero || rb.PendingAngular != Vector3.Zero))
        {
            j.Velocity += rb.PendingLinear.ToJitter();
            j.AngularVelocity += rb.PendingAngular.ToJitter();
            rb.PendingLinear = Vector3.Zero;
            rb.PendingAngular = Vector3.Zero;
            Wake(j);
        }
    }

    private const float KinematicTeleportDistance = 0.5f;
    private const float KinematicTeleportAngle = 0.8f;

    private void DriveKinematic(PhysicsBody body, Vector3 pos, Quaternion rot, float dt, bool allowTeleport)
    {
        var j = body.J!;
        var targetCom = pos + Vector3.Transform(body.Com, rot);
        var current = j.Position.ToNumerics();
        var w = JitterMath.AngularVelocity(j.Orientation.ToNumerics(), rot, dt, out float angle);
        var move = targetCom - current;
        if (allowTeleport && (move.Length() > KinematicTeleportDistance || angle > KinematicTeleportAngle))
        {
            WakeTouching(body);
            j.Position = targetCom.ToJitter();
            j.Orientation = rot.ToJitter();
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            body.KinematicMoving = false;
            return;
        }
        j.Velocity = (move / dt).ToJitter();
        j.AngularVelocity = w.ToJitter();
        if (!body.KinematicMoving) Wake(j);
        body.KinematicMoving = true;
    }

    private static void StopKinematic(PhysicsBody body, Vector3 pos, Quaternion rot)
    {
        var j = body.J!;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        body.KinematicMoving = false;
        // Snap away the rounding of the last drive so that the body rests exactly where its transform is.
        var targetCom = pos + Vector3.Transform(body.Com, rot);
        if (Vector3.DistanceSquared(targetCom, j.Position.ToNumerics()) > 1e-10f
            || MathF.Abs(Quaternion.Dot(rot, j.Orientation.ToNumerics())) < 1f - 1e-7f)
        {
            j.Position = targetCom.ToJitter();
            j.Orientation = rot.ToJitter();
        }
    }

    /// <summary>
    /// Bodies Jitter moved write their pose to their transforms, in creation order (a parent before a child
    /// body below it): the awake ones, and once more the ones that fell asleep in this step. Kinematic bodies
    /// given a target arrive at it.
    /// </summary>
    private void WriteBack()
    {
        _writeStamp++;
        var write = _write;
        write.Clear();
        foreach (var j in _world!.RigidBodies.Active)
            if (j.Tag is PhysicsBody { Rigidbody: not null } body) Pick(body);
        foreach (var body in _wasActive) Pick(body);
        foreach (var body in _moveTargets) Pick(body);
        _moveTargets.Clear();
        if (write.Count > 1) write.Sort(PhysicsBody.BySerial);

        var stillActive = _wasActiveSpare;
        stillActive.Clear();
        foreach (var body in write)
        {
            var j = body.J;
            var rb = body.Rigidbody;
            if (j == null || rb == null || body.Removed) continue;
            var t = body.Owner.Transform;
            WritingBody = body;
            if (rb.IsKinematic)
            {
                if (!rb.HasMoveTarget) continue;
                rb.HasMoveTarget = false;
                t.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
                _ = t.Position;
                body.Version = t.WorldVersion;
                continue;
            }
            bool awake = j.IsActive;
            if (!awake && !body.WasActive) continue;
            body.WasActive = awake;
            if (awake) stillActive.Add(body);
            else body.PreVelocity = Vector3.Zero;
            var q = j.Orientation.ToNumerics();
            var pos = j.Position.ToNumerics() - Vector3.Transform(body.Com, q);
            t.SetPositionAndRotation(pos, q);
            _ = t.Position;
            body.Version = t.WorldVersion;
        }
        WritingBody = null;
        _wasActiveSpare = _wasActive;
        _wasActive = stillActive;

        void Pick(PhysicsBody body)
        {
            if (body.WriteStamp == _writeStamp) return;
            body.WriteStamp = _writeStamp;
            write.Add(body);
        }
    }

    // ---- ray casts ----

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private bool _rayHitTriggers;

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ITaggedShape { Collider: var c } && c.IsActiveAndEnabled && (_rayHitTriggers || !c.BuiltTrigger);

    /// <summary>The nearest collider along the ray within maxDistance; triggers only when asked.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        SyncForQuery();
        if (_world == null || !(maxDistance > 0f)) return false;
        var dir = ray.Direction;
        float len = dir.Length();
        if (!(len > 0f)) return false;
        dir /= len;
        _rayHitTriggers = hitTriggers;
        var origin = ray.Origin.ToJitter();
        var d = dir.ToJitter();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, d, _rayPre, null, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin, d, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ITaggedShape tagged) return false;
        hit = new RaycastHit(tagged.Collider, ray.Origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var body in _bodies)
        {
            body.Detach();
            if (body.Rigidbody != null) body.Rigidbody.Body = null;
            if (body.Owner.Transform.Body == body) body.Owner.Transform.Body = null;
            body.Pairs.Clear();
            foreach (var c in body.Colliders)
            {
                c.Body = null;
                c.Shape = null;
            }
        }
        _bodies.Clear();
        _staticBodies.Clear();
        _shapeOwners.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _unstarted.Clear();
        _rebuild.Clear();
        _queue.Clear();
        _moveTargets.Clear();
        _wasActive.Clear();
        _write.Clear();
        _flat.Clear();
        _contacts.Clear();
        _triggers.Clear();
        _events.Clear();
        _wakeAgain.Clear();
        if (_world != null) SpareWorld.Give(_world);
        _world = null;
    }
}

/// <summary>
/// A new Jitter world costs its managed arrays and native buffers (several hundred KB, see
/// <see cref="WorldBuffers"/>). The solver's trials build a scene per candidate on each of its threads, so
/// emptied worlds are kept for the next scenes: trials then make little garbage. One pool serves every
/// thread (it holds as many worlds as scenes ever ran at once), and it can be emptied (<see cref="Drop"/>)
/// when no trials are due for a while. Ids keep counting across worlds, so an emptied world hands out ids
/// in the same order a new one does, on whichever thread it next runs.
/// </summary>
internal static class SpareWorld
{
    private static readonly Stack<World> Pool = new();
    private static int s_alive;

    /// <summary>Emptied worlds kept for the next scenes.</summary>
    public static int Kept
    {
        get { lock (Pool) return Pool.Count; }
    }

    /// <summary>Worlds made for scenes and not yet disposed: in use or kept.</summary>
    public static int Alive => Volatile.Read(ref s_alive);

    internal static void Made() => Interlocked.Increment(ref s_alive);

    public static World? Take()
    {
        lock (Pool) return Pool.TryPop(out var w) ? w : null;
    }

    /// <summary>Empties a world no longer used and keeps it for a next scene (or disposes it).</summary>
    public static void Give(World world)
    {
        if (world.IsDisposed) return;
        // Only a world of the size a new one gets is kept: one whose pair table grew would change the cost of
        // every later step it ran.
        if (PairTableSize.Enabled && PairTableSize.SlotCount(world) == PairTableSize.Slots)
        {
            world.BroadPhaseFilter = null;
            world.Clear();
            StaleReferences.Clear(world);
            lock (Pool) Pool.Push(world);
            return;
        }
        Dispose(world);
    }

    /// <summary>Disposes every kept world (their native buffers go back to the C heap); the number disposed.</summary>
    public static int Drop()
    {
        World[] kept;
        lock (Pool)
        {
            kept = Pool.ToArray();
            Pool.Clear();
        }
        foreach (var w in kept) Dispose(w);
        return kept.Length;
    }

    private static void Dispose(World world)
    {
        world.Dispose();
        Interlocked.Decrement(ref s_alive);
    }
}
