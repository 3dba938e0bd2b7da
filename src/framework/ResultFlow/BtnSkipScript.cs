using Platform;

namespace VelkFramework;

/// <summary>Skips the level through the reward protocol: the press asks, the next frame step grants.</summary>
public sealed class BtnSkipScript : Component
{
    public void PointerUpUI() => GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.SKIP;

    protected override void FrameStep()
    {
        if (!GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.SKIP)) return;
        GlobalDataScript.TempCoin = 0;
        GlobalDataScript.TempStar = 0;
        GlobalDataScript.NowLevel = GlobalDataScript.SaturatingAdd(GlobalDataScript.NowLevel, 1);
        AnalyticsControllerScript.EventSend("Level", GlobalDataScript.NowLevel, "LevelSkip");
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
    }
}
