using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// The objects of one loaded scene, with the pending starts, the destroy queue, the delayed calls
/// and the physics world that belong to it.
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> Objects;
    internal readonly List<Component> AllComponents;
    internal readonly List<Component> FrameSteppers;
    internal readonly List<Component> PhysicsSteppers;
    internal readonly List<Component> PendingStart;
    // Components on inactive objects (or switched off) wait here; they are looked at again only after
    // something in the scene was activated or enabled, not in every frame.
    private readonly List<Component> _waitingStart = new();
    private int _activations;
    private int _activationsSeen;
    private readonly List<Component> _startBatch;
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private int _deadCount;

    public string Name { get; }
    public Engine Engine { get; }
    public TimerQueue Timers { get; }
    public PhysicsWorld Physics { get; }
    public RenderSettings RenderSettings { get; } = new();
    /// <summary>The UI system's lists of this scene's canvases and scroll views.</summary>
    internal object? UiState;

    /// <summary>How many objects and components a scene of one name held when it was last unloaded.</summary>
    private readonly record struct Sizes(int Objects, int Components, int FrameSteppers, int PhysicsSteppers);

    // A scene's lists start at about the size the last scene of its name reached instead of doubling up to it
    // (the bot's trials build the level scene thousands of times, on many threads).
    private static readonly ConcurrentDictionary<string, Sizes> s_lastSizes = new(StringComparer.Ordinal);

    private static int Room(int last) => last == 0 ? 0 : last + last / 8 + 4;

    internal Scene(string name, Engine engine)
    {
        Name = name;
        Engine = engine;
        var last = name.Length > 0 && s_lastSizes.TryGetValue(name, out var found) ? found : default;
        Objects = new(Room(last.Objects));
        AllComponents = new(Room(last.Components));
        FrameSteppers = new(Room(last.FrameSteppers));
        PhysicsSteppers = new(Room(last.PhysicsSteppers));
        PendingStart = new(Room(last.Components));
        _startBatch = new(Room(last.Components));
        Timers = new TimerQueue(() => engine.SceneTime);
        Physics = new PhysicsWorld(this);
    }

    public int ObjectCount => Objects.Count(o => o.Scene != null);
    public IReadOnlyList<GameObject> AllObjects => Objects;

    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            foreach (var o in Objects)
                if (o.Transform.Parent == null && !o.IsDoomed) yield return o;
        }
    }

    internal void AddObject(GameObject o) => Objects.Add(o);

    /// <summary>
    /// A fingerprint of where the physical things are: the name, active flag, world position and rotation
    /// of every live object with a rigid body, in creation order. Two runs that ended the same way give
    /// the same hash (helpers without a body, such as a bot's, do not count).
    /// </summary>
    public ulong PoseHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint v) => h = (h ^ v) * 1099511628211UL;
        foreach (var o in Objects)
        {
            if (o.Scene == null || o.IsDoomed || o.GetComponent<Rigidbody>() == null) continue;
            foreach (char c in o.Name) Mix(c);
            Mix(o.ActiveSelf ? 1u : 0u);
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            Mix((uint)BitConverter.SingleToInt32Bits(p.X)); Mix((uint)BitConverter.SingleToInt32Bits(p.Y)); Mix((uint)BitConverter.SingleToInt32Bits(p.Z));
            Mix((uint)BitConverter.SingleToInt32Bits(q.X)); Mix((uint)BitConverter.SingleToInt32Bits(q.Y));
            Mix((uint)BitConverter.SingleToInt32Bits(q.Z)); Mix((uint)BitConverter.SingleToInt32Bits(q.W));
        }
        return h;
    }

    internal void AddComponent(Component c)
    {
        (c.Hooks, c.PhysicsHooks) = HookScanner.For(c.GetType());
        AllComponents.Add(c);
        if ((c.Hooks & HookMask.FrameStep) != 0) FrameSteppers.Add(c);
        if ((c.Hooks & HookMask.PhysicsStep) != 0) PhysicsSteppers.Add(c);
        // A new contact listener on a body hears of the touches that body already has.
        if ((c.PhysicsHooks & PhysicsHooks.Contact) != 0 && c.GameObject.Transform.Body is { } body) Physics.ContactsChanged(body);
        PendingStart.Add(c);
    }

    internal void QueueDestroy(GameObject o) => _destroyObjects.Add(o);
    internal void QueueDestroy(Component c) => _destroyComponents.Add(c);

    public GameObject? FindByName(string name)
    {
        foreach (var o in Objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var o in Objects)
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        // Counted first, then filled: one array of the right size (called in every frame by some).
        int n = 0;
        foreach (var o in Objects)
            if (o.Tag == tag && o.ActiveInHierarchy) n++;
        if (n == 0) return Array.Empty<GameObject>();
        var found = new GameObject[n];
        int k = 0;
        foreach (var o in Objects)
            if (o.Tag == tag && o.ActiveInHierarchy) found[k++] = o;
        return found;
    }

    public T? FindComponent<T>() where T : Component
    {
        foreach (var c in AllComponents)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Starts pending components, parents before children, until no start creates more.</summary>
    /// <summary>An object became active in the hierarchy or a component was enabled.</summary>
    internal void ActivationChanged() => _activations++;

    /// <summary>Counts activations, so a waiting component can tell whether it is worth another look.</summary>
    internal int Activations => _activations;

    internal void RunStarts()
    {
        while (PendingStart.Count > 0 || (_waitingStart.Count > 0 && _activationsSeen != _activations))
        {
            var batch = _startBatch;
            batch.Clear();
            if (_activationsSeen != _activations)
            {
                // Waiting components came first, so they still start before the ones added since.
                _activationsSeen = _activations;
                batch.AddRange(_waitingStart);
                _waitingStart.Clear();
            }
            batch.AddRange(PendingStart);
            PendingStart.Clear();
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) { _waitingStart.Add(c); continue; }
                StartWithAncestors(c);
            }
        }
        _startBatch.Clear();
        // The first frame starts the whole scene; later frames start a few spawned objects at a time, so the
        // scene does not keep two arrays of its full size for them.
        if (_startBatch.Capacity > LateStartRoom * 4)
        {
            _startBatch.Capacity = LateStartRoom;
            if (PendingStart.Count == 0) PendingStart.Capacity = LateStartRoom;
        }
    }

    private const int LateStartRoom = 16;

    private void StartWithAncestors(Component c)
    {
        var parent = c.GameObject.Transform.Parent;
        if (parent != null) StartObjectChain(parent.GameObject);
        StartOne(c);
    }

    private void StartObjectChain(GameObject o)
    {
        var parent = o.Transform.Parent;
        if (parent != null) StartObjectChain(parent.GameObject);
        // A start may add components (they start later, as pending ones) but removes none before the frame's
        // end: the components there now are the first n, without a copy of the list per ancestor.
        var comps = o.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Started && c.IsActiveAndEnabled) StartOne(c);
        }
    }

    private static void StartOne(Component c)
    {
        if (c.Started) return;
        c.Started = true;
        c.EnabledNotified = true;
        Engine.Guard(c, "OnEnable", static x => x.OnEnable());
        if ((c.Hooks & HookMask.Start) != 0 && !c.IsDestroyed)
            Engine.Guard(c, "Start", static x => x.Start());
    }

    internal void RunFrameSteps()
    {
        int n = FrameSteppers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = FrameSteppers[i];
            if (c.Started && c.IsActiveAndEnabled) Engine.Guard(c, "FrameStep", static x => x.FrameStep());
        }
    }

    internal void RunPhysicsSteps()
    {
        int n = PhysicsSteppers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = PhysicsSteppers[i];
            if (c.Started && c.IsActiveAndEnabled) Engine.Guard(c, "PhysicsStep", static x => x.PhysicsStep());
        }
    }

    internal void BroadcastPause(bool paused)
    {
        foreach (var c in AllComponents.ToArray())
            if ((c.Hooks & HookMask.AppPause) != 0 && c.Started && c.IsActiveAndEnabled)
                Engine.Guard(c, "AppPause", x => x.AppPause(paused));
    }

    /// <summary>Frees what was destroyed this frame: children go with their parents, hooks run once.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps)
            {
                FinishComponent(c);
                c.GameObject.RemoveComponentInternal(c);
            }

            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) FinishObject(o);
        }
        if (_deadCount > 64 && _deadCount > Objects.Count / 4) Compact();
    }

    private void FinishObject(GameObject o)
    {
        if (o.Scene == null) return;
        // Children first, back to front, so a parent's hooks still see nothing of a half-removed subtree.
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--) FinishObject(o.Transform.GetChild(i).GameObject);
        // Hooks only queue destroys, so the list keeps its first n here; the bound guards it all the same.
        var comps = o.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++) FinishComponent(comps[i]);
        o.Transform.Parent?.RemoveChildInternal(o.Transform);
        o.Scene = null;
        _deadCount++;
    }

    private void FinishComponent(Component c)
    {
        if (c.Hooks == (HookMask)(-1)) return;
        c.IsDestroyed = true;
        if (c.Started && c.EnabledNotified)
        {
            c.EnabledNotified = false;
            Engine.Guard(c, "OnDisable", static x => x.OnDisable());
        }
        Engine.Guard(c, "OnDestroy", static x => x.OnDestroy());
        Timers.Cancel(c, null);
        c.Hooks = (HookMask)(-1);
        _deadCount++;
    }

    private void Compact()
    {
        Objects.RemoveAll(o => o.Scene == null);
        AllComponents.RemoveAll(IsGone);
        FrameSteppers.RemoveAll(IsGone);
        PhysicsSteppers.RemoveAll(IsGone);
        _deadCount = 0;
        static bool IsGone(Component c) => c.Hooks == (HookMask)(-1);
    }

    /// <summary>Destroys everything, for a scene switch or shutdown.</summary>
    internal void Unload()
    {
        if (Name.Length > 0 && Objects.Count > 0)
            s_lastSizes[Name] = new Sizes(Objects.Count, AllComponents.Count, FrameSteppers.Count, PhysicsSteppers.Count);
        // Destroying only marks and queues (objects leave the list in the flush below): no copy is walked.
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (o.Transform.Parent == null && o.Scene != null) GameObject.Destroy(o);
        }
        FlushDestroyed();
        Compact();
        Timers.Clear();
        Physics.Dispose();
    }
}

/// <summary>Per-scene look: the sky material and the light; the renderer reads it.</summary>
public sealed class RenderSettings
{
    public Material? Skybox { get; set; }
    public System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, 0.5f));
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f, 1f);
    public Color AmbientSky { get; set; } = new(0.62f, 0.66f, 0.75f, 1f);
    public Color AmbientGround { get; set; } = new(0.38f, 0.34f, 0.3f, 1f);
}
