using Platform;

namespace VelkFramework;

/// <summary>
/// The clear bonus: multiplies the level's coins, animates the extra coins into the counter, then leaves
/// the level once the animation has ended. The level is credited once: a second tap during the coin
/// flight, or No thanks after the bonus, credits nothing more.
/// </summary>
public sealed class BtnGameClearBonusScript : Component
{
    public Text? TxtNum;
    public CoinGetAnimScript? CoinAnim;

    protected override void Start()
    {
        CoinAnim = GetComponent<CoinGetAnimScript>();
        if (TxtNum != null) TxtNum.Value = "x" + ResultFlowUtil.Dec(GlobalDataScript.BonusUpGameCoinRate);
    }

    /// <summary>The bonus has credited the level shown; the next clear screen starts afresh.</summary>
    public bool Credited { get; private set; }

    protected override void OnEnable() => Credited = false;

    public void PointerUpUI()
    {
        if (Credited) return;
        GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.CLEAR_BONUS;
    }

    protected override void FrameStep()
    {
        if (GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.CLEAR_BONUS) && !Credited)
        {
            Credited = true;
            int t = GlobalDataScript.TempCoin;
            int r = GlobalDataScript.BonusUpGameCoinRate;
            GlobalDataScript.TempCoin = t * r;
            AnalyticsControllerScript.EventSend("Level", GlobalDataScript.NowLevel, "LevelClear");
            CoinAnim?.AnimStart(GlobalDataScript.CoinCount + t, t * r - t);
            GlobalDataScript.ClearStage();
        }

        if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.END)
        {
            CoinAnim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
            if (GlobalDataScript.GameProgress >= GlobalDataScript.PROGRESS_MAX)
                SceneManager.LoadScene(GlobalDataScript.SCENE_PROGRESS_RESULT);
            else if (GlobalDataScript.StarCount == GlobalDataScript.STAR_MAX)
                SceneManager.LoadScene(GlobalDataScript.SCENE_STAR_ROULETTE);
            GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        }
    }
}
