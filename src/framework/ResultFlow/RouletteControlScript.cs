/*
 * Runs the star roulette as a state machine in RouletteMode, advanced by FrameStep and timed from
 * StartTime. Start prepares the amounts in ItemNum, InitItemsNum hands them to the slots, and the
 * arrow goes from START through SPEED_UP to SPEED_MAX, where it turns until PointerUpStop. Two
 * slowing phases lead to ShowResult, which pays through RouletteResult at once or after the coin
 * animation. ONE_MORE waits for a reward, then restarts with the won slot blanked. Stored amounts
 * are used only while the SAVE_ROULETTE_STATUS key exists.
 */
using System.Globalization;
using System.Numerics;
using Platform;

namespace VelkFramework;

/// <summary>
/// The star roulette: deals (or restores) six slots, spins the arrow up, slows it down after Stop and pays
/// the slot it rests on. A dealt wheel stays in the settings store until it has been paid out.
/// </summary>
public sealed class RouletteControlScript : Component
{
    public enum ROULETTE_MODE
    {
        START = 0,
        SPEED_UP = 1,
        SPEED_MAX = 2,
        SPEED_DOWN = 3,
        SPEED_DOWN_2 = 4,
        STOP = 5,
        ONE_MORE = 6,
    }

    /// <summary>
    /// Each constant is the lower bound, in degrees, of a 60-degree slot. The first slot straddles
    /// zero and covers 330 to 360 as well as 0 to 30.
    /// </summary>
    public const float ITEM_AREA_1 = 330f;
    public const float ITEM_AREA_2 = 30f;
    public const float ITEM_AREA_3 = 90f;
    public const float ITEM_AREA_4 = 150f;
    public const float ITEM_AREA_5 = 210f;
    public const float ITEM_AREA_6 = 270f;
    public GameObject? ImgArrow;
    public RouletteItemScript?[] RItems = new RouletteItemScript?[GlobalDataScript.ROULETTE_NUM];
    public GameObject? Effect;
    public GameObject? ImgSelectItem;
    public GameObject? ImgStopBtn;
    public GameObject? ImgOnemoreBtn;
    public Text? TxtSelectNum;
    public GameObject? TxtNoThanks;
    public GameObject? ImgBackBtn;
    public GameObject? TxtRouletteStart;
    public CoinGetAnimScript? CoinAnim;
    /// <summary>
    /// Degrees per second; the negative sign makes the arrow's Z angle fall as it turns.
    /// </summary>
    public const float ROTATE_SPEED_MAX = -1000f;
    public const float ROTATE_SPEED_LAST = -50f;
    /// <summary>
    /// Holds the degrees turned by the last Turn call, not a rate per second.
    /// </summary>
    public float RotateSpeed;
    /// <summary>
    /// Amount dealt to each slot; 0 marks a slot that InitItemsNum fills with an unowned item.
    /// </summary>
    public int[] ItemNum = new int[GlobalDataScript.ROULETTE_NUM];
    public int SelectIndex;
    /// <summary>
    /// Only the presence of this key matters; its stored value is not read.
    /// </summary>
    public const string SAVE_ROULETTE_STATUS = "RouletteStatus";
    public const string SAVE_ROULETTE_POSITION = "RoulettePosition";
    public ROULETTE_MODE RouletteMode;
    public const float MODE_TIME_START = 1f;
    public const float MODE_TIME_UP = 2f;
    public const float MODE_TIME_DOWN = 2f;
    public const float MODE_TIME_DOWN_2 = 2f;
    public float StartTime;

    private static float Now => Time.TimeSinceLevelLoad;

    private static string PositionKey(int slot) => SAVE_ROULETTE_POSITION + slot.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        CoinAnim = GetComponent<CoinGetAnimScript>();
        SelectIndex = 0;
        Show(ImgStopBtn, false);
        Show(ImgBackBtn, false);
        Show(ImgOnemoreBtn, false);
        Show(TxtNoThanks, false);
        Show(TxtRouletteStart, false);

