/*
 * Checks that queued pointer presses and releases reach the input state one per frame, in order,
 * even when several arrive within one frame. Frames plays a script of events through the queue and
 * writes down what each frame saw as short codes, while the last test drives the queue by hand to
 * check positions. Each frame follows the same order: add events, BeginFrame, Apply, then read the
 * state.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class PointerEventQueueTests
{
    /// <summary>
    /// Three different positions, so an assertion can tell the place of a press, the place of a
    /// release and the current pointer apart.
    /// </summary>
    private static readonly Vector2 A = new(100, 200), B = new(300, 400), Now = new(7, 9);

    /// <summary>What each frame saw: P press, R release, - nothing; then whether held.</summary>
    private static string Frames(PointerEventQueue q, int frames, params (int Frame, bool Down, Vector2 At)[] events)
    {
        var state = new InputState();
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            foreach (var e in events.Where(e => e.Frame == f)) q.Add(e.Down, e.At);
            state.BeginFrame();
            q.Apply(state, Now);
            seen.Add((state.PointerPressed ? "P" : "") + (state.PointerReleased ? "R" : "") + (!state.PointerPressed && !state.PointerReleased ? "-" : "") + (state.PointerHeld ? "h" : ""));
        }
        return string.Join(" ", seen);
    }

    [Theory]
    [InlineData("press then release a frame later", "Ph Rh", "Ph R")]
    [InlineData("press and release in one frame", "PR", "Ph R -")]
    [InlineData("two taps in one frame", "PRPR", "Ph R Ph R -")]
    [InlineData("release and press again in one frame", "P RP", "Ph R Ph")]
    [InlineData("a release without its press", "R", "- -")]
    public void Every_press_and_release_reaches_a_frame_in_order_one_per_frame(string what, string script, string expected)
    {
        // The text only labels the case in the test report; the discard counts as a use of the
        // parameter.
        _ = what;
        // The script: one group of events per frame, P a press and R a release, spaces between frames.
        var events = new List<(int, bool, Vector2)>();
        var groups = script.Split(' ');
        for (int f = 0; f < groups.Length; f++)
            foreach (char c in groups[f])
                if (c is 'P' or 'R') events.Add((f, c == 'P', A));
        // Runs as many frames as the expected text has words, which can be more than the script
        // has groups: "PRPR" arrives in one frame but takes four to drain, and a fifth shows that
        // nothing is left.
        string seen = Frames(new PointerEventQueue(), expected.Split(' ').Length, events.ToArray());
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Each_change_carries_where_it_happened_and_quiet_frames_the_pointer_now()
    {
        var q = new PointerEventQueue();
        var state = new InputState();
        q.Add(true, A);
        // Queued before the first Apply, so the release has to wait a frame and still keep its own
        // position.
        q.Add(false, B);
        q.Apply(state, Now);
        Assert.Equal((true, false, A), (state.PointerPressed, state.PointerReleased, state.PointerPosition));
        state.BeginFrame();
        q.Apply(state, Now);
        Assert.Equal((false, true, B), (state.PointerPressed, state.PointerReleased, state.PointerPosition));
        state.BeginFrame();
        q.Apply(state, Now);
        Assert.Equal((false, false, Now), (state.PointerPressed, state.PointerReleased, state.PointerPosition));
        Assert.Equal(0, q.Pending);
    }
}
