/*
 * Runs the reward in two steps: a tap only sets RewardID, and a FrameStep that finds the reward
 * flagged starts the coin flight and raises CoinCount. The CoinGetAnimScript on the same object
 * reports through AnimMode, which FrameStep must return to IDLE after END, as taps count only in
 * IDLE.
 */
using Platform;

namespace VelkFramework;

/// <summary>Grants <see cref="GlobalDataScript.CollectionCoinNum"/> coins with the coin animation; hidden when there are none to give.</summary>
public sealed class BtnRewardCoinScript : Component
{
    public Text? TxtNum;
    public CoinGetAnimScript? CoinAnim;

    protected override void Start()
    {
        CoinAnim = GetComponent<CoinGetAnimScript>();
        if (GlobalDataScript.CollectionCoinNum <= 0)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        if (TxtNum != null) TxtNum.Value = "+" + ResultFlowUtil.Dec(GlobalDataScript.CollectionCoinNum);
    }

    public void PointerUpUI()
    {
        if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.IDLE)
            GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.COINT_GET;
    }

    protected override void FrameStep()
    {
        if (GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.COINT_GET))
        {
            // Start the flight before raising CoinCount: with 100 coins and 50 to give, it must
            // run from 100 to 150.
            CoinAnim?.AnimStart(GlobalDataScript.CoinCount, GlobalDataScript.CollectionCoinNum);
            GlobalDataScript.CoinCount = GlobalDataScript.CoinCount + GlobalDataScript.CollectionCoinNum;
        }
        if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.END)
            CoinAnim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
    }
}
