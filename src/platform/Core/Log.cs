namespace Platform;

public enum LogLevel { Debug, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Debug lines to standard output, error lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public bool ShowDebug { get; set; } = true;

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(message);
        else if (ShowDebug) Console.Out.WriteLine(message);
    }
}

/// <summary>Keeps every line so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public IEnumerable<string> Debugs => Lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Message);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public void Clear() => Lines.Clear();
}

/// <summary>The game's log. Every line goes to the current sink; errors are also counted.</summary>
public static class Log
{
    /// <summary>The current engine's sink.</summary>
    public static ILogSink Sink
    {
        get => EngineState.Current.LogSink;
        set => EngineState.Current.LogSink = value;
    }

    public static int ErrorCount => EngineState.Current.ErrorCount;

    public static void Debug(string message) => Sink.Write(LogLevel.Debug, message);

    public static void Debug(object? value) => Sink.Write(LogLevel.Debug, value?.ToString() ?? "Null");

    public static void Error(string message)
    {
        var state = EngineState.Current;
        state.ErrorCount++;
        state.LogSink.Write(LogLevel.Error, message);
    }

    internal static void ResetErrorCount() => EngineState.Current.ErrorCount = 0;
}
