using System.Numerics;
using Platform;

namespace Content.Autoplay;

/// <summary>
/// The player's input with the bot's taps mixed in: while the bot has steps queued they replace the
/// pointer, one step per frame, exactly as a mouse press and release would arrive.
/// </summary>
public sealed class BotInput : IInputSource
{
    private readonly IInputSource _inner;
    private readonly Queue<(bool Down, Vector2 At)> _steps = new();

    public BotInput(IInputSource inner) => _inner = inner;

    public bool Busy => _steps.Count > 0;

    public void Tap(Vector2 at)
    {
        _steps.Enqueue((true, at));
        _steps.Enqueue((false, at));
    }

    public void Sample(InputState state)
    {
        _inner.Sample(state);
        if (!_steps.TryDequeue(out var s)) return;
        state.PointerPosition = s.At;
        state.PointerHeld = s.Down;
        state.PointerPressed = s.Down;
        state.PointerReleased = !s.Down;
    }
}
