using System.Buffers;
using System.Numerics;

namespace Platform;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and an ordered list of components.
/// Objects made while an engine runs belong to its current scene.
/// </summary>
public sealed class GameObject
{
    private static long _nextId;

    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Creation order, unique in the process; sorts callbacks into a stable order.</summary>
    public long Id { get; }

    public Scene? Scene { get; internal set; }

    /// <summary>Set by Destroy at once; the object stays in memory until the end of the frame.</summary>
    internal bool IsDoomed { get; private set; }

    public GameObject(string name = "GameObject", bool ui = false)
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        Transform = ui ? new RectTransform(this) : new Transform(this);
        Scene = Engine.Current?.Scene;
        Scene?.AddObject(this);
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDoomed;
    public IReadOnlyList<Component> Components => _components;

    public static bool IsAlive(GameObject? obj) => obj != null && !obj.IsDoomed;

    public static bool IsAlive(Component? c) => c != null && !c.IsDestroyed && IsAlive(c.GameObject);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        var parent = Transform.Parent?.GameObject;
        bool now = _activeSelf && (parent == null || parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now) Scene?.ActivationChanged();
        // Hooks may add components or move children while these run: each walks a copy, from a pool, since
        // a whole screen switched on or off visits every object below it.
        int n = _components.Count;
        if (n > 0)
        {
            var comps = ArrayPool<Component>.Shared.Rent(n);
            _components.CopyTo(comps);
            try
            {
                for (int i = 0; i < n; i++) comps[i].HierarchyActiveChanged();
            }
            finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        }
        int k = Transform.ChildCount;
        if (k > 0)
        {
            var children = ArrayPool<Transform>.Shared.Rent(k);
            for (int i = 0; i < k; i++) children[i] = Transform.GetChild(i);
            try
            {
                for (int i = 0; i < k; i++) children[i].GameObject.RefreshActive();
            }
            finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type) => Attach((Component)Activator.CreateInstance(type)!);

    private Component Attach(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
        Scene?.AddComponent(c);
        c.Attached();
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first match depth first, the object itself first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Index loops over the children here and below: a foreach through the read-only list boxes its enumerator.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject o, List<T> list, bool includeInactive)
        {
            if (o.IsDoomed || (!includeInactive && !o.ActiveInHierarchy)) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            for (int i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).GameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- Scene-wide lookups (current scene; doomed and inactive objects are skipped) ----

    public static GameObject? Find(string name) => Engine.Current?.Scene?.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Engine.Current?.Scene?.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        Engine.Current?.Scene?.FindAllByTag(tag) ?? Array.Empty<GameObject>();

    public static T? FindObjectOfType<T>() where T : Component => Engine.Current?.Scene?.FindComponent<T>();

    // ---- Instantiation and destruction ----

    /// <summary>Builds a fresh tree from a template; a missing template is a failure of the calling handler.</summary>
    public static GameObject Instantiate(Prefab? template) => Require(template).Build();

    public static GameObject Instantiate(Prefab? template, Vector3 position, Quaternion rotation)
    {
        var o = Require(template).Build();
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    public static GameObject Instantiate(Prefab? template, Transform parent, bool worldPositionStays = false)
    {
        var o = Require(template).Build();
        o.Transform.SetParent(parent, worldPositionStays);
        return o;
    }

    private static Prefab Require(Prefab? template) =>
        template ?? throw new ArgumentNullException(nameof(template), "The object template to instantiate is missing.");

    /// <summary>Destroys the object with its children at the end of this frame, or after a delay.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDoomed) return;
        var scene = obj.Scene;
        if (delay > 0f && scene != null)
        {
            scene.Timers.ScheduleDestroy(obj, delay);
            return;
        }
        obj.MarkDoomed();
        scene?.QueueDestroy(obj);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.IsDestroyed = true;
        component.GameObject.Scene?.QueueDestroy(component);
    }

    private void MarkDoomed()
    {
        IsDoomed = true;
        foreach (var c in _components) c.IsDestroyed = true;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.MarkDoomed();
    }

    public override string ToString() => Name;
}
