using System.Reflection;
using Platform;

namespace Content.Autoplay;

/// <summary>
/// Copies of an engine's random source, so a trial draws the same numbers the live game is about to
/// (the carriers' fidgeting decides where the object lands on them). System.Random has no copy of its
/// own; its state is a small tree of arrays and numbers, copied here field by field.
/// </summary>
internal static class RandomCopy
{
    private static readonly MethodInfo Clone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo? SetEngineRandom = typeof(Engine).GetProperty(nameof(Engine.Random))?.GetSetMethod(nonPublic: true);

    /// <summary>An independent copy, or null when the runtime keeps its state in a way this cannot copy.</summary>
    public static Random? Of(Random source)
    {
        try
        {
            return (Random)Deep(source, 0);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Makes the engine draw from a copy of the given state; false when it cannot.</summary>
    public static bool Install(Engine engine, Random state)
    {
        if (SetEngineRandom == null) return false;
        var copy = Of(state);
        if (copy == null) return false;
        SetEngineRandom.Invoke(engine, new object[] { copy });
        return true;
    }

    private static object Deep(object o, int depth)
    {
        if (depth > 6) throw new InvalidOperationException("random state nested too deeply");
        var type = o.GetType();
        if (type.IsPrimitive || o is string) return o;
        if (o is Array array)
        {
            if (!type.GetElementType()!.IsPrimitive) throw new InvalidOperationException("random state holds an array of objects");
            return array.Clone();
        }
        object copy = type.IsValueType ? o : Clone.Invoke(o, null)!;
        foreach (var f in AllFields(type))
        {
            var v = f.GetValue(copy);
            if (v == null || f.FieldType.IsPrimitive) continue;
            f.SetValue(copy, Deep(v, depth + 1));
        }
        return copy;
    }

    private static IEnumerable<FieldInfo> AllFields(Type? t)
    {
        for (; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }
}
