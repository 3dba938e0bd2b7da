using System.Numerics;
using Platform;

namespace Content.Autoplay;

/// <summary>
/// The player's input with the bot's taps mixed in: while the bot has steps queued they replace the
/// pointer, one step per frame, exactly as a mouse press and release would arrive.
/// </summary>
public sealed class BotInput : IInputSource
{
    private readonly Queue<(bool Down, Vector2 At)> _steps = new();

    public BotInput(IInputSource inner) => Inner = inner;

    /// <summary>The player's input, which the bot's steps override.</summary>
    public IInputSource Inner { get; set; }

    public bool Busy => _steps.Count > 0;

    public void Tap(Vector2 at)
    {
        _steps.Enqueue((true, at));
        _steps.Enqueue((false, at));
    }

    public void Sample(InputState state)
    {
        Inner.Sample(state);
        if (!_steps.TryDequeue(out var s)) return;
        state.PointerPosition = s.At;
        state.PointerHeld = s.Down;
        state.PointerPressed = s.Down;
        state.PointerReleased = !s.Down;
    }
}
