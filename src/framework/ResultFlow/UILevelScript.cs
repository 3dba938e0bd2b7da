/*
 * Copies GlobalDataScript.NowLevel into the Text on its own object every frame, showing 1 until
 * the first update.
 */
using Platform;

namespace VelkFramework;

/// <summary>The level number, as a plain decimal.</summary>
public sealed class UILevelScript : Component
{
    public Text? txt;

    protected override void Start()
    {
        txt = GetComponent<Text>();
        if (txt != null) txt.Value = "1";
    }

    protected override void FrameStep()
    {
        if (txt != null) txt.Value = ResultFlowUtil.Dec(GlobalDataScript.NowLevel);
    }
}
