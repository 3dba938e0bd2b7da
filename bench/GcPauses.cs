using System.Diagnostics.Tracing;
using System.Globalization;

namespace Bench;

/// <summary>
/// What the collector's pauses are made of, from the runtime's own events: for each pause the time taken to
/// stop the threads (suspension), the collection's work while they are stopped, and the restart; with the
/// generation and kind of the collection and the bytes it promoted. Only pauses inside the marked windows count.
/// </summary>
public sealed class GcPauses : EventListener
{
    public sealed record Pause(long Gc, int Generation, string Kind, int Reason, double SuspendMs, double WorkMs, double RestartMs, long PromotedBytes)
    {
        public double TotalMs => SuspendMs + WorkMs + RestartMs;
    }

    private readonly object _gate = new();
    private readonly List<Pause> _pauses = new();
    private readonly List<(DateTime From, DateTime To)> _windows = new();
    private DateTime? _windowFrom;
    private long _gc;
    private int _gen;
    private string _kind = "";
    private int _reason;
    private long _promoted;
    private DateTime _suspendBegin, _suspendEnd, _restartBegin;
    private bool _suspended;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1: the collector's events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }

    public void BeginWindow() { lock (_gate) _windowFrom = DateTime.UtcNow; }

    public void EndWindow()
    {
        lock (_gate)
        {
            if (_windowFrom is { } from) _windows.Add((from, DateTime.UtcNow));
            _windowFrom = null;
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        lock (_gate)
        {
            switch (e.EventId)
            {
                case 1: // GCStart: Count, Depth, Reason, Type (0 blocking, 1 background, 2 foreground during a background one)
                    _gc = Convert.ToInt64(e.Payload![0], CultureInfo.InvariantCulture);
                    _gen = Convert.ToInt32(e.Payload[1], CultureInfo.InvariantCulture);
                    _reason = Convert.ToInt32(e.Payload[2], CultureInfo.InvariantCulture);
                    _kind = Convert.ToInt32(e.Payload[3], CultureInfo.InvariantCulture) switch { 1 => "background", 2 => "foreground", _ => "blocking" };
                    break;
                case 4: // GCHeapStats: the bytes promoted out of generations 0, 1, 2 and the large heap
                    _promoted = 0;
                    for (int i = 1; i < Math.Min(e.Payload!.Count, 8); i += 2)
                        _promoted += Convert.ToInt64(e.Payload[i], CultureInfo.InvariantCulture);
                    break;
                case 9: _suspendBegin = e.TimeStamp; _suspended = true; break; // GCSuspendEEBegin
                case 8: _suspendEnd = e.TimeStamp; break; // GCSuspendEEEnd
                case 7: _restartBegin = e.TimeStamp; break; // GCRestartEEBegin
                case 3 when _suspended: // GCRestartEEEnd
                    _suspended = false;
                    if (InWindow(_suspendBegin))
                        _pauses.Add(new Pause(_gc, _gen, _kind, _reason, Ms(_suspendEnd - _suspendBegin), Ms(_restartBegin - _suspendEnd),
                            Ms(e.TimeStamp - _restartBegin), _promoted));
                    break;
            }
        }
    }

    private static string ReasonName(int reason) => reason switch
    {
        0 => "allocation",
        1 => "induced",
        4 => "large-allocation",
        7 => "induced-optional",
        8 => "internal",
        _ => $"reason-{reason}",
    };

    private static double Ms(TimeSpan t) => Math.Max(0, t.TotalMilliseconds);

    private bool InWindow(DateTime t)
    {
        if (_windowFrom is { } from && t >= from) return true;
        foreach (var (f, to) in _windows) if (t >= f && t <= to) return true;
        return false;
    }

    /// <summary>One line per generation and kind: how many pauses, and their parts on average and at most.</summary>
    public IEnumerable<string> Report()
    {
        // The runtime hands its events over in batches: give the last ones a moment to arrive.
        Thread.Sleep(1500);
        List<Pause> all;
        lock (_gate) all = _pauses.ToList();
        yield return string.Create(CultureInfo.InvariantCulture,
            $"pauses during searches (runtime events): {all.Count}, {all.Sum(p => p.TotalMs):0} ms in all, suspension {all.Sum(p => p.SuspendMs):0.0} ms, restart {all.Sum(p => p.RestartMs):0.0} ms");
        foreach (var g in all.GroupBy(p => (p.Generation, p.Kind)).OrderBy(g => g.Key.Generation).ThenBy(g => g.Key.Kind, StringComparer.Ordinal))
        {
            var ps = g.ToList();
            yield return string.Create(CultureInfo.InvariantCulture,
                $"  gen {g.Key.Generation} {g.Key.Kind,-10} {ps.Count,4} pauses: mean {ps.Average(p => p.TotalMs):0.00} ms (suspend {ps.Average(p => p.SuspendMs):0.00}, work {ps.Average(p => p.WorkMs):0.00}, restart {ps.Average(p => p.RestartMs):0.00}), " +
                $"max {ps.Max(p => p.TotalMs):0.00} ms (suspend max {ps.Max(p => p.SuspendMs):0.00}); promoted mean {ps.Average(p => p.PromotedBytes) / 1e6:0.00} MB, max {ps.Max(p => p.PromotedBytes) / 1e6:0.00} MB; " +
                $"reasons {string.Join(" ", ps.GroupBy(p => p.Reason).OrderBy(r => r.Key).Select(r => $"{ReasonName(r.Key)}×{r.Count()}"))}");
        }
    }
}
