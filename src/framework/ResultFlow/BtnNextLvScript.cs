using Platform;

namespace VelkFramework;

/// <summary>Credits the cleared level and goes on: to a due bonus scene, else to the next stage.</summary>
public sealed class BtnNextLvScript : Component
{
    public void PointerUpUI()
    {
        // The clear bonus has already credited this level and leaves on its own once its coins have landed.
        if (GameObject.FindObjectOfType<BtnGameClearBonusScript>() is { Credited: true }) return;
        ResultFlowUtil.PlayOwnAudio(this);
        GlobalDataScript.ClearStage();
        AnalyticsControllerScript.EventSend("Level", GlobalDataScript.NowLevel, "LevelClear");
        if (GlobalDataScript.GameProgress >= GlobalDataScript.PROGRESS_MAX)
            SceneManager.LoadScene(GlobalDataScript.SCENE_PROGRESS_RESULT);
        else if (GlobalDataScript.StarCount == GlobalDataScript.STAR_MAX)
            SceneManager.LoadScene(GlobalDataScript.SCENE_STAR_ROULETTE);
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
    }
}
