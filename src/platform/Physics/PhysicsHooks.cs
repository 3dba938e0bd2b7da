namespace Platform;

/// <summary>The physics callbacks a component type overrides, so events are only built for someone who listens.</summary>
[Flags]
internal enum PhysicsHooks
{
    None = 0,
    ContactStart = 1 << 0,
    ContactStay = 1 << 1,
    ContactEnd = 1 << 2,
    TriggerEnter = 1 << 3,
    TriggerStay = 1 << 4,
    TriggerExit = 1 << 5,
    TriggerEnter2D = 1 << 6,
    Contact = ContactStart | ContactStay | ContactEnd,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>What the components on an object listen for (each component's hooks are found when it is added).</summary>
internal static class PhysicsHookScanner
{
    public static PhysicsHooks HooksOf(GameObject o, PhysicsHooks mask)
    {
        var hooks = PhysicsHooks.None;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed) hooks |= c.PhysicsHooks;
        }
        return hooks & mask;
    }

    public static PhysicsHooks ContactHooksOf(GameObject o) => HooksOf(o, PhysicsHooks.Contact);
}
