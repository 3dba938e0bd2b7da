using System.Numerics;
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
    public Action<string>? Report { get; set; }
}

/// <summary>
/// The bot. It plays through the same pointer input a player uses: it plans removals with headless
/// trials, taps the pieces on screen, and presses the buttons of the result screens, the progress result
/// and the roulette. One is added to every scene while autoplay is on.
/// </summary>
public sealed class AutoplayDriver : Component
{
    public static BotInput? Bot { get; set; }
    public static AutoplayStats Stats { get; set; } = new();

    private LevelWatcher? _watcher;
    private GameObject? _plannedStage;
    private Queue<int> _plan = new();
    private float _nextAt;
    private bool _levelEnded;
    private int _levelTaps;
    private float _levelStartedAt;

    /// <summary>Installs the bot on an engine: its input goes through the bot, and each scene gets a driver.</summary>
    public static void Install(Engine engine)
    {
        Bot = new BotInput(engine.InputSource);
        engine.InputSource = Bot;
        engine.SceneLoaded += _ => new GameObject("Autoplay").AddComponent<AutoplayDriver>();
    }

    protected override void Start()
    {
        _watcher = GameObject.AddComponent<LevelWatcher>();
        _nextAt = Time.TimeSinceLevelLoad + 0.8f;
    }

    protected override void FrameStep()
    {
        if (Bot == null || Bot.Busy) return;
        float now = Time.TimeSinceLevelLoad;
        if (now < _nextAt) return;
        switch (SceneManager.ActiveSceneName)
        {
            case "GameMain": PlayLevel(now); break;
            case "ProgressResult": TapFirstActive(GameObject.FindObjectOfType<ProgressResultScript>()?.ImgGetBtn); break;
            case "StarRoulette":
            {
                var r = GameObject.FindObjectOfType<RouletteControlScript>();
                if (!TapFirstActive(r?.ImgStopBtn)) TapFirstActive(r?.ImgBackBtn);
                break;
            }
            default: TapFirstActive(GameObject.FindObjectOfType<BtnGameBackScript>()?.GameObject); break;
        }
    }

    private void PlayLevel(float now)
    {
        _watcher!.Refresh();
        var stage = GameObject.FindWithTag("Stage");
        if (stage != _plannedStage && _watcher.LevelStartState != null && GameObject.IsAlive(stage))
        {
            _plannedStage = stage;
            _plan.Clear();
            _levelEnded = false;
            _levelTaps = 0;
            _levelStartedAt = now;
        }

        switch (GlobalDataScript.GameMode)
        {
            case GlobalDataScript.E_GAME_MODE.PLAY:
                if (StageControllerScript.StageMode == StageControllerScript.E_STAGE_MODE.STAGE_PLAY) TakeNextPiece(now);
                return;
            case GlobalDataScript.E_GAME_MODE.CLEAR:
            case GlobalDataScript.E_GAME_MODE.BONUS_CLEAR:
            case GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR:
                EndLevel(true, now);
                if (!TapFirstActive(GameObject.FindObjectOfType<BtnNextLvScript>()?.GameObject))
                    TapFirstActive(GameObject.FindObjectOfType<BtnGameClearBonusScript>()?.GameObject);
                return;
            case GlobalDataScript.E_GAME_MODE.FAILED:
                EndLevel(false, now);
                TapFirstActive(GameObject.FindObjectOfType<BtnRetryScript>()?.GameObject);
                return;
        }
    }

    private void TakeNextPiece(float now)
    {
        if (_watcher?.LevelStartState == null || _plannedStage == null) return;
        // Let the pile come to rest before the next move, as a careful player would.
        if (!LevelTrials.IsQuiet() && now < _nextAt + 3f) return;
        while (_plan.Count > 0 && LevelTrials.FindPiece(_plan.Peek()) == null) _plan.Dequeue();
        if (_plan.Count == 0)
        {
            var pieces = LevelTrials.LivePieces().Select(l => l.MyNum).Concat(_watcher.Removed).Distinct().ToList();
            var solution = LevelSolver.FindClear(_watcher.LevelStartState, pieces, new LevelSolver.Options(), _watcher.Removed);
            if (solution != null)
                foreach (int n in solution.Removals.Skip(_watcher.Removed.Count)) _plan.Enqueue(n);
            if (_plan.Count == 0 && _watcher.SuggestNext() is { } fallback) _plan.Enqueue(fallback.MyNum);
            if (_plan.Count == 0) { _nextAt = now + 1f; return; }
        }
        var piece = LevelTrials.FindPiece(_plan.Dequeue());
        var at = piece == null ? null : LevelTrials.TapPoint(piece);
        if (at == null) { _plan.Clear(); return; }
        Bot!.Tap(at.Value);
        Stats.Taps++;
        _levelTaps++;
        _nextAt = now + 0.6f;
    }

    private void EndLevel(bool cleared, float now)
    {
        if (_levelEnded) return;
        _levelEnded = true;
        Stats.Levels++;
        if (cleared) Stats.Cleared++;
        else Stats.Failed++;
        Stats.Report?.Invoke($"level {_watcher?.Level ?? GlobalDataScript.NowLevel}: {(cleared ? "cleared" : "failed")} after {_levelTaps} taps in {now - _levelStartedAt:0.0} s");
        _nextAt = now + 1.0f;
    }

    private bool TapFirstActive(GameObject? button)
    {
        if (button == null || !button.ActiveInHierarchy || button.RectTransform == null) return false;
        var (min, max) = button.RectTransform.WorldBounds;
        Bot!.Tap((min + max) * 0.5f);
        _nextAt = Time.TimeSinceLevelLoad + 0.8f;
        return true;
    }
}
