using GameMain;
using Platform;
using VelkFramework;

namespace Content.Autoplay;

/// <summary>
/// Where a stage's random numbers come from, per engine: in a trial the live game's (a copy of the
/// source as the live stage started), in the live game a checked layout's for a first build.
/// </summary>
public sealed class LayoutPlan
{
    private static readonly EngineLocal<LayoutPlan> Plans = new(static () => new LayoutPlan());

    public static LayoutPlan Of(Engine engine) => Plans.Of(engine);

    /// <summary>A trial's: the numbers the next stage starts from, used once.</summary>
    public GameRng? Preset { get; set; }

    /// <summary>The live game's checked first builds; none in trials and tests that do not ask for it.</summary>
    public LayoutVetting? Vetting { get; set; }

    /// <summary>The stage that started last and the level's start as it stood then.</summary>
    public (GameObject Stage, LevelStart Start)? Last { get; internal set; }

    /// <summary>False where nothing follows the level (a trial): the start is then not kept in <see cref="Last"/>.</summary>
    public bool KeepLast { get; set; } = true;
}

/// <summary>
/// The first component of every stage, so it starts just before the stage builds its pile. A first build
/// in the live game draws from a source whose layout the solver has cleared (a layout without a clear is
/// drawn again); a trial starts from the live game's numbers. Either way the level's start is kept, so a
/// trial from it builds the same pile from the same numbers. A rebuild (Retry) is left as it is: it reads
/// the stored layout.
/// </summary>
public sealed class LayoutGate : Component
{
    public const string PreLevelKey = "PRE_LEVEL";

    /// <summary>
    /// Frames from the stage's start to the start of the next level's check: past the frames in which the
    /// new stage is built and first drawn and what its build left free is given back (see
    /// <see cref="StageChangeWatch"/>), so the check's trials do not add their memory to that moment's.
    /// </summary>
    public const int CheckDelayFrames = StageChangeWatch.FramesAfter + 2;

    private LayoutPlan? _plan;
    private int _checkIn;

    protected override void Start()
    {
        var engine = GameObject.Scene?.Engine ?? Engine.Current;
        if (engine == null) return;
        var plan = _plan = LayoutPlan.Of(engine);
        int level = GlobalDataScript.NowLevel;
        if (plan.Preset is { } preset)
        {
            plan.Preset = null;
            engine.SetRandomState(preset);
        }
        else if (plan.Vetting is { } vetting && IsFirstBuild(level))
        {
            engine.SetRandomState(vetting.StateFor(level, Snapshot()));
        }
        if (plan.KeepLast) plan.Last = (GameObject, new LevelStart(Snapshot(), level, engine.Random));
        // The next level is checked while this one is played, from the stored state as it is now.
        if (plan.Vetting is { } next)
        {
            next.Defer(level + 1, Snapshot());
            _checkIn = CheckDelayFrames;
        }
    }

    protected override void FrameStep()
    {
        if (_checkIn > 0 && --_checkIn == 0) _plan?.Vetting?.StartDeferred();
    }

    /// <summary>The stage draws a new layout (not the tutorial, not a rebuild of the level last built).</summary>
    public static bool IsFirstBuild(int level) => level != 1 && PrefsStore.GetInt(PreLevelKey, 0) != level;

    private static IReadOnlyDictionary<string, PrefsValue> Snapshot() =>
        (PrefsStore.Backend as MemoryPrefs)?.Snapshot ?? new Dictionary<string, PrefsValue>();
}

/// <summary>
/// Checks first builds before the player sees them: for a level it draws candidate layouts (each from a
/// random source seeded from the game's seed, the level and the draw's number) and keeps the first whose
/// start the solver can clear. The next level is checked on worker threads while the current one is
/// played, so the game does not wait for it unless it gets there first (the first level of a session).
/// </summary>
public sealed class LayoutVetting
{
    /// <summary>Draws tried for one level; without a clear in any, the last is kept (the search is not proof).</summary>
    public const int MaxDraws = 8;

