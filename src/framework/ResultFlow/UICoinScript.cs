using Platform;

namespace VelkFramework;

/// <summary>The coin counter: owned plus pending coins, or the running count of a coin animation.</summary>
public sealed class UICoinScript : Component
{
    public Text? txt;
    public int TmpNum;

    protected override void Start()
    {
        txt = GetComponent<Text>();
        if (txt != null) txt.Value = "0";
        TmpNum = 0;
    }

    protected override void FrameStep()
    {
        if (txt == null) return;
        txt.Value = ResultFlowUtil.Dec(TmpNum != 0 ? TmpNum : GlobalDataScript.CoinCount + GlobalDataScript.TempCoin);
    }
}
