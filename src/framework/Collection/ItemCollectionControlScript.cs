/*
 * Sets the visibility of the gacha and debug objects once, in Start, from GlobalDataScript; a flag
 * changed afterwards shows only when Start runs again.
 */
using Platform;

namespace VelkFramework;

/// <summary>Decides at scene start which gacha button and whether the debug button are shown.</summary>
public sealed class ItemCollectionControlScript : Component
{
    public GameObject? ImgGachaRe;
    public GameObject? ImgGacha;
    public GameObject? ImgDebug;
    public GameObject? PnlDebugBG;

    protected override void Start()
    {
        PnlDebugBG?.SetActive(false);
        ImgDebug?.SetActive(GlobalDataScript.DebugFlg);
        if (GlobalDataScript.GetNotHaveItem() == null)
        {
            // An empty catalogue lands here too, since GetNotHaveItem then also returns null.
            ImgGachaRe?.SetActive(false);
            ImgGacha?.SetActive(false);
        }
        else
        {
            ImgGachaRe?.SetActive(GlobalDataScript.CollectionGachaFlg);
            ImgGacha?.SetActive(!GlobalDataScript.CollectionGachaFlg);
        }
    }
}
