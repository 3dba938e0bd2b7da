namespace Platform;

internal enum PhysicsEventKind : byte
{
    ContactStart, ContactStay, ContactEnd,
    TriggerEnter, TriggerStay, TriggerExit,
    TriggerEnter2D,
}

/// <summary>
/// One callback waiting for dispatch. Group, then the keys, then the kind give the order, so the
/// callbacks of a step come in the same order in every run whatever order they were found in.
/// </summary>
internal struct PhysicsEvent
{
    public int Group;
    public long K1, K2;
    public int K3, K4;
    public PhysicsEventKind Kind;
    public GameObject Receiver;
    public Collision? Collision;
    public Collider? Other;
    public Collider2D? Other2D;
}

/// <summary>
/// The callbacks found in one physics step, sent to the components after Jitter's step has returned,
/// so game code never runs inside the physics library.
/// </summary>
internal sealed class PhysicsEventQueue
{
    // A cached delegate: sorting through an IComparer makes a new delegate on every call.
    private static readonly Comparison<PhysicsEvent> Order = static (x, y) =>
    {
        int c = x.Group.CompareTo(y.Group);
        if (c == 0) c = x.K1.CompareTo(y.K1);
        if (c == 0) c = x.K2.CompareTo(y.K2);
        if (c == 0) c = x.K3.CompareTo(y.K3);
        if (c == 0) c = x.K4.CompareTo(y.K4);
        if (c == 0) c = x.Kind.CompareTo(y.Kind);
        return c;
    };

    // Room is made at the first event: an engine's first, empty scene never has one, a level's world soon needs it all.
    private readonly List<PhysicsEvent> _events = new();

    [ThreadStatic] private static Collision? s_collision;
    [ThreadStatic] private static Collider? s_other;
    [ThreadStatic] private static Collider2D? s_other2D;

    public int Count => _events.Count;

    public void Add(in PhysicsEvent e)
    {
        if (_events.Capacity == 0) _events.Capacity = 64;
        _events.Add(e);
    }

    public void Clear() => _events.Clear();

    public void Dispatch()
    {
        if (_events.Count > 1) _events.Sort(Order);
        for (int e = 0; e < _events.Count; e++)
        {
            var ev = _events[e];
            var comps = ev.Receiver.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                switch (ev.Kind)
                {
                    case PhysicsEventKind.ContactStart:
                        if ((c.Hooks & HookMask.Contact) == 0) continue;
                        s_collision = ev.Collision;
                        Engine.Guard(c, "ContactStart", static x => x.ContactStart(s_collision!));
                        break;
                    case PhysicsEventKind.ContactStay:
                        if ((c.Hooks & HookMask.Contact) == 0) continue;
                        s_collision = ev.Collision;
                        Engine.Guard(c, "ContactStay", static x => x.ContactStay(s_collision!));
                        break;
                    case PhysicsEventKind.ContactEnd:
                        if ((c.Hooks & HookMask.Contact) == 0) continue;
                        s_collision = ev.Collision;
                        Engine.Guard(c, "ContactEnd", static x => x.ContactEnd(s_collision!));
                        break;
                    case PhysicsEventKind.TriggerEnter:
                        if ((c.Hooks & HookMask.Trigger) == 0) continue;
                        s_other = ev.Other;
                        Engine.Guard(c, "TriggerEnter", static x => x.TriggerEnter(s_other!));
                        break;
                    case PhysicsEventKind.TriggerStay:
                        if ((c.Hooks & HookMask.Trigger) == 0) continue;
                        s_other = ev.Other;
                        Engine.Guard(c, "TriggerStay", static x => x.TriggerStay(s_other!));
                        break;
                    case PhysicsEventKind.TriggerExit:
                        if ((c.Hooks & HookMask.Trigger) == 0) continue;
                        s_other = ev.Other;
                        Engine.Guard(c, "TriggerExit", static x => x.TriggerExit(s_other!));
                        break;
                    case PhysicsEventKind.TriggerEnter2D:
                        if ((c.Hooks & HookMask.Trigger2D) == 0) continue;
                        s_other2D = ev.Other2D;
                        Engine.Guard(c, "TriggerEnter2D", static x => x.TriggerEnter2D(s_other2D!));
                        break;
                }
            }
        }
        _events.Clear();
        s_collision = null;
        s_other = null;
        s_other2D = null;
    }
}
