using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Platform;

/// <summary>Two bodies in touch, with what each side's callbacks receive about the other.</summary>
internal sealed class ContactPair
{
    public PhysicsBody A = null!;
    public PhysicsBody B = null!;
    public long Key;
    public int Stamp;
    public int Visit;
    public bool Touching;
    public int StayingIndex = -1;
    public int WaitingIndex = -1;
    public readonly Collision ForA = new();
    public readonly Collision ForB = new();
    public readonly List<Arbiter> Arbiters = new(2);
}

/// <summary>
/// Contact start, stay and end after each step. Only pairs with a listener on one side are kept.
/// Jitter tells each body when one of its contacts begins or ends; only those bodies, the ones that
/// changed (built, rebuilt, removed, switched kinematic) and the moving sides of pairs whose stays
/// someone listens to read their contacts again. Every other pair touches as in the step before,
/// so a pile, resting or asleep, costs nothing here except the stays someone listens to.
/// </summary>
internal sealed class ContactTracker(PhysicsEventQueue events)
{
    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _pool = new();
    private readonly List<ContactPair> _released = new();
    private readonly List<ContactPair> _visit = new();
    // Touching pairs whose stays someone listens to: sent on every step, with fresh points while a side moves.
    private readonly List<ContactPair> _staying = new();
    // Pairs found with no live contact point yet: read again until they touch or go.
    private readonly List<ContactPair> _waiting = new();

    private readonly List<PhysicsBody> _looked = new();
    private readonly List<PhysicsBody> _changed = new();
    private int _stamp;

    /// <summary>
    /// A body whose contacts may differ from the last step's: Jitter began or ended one (this runs inside
    /// its step, so it only notes the body), or the body was built, rebuilt, removed or switched kinematic.
    /// </summary>
    public void BodyChanged(PhysicsBody body)
    {
        if (body.ContactChanged) return;
        body.ContactChanged = true;
        _changed.Add(body);
    }

    /// <param name="moved">The write-back stamp of this step: a body with it moved in this step.</param>
    public void Collect(int moved)
    {
        _stamp++;
        var looked = _looked;
        looked.Clear();
        foreach (var b in _changed)
        {
            b.ContactChanged = false;
            Look(b);
        }
        _changed.Clear();
        foreach (var pair in _waiting)
        {
            Look(pair.A);
            Look(pair.B);
        }
        foreach (var pair in _staying)
        {
            if (Moving(pair.A, moved)) Look(pair.A);
            else if (Moving(pair.B, moved)) Look(pair.B);
        }

        foreach (var b in looked)
        {
            b.Listens = b.ContactHooks != PhysicsHooks.None;
            b.Reads = b.J != null && !b.Removed && (b.Listens || b.Pairs.Count > 0);
        }
        foreach (var b in looked)
            if (b.Reads) Read(b);
        foreach (var b in looked)
            foreach (var pair in b.Pairs) Visit(pair);
        foreach (var pair in _staying) Visit(pair);

        foreach (var pair in _visit) Update(pair);
        _visit.Clear();
        foreach (var b in looked) b.Reads = false;

        void Look(PhysicsBody b)
        {
            if (b.LookStamp == _stamp) return;
            b.LookStamp = _stamp;
            looked.Add(b);
        }
    }

    private static bool Moving(PhysicsBody b, int moved) => b.J is { } j && (j.IsActive || b.WriteStamp == moved);

    /// <summary>Each pair is read once: by the reading body with the smaller serial.</summary>
    private void Read(PhysicsBody body)
    {
        var j = body.J!;
        foreach (var arb in j.Contacts)
        {
            var otherJ = arb.Body1 == j ? arb.Body2 : arb.Body1;
            if (otherJ.Tag is not PhysicsBody other) continue;
            if (!body.Listens && other.ContactHooks == PhysicsHooks.None) continue;
            if (other.Serial < body.Serial && other.Reads) continue;
            var pair = GetPair(body, other);
            if (pair.Stamp != _stamp)
            {
                pair.Stamp = _stamp;
                pair.Arbiters.Clear();
                Visit(pair);
            }
            pair.Arbiters.Add(arb);
        }
    }

    private void Visit(ContactPair pair)
    {
        if (pair.Visit == _stamp) return;
        pair.Visit = _stamp;
        _visit.Add(pair);
    }

    private static bool ListensForStay(ContactPair pair) =>
        ((pair.A.ContactHooks | pair.B.ContactHooks) & PhysicsHooks.ContactStay) != 0;

    private void Update(ContactPair pair)
    {
        if (pair.Stamp == _stamp)
        {
            bool stay = ListensForStay(pair);
            if (pair.Touching && !stay)
            {
                // Nobody reads the points of a stay: an end needs only the colliders of the last look.
                pair.Arbiters.Clear();
                SetStaying(pair, false);
                return;
            }
            FillContacts(pair);
            if (!pair.Touching)
            {
                // A start always carries a point: wait for the arbiter's first live contact.
                if (pair.ForA.ContactList.Count == 0)
                {
                    SetWaiting(pair, true);
                    return;
                }
                SetWaiting(pair, false);
                pair.Touching = true;
                Emit(pair, PhysicsEventKind.ContactStart);
            }
            else
            {
                Emit(pair, PhysicsEventKind.ContactStay);
            }
            SetStaying(pair, stay);
            return;
        }

        // Not found by a side that read its contacts, or a side is gone: the touch is over.
        bool gone = pair.A.J == null || pair.B.J == null || pair.A.Removed || pair.B.Removed;
        if (pair.Touching && !gone && !pair.A.Reads && !pair.B.Reads)
        {
            // Nothing began or ended on either side: same contacts as in the last step.
            pair.Stamp = _stamp;
            SetVelocities(pair);
            Emit(pair, PhysicsEventKind.ContactStay);
            SetStaying(pair, ListensForStay(pair));
            return;
        }

        if (pair.Touching)
        {
            pair.ForA.ContactList.Clear();
            pair.ForB.ContactList.Clear();
            SetVelocities(pair);
            Emit(pair, PhysicsEventKind.ContactEnd);
        }
        Release(pair);
    }