        // A wheel that was dealt but not paid is restored, so leaving the scene and coming back
        // does not deal a new one.
        if (PrefsStore.HasKey(SAVE_ROULETTE_STATUS))
        {
            for (int i = 0; i < GlobalDataScript.ROULETTE_NUM; i++) ItemNum[i] = StoredValue.Int(PositionKey(i), 0, 0, GlobalDataScript.COIN_MAX);
            InitItemsNum();
        }
        else
        {
            // Copied element by element, so the shuffle reorders ItemNum and leaves the shared
            // table alone.
            for (int i = 0; i < GlobalDataScript.ROULETTE_NUM; i++) ItemNum[i] = GlobalDataScript.RouletteItemNum[i];
            // Each position swaps with any of the six, visited ones included (not a Fisher-Yates shuffle).
            for (int i = 0; i < GlobalDataScript.ROULETTE_NUM; i++)
            {
                int r = GameRandom.Range(0, GlobalDataScript.ROULETTE_NUM);
                (ItemNum[i], ItemNum[r]) = (ItemNum[r], ItemNum[i]);
            }
            InitItemsNum();
            for (int i = 0; i < GlobalDataScript.ROULETTE_NUM; i++) PrefsStore.SetInt(PositionKey(i), ItemNum[i]);
            // The status key is written after the positions, so its presence means that every slot
            // has been stored.
            SaveRoulette();
        }

