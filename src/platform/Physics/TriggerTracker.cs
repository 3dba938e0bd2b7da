using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Platform;

/// <summary>
/// 3D triggers. Jitter has none: the broad-phase filter keeps every pair with a trigger shape out of
/// the contact solver and records the ones whose shapes overlap; after the step the recorded pairs
/// become enter, stay and exit callbacks.
/// </summary>
internal sealed class TriggerTracker : IBroadPhaseFilter
{
    private sealed class TriggerPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public long Key;
        public int Stamp;
        public bool Inside;
    }

    private readonly PhysicsEventQueue _events;
    private readonly List<(Collider, Collider)> _hits = new();
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<TriggerPair> _active = new();
    private readonly Stack<TriggerPair> _pool = new();
    private int _stamp;

    public TriggerTracker(PhysicsEventQueue events) => _events = events;

    /// <summary>Trigger shapes in the world; with none the filter lets every pair through at once.</summary>
    public int TriggerShapes;

    public void BeginStep() => _hits.Clear();

    /// <summary>Runs inside Jitter's step, single-threaded, so it only appends to a list.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (TriggerShapes == 0) return true;
        if (proxyA is not ITaggedShape ta || proxyB is not ITaggedShape tb) return true;
        var ca = ta.Collider;
        var cb = tb.Collider;
        if (!ca.BuiltTrigger && !cb.BuiltTrigger) return true;
        if (Overlaps((RigidBodyShape)proxyA, (RigidBodyShape)proxyB)) _hits.Add((ca, cb));
        return false;
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    public void Collect()
    {
        if (_hits.Count == 0 && _active.Count == 0) return;
        _stamp++;
        foreach (var (x, y) in _hits)
        {
            long key = PhysicsWorld.PairKey(x.Serial, y.Serial);
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = _pool.Count > 0 ? _pool.Pop() : new TriggerPair();
                pair.A = x.Serial < y.Serial ? x : y;
                pair.B = x.Serial < y.Serial ? y : x;
                pair.Key = key;
                pair.Inside = false;
                _pairs.Add(key, pair);
                _active.Add(pair);
            }
            pair.Stamp = _stamp;
        }
        _hits.Clear();

        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var pair = _active[i];
            // Two resting bodies drop out of the broad phase: ask the shapes before calling it an exit.
            if (pair.Stamp != _stamp && StillOverlapping(pair)) pair.Stamp = _stamp;
            if (pair.Stamp == _stamp)
            {
                Emit(pair, pair.Inside ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter);
                pair.Inside = true;
                continue;
            }
            if (pair.Inside) Emit(pair, PhysicsEventKind.TriggerExit);
            _pairs.Remove(pair.Key);
            int last = _active.Count - 1;
            _active[i] = _active[last];
            _active.RemoveAt(last);
            pair.A = null!;
            pair.B = null!;
            _pool.Push(pair);
        }
    }

    private static bool StillOverlapping(TriggerPair pair)
    {
        if (pair.A.Shape is not { } sa || pair.B.Shape is not { } sb) return false;
        if (!pair.A.IsActiveAndEnabled || !pair.B.IsActiveAndEnabled) return false;
        if (!pair.A.BuiltTrigger && !pair.B.BuiltTrigger) return false;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null || ba == bb) return false;
        if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        return Overlaps(sa, sb);
    }

    private void Emit(TriggerPair pair, PhysicsEventKind kind)
    {
        var flag = kind switch
        {
            PhysicsEventKind.TriggerEnter => PhysicsHooks.TriggerEnter,
            PhysicsEventKind.TriggerStay => PhysicsHooks.TriggerStay,
            _ => PhysicsHooks.TriggerExit,
        };
        EmitTo(pair.A, pair.B, kind, flag);
        EmitTo(pair.B, pair.A, kind, flag);
    }

    /// <summary>To the collider's object and, for a part of a compound body, to the rigid body's object too.</summary>
    private void EmitTo(Collider self, Collider other, PhysicsEventKind kind, PhysicsHooks flag)
    {
        Add(self.GameObject, self, other, kind, flag);
        var owner = self.Body?.Owner;
        if (owner != null && owner != self.GameObject) Add(owner, self, other, kind, flag);
    }

    private void Add(GameObject receiver, Collider self, Collider other, PhysicsEventKind kind, PhysicsHooks flag)
    {
        if (!receiver.ActiveInHierarchy || (PhysicsHookScanner.HooksOf(receiver, flag) & flag) == 0) return;
        _events.Add(new PhysicsEvent
        {
            Group = 1, K1 = receiver.Id, K2 = other.GameObject.Id, K3 = self.Serial, K4 = other.Serial, Kind = kind,
            Receiver = receiver, Other = other,
        });
    }

    public void Clear()
    {
        _active.Clear();
        _pairs.Clear();
        _hits.Clear();
    }
}
