using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;

namespace Platform;

/// <summary>
/// Jitter 2.13 gives a new world room for 1,024 bodies, contacts, constraints and small constraints in native
/// buffers it writes through at once (~1 MB resident a world; the solver keeps a world on each of its
/// threads), and 1,024 nodes to its broad-phase tree. Our scenes hold tens of bodies, so a new world's
/// empty buffers and tree are swapped for small ones, which double by themselves when full. Elements keep
/// their order and numbers when they grow, so results stay bit-identical. The C heap keeps the freed
/// buffers' pages until it is trimmed, so it is trimmed then (once a world: emptied worlds are kept, see
/// <see cref="SpareWorld"/>). Switched with the pair table (<see cref="PairTableSize.Enabled"/>).
/// </summary>
internal static class WorldBuffers
{
    public const int Slots = 64;

    // Typed accessors rather than reflection: the native build keeps no reflection data for the buffers'
    // constructors, and a lookup that found nothing there left every world with its large buffers.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memContacts")]
    private static extern ref PartitionedBuffer<ContactData> Contacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memConstraints")]
    private static extern ref PartitionedBuffer<ConstraintData> Constraints(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memSmallConstraints")]
    private static extern ref PartitionedBuffer<SmallConstraintData> SmallConstraints(World world);

    /// <summary>An empty buffer for a small one of the same kind.</summary>
    private static bool Swap<T>(ref PartitionedBuffer<T> buffer) where T : unmanaged
    {
        if (buffer.Count != 0) return false;
        var old = buffer;
        buffer = new PartitionedBuffer<T>(Slots, old.Aligned64);
        old.Dispose();
        return true;
    }

    /// <summary>Swaps each buffer of a new world that is still empty for a small one; the count swapped.</summary>
    public static int Shrink(World world)
    {
        if (!PairTableSize.Enabled) return 0;
        int swapped = 0;
        try
        {
            if (Swap(ref Contacts(world))) swapped++;
            if (Swap(ref Constraints(world))) swapped++;
            if (Swap(ref SmallConstraints(world))) swapped++;
        }
        catch (MissingFieldException)
        {
            // another version of the library
        }
        if (ShrinkBodies(world)) swapped++;
        if (ShrinkSets(world)) swapped++;
        if (swapped > 0) NativeHeap.Trim();
        if (ShrinkTree(world.DynamicTree)) swapped++;
        return swapped;
    }

    // The body buffer already holds the world's null body, so it cannot be swapped for a new one: its memory
    // is moved into a smaller block, as the buffer moves it itself when it grows.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    private static extern ref PartitionedBuffer<RigidBodyData> Bodies(World world);

    // Fields typed by the buffer's parameter are reached through a class with the same parameter.
    private static class BufferFields<T> where T : unmanaged
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memory")]
        public static extern unsafe ref T* Memory(PartitionedBuffer<T> buffer);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "pages")]
        public static extern unsafe ref T*** Pages(PartitionedBuffer<T> buffer);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "size")]
        public static extern ref int Size(PartitionedBuffer<T> buffer);
    }

    private static unsafe ref RigidBodyData* Memory(PartitionedBuffer<RigidBodyData> buffer) => ref BufferFields<RigidBodyData>.Memory(buffer);
    private static unsafe ref RigidBodyData*** Pages(PartitionedBuffer<RigidBodyData> buffer) => ref BufferFields<RigidBodyData>.Pages(buffer);
    private static ref int Size(PartitionedBuffer<RigidBodyData> buffer) => ref BufferFields<RigidBodyData>.Size(buffer);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    private static extern ref PartitionedSet<Island> Islands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    private static extern ref PartitionedSet<RigidBody> BodySet(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "proxies")]
    private static extern ref PartitionedSet<IDynamicTreeProxy> Proxies(DynamicTree tree);

    private static class SetFields<T> where T : class, IPartitionedSetIndex
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "elements")]
        public static extern ref T[] Elements(PartitionedSet<T> set);

        /// <summary>A set's array of 1,024 for one of <see cref="Slots"/> (the set doubles it as it fills).</summary>
        public static bool Shrink(PartitionedSet<T> set)
        {
            if (set.Count > Slots || set.Capacity <= Slots) return false;
            Array.Resize(ref Elements(set), Slots);
            return true;
        }
    }

    /// <summary>A new world's sets of islands, bodies and broad-phase proxies with room for <see cref="Slots"/> each.</summary>
    private static bool ShrinkSets(World world)
    {
        try
        {
            bool islands = SetFields<Island>.Shrink(Islands(world));
            bool bodies = SetFields<RigidBody>.Shrink(BodySet(world));
            bool proxies = SetFields<IDynamicTreeProxy>.Shrink(Proxies(world.DynamicTree));
            return islands | bodies | proxies;
        }
        catch (MissingFieldException)
        {
            return false; // another version of the library
        }
    }

    /// <summary>Room in a new world's sets of islands, bodies and proxies, for tests.</summary>
    public static (int Islands, int Bodies, int Proxies) SetSlots(World world) =>
        (Islands(world).Capacity, BodySet(world).Capacity, Proxies(world.DynamicTree).Capacity);

    /// <summary>Room for bodies in the world's body buffer, for tests.</summary>
    public static int BodySlots(World world)
    {
        try { return Size(Bodies(world)); }
        catch (MissingFieldException) { return -1; }
    }

    /// <summary>
    /// Moves a new world's bodies (its null body) into a buffer of <see cref="Slots"/> elements. Every slot keeps
    /// what it held, the free ones their ids, so the buffer grows from there exactly as the large one fills.
    /// </summary>
    private static unsafe bool ShrinkBodies(World world)
    {
        PartitionedBuffer<RigidBodyData> buffer;
        RigidBodyData* old;
        RigidBodyData*** pages;
        int size;
        try
        {
            buffer = Bodies(world);
            old = Memory(buffer);
            pages = Pages(buffer);
            size = Size(buffer);
        }
        catch (MissingFieldException)
        {
            return false; // another version of the library
        }
        int count = buffer.Count;
        if (size <= Slots || count > Slots || old == null || pages == null) return false;
        // Each element's handle slot must point at it, as the library lays them out (ids of 4,096 to a page).
        for (int i = 0; i < count; i++)
        {
            int id = *(int*)(old + i);
            if (id < 0 || id >= size || pages[id >> 12][id & 0xFFF] != old + i) return false;
        }
        nuint bytes = (nuint)(Slots * sizeof(RigidBodyData));
        var moved = buffer.Aligned64 ? (RigidBodyData*)NativeMemory.AlignedAlloc(bytes, 64) : (RigidBodyData*)NativeMemory.Alloc(bytes);
        for (int i = 0; i < Slots; i++) moved[i] = old[i];
        for (int i = 0; i < count; i++)
        {
            int id = *(int*)(moved + i);
            pages[id >> 12][id & 0xFFF] = moved + i;
        }
        Memory(buffer) = moved;
        Size(buffer) = Slots;
        if (buffer.Aligned64) NativeMemory.AlignedFree(old);
        else NativeMemory.Free(old);
        return true;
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

    /// <summary>Room in the world's contact buffer, for tests.</summary>
    public static long ContactBytes(World world)
    {
        try { return Contacts(world).TotalBytesAllocated; }
        catch (MissingFieldException) { return -1; }
    }
}
