namespace Platform;

/// <summary>
/// How many triangles a frame queues with the GL before it waits for them to be drawn. Software GL sorts every
/// queued triangle into screen tiles and keeps its setup there (a couple of hundred bytes a triangle) in the C
/// heap until the queue is drawn, which is at the frame's end unless something waits sooner; the heap then keeps
/// the largest frame's size for good. Waiting part-way bounds that, and the GL draws the same triangles either
/// way (it starts drawing only when the queue is flushed).
/// </summary>
public sealed class BinBudget
{
    /// <param name="limit">Triangles queued before a wait; 0 or less never waits.</param>
    public BinBudget(int limit) => Limit = limit;

    public int Limit { get; set; }

    /// <summary>Triangles queued since the last wait.</summary>
    public int Queued { get; private set; }

    /// <summary>Waits asked for so far.</summary>
    public long Waits { get; private set; }

    /// <summary>Nothing is queued: the frame before ended with the queue drawn, or something else waited for it.</summary>
    public void Drained() => Queued = 0;

    /// <summary>
    /// Call before a draw of this many triangles: true when the queue must be waited for first, because it would
    /// grow past the limit. A draw larger than the limit on its own is queued alone.
    /// </summary>
    public bool Add(int triangles)
    {
        if (Limit <= 0 || triangles <= 0) return false;
        bool wait = Queued > 0 && Queued + triangles > Limit;
        if (wait)
        {
            Queued = 0;
            Waits++;
        }
        Queued += triangles;
        return wait;
    }
}
