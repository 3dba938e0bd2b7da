using System.Reflection;

namespace Platform;

/// <summary>
/// Base of everything the engine calls. In one frame: enable then start (once, before the component's
/// first physics or frame step), physics steps each followed by their contact and trigger callbacks,
/// the UI phase (pointer handlers), frame steps, due delayed calls; at the end of the frame a destroyed
/// component gets its disable hook (unless it is already disabled) and then its destroy hook.
/// Enable and disable alternate: each runs only when the component's effective state changes.
/// A hook that throws is logged as an error and the frame goes on with the next handler.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public string Name => GameObject.Name;

    internal bool Started;
    // Whether the last of enable / disable the component was told was enable.
    internal bool EnabledNotified;
    internal bool IsDestroyed;
    internal HookMask Hooks;
    internal PhysicsHooks PhysicsHooks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) NoteEnabled(GameObject);
            if (!Started) return;
            if (GameObject.ActiveInHierarchy) NotifyEnabled(value);
        }
    }

    // A component can be switched on before it is attached to an object.
    private static void NoteEnabled(GameObject? owner) => owner?.Scene?.ActivationChanged();

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // ---- Hooks ----
    protected internal virtual void Start() { }
    protected internal virtual void FrameStep() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void ContactStart(Collision collision) { }
    protected internal virtual void ContactStay(Collision collision) { }
    protected internal virtual void ContactEnd(Collision collision) { }
    protected internal virtual void TriggerEnter(Collider other) { }
    protected internal virtual void TriggerStay(Collider other) { }
    protected internal virtual void TriggerExit(Collider other) { }
    protected internal virtual void TriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void AppPause(bool paused) { }

    /// <summary>Engine components (bodies, colliders, renderers) react here to being added.</summary>
    internal virtual void Attached() { }

    internal void HierarchyActiveChanged()
    {
        if (!Started || !_enabled || IsDestroyed) return;
        NotifyEnabled(GameObject.ActiveInHierarchy);
    }

    private void NotifyEnabled(bool on)
    {
        if (EnabledNotified == on) return;
        EnabledNotified = on;
        if (on) Engine.Guard(this, "OnEnable", static c => c.OnEnable());
        else Engine.Guard(this, "OnDisable", static c => c.OnDisable());
    }

    // ---- Delayed calls by name ----

    /// <summary>Calls this component's own parameterless operation after a delay; cancelled when it is destroyed.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = ResolveMethod(GetType(), methodName);
        if (method == null)
        {
            Log.Error($"Invoke: {GetType().Name} has no parameterless method '{methodName}'.");
            return;
        }
        var scene = GameObject.Scene;
        if (scene == null) return;
        scene.Timers.ScheduleCall(this, method, delaySeconds);
    }

    public void CancelInvoke() => GameObject.Scene?.Timers.Cancel(this, null);

    public void CancelInvoke(string methodName) => GameObject.Scene?.Timers.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => GameObject.Scene?.Timers.IsPending(this, methodName) ?? false;

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private static MethodInfo? ResolveMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            MethodCache[(type, name)] = m;
            return m;
        }
    }

    // ---- Convenience lookups on the own object ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{GameObject?.Name}.{GetType().Name}";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Start = 1 << 0,
    FrameStep = 1 << 1,
    PhysicsStep = 1 << 2,
    Contact = 1 << 3,
    Trigger = 1 << 4,
    Trigger2D = 1 << 5,
    AppPause = 1 << 6,
}

/// <summary>
/// Which hooks a component type overrides, so the loop only visits components that have work, and which
/// physics callbacks it takes, so events are only built for someone who listens. One scan per type.
/// </summary>
internal static class HookScanner
{
    private static readonly Dictionary<Type, (HookMask Mask, PhysicsHooks Physics)> Cache = new();

    public static (HookMask Mask, PhysicsHooks Physics) For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var found)) return found;
            var overridden = new HashSet<string>();
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component))
                    overridden.Add(m.Name);

            var physics = PhysicsHooks.None;
            if (overridden.Contains(nameof(Component.ContactStart))) physics |= PhysicsHooks.ContactStart;
            if (overridden.Contains(nameof(Component.ContactStay))) physics |= PhysicsHooks.ContactStay;
            if (overridden.Contains(nameof(Component.ContactEnd))) physics |= PhysicsHooks.ContactEnd;
            if (overridden.Contains(nameof(Component.TriggerEnter))) physics |= PhysicsHooks.TriggerEnter;
            if (overridden.Contains(nameof(Component.TriggerStay))) physics |= PhysicsHooks.TriggerStay;
            if (overridden.Contains(nameof(Component.TriggerExit))) physics |= PhysicsHooks.TriggerExit;
            if (overridden.Contains(nameof(Component.TriggerEnter2D))) physics |= PhysicsHooks.TriggerEnter2D;

            var mask = HookMask.None;
            if (overridden.Contains(nameof(Component.Start))) mask |= HookMask.Start;
            if (overridden.Contains(nameof(Component.FrameStep))) mask |= HookMask.FrameStep;
            if (overridden.Contains(nameof(Component.PhysicsStep))) mask |= HookMask.PhysicsStep;
            if ((physics & PhysicsHooks.Contact) != 0) mask |= HookMask.Contact;
            if ((physics & PhysicsHooks.Trigger) != 0) mask |= HookMask.Trigger;
            if ((physics & PhysicsHooks.TriggerEnter2D) != 0) mask |= HookMask.Trigger2D;
            if (overridden.Contains(nameof(Component.AppPause))) mask |= HookMask.AppPause;

            found = (mask, physics);
            Cache[type] = found;
            return found;
        }
    }
}
