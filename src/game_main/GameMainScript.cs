using Platform;
using VelkFramework;

namespace GameMain;

/// <summary>Starts the game scene and replaces the stage whenever the result flow asks for a (re)load.</summary>
public sealed class GameMainScript : Component
{
    public GameObject? LevelStage;

    public readonly string GACHA_ICON_PATH = "GameMain//Items/Item";
    public readonly string GACHA_PREFAB_PATH = "GameMain/Graphics/Items/Item";
    public readonly string STAGE_PREFAB_PATH = "GameMain/Prefab/Level/Stage";

    protected override void Start()
    {
        GlobalDataScript.GameMaxLevel = 2;
        GlobalDataScript.GameSceneName = "GameMain";
        LoadLevelStage();
    }

    protected override void FrameStep()
    {
        if (GlobalDataScript.GameMode != GlobalDataScript.E_GAME_MODE.NEXT) return;
        LoadLevelStage();
        // The new stage starts (its pile built, the camera put back) in the next frame: not drawn before.
        (GameObject.Scene?.Engine ?? Engine.Current)?.HoldPicture();
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.PLAY;
    }

    internal void LoadLevelStage()
    {
        if (GameObject.IsAlive(LevelStage))
        {
            GameObject.Destroy(LevelStage);
            LevelStage = null;
        }
        var template = Resources.Load<Prefab>(STAGE_PREFAB_PATH + GlobalDataScript.StageNum);
        if (GlobalDataScript.NowLevel != 1 && template == null)
            template = Resources.Load<Prefab>(STAGE_PREFAB_PATH + "2");
        // Level 1 with a stage number that has no template (a hand-edited store) would fail on every frame.
        template ??= Resources.Load<Prefab>(STAGE_PREFAB_PATH + "1");
        // A missing template throws here: the error is logged and the mode stays NEXT, so the load is retried.
        LevelStage = GameObject.Instantiate(template);
    }
}