        RouletteMode = ROULETTE_MODE.START;
        StartTime = Now;
    }

    public void InitItemsNum()
    {
        for (int i = 0; i < GlobalDataScript.ROULETTE_NUM; i++)
        {
            var slot = RItems[i];
            if (slot == null) continue;
            // A nonzero amount is used as it is. Zero asks for an unowned item, and the slot goes
            // blank when there is none. ItemNum keeps the 0, so a restored wheel looks its item up
            // afresh.
            if (ItemNum[i] != 0)
            {
                slot.Init(null, ItemNum[i]);
                continue;
            }
            var item = GlobalDataScript.GetNotHaveItem();
            if (item != null) slot.Init(item, 1);
            else slot.Init(null, GlobalDataScript.RouletteBlank);
        }
    }

    protected override void FrameStep()
    {
        float e = Now - StartTime;
        float dt = Time.DeltaTime;
        switch (RouletteMode)
        {
            case ROULETTE_MODE.START:
                if (e <= MODE_TIME_START)
                {
                    Show(TxtRouletteStart, true);
                }
                else
                {
                    Show(TxtRouletteStart, false);
                    RouletteMode = ROULETTE_MODE.SPEED_UP;
                    StartTime = Now;
                }
                break;
            case ROULETTE_MODE.SPEED_UP:
                if (e <= MODE_TIME_UP)
                {
                    // Speed grows linearly with elapsed time: 1 s into the 2 s phase the factor is
                    // 0.5, which gives -500 degrees per second.
                    Turn(dt * (e / MODE_TIME_UP) * ROTATE_SPEED_MAX);
                }
                else
                {
                    Turn(dt * ROTATE_SPEED_MAX);
                    // PointerUpStop does not check the mode, so keeping the button hidden until
                    // now is what prevents a stop before full speed.
                    Show(ImgStopBtn, true);
                    RouletteMode = ROULETTE_MODE.SPEED_MAX;
                }
                break;
            case ROULETTE_MODE.SPEED_MAX:
                ImgArrow?.Transform.Rotate(new Vector3(0f, 0f, dt * ROTATE_SPEED_MAX));
                UpdateSelectItem();
                break;
            case ROULETTE_MODE.SPEED_DOWN:
                if (e <= MODE_TIME_DOWN)
                {
                    // The final speed is added to the fading part, so the rate runs from -1050
                    // through -550 at half time to -50, the rate at which SPEED_DOWN_2 takes over.
                    Turn(dt * (ROTATE_SPEED_LAST + (1f - e / MODE_TIME_DOWN) * ROTATE_SPEED_MAX));
                }
                else
                {
                    Turn(dt * ROTATE_SPEED_LAST);
                    RouletteMode = ROULETTE_MODE.SPEED_DOWN_2;
                    StartTime = Now;
                }
                break;
            case ROULETTE_MODE.SPEED_DOWN_2:
                // Fades from -50 to 0 degrees per second, so after 1 s the arrow turns at -25.
                // ShowResult then leaves this mode, which keeps the payout from repeating.
                if (e <= MODE_TIME_DOWN_2) Turn(dt * (1f - e / MODE_TIME_DOWN_2) * ROTATE_SPEED_LAST);
                else ShowResult();
                break;
            case ROULETTE_MODE.ONE_MORE:
                if (GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.STAR_ROULETTE)) OneMore();
                break;
            default:
                // STOP lands here. A coin prize is paid when its animation reports END, and going
                // back to IDLE keeps later frames from paying it again.
                if (CoinAnim != null && CoinAnim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.END)
                {
                    CoinAnim.AnimMode = CoinGetAnimScript.E_ANIM_MODE.IDLE;
                    RouletteResult();
                }
                break;
        }
    }

    private void Turn(float degrees)
    {
        RotateSpeed = degrees;
        ImgArrow?.Transform.Rotate(new Vector3(0f, 0f, RotateSpeed));
        UpdateSelectItem();
    }

    /// <summary>The slot under an arrow angle in [0, 360): lower bounds strict, upper bounds inclusive.</summary>
    internal static int AreaIndex(float z)
    {
        // Bounds are tested from the highest down, so the first match decides: 345 gives slot 0,
        // 300 gives 5, 31 gives 1, and exactly 30 falls through to 0.
        if (z > ITEM_AREA_1) return 0;
        if (z > ITEM_AREA_6) return 5;
        if (z > ITEM_AREA_5) return 4;
        if (z > ITEM_AREA_4) return 3;
        if (z > ITEM_AREA_3) return 2;
        if (z > ITEM_AREA_2) return 1;
        return 0;
    }

    public void UpdateSelectItem()
    {
        if (ImgArrow == null) return;
        int index = AreaIndex(ImgArrow.Transform.LocalEulerAngles.Z);
        // Acts only when the slot changes; otherwise the highlight's sound would restart on every
        // frame.
        if (index == SelectIndex) return;
        SelectIndex = index;
        foreach (var slot in RItems) slot?.NoSelectItem();
        RItems[index]?.SelectItem();
    }

    /// <summary>
    /// Fixes the final slot and shows its prize. An item is paid right away; for coins AnimStart
    /// receives the count from before the payment, and FrameStep calls RouletteResult when the
    /// animation ends.
    /// </summary>
    private void ShowResult()
    {
        RotateSpeed = 0f;
        UpdateSelectItem();
        Show(Effect, true);
        var slot = RItems[SelectIndex];
        int num = slot?.GetNum() ?? 0;
        if (TxtSelectNum != null) TxtSelectNum.Value = "x" + ResultFlowUtil.Dec(num);
        var image = ImgSelectItem?.GetComponent<Image>();
        if (image != null && slot != null) image.Sprite = ResultFlowUtil.LoadSprite(slot.GetIconFile());
        Show(ImgSelectItem, true);
        // The test is on the number: an item slot pays 1, and no coin prize is ever 1.
        if (num == 1) RouletteResult();
        else CoinAnim?.AnimStart(GlobalDataScript.CoinCount, num);
        RouletteMode = ROULETTE_MODE.STOP;
    }

    /// <summary>
    /// Pays the selected slot and closes the deal. With the status key deleted, the next Start
    /// deals a new wheel; the position keys stay behind but are ignored until a new deal overwrites
    /// them.
    /// </summary>
    public void RouletteResult()
    {
        ImgSelectItem?.GetComponent<AudioSource>()?.Play();
        Show(ImgBackBtn, true);
        Show(ImgOnemoreBtn, GlobalDataScript.OneMoreFlg);
        Show(TxtNoThanks, true);
        RItems[SelectIndex]?.OpenItem();
        GlobalDataScript.StarCount = 0;
        DeleteRoulette();
    }

    private void OneMore()
    {
        // RouletteResult has already cleared the star count and the status key. Both are put back,
        // so the wheel can be restored if the player leaves during the extra spin.
        GlobalDataScript.StarCount = 3;
        RItems[SelectIndex]?.Init(null, GlobalDataScript.RouletteBlank);
        // The won slot is blanked in the store as well as on the wheel, so a restored wheel does
        // not offer the same prize again. The other stored positions keep their dealt amounts.
        PrefsStore.SetInt(PositionKey(SelectIndex), GlobalDataScript.RouletteBlank);
        SaveRoulette();
        RotateSpeed = 0f;
        Show(ImgBackBtn, false);
        Show(ImgOnemoreBtn, false);
        Show(TxtNoThanks, false);
        Show(Effect, false);
        Show(ImgSelectItem, false);
        RouletteMode = ROULETTE_MODE.START;
        StartTime = Now;
    }

    public void PointerUpStop()
    {
        Show(ImgStopBtn, false);
        RouletteMode = ROULETTE_MODE.SPEED_DOWN;
        // SPEED_DOWN measures its fade from here, so the clock must restart at the moment of the
        // press.
        StartTime = Now;
    }

    public void PointerUpOnemore()
    {
        // Only requests the reward; the extra spin begins in FrameStep once CheckRewardFlg
        // confirms it.
        GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.STAR_ROULETTE;
        RouletteMode = ROULETTE_MODE.ONE_MORE;
    }

    public void RouletteStart() => Show(TxtRouletteStart, false);

    public void SaveRoulette() => PrefsStore.SetInt(SAVE_ROULETTE_STATUS, 0);

    public void DeleteRoulette() => PrefsStore.DeleteKey(SAVE_ROULETTE_STATUS);

    private static void Show(GameObject? obj, bool on) => ResultFlowUtil.SetActive(obj, on);
}
