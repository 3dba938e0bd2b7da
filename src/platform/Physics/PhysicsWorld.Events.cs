/*
 * Turns the outcome of a physics step into component callbacks. CollectContacts reads the arbiters
 * of the bodies, CollectTriggers uses up the overlaps that TriggerFilter noted during the step,
 * and Collect2D tests flat colliders against each other; all three only append to _events.
 * Dispatch then sorts that list, calls the components and empties it, so the collectors have to
 * run first. Pairs live on from step to step, and a stamp counter per collector tells which were
 * seen this round: a new pair starts, a stamped one stays, an unstamped one ends unless it is
 * found to be resting.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Platform;

// Contacts, triggers and their dispatch. Everything here runs after Jitter's step has returned:
// the step only records trigger overlaps through the broad-phase filter.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Two touching bodies, remembered between steps and pooled. A is the body with the smaller
    /// serial. ForA is what A's object receives, so it describes B, and ForB the reverse. Both
    /// Collision objects are refilled in place, so a component that keeps one sees its contents
    /// change later.
    /// </summary>
    private sealed class ContactPair
    {
        public PhysicsBody A = null!;
        public PhysicsBody B = null!;
        public long Key;
        /// <summary>
        /// Equals _stamp when the pair was found, or carried over at rest, in the current round.
        /// </summary>
        public int Stamp;
        /// <summary>
        /// Set when the start is emitted. Until then the pair is only a candidate and vanishes
        /// without an end.
        /// </summary>
        public bool Touching;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();
        /// <summary>
        /// Filled while bodies are walked and emptied by FillContacts in the same round.
        /// </summary>
        public readonly List<Arbiter> Arbiters = new(2);
    }

    /// <summary>
    /// Two overlapping colliders, not bodies: a compound body can have several of these against one
    /// trigger.
    /// </summary>
    private sealed class TriggerPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public long Key;
        public int Stamp;
        public bool Inside;
    }

    private enum EventKind : byte
    {
        ContactStart, ContactStay, ContactEnd,
        TriggerEnter, TriggerStay, TriggerExit,
        TriggerEnter2D,
    }

    private struct PendingEvent
    {
        /// <summary>
        /// 0 for contacts, 1 for 3D triggers, 2 for 2D triggers, which is also the order they are
        /// sent in.
        /// </summary>
        public int Group;
        /// <summary>
        /// K1 is the receiver's object id, K2 the other object's id.
        /// </summary>
        public long K1, K2;
        /// <summary>
        /// Collider serials, own then other. Contacts leave them zero, since there the two owners
        /// already name the pair.
        /// </summary>
        public int K3, K4;
        public EventKind Kind;
        public GameObject Receiver;
        public Collision? Collision;
        public Collider? Other;
        public Collider2D? Other2D;
    }

    // A cached delegate: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<PendingEvent> EventOrder = static (x, y) =>
    {
        // List.Sort is not stable, so events that compare equal may come out in any order. The
        // keys have to tell events apart for the order to repeat between runs.
        int c = x.Group.CompareTo(y.Group);
        if (c == 0) c = x.K1.CompareTo(y.K1);
        if (c == 0) c = x.K2.CompareTo(y.K2);
        if (c == 0) c = x.K3.CompareTo(y.K3);
        if (c == 0) c = x.K4.CompareTo(y.K4);
        if (c == 0) c = x.Kind.CompareTo(y.Kind);
        return c;
    };

    private readonly List<PendingEvent> _events = new(64);

    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly List<ContactPair> _activePairs = new();
    private readonly Stack<ContactPair> _pairPool = new();
    /// <summary>
    /// Ended pairs wait here until Dispatch is done, because queued end events still point at their
    /// Collision objects.
    /// </summary>
    private readonly List<ContactPair> _releasedPairs = new();
    /// <summary>
    /// Raised before each contact round, so the first round is 1 and the 0 given to a new pair
    /// reads as not yet seen.
    /// </summary>
    private int _stamp;

    private readonly TriggerFilter _triggerFilter;
    private readonly List<(Collider, Collider)> _triggerHits = new();
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly List<TriggerPair> _activeTriggers = new();
    private readonly Stack<TriggerPair> _triggerPool = new();
    private int _triggerStamp;

    private readonly List<Collider2D> _colliders2D = new();
    /// <summary>
    /// Overlapping 2D pairs, each with the stamp of the round that last saw it. _keys2D holds the
    /// same keys as a list, so entries can be removed while walking it.
    /// </summary>
    private readonly Dictionary<long, int> _pairs2D = new();
    private readonly List<long> _keys2D = new();
    private int _stamp2D;

    /// <summary>
    /// These carry the argument into the static lambdas in Dispatch, which capture nothing and so
    /// need no new closure per call.
    /// </summary>
    [ThreadStatic] private static Collision? s_collision;
    [ThreadStatic] private static Collider? s_other;
    [ThreadStatic] private static Collider2D? s_other2D;

    /// <summary>
    /// The same key whichever way round the serials come: (7, 3) and (3, 7) both give 3 in the high
    /// half and 7 in the low half, 12884901895. The uint cast keeps the low half from spreading a
    /// sign bit into the high one.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- contacts ----

    private void CollectContacts()
    {
        // Three passes: note which bodies rest and which listen, gather arbiters into pairs, then
        // turn each active pair into a start, stay or end.
        _stamp++;
        foreach (var body in _bodies)
        {
            var j = body.J;
            if (j == null)
            {
                // Without a Jitter body there is nothing to carry over, so pairs with this body
                // end below.
                body.Stable = false;
                continue;
            }
            if (body.IsStatic)
            {
                body.Stable = true;
            }
            else
            {
                bool asleep = !j.IsActive;
                // Rest takes two sleeping rounds in a row. Awake, asleep, asleep gives false,
                // false, true, so the contacts are read once more in the round the body falls
                // asleep.
                body.Stable = asleep && body.WasAsleep;
                body.WasAsleep = asleep;
            }
            body.Listens = body.ContactHooks != PhysicsHooks.None;
            body.MustWalk = false;
        }
        // A pair with one side at rest is read from the other side, listening or not.
        foreach (var pair in _activePairs)
            if (pair.A.Stable != pair.B.Stable) (pair.A.Stable ? pair.B : pair.A).MustWalk = true;

        foreach (var body in _bodies)
        {
            var j = body.J;
            if (!Reads(body)) continue;
            foreach (var arb in j!.Contacts)
            {
                // The arbiter may name the two bodies in either order.
                var otherJ = arb.Body1 == j ? arb.Body2 : arb.Body1;
                if (otherJ.Tag is not PhysicsBody other) continue;
                if (!body.Listens && !other.Listens) continue;
                // Each pair is read once: by the reading body with the smaller serial.
                if (other.Serial < body.Serial && Reads(other)) continue;
                var pair = GetPair(body, other);
                // The first arbiter of a pair in this round starts a fresh list; further arbiters
                // between the same two bodies join it.
                if (pair.Stamp != _stamp)
                {
                    pair.Stamp = _stamp;
                    pair.Arbiters.Clear();
                }
                pair.Arbiters.Add(arb);
            }
        }

        // Backwards, because a removal moves the last pair into slot i, and that one has already
        // been handled.
        for (int i = _activePairs.Count - 1; i >= 0; i--)
        {
            var pair = _activePairs[i];
            if (pair.Stamp == _stamp)
            {
                FillContacts(pair);
                if (!pair.Touching)
                {
                    // A start always carries a point: wait for the arbiter's first live contact.
                    if (pair.ForA.ContactList.Count == 0) continue;
                    pair.Touching = true;
                    EmitContact(pair, EventKind.ContactStart);
                }
                else
                {
                    EmitContact(pair, EventKind.ContactStay);
                }
                continue;
            }

            // Touching is required here: a pair that never had a live point is not carried over
            // but dropped below.
            if (pair.Touching && pair.A.Stable && pair.B.Stable)
            {
                // Both at rest: same contacts, same points as in the last step.
                pair.Stamp = _stamp;
                SetVelocities(pair);
                EmitContact(pair, EventKind.ContactStay);
                continue;
            }

            if (pair.Touching)
            {
                // An end reports no points. The colliders from the last fill stay, so the receiver
                // still learns what it parted from.
                pair.ForA.ContactList.Clear();
                pair.ForB.ContactList.Clear();
                SetVelocities(pair);
                EmitContact(pair, EventKind.ContactEnd);
            }
            _pairs.Remove(pair.Key);
            int last = _activePairs.Count - 1;
            _activePairs[i] = _activePairs[last];
            _activePairs.RemoveAt(last);
            // Not straight into the pool: a reused pair would overwrite the Collision that the
            // queued end event is about to deliver.
            _releasedPairs.Add(pair);
        }
    }

    /// <summary>
    /// Whether a body's contacts are walked this step: not for a dynamic body at rest (its pairs carry
    /// over), always for a listening static body (anything may land on it without waking it).
    /// </summary>
    private static bool Reads(PhysicsBody body) =>
        body.J != null && (body.IsStatic || !body.Stable) && (body.Listens || body.MustWalk);

    /// <summary>
    /// Finds the pair or takes one from the pool. A new pair goes into both _pairs and
    /// _activePairs, and the two must always hold the same pairs.
    /// </summary>
    private ContactPair GetPair(PhysicsBody x, PhysicsBody y)
    {
        long key = PairKey(x.Serial, y.Serial);
        if (_pairs.TryGetValue(key, out var pair)) return pair;
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        pair.A = x.Serial < y.Serial ? x : y;
        pair.B = x.Serial < y.Serial ? y : x;
        pair.Key = key;
        pair.Stamp = 0;
        pair.Touching = false;
        pair.ForA.Collider = null!;
        pair.ForB.Collider = null!;
        _pairs.Add(key, pair);
        _activePairs.Add(pair);
        return pair;
    }

    /// <summary>The pair's contact points, ordered by the colliders' order and then by Jitter's slots.</summary>
    private static void FillContacts(ContactPair pair)
    {
        var arbs = pair.Arbiters;
        var a = pair.A;
        var b = pair.B;
        // Insertion sort in place, which allocates nothing and keeps arbiters with equal keys in
        // their order.
        for (int i = 1; i < arbs.Count; i++)
        {
            var x = arbs[i];
            long kx = OrderKey(pair, x);
            int k = i - 1;
            while (k >= 0 && OrderKey(pair, arbs[k]) > kx)
            {
                arbs[k + 1] = arbs[k];
                k--;
            }
            arbs[k + 1] = x;
        }

        var forA = pair.ForA.ContactList;
        var forB = pair.ForB.ContactList;
        forA.Clear();
        forB.Clear();
        for (int n = 0; n < arbs.Count; n++)
        {
            var arb = arbs[n];
            ref ContactData cd = ref arb.Handle.Data;
            // Jitter's body 1 need not be A, so keys and normals are swapped whenever it is B.
            bool aFirst = arb.Body1 == a.J;
            // A Collision names just one collider, so the first arbiter after sorting decides it,
            // even when several shapes touch.
            if (n == 0)
            {
                pair.ForA.Collider = b.ColliderOf(aFirst ? cd.Key.Key2 : cd.Key.Key1);
                pair.ForB.Collider = a.ColliderOf(aFirst ? cd.Key.Key1 : cd.Key.Key2);
            }
            var p1 = arb.Body1.Position.ToNumerics();
            var p2 = arb.Body2.Position.ToNumerics();
            for (int s = 0; s < 4; s++)
            {
                if ((cd.UsageMask & (ContactData.MaskContact0 << s)) == 0) continue;
                ref ContactData.Contact c = ref Slot(ref cd, s);
                // Contact positions are offsets from each body's position. The point reported lies
                // midway between the two surface points: heights 0.48 and 0.50 give 0.49.
                var point = (p1 + c.RelativePosition1.ToNumerics() + p2 + c.RelativePosition2.ToNumerics()) * 0.5f;
                // Jitter's normal points from body 1 to body 2; each side gets it pointing towards itself.
                var normal = c.Normal.ToNumerics();
                // With A as body 1 and a normal of (0, 1, 0), A receives (0, -1, 0) and B receives
                // (0, 1, 0).
                var towardsA = aFirst ? -normal : normal;
                forA.Add(new ContactPoint(point, towardsA));
                forB.Add(new ContactPoint(point, -towardsA));
            }
        }
        // The arbiters belong to Jitter, so no reference to them is kept beyond this round.
        arbs.Clear();
        SetVelocities(pair);
    }

    /// <summary>
    /// A's collider serial in the high half, B's in the low half: colliders (2, 9) sort before (3,
    /// 1).
    /// </summary>
    private static long OrderKey(ContactPair pair, Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        bool aFirst = arb.Body1 == pair.A.J;
        var ca = pair.A.ColliderOf(aFirst ? cd.Key.Key1 : cd.Key.Key2);
        var cb = pair.B.ColliderOf(aFirst ? cd.Key.Key2 : cd.Key.Key1);
        return ((long)ca.Serial << 32) | (uint)cb.Serial;
    }

    /// <summary>
    /// Returns a reference into Jitter's data, so the contact is read without copying it.
    /// </summary>
    private static ref ContactData.Contact Slot(ref ContactData cd, int s)
    {
        switch (s)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Each side gets its own velocity minus the other's. If A moves at (0, -5, 0) onto a still B,
    /// ForA has (0, -5, 0) and ForB (0, 5, 0). Rigidbody is the other side's, ImpactVelocity the
    /// side's own.
    /// </summary>
    private static void SetVelocities(ContactPair pair)
    {
        var rel = pair.A.PreVelocity - pair.B.PreVelocity;
        pair.ForA.Rigidbody = pair.B.Rigidbody;
        pair.ForA.RelativeVelocity = rel;
        pair.ForA.ImpactVelocity = pair.A.PreVelocity;
        pair.ForB.Rigidbody = pair.A.Rigidbody;
        pair.ForB.RelativeVelocity = -rel;
        pair.ForB.ImpactVelocity = pair.B.PreVelocity;
    }

    /// <summary>
    /// Queues up to two events, one per side, each only if that side listens for this very kind and
    /// its object is active.
    /// </summary>
    private void EmitContact(ContactPair pair, EventKind kind)
    {
        var flag = kind switch
        {
            EventKind.ContactStart => PhysicsHooks.ContactStart,
            EventKind.ContactStay => PhysicsHooks.ContactStay,
            _ => PhysicsHooks.ContactEnd,
        };
        if (pair.ForA.Collider != null && (pair.A.ContactHooks & flag) != 0 && pair.A.Owner.ActiveInHierarchy)
            _events.Add(new PendingEvent
            {
                Group = 0, K1 = pair.A.Owner.Id, K2 = pair.B.Owner.Id, Kind = kind,
                Receiver = pair.A.Owner, Collision = pair.ForA,
            });
        if (pair.ForB.Collider != null && (pair.B.ContactHooks & flag) != 0 && pair.B.Owner.ActiveInHierarchy)
            _events.Add(new PendingEvent
            {
                Group = 0, K1 = pair.B.Owner.Id, K2 = pair.A.Owner.Id, Kind = kind,
                Receiver = pair.B.Owner, Collision = pair.ForB,
            });
    }

    // ---- 3D triggers ----

    /// <summary>
    /// Keeps every pair with a trigger out of the contact solver and records the ones that overlap.
    /// Runs inside Jitter's step, single-threaded, so it only appends to a list.
    /// </summary>
    private sealed class TriggerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        /// <summary>
        /// True lets the pair go on to collision handling, false stops it there.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Without trigger shapes in the world, every pair passes at once.
            if (world._triggerShapes == 0) return true;
            if (proxyA is not ITaggedShape ta || proxyB is not ITaggedShape tb) return true;
            var ca = ta.Collider;
            var cb = tb.Collider;
            if (!ca.BuiltTrigger && !cb.BuiltTrigger) return true;
            // The broad phase only compares bounding boxes, so the shapes themselves are tested
            // before a hit is noted. The pair is kept from the solver either way.
            if (Overlaps((RigidBodyShape)proxyA, (RigidBodyShape)proxyB)) world._triggerHits.Add((ca, cb));
            return false;
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private void CollectTriggers()
    {
        // No hits and no pair from before means nothing can enter, stay or exit.
        if (_triggerHits.Count == 0 && _activeTriggers.Count == 0) return;
        _triggerStamp++;
        foreach (var (x, y) in _triggerHits)
        {
            long key = PairKey(x.Serial, y.Serial);
            if (!_triggerPairs.TryGetValue(key, out var pair))
            {
                pair = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
                pair.A = x.Serial < y.Serial ? x : y;
                pair.B = x.Serial < y.Serial ? y : x;
                pair.Key = key;
                pair.Inside = false;
                _triggerPairs.Add(key, pair);
                _activeTriggers.Add(pair);
            }
            // Repeated hits of the same two colliders meet in one entry, so they yield one event
            // per receiver.
            pair.Stamp = _triggerStamp;
        }
        _triggerHits.Clear();

        for (int i = _activeTriggers.Count - 1; i >= 0; i--)
        {
            var pair = _activeTriggers[i];
            // Two resting bodies drop out of the broad phase: ask the shapes before calling it an exit.
            if (pair.Stamp != _triggerStamp && StillOverlapping(pair)) pair.Stamp = _triggerStamp;
            if (pair.Stamp == _triggerStamp)
            {
                // Overlap in rounds 1 and 2 but not in 3 gives enter, stay, exit.
                EmitTrigger(pair, pair.Inside ? EventKind.TriggerStay : EventKind.TriggerEnter);
                pair.Inside = true;
                continue;
            }
            if (pair.Inside) EmitTrigger(pair, EventKind.TriggerExit);
            _triggerPairs.Remove(pair.Key);
            int last = _activeTriggers.Count - 1;
            _activeTriggers[i] = _activeTriggers[last];
            _activeTriggers.RemoveAt(last);
            // Trigger pairs can be pooled at once, unlike contact pairs: their events refer to the
            // colliders, not to the pair.
            pair.A = null!;
            pair.B = null!;
            _triggerPool.Push(pair);
        }
    }

    /// <summary>
    /// False, and so an exit, also when a collider lost its shape or was disabled, when neither is
    /// a trigger any more, or when both now sit on one body or on two static ones.
    /// </summary>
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

    private void EmitTrigger(TriggerPair pair, EventKind kind)
    {
        var flag = kind switch
        {
            EventKind.TriggerEnter => PhysicsHooks.TriggerEnter,
            EventKind.TriggerStay => PhysicsHooks.TriggerStay,
            _ => PhysicsHooks.TriggerExit,
        };
        // Both sides are told, whichever of them is the trigger.
        EmitTriggerTo(pair.A, pair.B, kind, flag);
        EmitTriggerTo(pair.B, pair.A, kind, flag);
    }

    /// <summary>To the collider's object and, for a part of a compound body, to the rigid body's object too.</summary>
    private void EmitTriggerTo(Collider self, Collider other, EventKind kind, PhysicsHooks flag)
    {
        AddTriggerEvent(self.GameObject, self, other, kind, flag);
        var owner = self.Body?.Owner;
        if (owner != null && owner != self.GameObject) AddTriggerEvent(owner, self, other, kind, flag);
    }

    private void AddTriggerEvent(GameObject receiver, Collider self, Collider other, EventKind kind, PhysicsHooks flag)
    {
        // Hooks are looked up per event and for this one kind, so nothing is queued for an object
        // without a listener.
        if (!receiver.ActiveInHierarchy || (PhysicsHookScanner.HooksOf(receiver, flag) & flag) == 0) return;
        // The serials matter for compound bodies: two parts entering the same trigger give the
        // body's object two events with equal K1 and K2, and K3 sets their order.
        _events.Add(new PendingEvent
        {
            Group = 1, K1 = receiver.Id, K2 = other.GameObject.Id, K3 = self.Serial, K4 = other.Serial, Kind = kind,
            Receiver = receiver, Other = other,
        });
    }

    // ---- 2D triggers ----

    internal void Register(Collider2D c)
    {
        if (_disposed) return;
        c.Serial = ++_serial;
        _colliders2D.Add(c);
    }

    private void Collect2D()
    {
        if (_colliders2D.Count == 0) return;
        // Destroyed colliders are dropped here. Their pairs then go unstamped and are forgotten at
        // the end of this method.
        _colliders2D.RemoveAll(static c => c.IsDestroyed);
        _stamp2D++;
        int n = _colliders2D.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _colliders2D[i];
            if (!a.IsActiveAndEnabled) continue;
            // Starting at i + 1 tests each pair once, so 20 active colliders cost up to 190 tests.
            for (int k = i + 1; k < n; k++)
            {
                var b = _colliders2D[k];
                if (!b.IsActiveAndEnabled || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (!Overlap2D.Test(a, b)) continue;
                long key = PairKey(a.Serial, b.Serial);
                // A known pair only has its stamp renewed; the enter event is sent for new
                // overlaps alone.
                bool known = _pairs2D.ContainsKey(key);
                _pairs2D[key] = _stamp2D;
                if (known) continue;
                _keys2D.Add(key);
                Add2DEvent(a, b);
                Add2DEvent(b, a);
            }
        }
        // Pairs no longer seen are forgotten without an event, so the same two colliders enter
        // again when they next meet.
        for (int i = _keys2D.Count - 1; i >= 0; i--)
        {
            long key = _keys2D[i];
            if (_pairs2D[key] == _stamp2D) continue;
            _pairs2D.Remove(key);
            _keys2D[i] = _keys2D[^1];
            _keys2D.RemoveAt(_keys2D.Count - 1);
        }
    }

    /// <summary>
    /// Collect2D has already checked that both colliders are active and enabled, so only the hooks
    /// are tested here.
    /// </summary>
    private void Add2DEvent(Collider2D self, Collider2D other)
    {
        var receiver = self.GameObject;
        if ((PhysicsHookScanner.HooksOf(receiver, PhysicsHooks.TriggerEnter2D) & PhysicsHooks.TriggerEnter2D) == 0) return;
        _events.Add(new PendingEvent
        {
            Group = 2, K1 = receiver.Id, K2 = other.GameObject.Id, K3 = self.Serial, K4 = other.Serial,
            Kind = EventKind.TriggerEnter2D, Receiver = receiver, Other2D = other,
        });
    }

    // ---- dispatch ----

    private void Dispatch()
    {
        if (_events.Count > 1) _events.Sort(EventOrder);
        for (int e = 0; e < _events.Count; e++)
        {
            var ev = _events[e];
            var comps = ev.Receiver.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                // Tested at the moment of the call, so a component that an earlier callback
                // disabled gets nothing more in this round.
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                switch (ev.Kind)
                {
                    case EventKind.ContactStart:
                        // The mask covers all three contact callbacks, so a component listening
                        // for one is called for the others too. Here continue moves on to the next
                        // component.
                        if ((c.Hooks & HookMask.Contact) == 0) continue;
                        // Must be set before Guard, since the lambda reads its argument from this
                        // field.
                        s_collision = ev.Collision;
                        Engine.Guard(c, "ContactStart", static x => x.ContactStart(s_collision!));
                        break;
                    case EventKind.ContactStay:
                        if ((c.Hooks & HookMask.Contact) == 0) continue;
                        s_collision = ev.Collision;
                        Engine.Guard(c, "ContactStay", static x => x.ContactStay(s_collision!));
                        break;
                    case EventKind.ContactEnd:
                        if ((c.Hooks & HookMask.Contact) == 0) continue;
                        s_collision = ev.Collision;
                        Engine.Guard(c, "ContactEnd", static x => x.ContactEnd(s_collision!));
                        break;
                    case EventKind.TriggerEnter:
                        if ((c.Hooks & HookMask.Trigger) == 0) continue;
                        s_other = ev.Other;
                        Engine.Guard(c, "TriggerEnter", static x => x.TriggerEnter(s_other!));
                        break;
                    case EventKind.TriggerStay:
                        if ((c.Hooks & HookMask.Trigger) == 0) continue;
                        s_other = ev.Other;
                        Engine.Guard(c, "TriggerStay", static x => x.TriggerStay(s_other!));
                        break;
                    case EventKind.TriggerExit:
                        if ((c.Hooks & HookMask.Trigger) == 0) continue;
                        s_other = ev.Other;
                        Engine.Guard(c, "TriggerExit", static x => x.TriggerExit(s_other!));
                        break;
                    case EventKind.TriggerEnter2D:
                        if ((c.Hooks & HookMask.Trigger2D) == 0) continue;
                        s_other2D = ev.Other2D;
                        Engine.Guard(c, "TriggerEnter2D", static x => x.TriggerEnter2D(s_other2D!));
                        break;
                }
            }
        }
        _events.Clear();
        // Thread-static fields would otherwise keep the last colliders reachable until the next
        // dispatch.
        s_collision = null;
        s_other = null;
        s_other2D = null;
        // Last, when no queued event refers to the ended pairs any more.
        ReleasePairs();
    }

    /// <summary>
    /// Drops the references to bodies and colliders, so that pooled pairs do not keep them alive.
    /// GetPair sets the remaining state on reuse.
    /// </summary>
    private void ReleasePairs()
    {
        foreach (var pair in _releasedPairs)
        {
            pair.A = null!;
            pair.B = null!;
            pair.ForA.Collider = null!;
            pair.ForB.Collider = null!;
            pair.ForA.Rigidbody = null;
            pair.ForB.Rigidbody = null;
            _pairPool.Push(pair);
        }
        _releasedPairs.Clear();
    }

    /// <summary>
    /// Forgets all pairs and pending events without sending an end or exit. Events go first because
    /// they point into the contact pairs, which return to the pool. Registered 2D colliders stay,
    /// so those still overlapping enter anew in the next Collect2D.
    /// </summary>
    private void ClearEvents()
    {
        _events.Clear();
        _releasedPairs.AddRange(_activePairs);
        _activePairs.Clear();
        _pairs.Clear();
        ReleasePairs();
        _activeTriggers.Clear();
        _triggerPairs.Clear();
        _triggerHits.Clear();
        _pairs2D.Clear();
        _keys2D.Clear();
    }
}
