using System.Globalization;
using Platform;

namespace VelkFramework;

/// <summary>The testers' panel on the collection screen: edits stored progress, the collection and the language.</summary>
public sealed class CollectionDebugScript : Component
{
    private const string LABEL_JAPANESE = "日本語";
    private const string LABEL_ENGLISH = "英語";

    public GameObject? Pnl;
    public InputField? IptCoin;
    public InputField? IptStar;
    public InputField? IptLevel;
    public InputField? IptProgress;
    public InputField? IptTutorial;
    public GameObject? BtnLanguage;
    public Text? txtVer;
    public Toggle? TglAdSkip;
    public Toggle? TglVideoRecording;

    protected override void Start()
    {
        SetField(IptCoin, GlobalDataScript.CoinCount);
        SetField(IptStar, GlobalDataScript.StarCount);
        SetField(IptLevel, GlobalDataScript.NowLevel);
        SetField(IptProgress, GlobalDataScript.GameProgress);
        SetField(IptTutorial, GlobalDataScript.TutorialFlg);
        SetLanguageLabel(LanguageScript.LanguageNo != LanguageScript.SYSTEM_LANGUAGE_JP ? LABEL_ENGLISH : LABEL_JAPANESE);
        if (TglVideoRecording != null) TglVideoRecording.IsOn = GlobalDataScript.VideoRecordingFlg;
        if (txtVer != null) txtVer.Value = "FW : " + GlobalDataScript.FRAMEWORK_VER;
    }

    public void PointerUpImgDebug()
    {
        if (Pnl != null) Pnl.SetActive(!Pnl.ActiveSelf);
    }

    /// <summary>
    /// Stores the fields in order. A field that is not a decimal integer throws out of this handler, so the
    /// values before it stay stored and that one and the later ones are not. Below the least the game can
    /// use (no coins, stars or progress; level 1) a number is raised to it, as a stored value would be.
    /// </summary>
    /// <exception cref="FormatException">A field is not a decimal integer.</exception>
    /// <exception cref="OverflowException">A field is outside the 32-bit range.</exception>
    public void OnClickBtnOk()
    {
        GlobalDataScript.CoinCount = Math.Max(0, ParseField(IptCoin));
        GlobalDataScript.StarCount = Math.Max(0, ParseField(IptStar));
        GlobalDataScript.NowLevel = Math.Max(1, ParseField(IptLevel));
        GlobalDataScript.GameProgress = Math.Max(0, ParseField(IptProgress));
        GlobalDataScript.TutorialFlg = ParseField(IptTutorial);
    }

    public void OnClickBtnInitGacha()
    {
        var items = GlobalDataScript.ItemObjList;
        foreach (var item in items) item.DebugInitGetFlg();
        if (items.Count == 0) return;
        items[0].OpenItem();
        GlobalDataScript.SelectItemKeyName = items[0].KeyName;
    }

    public void OnClickBtnOpenGacha()
    {
        foreach (var item in GlobalDataScript.ItemObjList) item.OpenItem();
    }

    /// <summary>The label names the language now in use; the choice is not stored.</summary>
    public void OnClickBtnLanguage()
    {
        if (LanguageScript.LanguageNo != LanguageScript.SYSTEM_LANGUAGE_JP)
        {
            LanguageScript.LanguageNo = LanguageScript.SYSTEM_LANGUAGE_JP;
            SetLanguageLabel(LABEL_JAPANESE);
        }
        else
        {
            LanguageScript.LanguageNo = LanguageScript.SYSTEM_LANGUAGE_NO_JP;
            SetLanguageLabel(LABEL_ENGLISH);
        }
        LanguageScript.LoadCsv();
    }

    public void OnClickTglVideoRecordingChange()
    {
        if (TglVideoRecording != null) GlobalDataScript.VideoRecordingFlg = TglVideoRecording.IsOn;
    }

    /// <summary>Reloads the scene so the collection screen is rebuilt from the edited values.</summary>
    public void OnClickBtnClose()
    {
        Pnl?.SetActive(false);
        SceneManager.LoadScene(GlobalDataScript.SCENE_ITEM_COLLECTION);
    }

    private static void SetField(InputField? field, int value) =>
        field?.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));

    private static int ParseField(InputField? field) =>
        int.Parse(field?.Text ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);

    private void SetLanguageLabel(string label)
    {
        var text = BtnLanguage?.GetComponentInChildren<Text>(true);
        if (text != null) text.Value = label;
    }
}
