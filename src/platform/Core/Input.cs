using System.Numerics;
using System.Text;

namespace Platform;

public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Home, End, Tab, F11, F12, H, V, C, A, Space,
}

/// <summary>
/// The input of one frame: the primary pointer in canvas units (1080 x 1920, origin bottom left,
/// +Y up), keys pressed this frame and the text typed this frame.
/// </summary>
public sealed class InputState
{
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public Vector2 PointerPosition;
    public float WheelDelta;
    public bool CtrlHeld;
    public readonly List<Key> KeysPressed = new();
    public readonly StringBuilder TypedText = new();
    public string? Clipboard;

    internal void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        KeysPressed.Clear();
        TypedText.Clear();
    }

    public bool KeyPressed(Key k) => KeysPressed.Contains(k);
}

public interface IInputSource
{
    void Sample(InputState state);
}

public sealed class NullInputSource : IInputSource
{
    public void Sample(InputState state) { }
}

/// <summary>
/// Input played back from a script: one step per frame, so a press and its release always land in
/// different frames, as they do with a real mouse.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> _steps = new();

    public int Pending => _steps.Count;

    public ScriptedInput Press(Vector2 at) => Step(s => { s.PointerPosition = at; s.PointerHeld = true; s.PointerPressed = true; });
    public ScriptedInput Move(Vector2 to) => Step(s => s.PointerPosition = to);
    public ScriptedInput Release(Vector2 at) => Step(s => { s.PointerPosition = at; s.PointerHeld = false; s.PointerReleased = true; });
    public ScriptedInput Release() => Step(s => { s.PointerHeld = false; s.PointerReleased = true; });
    public ScriptedInput Tap(Vector2 at) => Press(at).Release(at);
    public ScriptedInput KeyPress(Key k) => Step(s => s.KeysPressed.Add(k));
    public ScriptedInput Type(string text) => Step(s => s.TypedText.Append(text));
    public ScriptedInput Wheel(float delta) => Step(s => s.WheelDelta = delta);

    public ScriptedInput Wait(int frames)
    {
        for (int i = 0; i < frames; i++) Step(static _ => { });
        return this;
    }

    public ScriptedInput Step(Action<InputState> step)
    {
        _steps.Enqueue(step);
        return this;
    }

    public void Clear() => _steps.Clear();

    public void Sample(InputState state)
    {
        if (_steps.TryDequeue(out var step)) step(state);
    }
}

/// <summary>
/// Button presses and releases as the window system reported them, each with where the pointer was,
/// handed to the frames in order: one change per frame. A press and its release that fall between
/// two frames (a touchpad tap, a click shorter than a frame) become a press in one frame and the
/// release in the next, so the game sees both.
/// </summary>
public sealed class PointerEventQueue
{
    private readonly Queue<(bool Down, Vector2 Position)> _events = new();
    private bool _held;

    public int Pending => _events.Count;

    public bool Held => _held;

    public void Add(bool down, Vector2 position) => _events.Enqueue((down, position));

    /// <summary>Sets this frame's pointer from the next change; with none left, from the pointer now.</summary>
    public void Apply(InputState state, Vector2 positionNow)
    {
        state.PointerPressed = false;
        state.PointerReleased = false;
        while (_events.TryDequeue(out var e))
        {
            // A repeat of the state already given (a release whose press came before we listened).
            if (e.Down == _held) continue;
            _held = e.Down;
            if (e.Down) state.PointerPressed = true;
            else state.PointerReleased = true;
            state.PointerHeld = _held;
            state.PointerPosition = e.Position;
            return;
        }
        state.PointerHeld = _held;
        state.PointerPosition = positionNow;
    }
}

/// <summary>The primary pointer and keys as game code reads them.</summary>
public static class Input
{
    private static InputState State => Engine.Current?.Input ?? Empty;
    private static readonly InputState Empty = new();

    public static bool PointerPressed => State.PointerPressed;
    public static bool PointerReleased => State.PointerReleased;
    public static bool PointerHeld => State.PointerHeld;
    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool KeyPressed(Key k) => State.KeyPressed(k);
}
