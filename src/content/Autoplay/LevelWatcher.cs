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
            // Without a state from before the build (a watcher added late) the stored state now rebuilds it.
            LevelStartState = _beforeBuild ?? LevelStart.FromStore(Level, Engine.Current?.Random);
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

    /// <summary>The piece a careful player would take next, or null when none is found.</summary>
    public LuggageScript? SuggestNext(LevelSolver.Options? options = null)
    {
        var search = BeginSuggestion(options);
        if (search == null) return null;
        while (search.Step()) { }
        return Suggestion(search);
    }

    /// <summary>
    /// Search settings of a hint: a clear that survives small differences of position and a player who
    /// takes a second or two over each piece (the hint itself takes that long to appear).
    /// </summary>
    public static LevelSolver.Options HintOptions { get; set; } = new(MaxTrials: 300, ReplayWaitFrames: 90);

    /// <summary>
    /// A search for the next piece from the level as it stands, to be stepped (null outside play). The
    /// player's timing is not the trials', so it asks for clears that survive nudges, and the piece it
    /// names must be one a tap reaches now.
    /// </summary>
    public LevelSolver.Search? BeginSuggestion(LevelSolver.Options? options = null)
    {
        Refresh();
        if (LevelStartState == null || StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY) return null;
        var reachable = LevelTrials.LivePieces().Where(l => LevelTrials.TapPoint(l) != null).Select(l => l.MyNum).ToHashSet();
        // The trials replay the player's removals at the player's frames, and the next one from now on.
        long now = Time.FrameCount - StartFrame + 1;
        var schedule = new TapSchedule(RemovedAt.ToList(), now + 2);
        return new LevelSolver.Search(LevelStartState, Pieces, options ?? HintOptions, Removed.ToList(), reachable, schedule);
    }

    /// <summary>
    /// Whether a plan still clears with its next piece taken from now: a search takes frames of its own, and
    /// meanwhile the carrier has moved on.
    /// </summary>
    public bool StillClears(IReadOnlyList<int> removals)
    {
        if (LevelStartState == null) return false;
        long now = Time.FrameCount - StartFrame + 1;
        var schedule = new TapSchedule(RemovedAt.ToList(), now + 2);
        return LevelTrials.Play(LevelStartState, removals, schedule: schedule).Outcome == TrialOutcome.Cleared;
    }

    /// <summary>The piece a finished search names next, or the careful player's choice without a clear.</summary>
    public LuggageScript? Suggestion(LevelSolver.Search search)
    {
        var removals = search.Result?.Removals;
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

/// <summary>
/// The hint: press H during play and the piece the bot would take next glows for a few seconds. The
/// search runs a trial per frame, so the game goes on (a little slower) while the hint is worked out.
/// </summary>
public sealed class HintScript : Component
{
    /// <summary>Trials of the hint's search per frame.</summary>
    public const int TrialsPerFrame = 1;
    public const float GlowSeconds = 3f;

    private LevelWatcher? _watcher;
    private MeshRenderer? _glowing;
    private float _until;
    /// <summary>Searches started again because the game moved on while one ran.</summary>
    public const int MaxResearches = 2;

    private LevelSolver.Search? _search;
    private int _researches;
    private LevelStart? _searchLevel;
    private int _searchRemoved;

    public LuggageScript? Suggested { get; private set; }

    /// <summary>A hint was asked for and is still being worked out.</summary>
    public bool Thinking => _search != null;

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

    /// <summary>Works the hint out at once and shows it.</summary>
    public void ShowHint()
    {
        BeginHint();
        while (_search != null)
        {
            while (_search.Step()) { }
            Finish();
        }
    }

    private void BeginHint()
    {
        StopGlow();
        Suggested = null;
        _researches = 0;
        _search = _watcher?.BeginSuggestion();
        _searchLevel = _watcher?.LevelStartState;
        _searchRemoved = _watcher?.Removed.Count ?? 0;
    }

    private void ContinueHint()
    {
        var w = _watcher!;
        w.Refresh();
        // A piece taken meanwhile, or a new level: the search answers a question nobody asks any more.
        if (w.LevelStartState != _searchLevel || w.Removed.Count != _searchRemoved
            || StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY)
        {
            _search = null;
            return;
        }
        for (int i = 0; i < TrialsPerFrame; i++)
        {
            if (_search!.Step()) continue;
            Finish();
            return;
        }
    }

    private void Finish()
    {
        // Checked against the game as it is now; a plan that no longer clears is searched again from here.
        var done = _search!;
        if (done.Result is { } plan && _researches < MaxResearches && !_watcher!.StillClears(plan.Removals))
        {
            _researches++;
            _search = _watcher.BeginSuggestion();
            if (_search != null) return;
        }
        _researches = 0;
        Suggested = _watcher!.Suggestion(done);
        _search = null;
        _glowing = Suggested?.LuggageObject.FirstOrDefault()?.GetComponent<MeshRenderer>();
        _until = Time.TimeSinceLevelLoad + GlowSeconds;
    }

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
