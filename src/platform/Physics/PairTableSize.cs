using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Platform;

/// <summary>
/// Jitter 2.13 keeps its broad-phase pairs in an open-addressing table of at least 16,384 slots and
/// walks every slot in every step, which alone costs ~17 µs a step here: more than a sleeping pile
/// and most of an awake one. Our scenes hold tens of pairs, so a new world's empty table is swapped
/// for a small one; the table still grows by itself (to its usual size) when pairs exceed half of it.
/// Pair order does not matter in the deterministic solve mode, so results stay bit-identical.
/// </summary>
internal static class PairTableSize
{
    public const int Slots = 512;

    /// <summary>Off keeps Jitter's own table size in the current engine's new worlds (tests compare the two).</summary>
    internal static bool Enabled
    {
        get => EngineState.Current.SmallPairTable;
        set => EngineState.Current.SmallPairTable = value;
    }

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? SlotsField = PairsField?.FieldType.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
    private static readonly PropertyInfo? CountProperty = PairsField?.FieldType.GetProperty("Count");

    /// <summary>Shrinks the pair table of a world that has no pairs yet; false (and nothing changed) otherwise.</summary>
    public static bool Shrink(World world)
    {
        if (!Enabled || PairsField == null || SlotsField == null || CountProperty == null) return false;
        if (SlotsField.FieldType.GetElementType() is not { } pairType) return false;
        var table = PairsField.GetValue(world.DynamicTree);
        if (table == null || CountProperty.GetValue(table) is not int count || count != 0) return false;
        SlotsField.SetValue(table, Array.CreateInstance(pairType, Slots));
        return true;
    }

    /// <summary>The table's slot count, for tests.</summary>
    public static int SlotCount(World world) => world.DynamicTree.HashSetInfo.TotalSize;
}
