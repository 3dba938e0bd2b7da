namespace Platform;

/// <summary>
/// What one engine keeps behind the static APIs the game talks to (the settings store, the log, the
/// text measure, the game's own static members through <see cref="EngineLocal{T}"/>). Code that runs
/// with no engine on its thread (start-up, plain unit tests) gets a state of that thread's own.
/// </summary>
public sealed class EngineState
{
    private static int s_slots;
    private static int s_textGenerations;
    [ThreadStatic] private static EngineState? t_detached;

    private object?[] _values = new object?[16];

    /// <summary>The state of the engine current on this thread, or this thread's own without one.</summary>
    public static EngineState Current => Engine.Current?.State ?? (t_detached ??= new EngineState(null));

    /// <summary>A new state that keeps the settings store, log and text measure of <paramref name="from"/>.</summary>
    internal EngineState(EngineState? from)
    {
        Prefs = from?.Prefs ?? new MemoryPrefs();
        LogSink = from?.LogSink ?? new ConsoleLogSink();
        if (from != null) (_textMeasure, TextGeneration) = (from._textMeasure, from.TextGeneration);
    }

    internal LocalResources? LocalResources { get; set; }

    public IPrefsBackend Prefs { get; set; }
    public ILogSink LogSink { get; set; }
    public int ErrorCount { get; internal set; }

    private ITextMeasure _textMeasure = new ApproxTextMeasure();

    public ITextMeasure TextMeasure
    {
        get => _textMeasure;
        set
        {
            _textMeasure = value ?? new ApproxTextMeasure();
            // Numbered across all engines, so a layout cached under one engine's measure never passes for another's.
            TextGeneration = Interlocked.Increment(ref s_textGenerations);
        }
    }

    internal int TextGeneration { get; private set; }

    /// <summary>Keeps Jitter's own broad-phase table size in new worlds when false (tests compare the two).</summary>
    public bool SmallPairTable { get; set; } = true;

    public System.Numerics.Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal static int NewSlot() => Interlocked.Increment(ref s_slots) - 1;

    internal T Get<T>(int slot, EngineLocal<T> owner) where T : class
    {
        var values = _values;
        if ((uint)slot < (uint)values.Length && values[slot] is T value) return value;
        return Create(slot, owner);
    }

    private T Create<T>(int slot, EngineLocal<T> owner) where T : class
    {
        if (slot >= _values.Length) Array.Resize(ref _values, Math.Max(slot + 1, _values.Length * 2));
        var value = owner.Make();
        // Stored before it is filled, so that filling it may read it.
        _values[slot] = value;
        owner.Fill(value);
        return value;
    }

    internal void Forget(int slot)
    {
        if ((uint)slot < (uint)_values.Length) _values[slot] = null;
    }
}

/// <summary>
/// A value of type T per engine: each engine gets its own the first time it asks, made and then
/// filled (filling may read the value through this same slot).
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    private readonly int _slot = EngineState.NewSlot();
    private readonly Func<T> _make;
    private readonly Action<T>? _fill;

    public EngineLocal(Func<T> make, Action<T>? fill = null)
    {
        _make = make;
        _fill = fill;
    }

    /// <summary>The value of the engine current on this thread.</summary>
    public T Value => EngineState.Current.Get(_slot, this);

    public T Of(Engine engine) => engine.State.Get(_slot, this);

    /// <summary>Drops the current engine's value; the next read makes a fresh one.</summary>
    public void Reset() => EngineState.Current.Forget(_slot);

    internal T Make() => _make();
    internal void Fill(T value) => _fill?.Invoke(value);
}
