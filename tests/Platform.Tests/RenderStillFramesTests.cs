/*
 * Checks how StillFrames tells unchanging draws from changing ones, when it lets a kept picture be
 * reused, and how LookHash reacts to small changes. Run plays whole frames through BeginFrame, one
 * Mark per draw and EndFrame. The tracker remembers state between calls, so a test can settle a
 * scene with one Run and change it in the next. Decide and Kept are tested apart from that, with
 * plain keys.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class RenderStillFramesTests
{
    /// <summary>
    /// A draw is still from its fourth equal frame on: one to set the look and three that repeat
    /// it. A picture key is redrawn at its third equal frame, after two repeats.
    /// </summary>
    private const int StillAfter = 3, KeepAfter = 2;

    /// <summary>Runs frames of draws, each a (source, look) pair in order; returns the last frame's stillness.</summary>
    private static bool[] Run(StillFrames still, params (object Source, ulong Look)[][] frames)
    {
        bool[] result = [];
        foreach (var draws in frames)
        {
            still.BeginFrame();
            result = new bool[draws.Length];
            // The position in the frame is the draw's slot, and source and look are compared with
            // what that slot held in the frame before.
            for (int i = 0; i < draws.Length; i++) result[i] = still.Mark(i, draws[i].Source, draws[i].Look);
            still.EndFrame(draws.Length);
        }
        return result;
    }

    private static (object, ulong)[][] Repeat(int n, params (object, ulong)[] draws) => Enumerable.Repeat(draws, n).ToArray();

    [Theory]
    [InlineData(StillAfter, false)]
    [InlineData(StillAfter + 1, true)]
    [InlineData(StillAfter + 10, true)]
    public void A_draw_counts_as_still_once_it_looked_the_same_long_enough(int frames, bool still)
    {
        var floor = new object();
        Assert.Equal([still], Run(new StillFrames(StillAfter, KeepAfter), Repeat(frames, (floor, 7UL))));
    }

    [Fact]
    public void A_draw_that_changes_starts_again_while_the_others_stay_still()
    {
        var s = new StillFrames(StillAfter, KeepAfter);
        object floor = new(), piece = new();
        // Five equal frames make both draws still before anything is changed.
        Run(s, Repeat(StillAfter + 2, (floor, 1UL), (piece, 2UL)));
        Assert.Equal([true, false], Run(s, [(floor, 1UL), (piece, 3UL)]));
        // With the frame above, the piece has shown look 3 for three frames, one short; the
        // fourth, below, makes it still again.
        Assert.Equal([true, false], Run(s, Repeat(StillAfter - 1, (floor, 1UL), (piece, 3UL))));
        Assert.Equal([true, true], Run(s, [(floor, 1UL), (piece, 3UL)]));
    }

    [Fact]
    public void A_draw_replaced_by_another_source_or_shifted_by_a_removal_is_not_still()
    {
        var s = new StillFrames(StillAfter, KeepAfter);
        object a = new(), b = new(), c = new(), other = new();
        Run(s, Repeat(StillAfter + 2, (a, 1UL), (b, 2UL), (c, 3UL)));
        // the same look from someone else at b's place
        Assert.Equal([true, false, true], Run(s, [(a, 1UL), (other, 2UL), (c, 3UL)]));
        // a goes: b and c move up a place and must look the same there for a while first
        Run(s, Repeat(StillAfter + 2, (a, 1UL), (b, 2UL), (c, 3UL)));
        // b now sits where a was and c where b was, so both slots see a new source although
        // neither look changed.
        Assert.Equal([false, false], Run(s, [(b, 2UL), (c, 3UL)]));
        // and a draw that comes back after a frame away starts again too
        Assert.Equal([false, false, false], Run(s, [(b, 2UL), (c, 3UL), (a, 1UL)]));
    }

    [Fact]
    public void The_picture_is_drawn_once_its_contents_settled_then_reused_until_they_change()
    {
        var s = new StillFrames(StillAfter, KeepAfter);
        var uses = new List<StillFrames.Use>();
        foreach (ulong key in new ulong[] { 10, 11, 11, 11, 11, 11, 12, 12, 12, 12 })
        {
            var use = s.Decide(key, holdsAny: true);
            // Kept tells the tracker that the picture for this key was stored; the Reuse that
            // follows depends on it.
            if (use == StillFrames.Use.Redraw) s.Kept(key);
            uses.Add(use);
        }
        Assert.Equal(
            [
                StillFrames.Use.DrawAll, StillFrames.Use.DrawAll, StillFrames.Use.DrawAll, StillFrames.Use.Redraw,
                StillFrames.Use.Reuse, StillFrames.Use.Reuse,
                StillFrames.Use.DrawAll, StillFrames.Use.DrawAll, StillFrames.Use.Redraw, StillFrames.Use.Reuse,
            ], uses);
    }

    [Fact]
    public void An_empty_or_lost_picture_is_never_reused()
    {
        var s = new StillFrames(StillAfter, KeepAfter);
        // Ten equal keys would be plenty to settle, yet with nothing to hold the answer stays
        // DrawAll.
        for (int i = 0; i < 10; i++) Assert.Equal(StillFrames.Use.DrawAll, s.Decide(5, holdsAny: false));
        // Three calls with the same key bring it to the point of Redraw, so Kept can follow.
        for (int i = 0; i <= KeepAfter; i++) s.Decide(6, holdsAny: true);
        s.Kept(6);
        Assert.Equal(StillFrames.Use.Reuse, s.Decide(6, holdsAny: true));
        s.Invalidate();
        // The key is the same as before, so it is Invalidate alone that rules out reuse. Whether
        // the answer is Redraw or DrawAll is left open.
        Assert.NotEqual(StillFrames.Use.Reuse, s.Decide(6, holdsAny: true));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(12)]   // the translation row: a piece that slid
    [InlineData(14)]
    public void A_matrix_that_differs_in_one_entry_hashes_differently(int entry)
    {
        var m = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(0.4f, 1.2f, -0.5f);
        var moved = m;
        // Entry 12 is row 3, column 0, the X translation. Floats below 1 lie at most about 6e-8
        // apart, so a step of 1e-6 really changes the stored value.
        moved[entry / 4, entry % 4] += 1e-6f;
        var a = new LookHash();
        a.Add(m);
        var b = new LookHash();
        b.Add(moved);
        // A second hash of the same matrix must agree, or an unmoved piece would look changed on
        // each frame.
        var again = new LookHash();
        again.Add(m);
        Assert.NotEqual(a.Value, b.Value);
        Assert.Equal(a.Value, again.Value);
    }
}
