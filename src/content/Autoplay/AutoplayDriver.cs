using GameMain;
using Platform;
using VelkFramework;

namespace Content.Autoplay;

/// <summary>What the bot has done so far; lives across scene switches.</summary>
public sealed class AutoplayStats
{
    public int Levels { get; internal set; }
    public int Cleared { get; internal set; }
    public int Failed { get; internal set; }
    public int Taps { get; internal set; }
    /// <summary>Visits to the item collection (asked for, or to leave a level that can go no further).</summary>
    public int CollectionVisits { get; internal set; }
    /// <summary>Levels left through the collection because no piece could be taken and nothing moved.</summary>
    public int Stuck { get; internal set; }
    /// <summary>Wall time spent planning, all levels together.</summary>
    public double PlanMilliseconds { get; internal set; }
    public Action<string>? Report { get; set; }
    /// <summary>Called as each level ends with the level's start, the removals made and whether it was cleared.</summary>
    public Action<LevelStart, IReadOnlyList<int>, bool>? LevelEnded { get; set; }
}

/// <summary>
/// The bot. It plays through the same pointer input a player uses: it plans removals with headless
/// trials, taps the pieces on screen, and presses the buttons of the result screens, the progress result
/// and the roulette. One is added to every scene while autoplay is on.
/// </summary>
/// <remarks>
/// Trials replay a level deterministically, so the bot keeps to their rhythm: the first tap a settling
/// time after the pile is built, each next one once the pile has come to rest (with the same minimum
/// and maximum waits), and Retry and Next pressed so that the new pile is built at the same phase of
/// the physics clock as in a trial. What it then sees is, as near as can be, what the trial saw.
/// </remarks>
public sealed class AutoplayDriver : Component
{
    /// <summary>Frames between a release and the next press at the least and at the most (as trials wait).</summary>
    public const int MinRestFrames = LevelTrials.MinRestFrames, MaxRestFrames = LevelTrials.MaxRestFrames;

    public static BotInput? Bot { get => S.Bot; set => S.Bot = value; }
    public static AutoplayStats Stats { get => S.Stats; set => S.Stats = value; }
    /// <summary>
    /// Search settings of the bot's planning: the first clear found, since the bot replays trials exactly.
    /// </summary>
    public static LevelSolver.Options PlanOptions { get => S.PlanOptions; set => S.PlanOptions = value; }
    /// <summary>Search settings for a level that has already been failed: a wider search, paid for only on hard levels.</summary>
    public static LevelSolver.Options RetryPlanOptions { get => S.RetryPlanOptions; set => S.RetryPlanOptions = value; }
    /// <summary>Search settings once the level has gone differently from the plan's trial: clears that survive nudges.</summary>
    public static LevelSolver.Options DivergedPlanOptions { get => S.DivergedPlanOptions; set => S.DivergedPlanOptions = value; }
    /// <summary>
    /// False: no trials, the bot takes the piece a careful player would (the highest under the object);
    /// cheap, for long runs that exercise the scenes rather than the solver.
    /// </summary>
    public static bool UseSolver { get => S.UseSolver; set => S.UseSolver = value; }
    /// <summary>
    /// The careless player: each tap is one that, in a trial, breaks the object (else the first piece that
    /// leaves the level undecided), so the level fails. For pictures and checks of the breaks.
    /// </summary>
    public static bool Careless { get; set; }
    /// <summary>
    /// For the scripted player: asked at each move with the number of earlier attempts at the level and the
    /// removals made in this one; true means the caller made the move itself (the bot then waits a second).
    /// </summary>
    public static Func<int, int, bool>? ScriptedMove { get => S.ScriptedMove; set => S.ScriptedMove = value; }
    /// <summary>Every so many levels the bot looks into the item collection before playing (0: never).</summary>
    public static int VisitCollectionEvery { get => S.VisitCollectionEvery; set => S.VisitCollectionEvery = value; }
    /// <summary>Seconds a level may sit with nothing to tap before the bot leaves it through the collection.</summary>
    public const float StuckSeconds = 20f;
    /// <summary>How far the object may be from where the plan's trial had it before a tap (world units).</summary>
    public const float DivergenceTolerance = 0.002f;

