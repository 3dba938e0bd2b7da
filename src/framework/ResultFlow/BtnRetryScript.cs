using Platform;

namespace VelkFramework;

/// <summary>Plays the same level again; the pickups of the failed attempt are dropped.</summary>
public sealed class BtnRetryScript : Component
{
    public void PointerUpUI()
    {
        ResultFlowUtil.PlayOwnAudio(this);
        GlobalDataScript.TempCoin = 0;
        GlobalDataScript.TempStar = 0;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
    }
}
