/*
 * Holds one wheel slot's prize: an item in ItemObj or, when that is null, the coins in Num.
 * RouletteControlScript fills it with Init, moves the highlight with SelectItem and NoSelectItem,
 * and pays it with OpenItem.
 */
using Platform;

namespace VelkFramework;

/// <summary>One roulette slot: coins or an item, its picture, amount and highlight.</summary>
public sealed class RouletteItemScript : Component
{
    public GameObject? ImgFrame;
    public Image? ImgItem;
    public Text? TxtNum;
    public ItemObjScript? ItemObj;
    public int Num;

    protected override void Start() => ResultFlowUtil.SetActive(ImgFrame, false);

    public void Init(ItemObjScript? itemObj, int num)
    {
        ItemObj = itemObj;
        Num = num;
        if (TxtNum != null) TxtNum.Value = "x" + ResultFlowUtil.Dec(num);
        // ItemObj must already be assigned, because GetIconFile chooses the picture from it.
        if (ImgItem != null) ImgItem.Sprite = ResultFlowUtil.LoadSprite(GetIconFile());
    }

    public void SelectItem()
    {
        ResultFlowUtil.SetActive(ImgFrame, true);
        GetComponent<AudioSource>()?.Play();
    }

    public void NoSelectItem() => ResultFlowUtil.SetActive(ImgFrame, false);

    public string GetIconFile() => ItemObj != null ? ItemObj.IconFile : GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN;

    public int GetNum() => Num;

    public void OpenItem()
    {
        // Num is paid only for coins; for an item it serves the caption and the controller's test.
        if (ItemObj == null) GlobalDataScript.CoinCount = GlobalDataScript.CoinCount + Num;
        else ItemObj.OpenItem();
    }
}