    /// <summary>The bot's settings and what it carries across scenes, per engine.</summary>
    private sealed class Shared
    {
        public BotInput? Bot;
        public AutoplayStats Stats = new();
        public LevelSolver.Options PlanOptions = new(RobustReplays: 0, MaxTrials: 250);
        public LevelSolver.Options RetryPlanOptions = new(BeamWidth: 5, RobustReplays: 0, MaxTrials: 600);
        public LevelSolver.Options DivergedPlanOptions = new(MaxTrials: 250);
        public bool UseSolver = true;
        public Func<int, int, bool>? ScriptedMove;
        public int VisitCollectionEvery;
        public int _lastVisitBefore = -1;
        public int _attemptsAtLevel;
        public int _attemptsLevel = -1;
    }

    private static readonly EngineLocal<Shared> Values = new(static () => new Shared());
    private static Shared S => Values.Value;

    private long _sceneBase;
    private LevelWatcher? _watcher;
    private LevelStart? _plannedLevel;
    private readonly Queue<int> _plan = new();
    private IReadOnlyList<System.Numerics.Vector3> _trace = Array.Empty<System.Numerics.Vector3>();
    private bool _planFound;
    private bool _diverged;
    private long _tapNoEarlierThan;
    private long _tapNoLaterThan;
    private float _buttonAt;
    private bool _levelEnded;
    private int _levelTaps;
    private double _levelPlanMs;
    private int _levelPlans;
    private bool _visitDue;
    private long _idleSince = -1;

    /// <summary>Installs the bot on an engine: its input goes through the bot, and each scene gets a driver.</summary>
    public static void Install(Engine engine)
    {
        Bot = new BotInput(engine.InputSource);
        engine.InputSource = Bot;
        _lastVisitBefore = -1;
        (_attemptsAtLevel, _attemptsLevel) = (0, -1);
        engine.SceneLoaded += _ =>
        {
            var obj = new GameObject("Autoplay");
            var driver = obj.AddComponent<AutoplayDriver>();
            driver._sceneBase = engine.FrameCount;
            driver._watcher = obj.AddComponent<LevelWatcher>();
            driver._watcher.CaptureBeforeFirstBuild();
        };
    }

    protected override void Start()
    {
        _watcher ??= GameObject.AddComponent<LevelWatcher>();
        _buttonAt = Time.TimeSinceLevelLoad + 0.8f;
    }

    protected override void FrameStep()
    {
        if (Bot == null || Bot.Busy) return;
        switch (SceneManager.ActiveSceneName)
        {
            case GameScene.Name: PlayLevel(); break;
            case "ProgressResult": PressWhenDue(GameObject.FindObjectOfType<ProgressResultScript>()?.ImgGetBtn); break;
            case "StarRoulette":
            {
                var r = GameObject.FindObjectOfType<RouletteControlScript>();
                if (!PressWhenDue(r?.ImgStopBtn)) PressWhenDue(r?.ImgBackBtn);
                break;
            }
            default: PressWhenDue(GameObject.FindObjectOfType<BtnGameBackScript>()?.GameObject); break;
        }
    }

