using System.Reflection;
using Jitter2;

namespace Platform;

/// <summary>
/// An emptied Jitter world still holds what its last step put in two bags (the proxies that moved, the
/// arbiters deferred), and old slots are nulled only one per step: a kept world would keep the last
/// scene's shapes, and through them that whole scene, alive well into the next one. Jitter empties both
/// bags before it reads them in a step, so emptying them here changes nothing in how the world runs.
/// </summary>
internal static class StaleReferences
{
    private sealed record Bag(FieldInfo Owner, FieldInfo Array, FieldInfo Counter);

    private static readonly Bag[] WorldBags = BagsOf(typeof(World), "deferredArbiters");
    private static readonly Bag[] TreeBags = BagsOf(typeof(Jitter2.Collision.DynamicTree), "movedProxies");

    private static Bag[] BagsOf(Type owner, params string[] names)
    {
        var bags = new List<Bag>();
        foreach (var name in names)
        {
            var f = owner.GetField(name, BindingFlags.NonPublic | BindingFlags.Instance);
            var array = f?.FieldType.GetField("array", BindingFlags.NonPublic | BindingFlags.Instance);
            var counter = f?.FieldType.GetField("counter", BindingFlags.NonPublic | BindingFlags.Instance);
            if (f != null && array != null && array.FieldType.IsArray && counter?.FieldType == typeof(int)) bags.Add(new Bag(f, array, counter));
        }
        return bags.ToArray();
    }

    /// <summary>Empties the bags of an emptied world (one still holding bodies is left alone).</summary>
    public static void Clear(World world)
    {
        if (world.RigidBodies.Count > 1 || world.DynamicTree.Proxies.Count > 0) return;
        foreach (var b in WorldBags) ClearBag(b, world);
        foreach (var b in TreeBags) ClearBag(b, world.DynamicTree);
    }

    private static void ClearBag(Bag b, object owner)
    {
        // The bag is a struct in some versions and a class in others: set it back either way.
        if (b.Owner.GetValue(owner) is not { } bag || b.Array.GetValue(bag) is not Array array) return;
        Array.Clear(array);
        b.Counter.SetValue(bag, 0);
        if (b.Owner.FieldType.IsValueType) b.Owner.SetValue(owner, bag);
    }
}
