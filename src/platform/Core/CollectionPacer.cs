namespace Platform;

/// <summary>
/// Puts the collector's young collections between jobs rather than in the middle of them, for jobs whose
/// objects are garbage the moment they end (a trial's scene). A collection that falls inside a job moves
/// what the job has built to an older generation, where it dies but stays committed until a rarer, larger
/// collection. So once enough has been allocated since the last collection, no new job starts, and the last
/// job to end runs a young collection with no job's objects alive. Jobs on any number of threads may share
/// one pacer; a job run inside another (on the same thread) counts as part of it.
/// </summary>
public sealed class CollectionPacer
{
    private readonly object _gate = new();
    private int _running, _waiting;
    private bool _due;
    private int _countSeen = -1;
    private long _allocatedThen;
    private int _collections;

    [ThreadStatic] private static Dictionary<CollectionPacer, int>? t_depth;

    /// <param name="everyBytes">Bytes allocated (by every thread) after which a collection is due: below the
    /// young generation's budget, so that the collector seldom gets there first.</param>
    public CollectionPacer(long everyBytes = DefaultEveryBytes)
    {
        if (everyBytes <= 0) throw new ArgumentOutOfRangeException(nameof(everyBytes));
        EveryBytes = everyBytes;
    }

    /// <summary>Half the young generation's budget the game runs with (2 MB).</summary>
    public const long DefaultEveryBytes = 1 << 20;

    public long EveryBytes { get; }

    /// <summary>Collections this pacer has run.</summary>
    public int Collections => Volatile.Read(ref _collections);

    /// <summary>Jobs running now.</summary>
    public int Running
    {
        get { lock (_gate) return _running; }
    }

    /// <summary>Jobs held back until a due collection has run.</summary>
    internal int Waiting
    {
        get { lock (_gate) return _waiting; }
    }

    internal bool Due
    {
        get { lock (_gate) return _due; }
    }

    /// <summary>
    /// Whether this thread is inside one of this pacer's jobs. Work such a job hands to other threads must not
    /// be paced: those threads would wait for the due collection, which waits for the job, which waits for them.
    /// </summary>
    public bool InJob => t_depth is { } depth && depth.TryGetValue(this, out int d) && d > 0;

    /// <summary>Starts a job: waits while a collection is due and jobs are still running.</summary>
    public void Enter()
    {
        var depth = t_depth ??= new Dictionary<CollectionPacer, int>();
        depth.TryGetValue(this, out int d);
        depth[this] = d + 1;
        if (d > 0) return;
        lock (_gate)
        {
            _waiting++;
            while (_due) Monitor.Wait(_gate);
            _waiting--;
            if (_running == 0 && _countSeen < 0) Mark();
            _running++;
        }
    }

    /// <summary>Ends a job (also one that threw); the last one to end while a collection is due runs it.</summary>
    public void Exit()
    {
        var depth = t_depth;
        if (depth == null || !depth.TryGetValue(this, out int d) || d == 0) throw new InvalidOperationException("Exit without Enter");
        if (d > 1)
        {
            depth[this] = d - 1;
            return;
        }
        depth.Remove(this);
        lock (_gate)
        {
            _running--;
            if (!_due) _due = AllocatedSinceCollection() >= EveryBytes;
            if (_due && _running == 0)
            {
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                _collections++;
                Mark();
                _due = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// Unless a job is running, a full collection that compacts and gives the collector's free memory back to the
    /// system, and the C heap's free pages with it: for the moment after a job that made much that stays (a new
    /// level's meshes, made by its first trial), so that what the young collections grew for it is not kept.
    /// </summary>
    public void GiveBack()
    {
        lock (_gate)
        {
            if (_running > 0) return;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _collections++;
            Mark();
            _due = false;
            Monitor.PulseAll(_gate);
        }
        NativeHeap.Trim();
    }

    private long AllocatedSinceCollection()
    {
        // A collection the collector ran on its own (its budget, another thread's allocations) starts the count again.
        if (GC.CollectionCount(0) != _countSeen) Mark();
        return GC.GetTotalAllocatedBytes(precise: false) - _allocatedThen;
    }

    private void Mark()
    {
        _countSeen = GC.CollectionCount(0);
        _allocatedThen = GC.GetTotalAllocatedBytes(precise: false);
    }
}