    private void PlayLevel()
    {
        _watcher!.Refresh();
        if (_watcher.LevelStartState is { } start && start != _plannedLevel)
        {
            _plannedLevel = start;
            _plan.Clear();
            _levelEnded = false;
            _levelTaps = 0;
            _levelPlanMs = 0;
            _levelPlans = 0;
            _firstPlan = null;
            _diverged = false;
            _idleSince = -1;
            if (_watcher.Level != _attemptsLevel) (_attemptsLevel, _attemptsAtLevel) = (_watcher.Level, 0);
            _visitDue = VisitCollectionEvery > 0 && (Stats.Levels + 1) % VisitCollectionEvery == 0 && _lastVisitBefore != Stats.Levels;
            _tapNoEarlierThan = _watcher.StartFrame + LevelTrials.SettleFrames - 1;
            _tapNoLaterThan = _tapNoEarlierThan;
        }

        switch (GlobalDataScript.GameMode)
        {
            case GlobalDataScript.E_GAME_MODE.PLAY:
                if (StageControllerScript.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY) TakeNextPiece();
                return;
            case GlobalDataScript.E_GAME_MODE.CLEAR:
            case GlobalDataScript.E_GAME_MODE.BONUS_CLEAR:
            case GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR:
                EndLevel(true);
                if (!PressWhenDue(GameObject.FindObjectOfType<BtnNextLvScript>()?.GameObject, alignPhysics: true))
                    PressWhenDue(GameObject.FindObjectOfType<BtnGameClearBonusScript>()?.GameObject);
                return;
            case GlobalDataScript.E_GAME_MODE.FAILED:
                EndLevel(false);
                PressWhenDue(GameObject.FindObjectOfType<BtnRetryScript>()?.GameObject, alignPhysics: true);
                return;
        }
    }

    /// <summary>Levels ended when the last asked-for visit was made, so the level built again after it is played.</summary>
    private static int _lastVisitBefore { get => S._lastVisitBefore; set => S._lastVisitBefore = value; }
    /// <summary>Attempts made at the level being played before this one (they survive a visit to the collection).</summary>
    private static int _attemptsAtLevel { get => S._attemptsAtLevel; set => S._attemptsAtLevel = value; }
    private static int _attemptsLevel { get => S._attemptsLevel; set => S._attemptsLevel = value; }

    private void TakeNextPiece()
    {
        if (_plannedLevel == null) return;
        if (_visitDue && Time.FrameCount >= _tapNoEarlierThan)
        {
            // Out to the collection and back: the level is built again when the game scene returns.
            _lastVisitBefore = Stats.Levels;
            _visitDue = false;
            VisitCollection();
            return;
        }
        // Plan on worker threads while the pile settles; the answer is taken when the first tap is due.
        if (_plan.Count == 0 && _levelPlans == 0)
        {
            if (!UseSolver) Plan();
            else if (_firstPlan == null && Time.FrameCount >= _watcher!.StartFrame + FirstPlanDelayFrames) StartFirstPlan();
        }
        long frame = Time.FrameCount;
        if (frame < _tapNoEarlierThan) return;
        if (_firstPlan != null) Plan();
        if (frame < _tapNoLaterThan && !LevelTrials.IsQuiet()) return;

        CheckAgainstPlan();
        while (_plan.Count > 0 && LevelTrials.FindPiece(_plan.Peek()) == null) _plan.Dequeue();
        if (_plan.Count == 0 && _planFound && _levelTaps > 0 && frame < _tapNoLaterThan + LevelTrials.OutcomeFrames)
            return; // the plan is played out: its trial ended the level within this wait
        if (_plan.Count == 0) Plan();
        var piece = _plan.Count == 0 ? null : LevelTrials.FindPiece(_plan.Dequeue());
        var at = piece == null ? null : LevelTrials.TapPoint(piece);
        if (at == null)
        {
            // Nothing to tap: look again in a second. A level that stays like that (everything at rest,
            // or a minute of it in any case) is left through the collection, which builds it again.
            _plan.Clear();
            if (_idleSince < 0) _idleSince = frame;
            long idle = frame - _idleSince;
            if (idle > StuckSeconds * 60 && (LevelTrials.IsQuiet() || idle > 3 * StuckSeconds * 60))
            {
                _idleSince = -1;
                Stats.Stuck++;
                // The level comes back as it was: play it differently this time.
                _attemptsAtLevel++;
                VisitCollection();
                return;
            }
            _tapNoEarlierThan = frame + 60;
            _tapNoLaterThan = _tapNoEarlierThan;
            return;
        }
        _idleSince = -1;
        Bot!.Tap(at.Value);

        Stats.Taps++;
        _levelTaps++;
        // Press in the next frame, release in the one after; then rest as a trial does.
        long release = frame + 2;
        _tapNoEarlierThan = release + MinRestFrames;
        _tapNoLaterThan = release + MaxRestFrames;
    }

