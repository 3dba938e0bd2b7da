namespace Platform.Tests;

public sealed class RenderBinBudgetTests
{
    /// <summary>Which draws of a frame (by their triangle counts) are preceded by a wait.</summary>
    private static int[] WaitsBefore(BinBudget bins, params int[] draws)
    {
        var waits = new List<int>();
        for (int i = 0; i < draws.Length; i++)
            if (bins.Add(draws[i])) waits.Add(i);
        return waits.ToArray();
    }

    [Theory]
    // under the limit all frame long: no wait
    [InlineData(100, new[] { 30, 30, 30 }, new int[0])]
    // exactly at the limit still fits
    [InlineData(100, new[] { 50, 50 }, new int[0])]
    // the draw that would go past it waits for what is queued first, and starts the next queue
    [InlineData(100, new[] { 60, 50, 40, 20 }, new[] { 1, 3 })]
    // a draw larger than the limit goes alone: a wait before it, and before the next one
    [InlineData(100, new[] { 10, 500, 10 }, new[] { 1, 2 })]
    // nor does it wait when nothing is queued yet
    [InlineData(100, new[] { 500, 500 }, new[] { 1 })]
    // off: never
    [InlineData(0, new[] { 500, 500, 500 }, new int[0])]
    // draws of nothing queue nothing
    [InlineData(100, new[] { 100, 0, 0 }, new int[0])]
    public void A_draw_waits_when_it_would_take_the_queue_past_the_limit(int limit, int[] draws, int[] waits)
    {
        var bins = new BinBudget(limit);
        Assert.Equal(waits, WaitsBefore(bins, draws));
        Assert.Equal(waits.Length, bins.Waits);
    }

    [Fact]
    public void A_drained_queue_starts_from_nothing_so_the_next_frame_does_not_wait_for_the_last()
    {
        var bins = new BinBudget(100);
        Assert.Empty(WaitsBefore(bins, 90));
        bins.Drained();
        Assert.Equal(0, bins.Queued);
        Assert.Empty(WaitsBefore(bins, 90));
        Assert.Equal(90, bins.Queued);
        Assert.Equal(0, bins.Waits);
    }
}
