namespace Platform;

/// <summary>
/// The flat colliders of a scene: after each physics step, every pair with a trigger that started to
/// overlap gives both objects a 2D trigger entry. There are only a few of them (the result screens'
/// coins and stars), so all pairs are tested.
/// </summary>
internal sealed class Trigger2DTracker(PhysicsEventQueue events)
{
    private readonly List<Collider2D> _colliders = new();
    private readonly Dictionary<long, int> _pairs = new();
    private readonly List<long> _keys = new();
    private int _stamp;

    public void Add(Collider2D c) => _colliders.Add(c);

    public void Collect()
    {
        if (_colliders.Count == 0) return;
        _colliders.RemoveAll(static c => c.IsDestroyed);
        _stamp++;
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            if (!a.IsActiveAndEnabled) continue;
            for (int k = i + 1; k < n; k++)
            {
                var b = _colliders[k];
                if (!b.IsActiveAndEnabled || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (!Overlap2D.Test(a, b)) continue;
                long key = PhysicsWorld.PairKey(a.Serial, b.Serial);
                bool known = _pairs.ContainsKey(key);
                _pairs[key] = _stamp;
                if (known) continue;
                _keys.Add(key);
                Emit(a, b);
                Emit(b, a);
            }
        }
        for (int i = _keys.Count - 1; i >= 0; i--)
        {
            long key = _keys[i];
            if (_pairs[key] == _stamp) continue;
            _pairs.Remove(key);
            _keys[i] = _keys[^1];
            _keys.RemoveAt(_keys.Count - 1);
        }
    }

    private void Emit(Collider2D self, Collider2D other)
    {
        var receiver = self.GameObject;
        if ((PhysicsHookScanner.HooksOf(receiver, PhysicsHooks.TriggerEnter2D) & PhysicsHooks.TriggerEnter2D) == 0) return;
        events.Add(new PhysicsEvent
        {
            Group = 2, K1 = receiver.Id, K2 = other.GameObject.Id, K3 = self.Serial, K4 = other.Serial,
            Kind = PhysicsEventKind.TriggerEnter2D, Receiver = receiver, Other2D = other,
        });
    }

    public void Clear()
    {
        _colliders.Clear();
        _pairs.Clear();
        _keys.Clear();
    }
}
