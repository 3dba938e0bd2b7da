using System.Numerics;

namespace Platform;

/// <summary>
/// The UI phase of the frame. The topmost visible element under the pointer that takes hits (its graphic
/// has <see cref="Graphic.RaycastTarget"/>, it is active and enabled, inside every mask above it) gets the
/// press, on the nearest object up its hierarchy that handles pointer events; nothing below it sees the
/// press. Pointer-up goes to that object wherever the release happens; a click follows only when the
/// release is over the same object. A drag past <see cref="DragThreshold"/> hands the gesture to the
/// nearest drag handler (a scroll view), and the pressed element then gets neither pointer-up nor click.
/// </summary>
public static class UiSystem
{
    /// <summary>Canvas units the pointer must travel before a press becomes a drag.</summary>
    public static float DragThreshold => 12f;

    private sealed class SceneUi
    {
        public readonly List<Canvas> Canvases = new();
        // Sorted copies reused frame after frame, one per caller so that one cannot disturb another's loop.
        public readonly List<Canvas> ForRaycast = new(), ForLayout = new(), ForPainter = new();
        public readonly List<ScrollRect> Scrolls = new();
        public readonly List<GridLayoutGroup> Grids = new();
    }

    private sealed class State
    {
        public GameObject? PressTarget;
        public GameObject? DragTarget;
        public bool Active;
        public bool Dragging;
        public bool PressOnUi;
        public Vector2 LastPosition;
        public PointerEventData Data = new();
        public InputField? Focused;
        public bool PointerOverUi;
        public bool HookedScenes;
    }

    private static readonly EngineLocal<State> States = new(static () => new State());

    private static State For(Engine e) => States.Of(e);
    private static SceneUi For(Scene s) => (SceneUi)(s.UiState ??= new SceneUi());
    private static State? Current => Engine.Current is { } e ? For(e) : null;

    /// <summary>Makes the engine deliver pointer and keyboard events to the UI; canvases call it themselves.</summary>
    public static void Install(Engine engine)
    {
        var st = For(engine);
        if (engine.UiPhase == null) engine.UiPhase = Process;
        if (!st.HookedScenes)
        {
            st.HookedScenes = true;
            engine.SceneLoaded += _ =>
            {
                var s = For(engine);
                s.PressTarget = s.DragTarget = null;
                s.Active = s.Dragging = s.PressOnUi = false;
                s.Focused = null;
            };
        }
    }

    internal static void Register(Canvas c) { if (c.GameObject.Scene is { } s) For(s).Canvases.Add(c); }
    internal static void Register(ScrollRect c) { if (c.GameObject.Scene is { } s) For(s).Scrolls.Add(c); }
    internal static void Register(GridLayoutGroup c) { if (c.GameObject.Scene is { } s) For(s).Grids.Add(c); }

    /// <summary>Whether the pointer was over a UI element that takes hits in this frame's UI phase.</summary>
    public static bool PointerOverUi => Current?.PointerOverUi ?? false;

    /// <summary>True from a press that landed on UI until its release.</summary>
    public static bool PressStartedOnUi => Current is { Active: true, PressOnUi: true };

    /// <summary>The object that holds the current press, if any.</summary>
    public static GameObject? PressedObject => Current?.PressTarget;

    public static InputField? FocusedInput => Current?.Focused;

    public static bool IsPointerOverUi(Vector2 canvasPoint) => Raycast(canvasPoint) != null;

    /// <summary>The topmost graphic that takes hits at a canvas point in the current scene.</summary>
    public static Graphic? Raycast(Vector2 canvasPoint) =>
        Engine.Current is { } e ? Raycast(e.Scene, canvasPoint) : null;

