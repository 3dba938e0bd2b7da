using Platform;

namespace Content;

/// <summary>
/// Tells a frame loop a few frames after a level's stage or the whole scene was replaced: the moments
/// where giving memory back costs no frame anyone watches closely, and where what the old one drew is no
/// longer drawn (the few frames let the renderer see that).
/// </summary>
public sealed class StageChangeWatch
{
    public const int FramesAfter = 3;

    private readonly Engine _engine;
    private GameMain.GameMainScript? _game;
    private bool _lookForGame = true;
    private GameObject? _stage;
    private int _levelCountdown, _sceneCountdown;

    public StageChangeWatch(Engine engine)
    {
        _engine = engine;
        engine.SceneLoaded += _ =>
        {
            _sceneCountdown = FramesAfter;
            _levelCountdown = 0;
            _lookForGame = true;
        };
    }

    /// <summary>Call after each frame; says whether the moment has come and whether it follows a scene change.</summary>
    public (bool Now, bool SceneChanged) AfterFrame()
    {
        if (_lookForGame)
        {
            // Once per scene: the game scene's script, whose stage is replaced for every level.
            _lookForGame = false;
            _game = _engine.Scene?.FindComponent<GameMain.GameMainScript>();
            _stage = _game?.LevelStage;
        }
        if (_game != null && !ReferenceEquals(_game.LevelStage, _stage))
        {
            _stage = _game.LevelStage;
            if (_sceneCountdown == 0) _levelCountdown = FramesAfter;
        }
        bool scene = _sceneCountdown > 0 && --_sceneCountdown == 0;
        bool level = _levelCountdown > 0 && --_levelCountdown == 0;
        return (scene || level, scene);
    }
}
