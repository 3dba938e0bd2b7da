using System.Reflection;

namespace Platform;

/// <summary>
/// Delayed calls by name and delayed destructions of one scene, run in due order. A drain runs only
/// the entries that existed when it began, so a call scheduled by a call waits for the next frame.
/// </summary>
public sealed class TimerQueue
{
    private struct Entry
    {
        public Component? Target;
        public MethodInfo? Method;
        public GameObject? DestroyTarget;
        public bool Cancelled;
    }

    private readonly PriorityQueue<int, (double Due, long Seq)> _queue = new();
    private readonly List<Entry> _entries = new();
    private readonly Stack<int> _free = new();
    private readonly Func<double> _now;
    private long _seq;

    internal TimerQueue(Func<double> now) => _now = now;

    public int Count => _queue.Count;

    internal void ScheduleCall(Component target, MethodInfo method, float delay) =>
        Add(new Entry { Target = target, Method = method }, delay);

    internal void ScheduleDestroy(GameObject obj, float delay) =>
        Add(new Entry { DestroyTarget = obj }, delay);

    private void Add(Entry e, float delay)
    {
        int slot;
        if (_free.Count > 0) { slot = _free.Pop(); _entries[slot] = e; }
        else { slot = _entries.Count; _entries.Add(e); }
        _queue.Enqueue(slot, (_now() + Math.Max(0f, delay), _seq++));
    }

    internal void Cancel(Component target, string? methodName)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Target == target && (methodName == null || span[i].Method?.Name == methodName))
                span[i].Cancelled = true;
    }

    internal bool IsPending(Component target, string methodName)
    {
        foreach (var (slot, _) in _queue.UnorderedItems)
        {
            var e = _entries[slot];
            if (!e.Cancelled && e.Target == target && e.Method?.Name == methodName) return true;
        }
        return false;
    }

    internal void RunDue()
    {
        // Frame times summed in floating point drift by far less than this; a due time is never missed by rounding.
        double now = _now() + 1e-6;
        long limit = _seq;
        while (_queue.TryPeek(out int slot, out var key) && key.Due <= now && key.Seq < limit)
        {
            _queue.Dequeue();
            var e = _entries[slot];
            _entries[slot] = default;
            _free.Push(slot);
            if (e.Cancelled) continue;
            if (e.DestroyTarget != null)
            {
                GameObject.Destroy(e.DestroyTarget);
            }
            else if (e.Target != null && GameObject.IsAlive(e.Target))
            {
                var method = e.Method!;
                Engine.Guard(e.Target, method.Name, c => method.Invoke(c, null));
            }
        }
    }

    internal void Clear()
    {
        _queue.Clear();
        _entries.Clear();
        _free.Clear();
    }
}
