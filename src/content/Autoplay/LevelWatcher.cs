using GameMain;
using Platform;
using VelkFramework;

namespace Content.Autoplay;

/// <summary>
/// Follows the level being played: when a new stage appears it keeps the stored state of that level's
/// start, and it notes which pieces have been taken away since, so trials can replay the level so far.
/// </summary>
public sealed class LevelWatcher : Component
{
    private GameObject? _stage;
    private GameObject? _pending;
    private LevelStart? _beforeBuild;
    private readonly List<LuggageScript> _tracked = new();

    /// <summary>
    /// The level as it stood just before its pile was built: a trial from it builds the same pile (a
    /// first build or a rebuild, which place the object differently) from the same random numbers.
    /// </summary>
    public LevelStart? LevelStartState { get; private set; }
    /// <summary>The luggage numbers of the level's pile as it was built.</summary>
    public List<int> Pieces { get; } = new();
    public List<int> Removed { get; } = new();
    /// <summary>The frame each removal was released in, counted from the pile's build as frame 1 (as trials count).</summary>
    public List<long> RemovedAt { get; } = new();
    public int Level { get; private set; }
    /// <summary>The frame in which the level's pile was built.</summary>
    public long StartFrame { get; private set; }

    /// <summary>
    /// Takes the state a stage built in the scene's first frame starts from; to be called when the
    /// scene has been loaded, before that frame (a watcher that starts later takes it in its start).
    /// </summary>
    public void CaptureBeforeFirstBuild() => _beforeBuild ??= Capture();

    protected override void Start()
    {
        // Starts run in creation order, and the stage is created by a start: it starts after this one.
        var stage = GameObject.FindWithTag("Stage");
        if (stage != null && stage.GetComponentInChildren<LuggageScript>() == null)
        {
            _beforeBuild ??= Capture();
            _pending = stage;
        }
    }

    protected override void FrameStep() => Refresh();

    private static LevelStart Capture() => LevelStart.FromStore(GlobalDataScript.NowLevel, Engine.Current?.Random);

