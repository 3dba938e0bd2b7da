using System.Runtime;

namespace Content.Autoplay;

/// <summary>
/// Puts the collector's pauses during a player's hint search where the game can afford them. Fourteen
/// trials allocate about 70 MB a second; with the small young generation the app keeps (2 MB, for its
/// memory) the collector would stop every thread thirty-odd times a second, at any moment of a frame.
/// Instead the search allocates inside a no-collection region, and once half of it is used the game's
/// thread collects in its own frame and opens the next region. A full collection that the collector
/// then runs in the background is left to finish first (a region opened meanwhile would wait for it).
/// </summary>
internal sealed class HintCollections
{
    /// <summary>What the trials may allocate between two of these collections (about a fifth of a second).</summary>
    public const long RegionBytes = 16L << 20;
    /// <summary>Collect once this much of a region is used: the rest outlasts a slow frame's allocations.</summary>
    public const long CollectAfterBytes = 8L << 20;

    // The region is the whole process's: one search at a time holds it.
    private static int s_held;

    private bool _inRegion, _unavailable, _ended;
    private long _regionFrom;
    private long _backgroundIndex = -1;

    /// <summary>A search holds the collector's region now.</summary>
    public static bool Held => Volatile.Read(ref s_held) != 0;

    /// <summary>Opens the first region; null while another search holds it.</summary>
    public static HintCollections? Begin()
    {
        if (Interlocked.CompareExchange(ref s_held, 1, 0) != 0) return null;
        var c = new HintCollections();
        c.Open();
        return c;
    }

    /// <summary>Called in every frame of the game's thread while the search runs.</summary>
    public void Frame()
    {
        if (_ended || _unavailable) return;
        if (_backgroundIndex >= 0)
        {
            if (GC.GetGCMemoryInfo(GCKind.Background).Index == _backgroundIndex) return;
            _backgroundIndex = -1;
            Open();
            return;
        }
        // A region used up ended in a collection of the collector's own: just open the next.
        if (!_inRegion || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
        {
            _inRegion = false;
            Open();
            return;
        }
        if (GC.GetTotalAllocatedBytes() - _regionFrom < CollectAfterBytes) return;
        Close();
        Collect();
        if (_backgroundIndex < 0) Open();
    }

    /// <summary>The search is over and its trials are gone: this collection finds little alive.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        Close();
        if (!_unavailable) Collect();
        Volatile.Write(ref s_held, 0);
    }

    private void Open()
    {
        _regionFrom = GC.GetTotalAllocatedBytes();
        try
        {
            // Without a full blocking collection first: opening takes a moment, not a pause.
            _inRegion = GC.TryStartNoGCRegion(RegionBytes, disallowFullBlockingGC: true);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // Someone else's region, or a runtime that cannot give this much: collections as usual.
            _inRegion = false;
        }
        if (!_inRegion) _unavailable = true;
    }

    private void Close()
    {
        if (!_inRegion) return;
        _inRegion = false;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// The young generations, not blocking: should the collector find the old one due, it collects that in
    /// the background rather than stopping the game for it.
    /// </summary>
    private void Collect()
    {
        int full = GC.CollectionCount(2);
        long blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        GC.Collect(1, GCCollectionMode.Forced, blocking: false);
        _backgroundIndex = GC.CollectionCount(2) > full && GC.GetGCMemoryInfo(GCKind.FullBlocking).Index == blocking
            ? GC.GetGCMemoryInfo(GCKind.Background).Index
            : -1;
    }
}
