using System.Collections;
using System.Reflection;

namespace Content.Autoplay;

/// <summary>
/// A copy of the static fields of some classes, so a trial game can run in the same process and the
/// live game finds its progress, modes and lists as it left them. Lists are copied element by element
/// because the game clears and refills some of them in place.
/// </summary>
internal sealed class StaticState
{
    private readonly List<(FieldInfo Field, object? Value, object? ListCopy)> _fields = new();

    public static StaticState Capture(params Type[] types)
    {
        var s = new StaticState();
        foreach (var t in types)
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsLiteral || f.IsInitOnly && !typeof(IList).IsAssignableFrom(f.FieldType)) continue;
                var v = f.GetValue(null);
                object? copy = null;
                if (v is IList list)
                {
                    var items = new object?[list.Count];
                    list.CopyTo(items, 0);
                    copy = items;
                }
                s._fields.Add((f, v, copy));
            }
        return s;
    }

    public void Restore()
    {
        foreach (var (f, v, copy) in _fields)
        {
            if (!f.IsInitOnly) f.SetValue(null, v);
            if (v is IList list && copy is object?[] items && !list.IsFixedSize)
            {
                list.Clear();
                foreach (var item in items) list.Add(item);
            }
            else if (v is IList fixedList && copy is object?[] fixedItems && fixedList.IsFixedSize)
            {
                for (int i = 0; i < fixedItems.Length && i < fixedList.Count; i++) fixedList[i] = fixedItems[i];
            }
        }
    }
}
