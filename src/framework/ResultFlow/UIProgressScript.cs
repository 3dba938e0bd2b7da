/*
 * Animates the progress gained in a level. Start and OnEnable restart the clock, FrameStep derives
 * the number and the box's fill from the elapsed time, and AnimFlg ends the updates once the final
 * value is written.
 */
using Platform;

namespace VelkFramework;

/// <summary>
/// The progress number and the present box's fill: whenever shown, they count up within one second from
/// the stored progress to the progress after this level.
/// </summary>
public sealed class UIProgressScript : Component
{
    public bool AnimFlg = true;
    public const float PROGRESS_TIME = 1.0f;
    public float StartTime;
    public Text? TxtProgress;
    public GameObject? ColorPresentBox;
    public Image? ImgColorPresentBox;

    protected override void Start()
    {
        TxtProgress = GetComponent<Text>();
        if (TxtProgress != null) TxtProgress.Value = ResultFlowUtil.Dec(GlobalDataScript.GameProgress);
        StartTime = Time.TimeSinceLevelLoad;
        AnimFlg = true;
        ImgColorPresentBox = ColorPresentBox?.GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        StartTime = Time.TimeSinceLevelLoad;
        AnimFlg = true;
    }

    protected override void FrameStep()
    {
        if (!AnimFlg) return;
        float t = Time.TimeSinceLevelLoad - StartTime;
        int p;
        if (t <= PROGRESS_TIME)
        {
            // The cast drops the fraction: progress 40 with a gain of 25 shows 40 + 12 = 52 at
            // half a second. The stored progress itself is not changed.
            p = GlobalDataScript.GameProgress + (int)(t * GlobalDataScript.GameUpProgress);
        }
        else
        {
            p = GlobalDataScript.GameProgress + GlobalDataScript.GameUpProgress;
            AnimFlg = false;
        }
        if (TxtProgress != null) TxtProgress.Value = ResultFlowUtil.Dec(p);
        // Maps progress 0 to 100 onto a fill of 0.05 to 0.98; 50 gives 0.515.
        if (ImgColorPresentBox != null) ImgColorPresentBox.FillAmount = 0.05f + (p / 100f) * 0.93f;
    }
}
