using System.Numerics;

namespace Platform;

/// <summary>What a pointer handler learns about the pointer: canvas units, origin bottom left, +Y up.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Mouse wheel notches this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The topmost UI graphic under the pointer when the event was sent.</summary>
    public Graphic? PointerCurrent { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Set by a handler to say it consumed the event; informational only.</summary>
    public bool Used { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told at the press that a drag may follow (scroll views stop their inertia here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Told when a press it received was taken over by a drag: no pointer-up or click follows.</summary>
public interface IPointerCancelHandler { void OnPointerCancel(PointerEventData e); }

/// <summary>
/// A list of handlers added by code at run time. Each handler runs on its own: one that throws is logged
/// as an error and the next one still runs. Handlers added while the event runs wait for the next time.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        // A listener may add or remove listeners: call a copy, rented so that an event per frame allocates nothing.
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        try
        {
            _listeners.CopyTo(copy);
            for (int i = 0; i < n; i++) UiEventUtil.Run(copy[i].Method.Name, copy[i]);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(copy);
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void AddListener(Action a) => _listeners.Add(_ => a());
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(n);
        try
        {
            _listeners.CopyTo(copy);
            for (int i = 0; i < n; i++) UiEventUtil.Run(copy[i].Method.Name, copy[i], value);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Action<T>>.Shared.Return(copy);
        }
    }
}

internal static class UiEventUtil
{
    public static void Run(string name, Action a)
    {
        try { a(); }
        catch (Exception e) { Report(name, e); }
    }

    public static void Run<T>(string name, Action<T> a, T value)
    {
        try { a(value); }
        catch (Exception e) { Report(name, e); }
    }

    private static void Report(string name, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"UI handler {name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
