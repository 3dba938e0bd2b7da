/*
 * Polls GlobalDataScript.GameMode every frame and reapplies the matching set of visible objects,
 * so other code changes the screen just by assigning the mode. Start may leave for another scene
 * first, when the progress bar is full or the stars are complete. REVIEW_CLEAR lasts a single
 * frame: it schedules ReviewShow and hands over to CLEAR. ReviewShow opens a message box whose
 * buttons lead to ReviewEvent or CancelEvent, and both end in CloseMsgBox.
 */
using System.Numerics;
using Platform;

namespace VelkFramework;

/// <summary>
/// Shows the game scene's result screens for the current game mode, sends the player on to a due bonus
/// scene when the game scene starts, and opens the store-review prompt.
/// </summary>
public sealed class GameModeControllerScript : Component
{
    public GameObject? GameClearUI;
    public GameObject? GameFailedUI;
    public Prefab? GameReview;
    public GameObject? ClearBonusBtn;
    public GameObject? ClearBonusNoThanks;
    public GameObject? ClearRetry;
    public GameObject? ClearNext;
    public GameObject? PnlBg;
    public GameObject? BtnSkins;
    public GameObject? GameBtnSkip;
    public GameObject? FailedBtnSkip;
    public GameObject? PresentBox;
    public GameObject? BtnRetry2;
    public GameObject? ImgFailed;
    public Vector2 RectImgFailedPos = new(0f, 530f);
    public GameObject? MsgBox;

    /// <summary>
    /// Incomplete on its own: ReviewEvent appends the package identifier.
    /// </summary>
    private const string STORE_URL = "market://details?id=";

    protected override void Start()
    {
        // Progress is tested before stars, so when both are due the progress scene wins; the star
        // count is left untouched for a later Start.
        if (GlobalDataScript.GameProgress >= GlobalDataScript.PROGRESS_MAX)
            SceneManager.LoadScene(GlobalDataScript.SCENE_PROGRESS_RESULT);
        else if (GlobalDataScript.StarCount == GlobalDataScript.STAR_MAX)
            SceneManager.LoadScene(GlobalDataScript.SCENE_STAR_ROULETTE);
    }

    protected override void FrameStep()
    {
        switch (GlobalDataScript.GameMode)
        {
            case GlobalDataScript.E_GAME_MODE.PLAY:
                Show(GameClearUI, false);
                Show(GameFailedUI, false);
                Show(PnlBg, false);
                Show(PresentBox, true);
                Show(BtnSkins, GlobalDataScript.SkinsFlg);
                Show(GameBtnSkip, GlobalDataScript.GameSkipFlg);
                Show(FailedBtnSkip, GlobalDataScript.FailedSkipFlg);
                break;
            case GlobalDataScript.E_GAME_MODE.CLEAR:
                ClearLayout(bonus: false);
                break;
            case GlobalDataScript.E_GAME_MODE.BONUS_CLEAR:
                ClearLayout(bonus: true);
                break;
            case GlobalDataScript.E_GAME_MODE.REVIEW_CLEAR:
                ClearLayout(bonus: true);
                Invoke(nameof(ReviewShow), 1.0f);
                // This case would run again on the next frame and queue another ReviewShow, so the
                // mode is replaced as soon as the call is scheduled.
                GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.CLEAR;
                break;
            case GlobalDataScript.E_GAME_MODE.FAILED:
                Show(GameFailedUI, true);
                Show(BtnSkins, false);
                if (GlobalDataScript.VideoRecordingFlg)
                {
                    // While recording, the backdrop is not switched on and keeps the hidden state
                    // that PLAY gave it.
                    Show(BtnRetry2, false);
                    if (ImgFailed?.RectTransform is { } rt) rt.AnchoredPosition = RectImgFailedPos;
                }
                else
                {
                    Show(PnlBg, true);
                }
                break;
        }
    }

    private void ClearLayout(bool bonus)
    {
        Show(GameClearUI, true);
        Show(GameFailedUI, false);
        Show(PnlBg, true);
        // One flag drives both pairs in opposite directions, so the bonus buttons and the retry
        // and next buttons are never requested together.
        Show(ClearBonusBtn, bonus);
        Show(ClearBonusNoThanks, bonus);
        Show(ClearRetry, !bonus);
        Show(ClearNext, !bonus);
        Show(PresentBox, true);
        Show(BtnSkins, false);
        Show(GameBtnSkip, false);
    }

    private static void Show(GameObject? obj, bool on) => ResultFlowUtil.SetActive(obj, on);

    public void ReviewShow()
    {
        // Only one box may be open. The test is IsAlive because the field can still refer to an
        // object that has been destroyed.
        if (GameObject.IsAlive(MsgBox)) return;
        MsgBox = GameObject.Instantiate(GameReview);
        MsgBox.Transform.SetParent(GameObject.Find("Canvas")?.Transform, false);
        var box = MsgBox.GetComponent<MsgboxScript>();
        box?.Init(LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.REVIEW_MESSAGE), "★5", "no thanks");
        box?.ImgBtnOk?.GetComponent<EventTrigger>()?.AddPointerUp(ReviewEvent);
        box?.ImgBtnCancel?.GetComponent<EventTrigger>()?.AddPointerUp(CancelEvent);
    }

    public void ReviewEvent()
    {
        OS.OpenUrl(STORE_URL + OS.PackageIdentifier);
        CloseMsgBox();
    }

    public void CancelEvent() => CloseMsgBox();

    private void CloseMsgBox()
    {
        GameObject.Destroy(MsgBox);
        // Clearing the reference lets a later ReviewShow open a new box.
        MsgBox = null;
    }
}
