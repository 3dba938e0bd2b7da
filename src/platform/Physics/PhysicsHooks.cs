using System.Reflection;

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

internal static class PhysicsHookScanner
{
    private static readonly Dictionary<Type, PhysicsHooks> Cache = new();

    public static PhysicsHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = PhysicsHooks.None;
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.DeclaringType == typeof(Component) || m.GetBaseDefinition().DeclaringType != typeof(Component)) continue;
                hooks |= m.Name switch
                {
                    nameof(Component.ContactStart) => PhysicsHooks.ContactStart,
                    nameof(Component.ContactStay) => PhysicsHooks.ContactStay,
                    nameof(Component.ContactEnd) => PhysicsHooks.ContactEnd,
                    nameof(Component.TriggerEnter) => PhysicsHooks.TriggerEnter,
                    nameof(Component.TriggerStay) => PhysicsHooks.TriggerStay,
                    nameof(Component.TriggerExit) => PhysicsHooks.TriggerExit,
                    nameof(Component.TriggerEnter2D) => PhysicsHooks.TriggerEnter2D,
                    _ => PhysicsHooks.None,
                };
            }
            Cache[type] = hooks;
            return hooks;
        }
    }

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
