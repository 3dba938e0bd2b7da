using Platform;

/// <summary>
/// The one analytics entry point. There is no back end: a call only lands in a short in-memory
/// history so that tests and the debug build can see which events the game reported.
/// </summary>
public static class AnalyticsControllerScript
{
    internal readonly record struct SentEvent(string ParameterName, int Num, string EventName);

    internal const int HISTORY_SIZE = 32;

    /// <summary>One engine's history: a trial's events stay in the trial.</summary>
    private sealed class State
    {
        public readonly SentEvent[] History = new SentEvent[HISTORY_SIZE];
        public int Next;
        public int Count;
    }

    private static readonly EngineLocal<State> Values = new(static () => new State());

    private static SentEvent[] History => Values.Value.History;
    private static int _next { get => Values.Value.Next; set => Values.Value.Next = value; }
    private static int _count { get => Values.Value.Count; set => Values.Value.Count = value; }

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
