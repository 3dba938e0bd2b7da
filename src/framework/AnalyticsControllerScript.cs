/// <summary>
/// The one analytics entry point. There is no back end: a call only lands in a short in-memory
/// history so that tests and the debug build can see which events the game reported.
/// </summary>
public static class AnalyticsControllerScript
{
    internal readonly record struct SentEvent(string ParameterName, int Num, string EventName);

    internal const int HISTORY_SIZE = 32;

    private static readonly SentEvent[] History = new SentEvent[HISTORY_SIZE];
    private static int _next;
    private static int _count;

    public static void EventSend(string parameterName, int num, string eventName)
    {
        History[_next] = new SentEvent(parameterName, num, eventName);
        _next = (_next + 1) % HISTORY_SIZE;
        if (_count < HISTORY_SIZE) _count++;
    }

    /// <summary>The kept events, oldest first.</summary>
    internal static IReadOnlyList<SentEvent> RecentEvents
    {
        get
        {
            var list = new SentEvent[_count];
            int start = (_next - _count + HISTORY_SIZE) % HISTORY_SIZE;
            for (int i = 0; i < _count; i++) list[i] = History[(start + i) % HISTORY_SIZE];
            return list;
        }
    }

    internal static void ClearRecentEvents()
    {
        Array.Clear(History);
        _next = 0;
        _count = 0;
    }
}
