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
    private readonly List<LuggageScript> _tracked = new();

    public LevelStart? LevelStartState { get; private set; }
    public List<int> Removed { get; } = new();
    public int Level { get; private set; }

    protected override void FrameStep() => Refresh();

    /// <summary>Checked every frame without allocating: only a new stage or a vanished piece costs anything.</summary>
    public void Refresh()
    {
        var stage = GameObject.FindWithTag("Stage");
        if (stage == null) return;
        if (stage != _stage)
        {
            // A stage builds its pile when it starts, in the frame after it appears: take the level's
            // start from then on.
            if (stage != _pending)
            {
                _pending = stage;
                return;
            }
            _stage = stage;
            Level = GlobalDataScript.NowLevel;
            LevelStartState = LevelStart.FromStore(Level);
            Removed.Clear();
            _tracked.Clear();
            _tracked.AddRange(LevelTrials.LivePieces());
            return;
        }
        if (StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY) return;
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            if (GameObject.IsAlive(_tracked[i])) continue;
            Removed.Add(_tracked[i].MyNum);
            _tracked.RemoveAt(i);
        }
    }

    /// <summary>The piece a careful player would take next, or null when none is found.</summary>
    public LuggageScript? SuggestNext(LevelSolver.Options? options = null)
    {
        Refresh();
        if (LevelStartState == null || StageControllerScript.StageMode != StageControllerScript.E_STAGE_MODE.STAGE_PLAY) return null;
        var pieces = LevelTrials.LivePieces().Select(l => l.MyNum).Concat(Removed).Distinct().ToList();
        var solution = LevelSolver.FindClear(LevelStartState, pieces, options ?? new LevelSolver.Options(), Removed);
        int? next = solution?.Removals.Skip(Removed.Count).Cast<int?>().FirstOrDefault();
        next ??= FallbackChoice();
        return next == null ? null : LevelTrials.FindPiece(next.Value);
    }

    /// <summary>Without a found clear: the highest piece under the object, which lowers it the least.</summary>
    private static int? FallbackChoice()
    {
        var obj = GameObject.FindWithTag("ImportantObject");
        if (obj == null) return null;
        var ox = obj.Transform.Position.X;
        return LevelTrials.LivePieces()
            .Where(l => l.Transform.Position.Y < obj.Transform.Position.Y && LevelTrials.TapPoint(l) != null)
            .OrderBy(l => MathF.Abs(l.Transform.Position.X - ox) > 0.5f ? 1 : 0)
            .ThenByDescending(l => l.Transform.Position.Y)
            .Select(l => (int?)l.MyNum).FirstOrDefault();
    }
}

/// <summary>The hint: press H during play and the piece the bot would take next glows for a few seconds.</summary>
public sealed class HintScript : Component
{
    private LevelWatcher? _watcher;
    private MeshRenderer? _glowing;
    private float _until;

    public LuggageScript? Suggested { get; private set; }

    protected override void Start() => _watcher = GetComponent<LevelWatcher>() ?? GameObject.AddComponent<LevelWatcher>();

    protected override void FrameStep()
    {
        if (Input.KeyPressed(Key.H)) ShowHint();
        if (_glowing == null) return;
        float t = Time.TimeSinceLevelLoad;
        if (!GameObject.IsAlive(_glowing) || t > _until)
        {
            if (GameObject.IsAlive(_glowing)) _glowing.Tint = Color.White;
            _glowing = null;
            return;
        }
        float k = 0.5f + 0.5f * MathF.Sin(t * 9f);
        _glowing.Tint = Color.Lerp(Color.White, new Color(1.6f, 1.5f, 0.6f, 1f), k);
    }

    public void ShowHint()
    {
        if (_glowing != null && GameObject.IsAlive(_glowing)) _glowing.Tint = Color.White;
        Suggested = _watcher?.SuggestNext();
        _glowing = Suggested?.LuggageObject.FirstOrDefault()?.GetComponent<MeshRenderer>();
        _until = Time.TimeSinceLevelLoad + 3f;
    }
}
