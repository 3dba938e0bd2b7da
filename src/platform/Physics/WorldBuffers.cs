using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Platform;

/// <summary>
/// Jitter 2.13 gives a new world room for 1,024 contacts, constraints and small constraints in native
/// buffers it writes through at once (~1 MB resident a world; the solver keeps a world on each of its
/// threads), and 1,024 nodes to its broad-phase tree. Our scenes hold tens of bodies, so a new world's
/// empty buffers and tree are swapped for small ones, which double by themselves when full. Elements keep
/// their order and numbers when they grow, so results stay bit-identical. The C heap keeps the freed
/// buffers' pages until it is trimmed, so it is trimmed then (once a thread: each keeps its world, see
/// <see cref="SpareWorld"/>). Switched with the pair table (<see cref="PairTableSize.Enabled"/>).
/// </summary>
internal static class WorldBuffers
{
    public const int Slots = 64;

    private static readonly FieldInfo?[] Fields =
        new[] { "memContacts", "memConstraints", "memSmallConstraints" }.Select(Field).ToArray();

    private static FieldInfo? Field(string name)
    {
        var f = typeof(World).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance);
        return f != null && typeof(IDisposable).IsAssignableFrom(f.FieldType) && f.FieldType.GetProperty("Count") != null &&
            f.FieldType.GetConstructor([typeof(int), typeof(bool)]) != null ? f : null;
    }

    /// <summary>Swaps each buffer of a new world that is still empty for a small one; the count swapped.</summary>
    public static int Shrink(World world)
    {
        if (!PairTableSize.Enabled) return 0;
        int swapped = 0;
        foreach (var f in Fields)
        {
            if (f == null || f.GetValue(world) is not IDisposable old || Count(f, old) != 0) continue;
            f.SetValue(world, Activator.CreateInstance(f.FieldType, Slots, false));
            old.Dispose();
            swapped++;
        }
        if (swapped > 0) NativeHeap.Trim();
        if (ShrinkTree(world.DynamicTree)) swapped++;
        return swapped;
    }

    private static readonly FieldInfo? NodesField = typeof(DynamicTree).GetField("nodes", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? NodePointerField = typeof(DynamicTree).GetField("nodePointer", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>An empty tree's node array (64 KB) for a small one.</summary>
    private static bool ShrinkTree(DynamicTree tree)
    {
        if (NodesField?.GetValue(tree) is not Array nodes || NodePointerField?.GetValue(tree) is not -1 || nodes.Length <= Slots) return false;
        NodesField.SetValue(tree, Array.CreateInstance(nodes.GetType().GetElementType()!, Slots));
        return true;
    }

    private static int Count(FieldInfo f, object buffer) => f.FieldType.GetProperty("Count")!.GetValue(buffer) is int n ? n : -1;

    /// <summary>Room in the world's contact buffer, for tests.</summary>
    public static long ContactBytes(World world) =>
        Fields[0]?.GetValue(world) is { } b && b.GetType().GetProperty("TotalBytesAllocated")?.GetValue(b) is long n ? n : -1;
}
