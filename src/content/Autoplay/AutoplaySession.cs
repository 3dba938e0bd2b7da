using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Content.Autoplay;

/// <summary>What a run of the bot came to.</summary>
public sealed record AutoplaySummary(int Levels, int Cleared, int Failed, int Errors, double SimSeconds, long WallMs)
{
    /// <summary>The closing line of a headless run.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"autoplay: levels={Levels} cleared={Cleared} failed={Failed} errors={Errors} sim_seconds={SimSeconds:0.0} wall_ms={WallMs}");
}

/// <summary>
/// Counts the error lines of the live game on their way to the sink they were meant for. Trials put
/// their own sink in place while they run, so only the game being played is counted here.
/// </summary>
public sealed class ErrorCountingSink(ILogSink inner) : ILogSink
{
    public ILogSink Inner { get; } = inner;
    public int Errors { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Errors++;
        Inner.Write(level, message);
    }
}

/// <summary>
/// A run of the bot on a live engine: the bot is installed, its level lines go to a report, and the
/// summary counts levels, error lines (the live game's and its trials'), simulated and wall time.
/// </summary>
public sealed class AutoplaySession
{
    private readonly Engine _engine;
    private readonly ErrorCountingSink _sink;
    private readonly int _errorsAtStart;
    private readonly double _simAtStart;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public AutoplayStats Stats { get; }

    /// <summary>Installs the bot on the engine (before its first scene is loaded) and starts counting.</summary>
    public AutoplaySession(Engine engine, Action<string>? report)
    {
        _engine = engine;
        _sink = Log.Sink as ErrorCountingSink ?? new ErrorCountingSink(Log.Sink);
        Log.Sink = _sink;
        _errorsAtStart = _sink.Errors;
        _simAtStart = engine.TotalTime;
        Stats = new AutoplayStats { Report = report };
        AutoplayDriver.Stats = Stats;
        AutoplayDriver.Install(engine);
    }

    /// <summary>
    /// Puts the bot in front of an input source that was attached after the session began (a window
    /// opened after the first scene was built).
    /// </summary>
    public void TakeInputFrom(IInputSource input)
    {
        AutoplayDriver.Bot!.Inner = input;
        _engine.InputSource = AutoplayDriver.Bot;
    }

    /// <summary>True once the bot has finished the given number of levels.</summary>
    public bool Done(int levels) => Stats.Levels >= levels;

    /// <summary>Error lines since the session began, a trial's included.</summary>
    public int Errors => _sink.Errors - _errorsAtStart;

    public AutoplaySummary Summary() =>
        new(Stats.Levels, Stats.Cleared, Stats.Failed, Errors, _engine.TotalTime - _simAtStart, _wall.ElapsedMilliseconds);

    /// <summary>
    /// Runs frames of 1/60 s until the levels are done or the frame budget is used up (the start scene
    /// must be loaded already).
    /// </summary>
    public AutoplaySummary RunHeadless(int levels, long maxFrames)
    {
        for (long i = 0; i < maxFrames && !Done(levels); i++) _engine.Frame(1f / 60f);
        return Summary();
    }

    /// <summary>A frame budget that no sane run of that many levels needs: four simulated minutes a level.</summary>
    public static long FrameBudget(int levels) => 60L * 240 * Math.Max(1, levels) + 600;
}