    private void SetWaiting(ContactPair pair, bool on)
    {
        if (on == pair.WaitingIndex >= 0) return;
        if (on)
        {
            pair.WaitingIndex = _waiting.Count;
            _waiting.Add(pair);
            return;
        }
        int i = pair.WaitingIndex, last = _waiting.Count - 1;
        var moved = _waiting[last];
        _waiting[i] = moved;
        moved.WaitingIndex = i;
        _waiting.RemoveAt(last);
        pair.WaitingIndex = -1;
    }

    private void SetStaying(ContactPair pair, bool on)
    {
        if (on == pair.StayingIndex >= 0) return;
        if (on)
        {
            pair.StayingIndex = _staying.Count;
            _staying.Add(pair);
            return;
        }
        int i = pair.StayingIndex, last = _staying.Count - 1;
        var moved = _staying[last];
        _staying[i] = moved;
        moved.StayingIndex = i;
        _staying.RemoveAt(last);
        pair.StayingIndex = -1;
    }

    private ContactPair GetPair(PhysicsBody x, PhysicsBody y)
    {
        long key = PhysicsWorld.PairKey(x.Serial, y.Serial);
        if (_pairs.TryGetValue(key, out var pair)) return pair;
        pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        pair.A = x.Serial < y.Serial ? x : y;
        pair.B = x.Serial < y.Serial ? y : x;
        pair.Key = key;
        pair.Stamp = 0;
        pair.Visit = 0;
        pair.Touching = false;
        pair.StayingIndex = -1;
        pair.WaitingIndex = -1;
        pair.ForA.Collider = null!;
        pair.ForB.Collider = null!;
        _pairs.Add(key, pair);
        x.Pairs.Add(pair);
        y.Pairs.Add(pair);
        return pair;
    }

    private void Release(ContactPair pair)
    {
        SetStaying(pair, false);
        SetWaiting(pair, false);
        pair.A.Pairs.Remove(pair);
        pair.B.Pairs.Remove(pair);
        _pairs.Remove(pair.Key);
        _released.Add(pair);
    }

    /// <summary>The pair's contact points, ordered by the colliders' order and then by Jitter's slots.</summary>
    private static void FillContacts(ContactPair pair)
    {
        var arbs = pair.Arbiters;
        var a = pair.A;
        var b = pair.B;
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
            bool aFirst = arb.Body1 == a.J;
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
                var point = (p1 + c.RelativePosition1.ToNumerics() + p2 + c.RelativePosition2.ToNumerics()) * 0.5f;
                // Jitter's normal points from body 1 to body 2; each side gets it pointing towards itself.
                var normal = c.Normal.ToNumerics();
                var towardsA = aFirst ? -normal : normal;
                forA.Add(new ContactPoint(point, towardsA));
                forB.Add(new ContactPoint(point, -towardsA));
            }
        }
        arbs.Clear();
        SetVelocities(pair);
    }

    private static long OrderKey(ContactPair pair, Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        bool aFirst = arb.Body1 == pair.A.J;
        var ca = pair.A.ColliderOf(aFirst ? cd.Key.Key1 : cd.Key.Key2);
        var cb = pair.B.ColliderOf(aFirst ? cd.Key.Key2 : cd.Key.Key1);
        return ((long)ca.Serial << 32) | (uint)cb.Serial;
    }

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

    private void Emit(ContactPair pair, PhysicsEventKind kind)
    {
        var flag = kind switch
        {
            PhysicsEventKind.ContactStart => PhysicsHooks.ContactStart,
            PhysicsEventKind.ContactStay => PhysicsHooks.ContactStay,
            _ => PhysicsHooks.ContactEnd,
        };
        if (pair.ForA.Collider != null && (pair.A.ContactHooks & flag) != 0 && pair.A.Owner.ActiveInHierarchy)
            events.Add(new PhysicsEvent
            {
                Group = 0, K1 = pair.A.Owner.Id, K2 = pair.B.Owner.Id, Kind = kind,
                Receiver = pair.A.Owner, Collision = pair.ForA,
            });
        if (pair.ForB.Collider != null && (pair.B.ContactHooks & flag) != 0 && pair.B.Owner.ActiveInHierarchy)
            events.Add(new PhysicsEvent
            {
                Group = 0, K1 = pair.B.Owner.Id, K2 = pair.A.Owner.Id, Kind = kind,
                Receiver = pair.B.Owner, Collision = pair.ForB,
            });
    }

    /// <summary>Pairs that ended go back to the pool once their end callbacks have been sent.</summary>
    public void ReleaseEnded()
    {
        foreach (var pair in _released)
        {
            pair.A = null!;
            pair.B = null!;
            pair.ForA.Collider = null!;
            pair.ForB.Collider = null!;
            pair.ForA.Rigidbody = null;
            pair.ForB.Rigidbody = null;
            _pool.Push(pair);
        }
        _released.Clear();
    }

    public void Clear()
    {
        foreach (var pair in _pairs.Values) _released.Add(pair);
        _pairs.Clear();
        _staying.Clear();
        _waiting.Clear();
        _visit.Clear();
        _looked.Clear();
        _changed.Clear();
        ReleaseEnded();
    }
}