    /// <summary>Checked every frame without allocating: only a new stage or a vanished piece costs anything.</summary>
    public void Refresh()
    {
        var stage = GameObject.FindWithTag("Stage");
        if (stage == null) return;
        if (stage != _stage)
        {
            // A stage builds its pile when it starts, in the frame after it appears (or in the scene's first
            // frame): its start state is taken when it appears, and the level is followed once it is built.
            if (stage.GetComponentInChildren<LuggageScript>() == null)
            {
                if (stage != _pending)
                {
                    _pending = stage;
                    _beforeBuild = Capture();
                }
                return;
            }
            _stage = stage;
            _pending = null;
            Level = GlobalDataScript.NowLevel;
            StartFrame = Time.FrameCount;
            // The stage's gate kept the start as the stage began; without it (a stage of another make) the
            // state taken when the stage appeared, or else the stored state now, rebuilds it.
            LevelStartState = Engine.Current is { } engine && LayoutPlan.Of(engine).Last is { } last && last.Stage == stage
                ? last.Start
                : _beforeBuild ?? LevelStart.FromStore(Level, Engine.Current?.Random);
            _beforeBuild = null;
            Removed.Clear();
            RemovedAt.Clear();
            _tracked.Clear();
            _tracked.AddRange(LevelTrials.LivePieces());
            Pieces.Clear();
            foreach (var p in _tracked) Pieces.Add(p.MyNum);
            Pieces.Sort();
            return;
        }
        if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY) return;
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            if (GameObject.IsAlive(_tracked[i])) continue;
            Removed.Add(_tracked[i].MyNum);
            // Released in this frame if it is still to be freed at its end, else in the frame before.
            long released = _tracked[i].GameObject.Scene != null ? Time.FrameCount : Time.FrameCount - 1;
            RemovedAt.Add(released - StartFrame + 1);
            _tracked.RemoveAt(i);
        }
    }

    /// <summary>The piece a careful player would take next, or null when none is found (searched at once).</summary>
    public LuggageScript? SuggestNext(LevelSolver.Options? options = null)
    {
        var question = AskSuggestion(0, options);
        return question == null ? null : Suggestion(question.Solve());
    }

    /// <summary>
    /// Search settings of a hint: a clear that survives small differences of position and a player who
    /// takes a second or two over each piece.
    /// </summary>
    public static LevelSolver.Options HintOptions { get; } = new(MaxTrials: 300, ReplayWaitFrames: 90);

    /// <summary>
    /// The question a search for the next piece answers, taken from the level as it stands (null outside
    /// play); it holds copies only, so it can be searched on another thread while the game goes on. The
    /// player's timing is not the trials', so it asks for clears that survive nudges, and the piece it
    /// names must be one a tap reaches now. The next removal is expected no sooner than
    /// <paramref name="leadFrames"/> frames from now.
    /// </summary>
    public SuggestionQuestion? AskSuggestion(int leadFrames, LevelSolver.Options? options = null)
    {
        Refresh();
        if (LevelStartState == null || StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY) return null;
        var reachable = LevelTrials.LivePieces().Where(l => LevelTrials.TapPoint(l) != null).Select(l => l.MyNum).ToHashSet();
        // The trials replay the player's removals at the player's frames, and the next one from then on.
        long now = Time.FrameCount - StartFrame + 1;
        var schedule = new TapSchedule(RemovedAt.ToList(), now + 2 + leadFrames);
        return new SuggestionQuestion(LevelStartState, Pieces.ToList(), options ?? HintOptions, Removed.ToList(), reachable, schedule);
    }

    /// <summary>The piece a finished search names next, or the careful player's choice without a clear.</summary>
    public LuggageScript? Suggestion(LevelSolver.Solution? solution)
    {
        var removals = solution?.Removals;
        int? next = removals != null && removals.Count > Removed.Count ? removals[Removed.Count] : null;
        next ??= FallbackChoice();
        return next == null ? null : LevelTrials.FindPiece(next.Value);
    }

    /// <summary>Without a found clear: the highest piece under the object, which lowers it the least.</summary>
    public static int? FallbackChoice() => ScriptedChoice(0);

    /// <summary>
    /// The careful player's candidates in their order (pieces under the object that a tap reaches, near it
    /// first, higher first); pick 0 takes the first, others take one of the first three, varying with pick.
    /// </summary>
    public static int? ScriptedChoice(int pick)
    {
        var obj = GameObject.FindWithTag("ImportantObject");
        if (obj == null) return null;
        var ox = obj.Transform.Position.X;
        var candidates = LevelTrials.LivePieces()
            .Where(l => l.Transform.Position.Y < obj.Transform.Position.Y && LevelTrials.TapPoint(l) != null)
            .OrderBy(l => MathF.Abs(l.Transform.Position.X - ox) > 0.5f ? 1 : 0)
            .ThenByDescending(l => l.Transform.Position.Y)
            .ThenBy(l => l.MyNum)
            .Select(l => l.MyNum).ToList();
        if (candidates.Count == 0) return null;
        return candidates[pick == 0 ? 0 : (int)((uint)pick % (uint)Math.Min(3, candidates.Count))];
    }
}

/// <summary>What a hint's search is asked: copies of the level's start and of the removals so far.</summary>
public sealed record SuggestionQuestion(LevelStart Start, IReadOnlyList<int> Pieces, LevelSolver.Options Options, IReadOnlyList<int> Removed,
    IReadOnlyCollection<int> Reachable, TapSchedule Schedule)
{
    public LevelSolver.Solution? Solve(CancellationToken cancel = default) =>
        LevelSolver.FindClear(Start, Pieces, Options, Removed, Reachable, Schedule, cancel);
}

/// <summary>
/// The hint: press H during play and the piece the bot would take next glows for a few seconds. The
/// search runs on worker threads; the game's frames go on untouched and the glow starts when the answer
/// is there. A piece taken meanwhile, or a new level, drops the question.
/// </summary>
public sealed class HintScript : Component
{
    public const float GlowSeconds = 3f;
    /// <summary>
    /// Frames from asking to the earliest moment the glow starts; the search plans for the player's next
    /// removal after that.
    /// </summary>
    public const int LeadFrames = 6;

    private LevelWatcher? _watcher;
    private MeshRenderer? _glowing;
    private float _until;

    private Task<LevelSolver.Solution?>? _search;
    private CancellationTokenSource? _cancel;
    private LevelStart? _searchLevel;
    private int _searchRemoved;
    private HintCollections? _collections;

    public LuggageScript? Suggested { get; private set; }

    /// <summary>A hint was asked for and is still being worked out.</summary>
    public bool Thinking => _search != null;

