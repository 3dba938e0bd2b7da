/*
 * Runs a draw as a state machine stepped by FrameStep: idle, fast cycling, slow cycling, award,
 * then idle again. A tap with enough coins starts it, or a pending ITEM_GET_GACHA reward noticed
 * while idle. InitGachaAnim collects the unowned items, GachaSelectItemAnim walks SelectItemNum
 * through them and publishes each as the shared selection, and Award opens the item the index then
 * points at.
 */
using System.Globalization;
using Platform;

namespace VelkFramework;

/// <summary>
/// Sells a draw of a random unowned item: the picture cycles fast through the unowned items, slows down
/// and stops on the winner, which becomes owned and selected. Coins are checked at the tap and taken at
/// the end of the draw, at the price in force then.
/// </summary>
public sealed class ItemGachaScript : Component
{
    public GameObject? GachaParent;
    public GameObject? EffectRay;
    public GameObject? PnlFilter;
    public Text? TxtGachaPrice;
    public Image? ImgGachaItemSelect;
    public const float ANIME_START_TIME_MIN = 2.5f;
    public const float ANIME_START_TIME_MAX = 3.5f;
    public const float ANIME_START_SWITCHING_TIME = 0.1f;
    public const float ANIME_DECELERATE_TIME = 2.0f;
    public const float ANIME_DECELERATE_SWITCHING_TIME = 0.5f;
    public const int ANIME_IDLE = 0;
    public const int ANIME_START = 1;
    public const int ANIME_DECELERATE = 2;
    public const int ANIME_END = 3;
    public int AnimMode = ANIME_IDLE;
    public float AnimeStartTime = 2.5f;
    /// <summary>
    /// Moment the current phase began, in seconds since the level loaded.
    /// </summary>
    public float StartTime;
    /// <summary>
    /// Countdown in seconds to the next picture change, not a point in time.
    /// </summary>
    public float StopTime;
    /// <summary>
    /// Index of the next item to show, already one past the picture on screen.
    /// </summary>
    public int SelectItemNum;
    public AudioSource? MyAudio;
    public AudioClip? AcpGachaSelect;
    public AudioClip? AcpGachaGet;
    public List<ItemObjScript> NotGetItems = new();

    private static readonly Color WonColor = new(1f, 1f, 1f, 1f);

    protected override void Start()
    {
        EffectRay?.SetActive(false);
        PnlFilter?.SetActive(false);
        MyAudio = GetComponent<AudioSource>();
        ShowPrice();
    }

    protected override void FrameStep()
    {
        switch (AnimMode)
        {
            case ANIME_IDLE:
                // The check consumes the reward, and it is made only while idle, so a reward set
                // during a draw stays pending until that draw ends.
                if (GlobalDataScript.CheckRewardFlg(GlobalDataScript.E_REWARD_ID.ITEM_GET_GACHA)) InitGachaAnim();
                break;
            case ANIME_START:
                GachaSelectItemAnim(AnimeStartTime, ANIME_START_SWITCHING_TIME, ANIME_DECELERATE);
                break;
            case ANIME_DECELERATE:
                GachaSelectItemAnim(ANIME_DECELERATE_TIME, ANIME_DECELERATE_SWITCHING_TIME, ANIME_END);
                break;
            case ANIME_END:
                Award();
                break;
        }
    }

    public void PointerUpGacha()
    {
        if (AnimMode != ANIME_IDLE) return;
        if (GlobalDataScript.CoinCount >= GlobalDataScript.GetNowGachaPrice()) InitGachaAnim();
    }

    /// <summary>The draw starts in a frame step once the reward is confirmed.</summary>
    public void PointerUpGachaRe()
    {
        if (AnimMode != ANIME_IDLE) return;
        GlobalDataScript.RewardID = GlobalDataScript.E_REWARD_ID.ITEM_GET_GACHA;
    }