    /// <summary>A fixed mix of three numbers (string hashes differ between runs; this does not).</summary>
    private static int Mix(int a, int b, int c)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u ^ (uint)c * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (int)(h & int.MaxValue);
    }

    private void VisitCollection()
    {
        var button = GameObject.FindObjectOfType<BtnNextCollectionScript>()?.GameObject;
        if (button == null || !button.ActiveInHierarchy || button.RectTransform == null) return;
        var (min, max) = button.RectTransform.WorldBounds;
        Bot!.Tap((min + max) * 0.5f);
        Stats.CollectionVisits++;
        _buttonAt = Time.TimeSinceLevelLoad + 0.8f;
    }

    private Task<(LevelSolver.Solution? Solution, double Ms)>? _firstPlan;

    /// <summary>
    /// Frames from a level's build to the start of its first plan: past the frames that build and first draw the
    /// new stage and give back what that left free, as the next level's check waits; the first tap is a settling
    /// time away.
    /// </summary>
    private const int FirstPlanDelayFrames = LayoutGate.CheckDelayFrames;

    private LevelSolver.Options CurrentOptions => _diverged ? DivergedPlanOptions : _attemptsAtLevel > 0 ? RetryPlanOptions : PlanOptions;

    /// <summary>Starts the level's first search in the background (the game's frames go on meanwhile).</summary>
    private void StartFirstPlan()
    {
        var w = _watcher!;
        if (!UseSolver || w.LevelStartState == null) return;
        var (start, pieces, options, removed) = (w.LevelStartState, w.Pieces.ToList(), CurrentOptions, w.Removed.ToList());
        var vetted = removed.Count == 0 ? VettedClear(w.Level, start, options) : null;
        _firstPlan = BackgroundWork.Run(() =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var s = (vetted != null ? Confirmed(start, vetted) : null) ?? LevelSolver.FindClear(start, pieces, options, removed);
            return (s, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        });
    }

    /// <summary>
    /// The clear the layout check found for this level's first build, searched as this plan would be: the
    /// check has already run that search (on the level's starting state), so it is not run again on every core.
    /// </summary>
    private static LevelSolver.Solution? VettedClear(int level, LevelStart start, LevelSolver.Options options)
    {
        var engine = Engine.Current;
        if (engine == null || start.RandomState == null || LayoutPlan.Of(engine).Vetting is not { } vetting) return null;
        return vetting.ClearFor(level, start.RandomState, options);
    }

    /// <summary>
    /// The check's clear, played once from this level's own start: the bot keeps to the trial it follows, and
    /// the start it saw as the stage began may hold stored values the check's did not. Null when it does not clear.
    /// </summary>
    private static LevelSolver.Solution? Confirmed(LevelStart start, LevelSolver.Solution clear)
    {
        var r = LevelTrials.Play(start, clear.Removals);
        return r.Outcome == TrialOutcome.Cleared ? clear with { Trace = r.Trace } : null;
    }

    /// <summary>
    /// Plans the rest of the level from what has been removed so far. The bot keeps to its trials' frames,
    /// so a plan not ready when its tap is due is waited for (the first one has had the settling time).
    /// </summary>
    private void Plan()
    {
        var w = _watcher!;
        if (Careless)
        {
            _plan.Clear();
            _planFound = false;
            if (LevelSolver.FindFailure(w.LevelStartState!, w.Pieces, w.Removed) is int piece) _plan.Enqueue(piece);
            return;
        }
        if (!UseSolver)
        {
            _plan.Clear();
            if (ScriptedMove?.Invoke(_attemptsAtLevel, w.Removed.Count) == true) return;
            _planFound = false;
            // The same choices fail the same way on a retry: later attempts vary them.
            int pick = _attemptsAtLevel == 0 ? 0 : Mix(w.Level, _attemptsAtLevel, w.Removed.Count);
            if (LevelWatcher.ScriptedChoice(pick) is { } choice) _plan.Enqueue(choice);
            return;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        LevelSolver.Solution? solution;
        double searchMs = -1;
        if (_firstPlan != null)
        {
            (solution, searchMs) = _firstPlan.Result;
            _firstPlan = null;
        }
        else solution = LevelSolver.FindClear(w.LevelStartState!, w.Pieces, CurrentOptions, w.Removed);
        _plan.Clear();
        _planFound = solution != null;
        _trace = solution?.Trace ?? Array.Empty<System.Numerics.Vector3>();
        if (solution != null)
            for (int i = w.Removed.Count; i < solution.Removals.Count; i++) _plan.Enqueue(solution.Removals[i]);
        // Without a clear in sight: the careful player's piece, and on later attempts one of the next best,
        // so that a level failed once is not failed the same way again and again.
        int variant = _attemptsAtLevel == 0 ? 0 : Mix(w.Level, _attemptsAtLevel, w.Removed.Count);
        if (_plan.Count == 0 && LevelWatcher.ScriptedChoice(variant) is { } fallback) _plan.Enqueue(fallback);
        double ms = searchMs >= 0 ? searchMs : System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _levelPlanMs += ms;
        _levelPlans++;
        Stats.PlanMilliseconds += ms;
    }

    /// <summary>
    /// Before each tap the object should be where the plan's trial had it; when it is not, the level has
    /// gone its own way and the rest is planned again, for clears that survive small differences.
    /// </summary>
    private void CheckAgainstPlan()
    {
        int i = _watcher!.Removed.Count;
        if (_diverged || _plan.Count == 0 || i >= _trace.Count) return;
        if (System.Numerics.Vector3.Distance(LevelTrials.ObjectPosition(), _trace[i]) <= DivergenceTolerance) return;
        _diverged = true;
        _plan.Clear();
    }

    private void EndLevel(bool cleared)
    {
        if (_levelEnded) return;
        _levelEnded = true;
        Stats.Levels++;
        if (cleared) Stats.Cleared++;
        else Stats.Failed++;
        _attemptsAtLevel++;
        var w = _watcher!;
        if (w.LevelStartState != null) Stats.LevelEnded?.Invoke(w.LevelStartState, w.Removed.ToList(), cleared);
        Stats.Report?.Invoke(
            $"level {w.Level}: {(cleared ? "cleared" : "failed")} after {_levelTaps} taps ({ObjectName()}), " +
            $"{(Time.FrameCount - w.StartFrame) / 60.0:0.0} s played" + (UseSolver ? $", planned {_levelPlans}x in {_levelPlanMs:0} ms" : "") +
            (_diverged ? ", went off plan" : _planFound || !UseSolver ? "" : ", no plan found"));
        _buttonAt = Time.TimeSinceLevelLoad + 1.0f;
    }

    private static string ObjectName()
    {
        int number = GameObject.FindWithTag("ImportantObject")?.GetComponent<ImportantObjectScript>()?.ObjectNum ?? 0;
        return FragileKind.Of(number)?.Name.ToLowerInvariant() ?? "no object";
    }

    /// <summary>
    /// Presses a button when the bot's pause before it is over. Aligned presses start the next pile
    /// at the physics phase a trial builds it at (a trial's pile is built in its scene's first frame).
    /// </summary>
    private bool PressWhenDue(GameObject? button, bool alignPhysics = false)
    {
        if (button == null || !button.ActiveInHierarchy || button.RectTransform == null) return false;
        if (Time.TimeSinceLevelLoad < _buttonAt) return true;
        if (alignPhysics && !AlignedForNextPile()) return true;
        var (min, max) = button.RectTransform.WorldBounds;
        Bot!.Tap((min + max) * 0.5f);
        _buttonAt = Time.TimeSinceLevelLoad + 0.8f;
        return true;
    }

    /// <summary>
    /// A tap now presses in the next frame and releases in the one after; the release's handler sets
    /// the mode that replaces the stage in that frame, and the new pile is built in the frame after.
    /// </summary>
    private bool AlignedForNextPile()
    {
        long buildFrame = Time.FrameCount + 3 - _sceneBase;
        return (buildFrame - 1) % LevelTrials.PhysicsPhaseFrames == 0;
    }
}