    private readonly int _seed;
    private readonly Dictionary<int, Task<(GameRng State, int Draws, LevelSolver.Solution? Clear)>> _checks = new();
    private (int Level, Dictionary<string, PrefsValue> Start)? _deferred;
    private int _redraws;

    public LayoutVetting(int seed, LevelSolver.Options? options = null)
    {
        _seed = seed;
        Options = options ?? AutoplayDriver.PlanOptions;
    }

    public LevelSolver.Options Options { get; }

    /// <summary>
    /// Threads a check put off while a level is played runs its trials on (the calling one included). It has
    /// the whole level to finish in, a second or two on <see cref="PlayWorkers"/>; on every core its trials'
    /// scenes, garbage and C heap would pile up beside the live game's for nothing. A check the game must wait
    /// for (the first level of a session) runs on every core.
    /// </summary>
    public int BackgroundWorkers { get; init; } = PlayWorkers;

    /// <summary>
    /// Whether a finished check gives back what its trials leave for the next ones (the emptied physics worlds,
    /// the collector's garbage and free memory, the C heap's free pages): where the next trials are a level's
    /// play away (the window), not where the next check follows at once (headless).
    /// </summary>
    public bool GiveBackWhenDone { get; init; }

    /// <summary>The width of a check put off while a player plays a level: a level lasts seconds.</summary>
    public const int PlayWorkers = 2;

    /// <summary>
    /// Paces the young collections of a check put off while a level is played: a collection that falls in
    /// the middle of a trial ages the trial's scene, and the collector then holds it long after it is gone.
    /// </summary>
    internal CollectionPacer Pacer { get; } = new();

    /// <summary>Layouts drawn again so far because the solver found no clear.</summary>
    public int Redraws => Volatile.Read(ref _redraws);

    /// <summary>Starts checking the level's first build in the background (once per level).</summary>
    public void Prepare(int level, IReadOnlyDictionary<string, PrefsValue> prefs)
    {
        if (level <= 1) return;
        lock (_checks)
        {
            if (_checks.ContainsKey(level)) return;
            // A check put off for this level starts now, from the state it was put off with.
            var start = _deferred is { } d && d.Level == level ? d.Start : ForLevel(prefs, level);
            Begin(level, start, Options);
        }
    }

    /// <summary>
    /// Takes the stored state the level's check is to start from, for <see cref="StartDeferred"/> (or the
    /// level's <see cref="StateFor"/>, whichever comes first) to start it. The first state taken for a level
    /// is the one kept, as if its check had started then; one put off for another level is replaced.
    /// </summary>
    public void Defer(int level, IReadOnlyDictionary<string, PrefsValue> prefs)
    {
        if (level <= 1) return;
        lock (_checks)
        {
            if (_checks.ContainsKey(level) || _deferred?.Level == level) return;
            _deferred = (level, ForLevel(prefs, level));
        }
    }

    /// <summary>Starts the check put off last, if it has not started yet.</summary>
    public void StartDeferred()
    {
        lock (_checks)
        {
            if (_deferred is not { } d) return;
            if (!_checks.ContainsKey(d.Level)) Begin(d.Level, d.Start, Options with { Workers = BackgroundWorkers, Pacer = Pacer });
            _deferred = null;
        }
    }

    /// <summary>The level whose check is running (the highest, when more are), 0 when none is.</summary>
    public int Checking
    {
        get
        {
            int running = 0;
            lock (_checks)
                foreach (var (level, check) in _checks)
                    if (!check.IsCompleted && level > running) running = level;
            return running;
        }
    }

    /// <summary>Whether the level's check has been started (it may have finished).</summary>
    public bool Started(int level)
    {
        lock (_checks) return _checks.ContainsKey(level);
    }