    public static Graphic? Raycast(Scene scene, Vector2 p)
    {
        var canvases = FillCanvasesInOrder(scene, For(scene).ForRaycast);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(canvases[i].GameObject, p, null);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastNode(GameObject o, Vector2 p, (Vector2 Min, Vector2 Max)? clip)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return null;
        var inner = clip;
        if (o.GetComponent<Mask>() is { IsActiveAndEnabled: true } && o.Transform is RectTransform mrt)
        {
            inner = Intersect(clip, mrt.WorldBounds);
            if (!Inside(inner, p)) return null;
        }
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastNode(t.GetChild(i).GameObject, p, inner);
            if (hit != null) return hit;
        }
        if (!Inside(clip, p)) return null;
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && g.ContainsPoint(p)) return g;
        return null;
    }

    internal static (Vector2 Min, Vector2 Max) Intersect((Vector2 Min, Vector2 Max)? a, (Vector2 Min, Vector2 Max) b) =>
        a is { } r ? (Vector2.Max(r.Min, b.Min), Vector2.Min(r.Max, b.Max)) : b;

    private static bool Inside((Vector2 Min, Vector2 Max)? clip, Vector2 p) =>
        clip is not { } c || (p.X >= c.Min.X && p.X <= c.Max.X && p.Y >= c.Min.Y && p.Y <= c.Max.Y);

    /// <summary>Root canvases that are active and enabled, in drawing order (the last one on top).</summary>
    public static IReadOnlyList<Canvas> CanvasesInOrder(Scene scene) => FillCanvasesInOrder(scene, new List<Canvas>());

    /// <summary>The painter's reused list of <see cref="CanvasesInOrder"/>.</summary>
    internal static List<Canvas> CanvasesInOrderForPainter(Scene scene) => FillCanvasesInOrder(scene, For(scene).ForPainter);

    private static List<Canvas> FillCanvasesInOrder(Scene scene, List<Canvas> list)
    {
        var ui = For(scene);
        ui.Canvases.RemoveAll(static c => !GameObject.IsAlive(c) || c.GameObject.Scene == null);
        list.Clear();
        foreach (var c in ui.Canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) list.Add(c);
        // insertion sort: stable, so equal sort orders keep creation order
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].SortOrder > c.SortOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }

    /// <summary>Pins root canvases to the screen and applies grid layouts, parents first.</summary>
    public static void LayoutNow(Scene scene)
    {
        var ui = For(scene);
        foreach (var c in FillCanvasesInOrder(scene, ui.ForLayout)) c.Drive();
        ui.Grids.RemoveAll(static g => !GameObject.IsAlive(g) || g.GameObject.Scene == null);
        if (ui.Grids.Count == 0) return;
        if (ui.Grids.Count > 1) ui.Grids.Sort(static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)));
        foreach (var g in ui.Grids)
            if (g.IsActiveAndEnabled) g.SetLayout();
    }

    internal static void LayoutNow(RectTransform rt)
    {
        foreach (var g in rt.GameObject.GetComponents<GridLayoutGroup>()) g.SetLayout();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    internal static void SetFocus(InputField? field)
    {
        var st = Current ?? (field?.GameObject.Scene?.Engine is { } e ? For(e) : null);
        if (st == null) return;
        if (st.Focused == field) return;
        var old = st.Focused;
        st.Focused = field;
        if (old != null && GameObject.IsAlive(old)) old.LostFocus();
        field?.GotFocus();
    }

    /// <summary>One UI phase: layout, pointer events, keyboard for the focused field, scroll views.</summary>
    public static void Process(Engine engine)
    {
        var st = For(engine);
        var scene = engine.Scene;
        var input = engine.Input;
        LayoutNow(scene);

        var pos = input.PointerPosition;
        var hit = Raycast(scene, pos);
        st.PointerOverUi = hit != null;

        if (st.Focused != null && (!GameObject.IsAlive(st.Focused) || !st.Focused.IsActiveAndEnabled)) SetFocus(null);

        if (input.PointerPressed)
        {
            if (st.Active) Release(st, hit, pos, sendUp: true);
            Press(st, hit, pos);
        }
        else if (st.Active)
        {
            Move(st, pos);
        }
        if (input.PointerReleased && st.Active)
        {
            var releaseHit = input.PointerPressed ? hit : Raycast(scene, pos);
            Release(st, releaseHit, pos, sendUp: true);
        }

        if (input.WheelDelta != 0 && hit != null && FindHandler<IScrollHandler>(hit.GameObject) is { } sgo)
        {
            var d = new PointerEventData { Position = pos, PressPosition = pos, ScrollDelta = input.WheelDelta, PointerCurrent = hit };
            Send<IScrollHandler>(sgo, "OnScroll", d, static (h, e) => h.OnScroll(e));
        }

        st.Focused?.ProcessInput(input);

        var ui = For(scene);
        ui.Scrolls.RemoveAll(static s => !GameObject.IsAlive(s) || s.GameObject.Scene == null);
        for (int i = 0, n = ui.Scrolls.Count; i < n && i < ui.Scrolls.Count; i++)
            if (ui.Scrolls[i].IsActiveAndEnabled) ui.Scrolls[i].Step(engine.FrameDeltaTime);
    }

    private static void Press(State st, Graphic? hit, Vector2 pos)
    {
        st.Active = true;
        st.Dragging = false;
        st.PressOnUi = hit != null;
        st.LastPosition = pos;
        var d = st.Data = new PointerEventData { Position = pos, PressPosition = pos, PointerCurrent = hit };
        st.PressTarget = hit == null ? null : FindHandler<IPointerHandlerMarker>(hit.GameObject);
        st.DragTarget = hit == null ? null : FindHandler<IDragHandler>(hit.GameObject);
        d.PointerPress = st.PressTarget;

        if (st.Focused != null && st.Focused.GameObject != st.PressTarget) SetFocus(null);

        if (st.DragTarget != null)
            Send<IInitializePotentialDragHandler>(st.DragTarget, "OnInitializePotentialDrag", d, static (h, e) => h.OnInitializePotentialDrag(e));
        if (st.PressTarget != null)
            Send<IPointerDownHandler>(st.PressTarget, "OnPointerDown", d, static (h, e) => h.OnPointerDown(e));
    }

    private static void Move(State st, Vector2 pos)
    {
        var d = st.Data;
        d.Delta = pos - st.LastPosition;
        d.Position = pos;
        st.LastPosition = pos;
        if (st.DragTarget == null) return;
        if (!st.Dragging && Vector2.Distance(pos, d.PressPosition) >= DragThreshold)
        {
            st.Dragging = true;
            d.Dragging = true;
            if (GameObject.IsAlive(st.DragTarget))
                Send<IBeginDragHandler>(st.DragTarget, "OnBeginDrag", d, static (h, e) => h.OnBeginDrag(e));
            if (st.PressTarget != null && st.PressTarget != st.DragTarget)
            {
                var pressed = st.PressTarget;
                st.PressTarget = null;
                if (GameObject.IsAlive(pressed)) Send<IPointerCancelHandler>(pressed, "OnPointerCancel", d, static (h, e) => h.OnPointerCancel(e));
            }
        }
        if (st.Dragging && d.Delta != Vector2.Zero && GameObject.IsAlive(st.DragTarget))
            Send<IDragHandler>(st.DragTarget, "OnDrag", d, static (h, e) => h.OnDrag(e));
    }

    private static void Release(State st, Graphic? hit, Vector2 pos, bool sendUp)
    {
        var d = st.Data;
        d.Position = pos;
        d.PointerCurrent = hit;
        var pressed = st.PressTarget;
        if (sendUp && pressed != null && GameObject.IsAlive(pressed))
        {
            Send<IPointerUpHandler>(pressed, "OnPointerUp", d, static (h, e) => h.OnPointerUp(e));
            var over = hit == null ? null : FindHandler<IPointerHandlerMarker>(hit.GameObject);
            if (over == pressed && pressed.ActiveInHierarchy)
                Send<IPointerClickHandler>(pressed, "OnPointerClick", d, static (h, e) => h.OnPointerClick(e));
        }
        if (st.Dragging && st.DragTarget != null && GameObject.IsAlive(st.DragTarget))
            Send<IEndDragHandler>(st.DragTarget, "OnEndDrag", d, static (h, e) => h.OnEndDrag(e));
        st.Active = false;
        st.Dragging = false;
        st.PressTarget = null;
        st.DragTarget = null;
    }

    /// <summary>Any of the press, release and click handlers.</summary>
    private interface IPointerHandlerMarker;

    private static bool Handles<T>(Component c) where T : class =>
        typeof(T) == typeof(IPointerHandlerMarker)
            ? c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler
            : c is T;

    /// <summary>The nearest object, from start up to the root, with an active and enabled handler of T.</summary>
    private static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Handles<T>(comps[i]) && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Calls the handlers of T on the target, each guarded. The components are walked in a rented copy (a
    /// handler may add or remove some) and the call and its event travel in a small per-type slot, so a
    /// drag that sends an event every frame allocates nothing.
    /// </summary>
    private static void Send<T>(GameObject target, string hook, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        int n = comps.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        var (savedCall, savedData) = (Dispatch<T>.Call, Dispatch<T>.Data);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = comps[i];
            Dispatch<T>.Call = call;
            Dispatch<T>.Data = data;
            for (int i = 0; i < n; i++)
                if (copy[i] is T && copy[i].IsActiveAndEnabled) Engine.Guard(copy[i], hook, static c => Dispatch<T>.Call!((c as T)!, Dispatch<T>.Data!));
        }
        finally
        {
            (Dispatch<T>.Call, Dispatch<T>.Data) = (savedCall, savedData);
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    /// <summary>The event being sent to handlers of T (one thread runs the UI; a nested send saves and restores it).</summary>
    private static class Dispatch<T> where T : class
    {
        // Per thread: engines on other threads run their own UI phases.
        [ThreadStatic] public static Action<T, PointerEventData>? Call;
        [ThreadStatic] public static PointerEventData? Data;
    }
}
