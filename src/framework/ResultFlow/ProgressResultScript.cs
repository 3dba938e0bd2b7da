/*
 * Grants the reward for a full progress bar in two stages. Start picks the prize and shows it;
 * PointerUpGet only writes RewardID, and FrameStep pays once CheckRewardFlg reports that id. Both
 * ways out set GameProgress to 0 before loading the game scene, because
 * GameModeControllerScript.Start would otherwise send the player away again.
 */
using Platform;

namespace VelkFramework;

/// <summary>
/// The full progress bar's reward: the first unowned item, or coins when every item is owned. Get pays
/// through the reward protocol and returns to the level scene 2 s later; No thanks returns at once.
/// </summary>
public sealed class ProgressResultScript : Component
{
    public Text? TxtNum;
    public GameObject? ImgCongra;
    public GameObject? TxtSkinGet;
    public GameObject? ImgGetBtn;
    public GameObject? TxtNoThanks;
    public ItemObjScript? ItemObj;
    public const string TXTCOIN = "Coin Get !";

    protected override void Start()
    {
        ResultFlowUtil.SetActive(ImgCongra, true);
        ResultFlowUtil.SetActive(TxtSkinGet, false);
        ResultFlowUtil.SetActive(ImgGetBtn, true);
        ResultFlowUtil.SetActive(TxtNoThanks, true);

        // Picked once and kept, so the item paid in FrameStep is the one shown here. Null selects
        // the coin branch in both methods.
        ItemObj = GlobalDataScript.GetNotHaveItem();
        var image = GetComponent<Image>();
        if (ItemObj != null)
        {
            if (image != null) image.Sprite = ResultFlowUtil.LoadSprite(ItemObj.IconFile);
            if (TxtNum != null) TxtNum.Value = "x1";
        }
        else
        {
            if (image != null) image.Sprite = ResultFlowUtil.LoadSprite(GlobalDataScript.RESOURCE_SPRITE_ROULETTE_COIN);
            if (TxtNum != null) TxtNum.Value = "x" + ResultFlowUtil.Dec(GlobalDataScript.ProgressCoinNum);
        }
    }

    protected override void FrameStep()
    {
        if (!GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.PROGRESS_RESULT)) return;
        ResultFlowUtil.SetActive(ImgCongra, false);
        ResultFlowUtil.SetActive(TxtSkinGet, true);
        if (ItemObj != null)
        {
            ItemObj.OpenItem();
        }
        else
        {
            // Inactive children are searched too, so a hidden caption is still found.
            var caption = TxtSkinGet?.GetComponentInChildren<Text>(includeInactive: true);
            if (caption != null) caption.Value = TXTCOIN;
            GlobalDataScript.CoinCount = GlobalDataScript.CoinCount + GlobalDataScript.ProgressCoinNum;
        }
        TxtSkinGet?.GetComponent<AudioSource>()?.Play();
        GlobalDataScript.GameProgress = 0;
        // With both buttons gone the player can neither ask for the reward again nor leave early
        // during the two-second wait.
        ResultFlowUtil.SetActive(ImgGetBtn, false);
        ResultFlowUtil.SetActive(TxtNoThanks, false);
        Invoke(nameof(ReturnGameScene), 2f);
    }

    public void PointerUpGet() => GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.PROGRESS_RESULT;

    public void PointerUpNoThanks()
    {
        GlobalDataScript.GameProgress = 0;
        SceneManager.LoadScene(GlobalDataScript.GameSceneName);
    }

    public void ReturnGameScene() => SceneManager.LoadScene(GlobalDataScript.GameSceneName);
}