    private void Begin(int level, Dictionary<string, PrefsValue> start, LevelSolver.Options options)
    {
        // Only the next level is kept waiting; older answers are not needed again.
        foreach (int old in _checks.Keys.Where(l => l < level - 1).ToList()) _checks.Remove(old);
        if (_deferred is { } d && d.Level == level) _deferred = null;
        _checks[level] = BackgroundWork.Run(() =>
        {
            var r = VetWithClear(_seed, level, start, options);
            if (r.Draws > 1) Interlocked.Add(ref _redraws, r.Draws - 1);
            if (GiveBackWhenDone) GiveBack();
            return r;
        });
    }

    // Between checks a level is played: nothing there needs the trials' worlds or what the young collections
    // grew for them. The collection waits for none of the pacer's trials (there are none unless another check runs).
    private void GiveBack()
    {
        Interlocked.Add(ref _worldsGivenBack, PhysicsWorld.DropSpareWorlds());
        Pacer.GiveBack();
    }

    private int _worldsGivenBack;

    /// <summary>Emptied physics worlds disposed so far by finished checks that give back (<see cref="GiveBackWhenDone"/>).</summary>
    public int WorldsGivenBack => Volatile.Read(ref _worldsGivenBack);

    /// <summary>The random source a first build of the level starts from (waits for its check if still running).</summary>
    public GameRng StateFor(int level, IReadOnlyDictionary<string, PrefsValue> prefs)
    {
        Prepare(level, prefs);
        Task<(GameRng State, int Draws, LevelSolver.Solution? Clear)> check;
        lock (_checks) check = _checks[level];
        return check.Result.State.Copy();
    }

    /// <summary>
    /// The clear the level's finished check found for the layout that starts from <paramref name="state"/>,
    /// searched with <paramref name="options"/> (the thread count aside: it does not change the answer);
    /// null when the check is not done, kept another layout or was searched otherwise.
    /// </summary>
    public LevelSolver.Solution? ClearFor(int level, GameRng state, LevelSolver.Options options)
    {
        if (Options.Search != options.Search) return null;
        Task<(GameRng State, int Draws, LevelSolver.Solution? Clear)>? check;
        lock (_checks)
            if (!_checks.TryGetValue(level, out check)) return null;
        if (!check.IsCompletedSuccessfully) return null;
        var r = check.Result;
        return r.Clear != null && r.State.Fingerprint() == state.Fingerprint() ? r.Clear : null;
    }

    /// <summary>The stored state as the level's first build will find it.</summary>
    public static Dictionary<string, PrefsValue> ForLevel(IReadOnlyDictionary<string, PrefsValue> prefs, int level)
    {
        var p = new Dictionary<string, PrefsValue>(prefs)
        {
            ["NowLevel"] = PrefsValue.Of(level),
            ["StageNum"] = PrefsValue.Of(level),
            [LayoutGate.PreLevelKey] = PrefsValue.Of(level - 1),
        };
        return p;
    }

    /// <summary>The source of one candidate layout.</summary>
    public static GameRng Candidate(int seed, int level, int draw)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)level * 0x85EBCA77u ^ (uint)(draw + 1) * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return new GameRng((int)(h & int.MaxValue));
    }

    /// <summary>The first candidate whose start the solver clears, and how many were drawn.</summary>
    public static (GameRng State, int Draws) Vet(int seed, int level, IReadOnlyDictionary<string, PrefsValue> prefs, LevelSolver.Options options)
    {
        var (state, draws, _) = VetWithClear(seed, level, prefs, options);
        return (state, draws);
    }

    /// <summary>The same, with the clear found for the kept candidate (null when no draw had one).</summary>
    public static (GameRng State, int Draws, LevelSolver.Solution? Clear) VetWithClear(int seed, int level, IReadOnlyDictionary<string, PrefsValue> prefs,
        LevelSolver.Options options)
    {
        GameRng state = Candidate(seed, level, 0);
        for (int draw = 0; draw < MaxDraws; draw++)
        {
            state = Candidate(seed, level, draw);
            if (LevelSolver.FindClear(new LevelStart(prefs, seed, state), options) is { } clear) return (state, draw + 1, clear);
        }
        return (state, MaxDraws, null);
    }
}