    /// <summary>SelectItemNum and StopTime carry over, so a new draw cycles on from where the last stopped.</summary>
    public void InitGachaAnim()
    {
        NotGetItems.Clear();
        foreach (var item in GlobalDataScript.ItemObjList)
            if (item.GetFlg == ItemObjScript.GET_FLG_FALSE) NotGetItems.Add(item);
        // Leaves the mode idle when nothing can be won, which also guarantees the later phases a
        // non-empty list to index.
        if (NotGetItems.Count == 0) return;

        StartTime = Time.TimeSinceLevelLoad;
        EffectRay?.SetActive(false);
        AnimMode = ANIME_START;
        // With the 2 second slow phase added, a draw lasts roughly 4.5 to 5.5 seconds.
        AnimeStartTime = GameRandom.Range(ANIME_START_TIME_MIN, ANIME_START_TIME_MAX);
        if (ImgGachaItemSelect != null) ImgGachaItemSelect.Color = GlobalDataScript.UnownedItemColor;
        PnlFilter?.SetActive(true);
    }

    /// <summary>
    /// Shared by both cycling phases: modeTime is the length of the phase, animTime the pause
    /// between pictures. StopTime is not reset on a phase change, so the first slow picture still
    /// arrives at the fast pace.
    /// </summary>
    public void GachaSelectItemAnim(float modeTime, float animTime, int nextMode)
    {
        float now = Time.TimeSinceLevelLoad;
        if (now - StartTime > modeTime)
        {
            AnimMode = nextMode;
            StartTime = now;
            return;
        }

        StopTime -= Time.DeltaTime;
        if (StopTime > 0f) return;

        // Set, not added: changes come at least animTime apart, on frame boundaries.
        StopTime = animTime;
        // The index carries over between draws while the list shrinks: an index of 4 with 3 items
        // left restarts at 0.
        if (SelectItemNum >= NotGetItems.Count) SelectItemNum = 0;
        var shown = NotGetItems[SelectItemNum];
        if (ImgGachaItemSelect != null) ImgGachaItemSelect.Sprite = Resources.Load<Sprite>(shown.IconFile);
        // Moves the grid's selection frame along with the picture; the setter also writes the key
        // to the store.
        GlobalDataScript.SelectItemKeyName = shown.KeyName;
        SelectItemNum += 1;
        PlayClip(AcpGachaSelect);
    }

    public void HideEffect() => EffectRay?.SetActive(false);

    // The winner is the item after the last one shown, in the list's cyclic order.
    private void Award()
    {
        AnimMode = ANIME_IDLE;
        // The last picture may have been the end of the list, leaving the index equal to Count.
        if (SelectItemNum >= NotGetItems.Count) SelectItemNum = 0;
        var winner = NotGetItems[SelectItemNum];
        if (ImgGachaItemSelect != null) ImgGachaItemSelect.Sprite = Resources.Load<Sprite>(winner.IconFile);

        foreach (var item in GlobalDataScript.ItemObjList)
        {
            if (!string.Equals(item.KeyName, winner.KeyName, StringComparison.Ordinal)) continue;
            item.OpenItem();
            GlobalDataScript.SelectItemKeyName = item.KeyName;
            if (ImgGachaItemSelect != null) ImgGachaItemSelect.Color = WonColor;
            break;
        }

        PlayClip(AcpGachaGet);
        EffectRay?.SetActive(true);
        PnlFilter?.SetActive(false);
        // The next award is at least about 4.5 seconds away, so this call has run before the rays
        // are shown again.
        Invoke(nameof(HideEffect), 2f);

        // The price label decides whether a draw costs anything: without one, no coins are taken
        // and the price step stays.
        if (TxtGachaPrice != null)
        {
            // Pay before raising the step: with 250 coins at step 0, 100 is taken, 150 remain and
            // the label then shows 200.
            GlobalDataScript.CoinCount = GlobalDataScript.CoinCount - GlobalDataScript.GetNowGachaPrice();
            GlobalDataScript.UpdateGachaPrice();
            ShowPrice();
        }

        // Has to come after OpenItem, so that winning the last unowned item hides the gacha at
        // once.
        if (GlobalDataScript.GetNotHaveItem() == null) GachaParent?.SetActive(false);
    }

    private void ShowPrice()
    {
        if (TxtGachaPrice != null)
            TxtGachaPrice.Value = GlobalDataScript.GetNowGachaPrice().ToString(CultureInfo.InvariantCulture);
    }

    private void PlayClip(AudioClip? clip)
    {
        if (MyAudio == null) return;
        MyAudio.Clip = clip;
        MyAudio.Play();
    }
}
