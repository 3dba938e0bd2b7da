namespace Platform;

/// <summary>
/// The frame loop. One frame, on one thread: input, starts, fixed physics steps, UI pointer events,
/// frame steps, due delayed calls, end of frame (destructions, settings write, scene switch), render.
/// </summary>
public sealed class Engine
{
    public const float PhysicsStepSeconds = 0.02f;
    public const int MaxPhysicsStepsPerFrame = 5;

    [ThreadStatic] private static Engine? _current;

    /// <summary>The engine whose objects the game code is working with.</summary>
    public static Engine? Current => _current;

    private readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);
    private string? _pendingScene;
    private double _physicsAccumulator;

    public Scene Scene { get; private set; }
    public InputState Input { get; } = new();
    public IInputSource InputSource { get; set; }
    public IRenderer? Renderer { get; set; }
    public IAudioDevice Audio { get; set; } = new NullAudioDevice();
    public IPlatformServices Services { get; set; } = new NullPlatformServices();
    public GameRng Random { get; private set; }

    /// <summary>The settings store, log and other values that static APIs reach through this engine.</summary>
    public EngineState State { get; }

    /// <summary>Seconds since the current scene was loaded.</summary>
    public double SceneTime { get; private set; }

    /// <summary>Seconds since the engine started, unaffected by scene switches.</summary>
    public double TotalTime { get; private set; }

    public float FrameDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>What the game reads as the frame time: the physics step inside physics callbacks.</summary>
    public float DeltaTime { get; private set; } = 1f / 60f;

    public long FrameCount { get; private set; }
    public bool InPhysics { get; private set; }

    /// <summary>Called by the UI layer in its phase of the frame; set by the UI system.</summary>
    public Action<Engine>? UiPhase { get; set; }

    public event Action<string>? SceneLoaded;

    /// <summary>Raised in each frame right after the input was sampled (a recording writes it down).</summary>
    public event Action<Engine>? InputSampled;

    /// <summary>Raised when the app is paused or resumed, before the components hear of it.</summary>
    public event Action<Engine, bool>? Paused;

    /// <summary>The seed the engine's random source started from.</summary>
    public int Seed { get; private set; }

    /// <summary>
    /// A new engine, current on this thread from now on. Without a store or sink of its own it keeps
    /// those of the code that creates it (the engine current before, or the thread's own).
    /// </summary>
    public Engine(IInputSource? input = null, int seed = 0, IPrefsBackend? prefs = null, ILogSink? log = null)
    {
        InputSource = input ?? new NullInputSource();
        Random = new GameRng(seed);
        Seed = seed;
        State = new EngineState(EngineState.Current);
        if (prefs != null) State.Prefs = prefs;
        if (log != null) State.LogSink = log;
        _current = this;
        Scene = new Scene("", this);
    }

    /// <summary>Makes this engine the one that static game code talks to on this thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Puts back the engine that was current on this thread (or none) after working with another.</summary>
    public static void SetCurrent(Engine? engine) => _current = engine;

    public void Reseed(int seed)
    {
        Random = new GameRng(seed);
        Seed = seed;
    }

    /// <summary>Draws from now on the numbers a copy of <paramref name="state"/> would draw.</summary>
    public void SetRandomState(GameRng state) => Random = state.Copy();

    public void RegisterScene(string name, Action build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    public IEnumerable<string> SceneNames => _scenes.Keys;

    /// <summary>Asks for a scene switch; it happens after the current frame.</summary>
    public void RequestScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        _pendingScene = name;
    }

    public string? PendingScene => _pendingScene;

    /// <summary>Loads a scene at once; for start-up and tests, outside a frame.</summary>
    public void LoadSceneNow(string name)
    {
        _current = this;
        if (!_scenes.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        _pendingScene = null;
        Scene.Unload();
        Scene = new Scene(name, this);
        SceneTime = 0;
        _physicsAccumulator = 0;
        try { build(); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        SceneLoaded?.Invoke(name);
    }

    public void Frame(float dt)
    {
        _current = this;
        FrameCount++;
        FrameDeltaTime = dt;
        DeltaTime = dt;
        SceneTime += dt;
        TotalTime += dt;
        var scene = Scene;

        // 1. input
        Input.BeginFrame();
        InputSource.Sample(Input);
        InputSampled?.Invoke(this);

        // 2. starts
        scene.RunStarts();

        // 3. physics at a fixed step, with a cap so a slow frame cannot snowball
        _physicsAccumulator += dt;
        int steps = 0;
        while (_physicsAccumulator >= PhysicsStepSeconds - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= PhysicsStepSeconds;
            steps++;
            InPhysics = true;
            DeltaTime = PhysicsStepSeconds;
            scene.RunPhysicsSteps();
            scene.Physics.Step(PhysicsStepSeconds);
            InPhysics = false;
            DeltaTime = dt;
        }
        if (steps == MaxPhysicsStepsPerFrame && _physicsAccumulator > PhysicsStepSeconds)
            _physicsAccumulator = 0;

        // 4. UI pointer events
        if (UiPhase != null)
        {
            try { UiPhase(this); }
            catch (Exception e) { Log.Error($"UI: {e.Message}\n{e.StackTrace}"); }
        }

        // 5. frame steps
        scene.RunFrameSteps();

        // 6. delayed calls and delayed destructions
        scene.Timers.RunDue();

        // 7. end of frame
        scene.FlushDestroyed();
        State.Prefs.FlushIfDirty();
        if (_pendingScene != null)
        {
            LoadSceneNow(_pendingScene);
            _holdPicture = true;
        }

        // 8. render; a held picture never twice in a row, so a frame that keeps asking is still seen
        PictureHeld = _holdPicture && !PictureHeld;
        _holdPicture = false;
        if (!PictureHeld) Renderer?.Render(Scene);
    }

    private bool _holdPicture;

    /// <summary>This frame was not drawn: the window shows the last picture one frame longer.</summary>
    public bool PictureHeld { get; private set; }

    /// <summary>
    /// Asks that this frame not be drawn. Objects made after the start phase only start in the next frame,
    /// so their picture would show them unstarted: a new stage without its pile, seen from where the old
    /// camera was. A scene switched at the end of a frame is held the same way. Drawing only: the frame's
    /// game state is the same either way.
    /// </summary>
    public void HoldPicture() => _holdPicture = true;

    /// <summary>Tells every component that the app was paused or resumed, then writes the settings.</summary>
    public void SetPaused(bool paused)
    {
        _current = this;
        Paused?.Invoke(this, paused);
        Scene.BroadcastPause(paused);
        State.Prefs.FlushIfDirty();
    }

    public void Shutdown()
    {
        _current = this;
        State.Prefs.FlushIfDirty();
        Scene.Unload();
        Audio.Dispose();
    }

    /// <summary>Runs one handler; a failure is logged as an error and the frame goes on.</summary>
    internal static void Guard<T>(T target, string hook, Action<T> action) where T : Component
    {
        try
        {
            action(target);
        }
        catch (Exception e)
        {
            if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
            Log.Error($"{target.GetType().Name}.{hook} on '{target.GameObject?.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}

/// <summary>The frame time, the physics step and the time since the scene was loaded.</summary>
public static class Time
{
    public static float DeltaTime => Engine.Current?.DeltaTime ?? 0f;
    public static float FixedDeltaTime => Engine.PhysicsStepSeconds;
    public static float TimeSinceLevelLoad => (float)(Engine.Current?.SceneTime ?? 0);
    public static long FrameCount => Engine.Current?.FrameCount ?? 0;
}

/// <summary>
/// Random numbers from the engine's seedable source. Integer ranges exclude the upper bound,
/// real ranges include both bounds.
/// </summary>
public static class GameRandom
{
    [ThreadStatic] private static GameRng? t_detached;
    private static GameRng Source => Engine.Current?.Random ?? (t_detached ??= new GameRng(Environment.TickCount));

    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // NextDouble never returns 1; scaling by the next value above 1 lets the upper bound occur.
        double t = Math.Min(1.0, Source.NextDouble() * (1.0 + 1.0 / (1L << 52)));
        return (float)(minInclusive + (maxInclusive - minInclusive) * t);
    }

    public static float Value => Range(0f, 1f);
}

/// <summary>Scene switching by name; the switch happens after the current frame.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Engine.Current?.RequestScene(name);
    public static string ActiveSceneName => Engine.Current?.Scene.Name ?? "";
}