    /// <summary>This hint's search decides when the collector runs (see <see cref="HintCollections"/>).</summary>
    internal bool HoldsCollector => _collections != null;

    /// <summary>Called on the game's thread when a hint has been shown (for measurements).</summary>
    public Action<LuggageScript?>? Shown { get; set; }

    /// <summary>
    /// For headless runs that must repeat exactly: the answer is shown exactly <see cref="LeadFrames"/>
    /// frames after the question, that frame waiting for the search if it is not done. The game itself
    /// never waits: it shows the answer in the first frame from then on that finds it ready.
    /// </summary>
    public bool WaitForAnswer { get; set; }

    private long _showNotBefore;

    protected override void Start() => _watcher = GetComponent<LevelWatcher>() ?? GameObject.AddComponent<LevelWatcher>();

    protected override void FrameStep()
    {
        if (Input.KeyPressed(Key.H)) BeginHint();
        if (_search != null) ContinueHint();
        if (_glowing == null) return;
        float t = Time.TimeSinceLevelLoad;
        if (!GameObject.IsAlive(_glowing) || t > _until)
        {
            if (GameObject.IsAlive(_glowing)) Unmark(_glowing);
            _glowing = null;
            return;
        }
        // A bright rim that swells and fades twice a second, and a slight warm glow on the piece.
        float k = 0.5f + 0.5f * MathF.Sin(t * 12f);
        _glowing.Outline = Color.Lerp(new Color(1f, 0.78f, 0.1f, 0.75f), new Color(1f, 1f, 0.7f, 1f), k);
        _glowing.OutlineWidth = 0.008f + 0.008f * k;
        _glowing.Tint = Color.Lerp(Color.White, new Color(1.25f, 1.2f, 0.85f, 1f), k);
    }

    /// <summary>Works the hint out at once and shows it (for tests and scripts: this frame waits for it).</summary>
    public void ShowHint()
    {
        BeginHint();
        if (_search == null) return;
        _search.Wait();
        _showNotBefore = 0;
        ContinueHint();
    }

    /// <summary>Asks for a hint; the search starts on worker threads and this returns at once.</summary>
    public void BeginHint()
    {
        StopGlow();
        DropSearch();
        Suggested = null;
        var question = _watcher?.AskSuggestion(LeadFrames);
        if (question == null) return;
        _searchLevel = _watcher!.LevelStartState;
        _searchRemoved = _watcher.Removed.Count;
        _showNotBefore = Time.FrameCount + LeadFrames;
        var cancel = _cancel = new CancellationTokenSource();
        _collections = HintCollections.Begin();
        _search = BackgroundWork.Run(() => question.Solve(cancel.Token));
    }

    private void ContinueHint()
    {
        var w = _watcher!;
        w.Refresh();
        // A piece taken meanwhile, or a new level: the search answers a question nobody asks any more.
        if (w.LevelStartState != _searchLevel || w.Removed.Count != _searchRemoved
            || StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY)
        {
            DropSearch();
            return;
        }
        // The search's collections come here, in the game's own frame, not at a moment of the collector's choosing.
        _collections?.Frame();
        if (Time.FrameCount < _showNotBefore) return;
        if (WaitForAnswer) _search!.Wait();
        if (!_search!.IsCompleted) return;
        var done = _search;
        _search = null;
        _collections?.End();
        _collections = null;
        LevelSolver.Solution? plan = null;
        if (done.IsCompletedSuccessfully) plan = done.Result;
        else if (done.Exception is { } e) Log.Error($"Hint search failed: {e.InnerException?.Message ?? e.Message}");
        Suggested = w.Suggestion(plan);
        _glowing = Suggested?.LuggageObject.FirstOrDefault()?.GetComponent<MeshRenderer>();
        _until = Time.TimeSinceLevelLoad + GlowSeconds;
        Shown?.Invoke(Suggested);
    }

    private void DropSearch()
    {
        _cancel?.Cancel();
        _cancel = null;
        _search = null;
        _collections?.End();
        _collections = null;
    }

    protected override void OnDestroy() => DropSearch();

    private void StopGlow()
    {
        if (_glowing != null && GameObject.IsAlive(_glowing)) Unmark(_glowing);
        _glowing = null;
    }

    private static void Unmark(MeshRenderer r)
    {
        r.Tint = Color.White;
        r.Outline = new Color(0f, 0f, 0f, 0f);
    }
}
