using System.Numerics;
using System.Text;
using Platform;
using Raylib_cs;

namespace PlatformRaylib;

/// <summary>
/// The mouse as the primary pointer in canvas units, the wheel, the keys the game knows, typed text
/// and, in the frame that Ctrl+V is pressed, the clipboard's text. raylib polls the window at the end
/// of each frame, so a frame reads what happened during the one before. Left-button changes come from
/// the window system's own events where they can be heard, so none is lost between two polls.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib, bool Repeats)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape, false),
        (Key.Enter, KeyboardKey.Enter, false),
        (Key.Backspace, KeyboardKey.Backspace, true),
        (Key.Delete, KeyboardKey.Delete, true),
        (Key.Left, KeyboardKey.Left, true),
        (Key.Right, KeyboardKey.Right, true),
        (Key.Home, KeyboardKey.Home, false),
        (Key.End, KeyboardKey.End, false),
        (Key.Tab, KeyboardKey.Tab, false),
        (Key.F11, KeyboardKey.F11, false),
        (Key.F12, KeyboardKey.F12, false),
        (Key.H, KeyboardKey.H, false),
        (Key.V, KeyboardKey.V, false),
        (Key.C, KeyboardKey.C, false),
        (Key.A, KeyboardKey.A, false),
        (Key.Space, KeyboardKey.Space, false),
    ];

    /// <summary>Where the canvas sits in the window; the host updates it when the window changes.</summary>
    public Letterbox Letterbox { get; set; } = Letterbox.Fit(540, 960);

    private PointerEventQueue? _buttons;

    /// <summary>True once button changes are heard as they happen rather than polled.</summary>
    public bool HearsEveryChange => _buttons != null;

    /// <summary>Call once the window is open.</summary>
    public void ListenToButtons()
    {
        var queue = new PointerEventQueue();
        if (GlfwButtonHook.Install(down => queue.Add(down, CanvasPointer()), out string why)) _buttons = queue;
        else Platform.Log.Debug($"Mouse buttons are read once per frame ({why}).");
    }

    private Vector2 CanvasPointer()
    {
        var mouse = Raylib.GetMousePosition();
        // Mouse positions are in screen units; the letterbox is in framebuffer pixels.
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw > 0 && sh > 0)
            mouse *= new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh);
        return Letterbox.WindowToCanvas(mouse);
    }

    public void Sample(InputState state)
    {
        if (_buttons != null)
        {
            _buttons.Apply(state, CanvasPointer());
        }
        else
        {
            state.PointerPosition = CanvasPointer();
            state.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            state.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            state.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        }
        state.WheelDelta = Raylib.GetMouseWheelMove();
        state.CtrlHeld = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

        foreach (var (key, rl, repeats) in Keys)
            if (Raylib.IsKeyPressed(rl) || (repeats && Raylib.IsKeyPressedRepeat(rl)))
                state.KeysPressed.Add(key);

        Span<char> utf16 = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || !Rune.IsValid(cp)) continue;
            int n = new Rune(cp).EncodeToUtf16(utf16);
            state.TypedText.Append(utf16[..n]);
        }

        bool paste = state.CtrlHeld && Raylib.IsKeyPressed(KeyboardKey.V)
            || (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) && Raylib.IsKeyPressed(KeyboardKey.Insert);
        state.Clipboard = paste ? Raylib.GetClipboardText_() ?? "" : null;
    }
}
