/*
 * Exercises the debug panel of the collection scene: its five number fields, the item reset and
 * complete buttons, the language button, and the recording toggle. A test sets the static game
 * data first, loads the scene through the fixture so that the components start from it, then calls
 * the panel's handlers directly or taps the screen. Results are read both from the static data and
 * from the in-memory store, because a setter has to change both. Disposing the fixture clears the
 * shared catalogue and resources for the next test.
 */
using Platform;
using VelkFramework;

namespace Framework.Tests;

public sealed class CollectionDebugTests : IDisposable
{
    private readonly CollectionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read afresh on each use because a scene load replaces the Debug component. The order coin,
    /// star, level, progress, tutorial is shared with Stored and InStore, so one index means the
    /// same value in all three.
    /// </summary>
    private InputField[] Fields => [_f.Debug.IptCoin!, _f.Debug.IptStar!, _f.Debug.IptLevel!, _f.Debug.IptProgress!, _f.Debug.IptTutorial!];

    private static int[] Stored() =>
        [GlobalDataScript.CoinCount, GlobalDataScript.StarCount, GlobalDataScript.NowLevel, GlobalDataScript.GameProgress, GlobalDataScript.TutorialFlg];

    /// <summary>
    /// The default -12345 is a value no test expects, so a key that was not written shows up as a
    /// mismatch.
    /// </summary>
    private int[] InStore() =>
        new[] { "CoinCount", "StarCount", "NowLevel", "GameProgress", "TutorialFlg" }.Select(k => _f.Prefs.GetInt(k, -12345)).ToArray();

    /// <summary>
    /// Fills the fields from the first on; with fewer than five texts the rest keep what the panel
    /// put there.
    /// </summary>
    private void Type(params string[] texts)
    {
        for (int i = 0; i < texts.Length; i++) Fields[i].Text = texts[i];
    }

    [Theory]
    [InlineData(0, "英語")]
    [InlineData(1, "日本語")]
    public void StartFillsTheFieldsTheLanguageLabelTheToggleAndTheVersion(int systemJapanese, string label)
    {
        // The language and the numbers are set before the load, since the panel fills its widgets
        // when it starts.
        LanguageScript.LanguageNo = systemJapanese == 1 ? LanguageScript.SYSTEM_LANGUAGE_JP : LanguageScript.SYSTEM_LANGUAGE_NO_JP;
        GlobalDataScript.CoinCount = 1234;
        GlobalDataScript.StarCount = 2;
        GlobalDataScript.NowLevel = 17;
        GlobalDataScript.GameProgress = 45;
        GlobalDataScript.TutorialFlg = 1;
        GlobalDataScript.VideoRecordingFlg = true;
        _f.Load();

        Assert.Equal(new[] { "1234", "2", "17", "45", "1" }, Fields.Select(f => f.Text));
        Assert.Equal(label, _f.LanguageLabel.Value);
        Assert.True(_f.Debug.TglVideoRecording!.IsOn);
        Assert.False(_f.Debug.TglAdSkip!.IsOn);
        Assert.Equal("FW : 1.2.1", _f.Debug.txtVer!.Value);
    }

    [Fact]
    public void OkStoresTheFiveFieldsThroughTheirSettersCapsIncluded()
    {
        _f.Load();
        // The coins are cut to 99999 and the stars to 3, the progress is raised to 0, and the
        // spaces around 7 and the plus sign before 12 are accepted.
        Type("123456", " 7 ", "+12", "-5", "1");

        _f.Debug.OnClickBtnOk();

        Assert.Equal(new[] { 99999, 3, 12, 0, 1 }, Stored());
        Assert.Equal(new[] { 99999, 3, 12, 0, 1 }, InStore());
        // Storing the level moves the current stage along with it, here to 12.
        Assert.Equal(12, GlobalDataScript.StageNum);
        // The field keeps the typed text; the capped number is not written back to it.
        Assert.Equal("123456", _f.Debug.IptCoin!.Text);
    }

    /// <summary>
    /// Coins, stars and progress stop at 0 and the level at 1. The tutorial value has no such
    /// floor: -7 is stored as typed. The smallest int still parses, so it is raised like other low
    /// numbers and does not fail.
    /// </summary>
    [Theory]
    [InlineData("-1", "-2", "0", "-5", "-7", new[] { 0, 0, 1, 0, -7 })]
    [InlineData("-99999", " -3 ", "-2147483648", "-2147483648", "0", new[] { 0, 0, 1, 0, 0 })]
    [InlineData("0", "0", "1", "0", "0", new[] { 0, 0, 1, 0, 0 })]
    public void NumbersBelowWhatTheGameCanUseAreRaisedToItNotKept(string coin, string star, string level, string progress, string tutorial, int[] expected)
    {
        _f.Load();
        Type(coin, star, level, progress, tutorial);

        _f.Debug.OnClickBtnOk();

        Assert.Equal(expected, Stored());
        Assert.Equal(expected, InStore());
    }

    /// <summary>
    /// Fields are parsed and stored one after another, so a bad one leaves a partial result. With
    /// "1.5" at index 2, 500 and 2 are stored, while the level stays 3, the progress 20 and the
    /// tutorial value 0. Numbers just outside the int range fail too, as do exponents, hex,
    /// full-width digits and inner spaces.
    /// </summary>
    [Theory]
    [InlineData(0, "abc")]
    [InlineData(1, "")]
    [InlineData(2, "1.5")]
    [InlineData(3, "2147483648")]
    [InlineData(4, "-2147483649")]
    [InlineData(2, "1e3")]
    [InlineData(1, "0x10")]
    [InlineData(3, "１２")]
    [InlineData(4, "+-1")]
    [InlineData(0, "1 2")]
    public void AFieldThatIsNotADecimalIntegerStopsStoringThereAndKeepsWhatCameBefore(int bad, string text)
    {
        GlobalDataScript.CoinCount = 11;
        GlobalDataScript.StarCount = 1;
        GlobalDataScript.NowLevel = 3;
        GlobalDataScript.GameProgress = 20;
        GlobalDataScript.TutorialFlg = 0;
        _f.Load();
        var before = Stored();
        var typed = new[] { "500", "2", "9", "40", "1" };
        typed[bad] = text;
        Type(typed);

        var e = Record.Exception(_f.Debug.OnClickBtnOk);

        Assert.True(e is FormatException or OverflowException, e?.ToString() ?? "no exception");
        // Values before the bad index are the new ones; from it on they are those read before the
        // click.
        var expected = new[] { 500, 2, 9, 40, 1 }.Select((v, i) => i < bad ? v : before[i]).ToArray();
        Assert.Equal(expected, Stored());
        Assert.Equal(expected, InStore());
    }

    [Fact]
    public void AFailingOkFromItsButtonIsLoggedAsAnErrorAndTheGameGoesOn()
    {
        _f.Load();
        var ok = Ui.Button(_f.PnlDebugBG.Transform, "BtnOk", "OK", Ui.Center, new System.Numerics.Vector2(0, 400),
            new System.Numerics.Vector2(300, 120), Color.White, _f.Debug.OnClickBtnOk);
        // The panel is hidden after a load, and its button takes no tap until it is shown.
        _f.PnlDebugBG.SetActive(true);
        Type("77", "x");
        _f.Host.RunFrames(1);

        // The button sits 400 from the centre, and the centre of the 1080 by 1920 screen is (540,
        // 960).
        _f.Host.TapScreen(new System.Numerics.Vector2(540, 960 + 400));
        _f.Host.RunFrames(2);

        // The coins come before the failing star field, so 77 is stored although the click ended
        // in an exception.
        Assert.Equal(77, GlobalDataScript.CoinCount);
        Assert.Contains(_f.Host.Errors, l => l.Contains("FormatException", StringComparison.Ordinal));
        _ = ok;
    }

    [Fact]
    public void ResetLeavesOnlyTheFirstItemOwnedAndSelectedAndKeepsThePriceStep()
    {
        // Item 1 counts as owned from the start, so with 2, 3 and 4 the whole catalogue is owned
        // before the reset.
        _f.Catalogue(4, 2, 3, 4);
        GlobalDataScript.SelectItemKeyName = "ItemObj3";
        GlobalDataScript.GachaPriceIndex = 4;
        _f.Load();

        _f.Debug.OnClickBtnInitGacha();

        Assert.Equal(new[] { 1, 0, 0, 0 }, GlobalDataScript.ItemObjList.Select(i => i.GetFlg));
        Assert.Equal(new[] { 1, 0, 0, 0 }, Enumerable.Range(1, 4).Select(i => _f.Prefs.GetInt("ItemObj" + i, -1)));
        Assert.Equal("ItemObj1", GlobalDataScript.SelectItemKeyName);
        Assert.Equal("ItemObj1", _f.Prefs.GetString("SelectObj", ""));
        Assert.Equal(4, GlobalDataScript.GachaPriceIndex);
    }

    [Fact]
    public void ResetWithAnEmptyCatalogueChangesNothing()
    {
        // No catalogue is made here, so there is no first item to select and the old key must
        // stay.
        GlobalDataScript.SelectItemKeyName = "ItemObj5";
        _f.Load();

        _f.Debug.OnClickBtnInitGacha();

        Assert.Equal("ItemObj5", GlobalDataScript.SelectItemKeyName);
        Assert.Empty(_f.Host.Errors);
    }

    [Fact]
    public void CompleteOwnsEveryItemAndAfterCloseTheScreenShowsNoGachaButton()
    {
        _f.Catalogue(5, 3);
        _f.Load();
        Assert.True(_f.ImgGacha.ActiveSelf);

        _f.Debug.OnClickBtnOpenGacha();
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, Enumerable.Range(1, 5).Select(i => _f.Prefs.GetInt("ItemObj" + i, -1)));
        // The button changes the store but not the screen; the gacha button goes only when closing
        // reloads the scene.
        Assert.True(_f.ImgGacha.ActiveSelf);

        _f.PnlDebugBG.SetActive(true);
        // Closing rebuilds the scene and replaces the fixture's references, so the old panel is
        // kept to check that it was hidden.
        var oldPanel = _f.PnlDebugBG;
        _f.Debug.OnClickBtnClose();
        Assert.False(oldPanel.ActiveSelf);
        _f.Host.RunFrames(2);

        Assert.Equal(2, _f.Builds);
        Assert.Equal(GlobalDataScript.SCENE_ITEM_COLLECTION, _f.Host.Scene.Name);
        Assert.False(_f.ImgGacha.ActiveSelf);
        Assert.False(_f.ImgGachaRe.ActiveSelf);
        Assert.All(_f.Grid.ItemList, c => Assert.Equal(Color.White, c.GetComponent<ItemControlScript>()!.ImgItem!.Color));
    }

    [Fact]
    public void TheDebugButtonTogglesThePanel()
    {
        _f.Load();
        Assert.False(_f.PnlDebugBG.ActiveSelf);

        _f.Debug.PointerUpImgDebug();
        Assert.True(_f.PnlDebugBG.ActiveSelf);
        _f.Debug.PointerUpImgDebug();
        Assert.False(_f.PnlDebugBG.ActiveSelf);
    }

    [Theory]
    [InlineData(LanguageScript.SYSTEM_LANGUAGE_NO_JP, "英語", "日本語", "ガチャ", "Draw")]
    [InlineData(LanguageScript.SYSTEM_LANGUAGE_JP, "日本語", "英語", "Draw", "ガチャ")]
    public void TheLanguageButtonSwitchesTextsAndLabelAndTwiceReturns(int start, string startLabel, string otherLabel,
        string otherText, string startText)
    {
        LanguageScript.LanguageNo = start;
        // The texts are loaded after the language is set, so that GetStr gives the starting
        // language.
        LanguageScript.LoadCsv();
        _f.Load();
        Assert.Equal(startLabel, _f.LanguageLabel.Value);

        _f.Debug.OnClickBtnLanguage();
        // The two language numbers are 0 and 1, so 1 - start is the other one.
        Assert.Equal(1 - start, LanguageScript.LanguageNo);
        Assert.Equal(otherLabel, _f.LanguageLabel.Value);
        Assert.Equal(otherText, LanguageScript.GetStr(0));

        _f.Debug.OnClickBtnLanguage();
        Assert.Equal(start, LanguageScript.LanguageNo);
        Assert.Equal(startLabel, _f.LanguageLabel.Value);
        Assert.Equal(startText, LanguageScript.GetStr(0));
        // The switch must leave no language key in the store.
        Assert.DoesNotContain(_f.Prefs.Snapshot.Keys, k => k.Contains("Lang", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheVideoRecordingToggleSetsTheSwitchInMemoryOnly()
    {
        _f.Load();
        // The number of keys is taken after the load, so a key added by the toggle would show as a
        // higher count.
        var keys = _f.Prefs.Snapshot.Count;

        _f.Debug.TglVideoRecording!.IsOn = true;
        Assert.True(GlobalDataScript.VideoRecordingFlg);
        _f.Debug.TglVideoRecording.IsOn = false;
        Assert.False(GlobalDataScript.VideoRecordingFlg);
        Assert.Equal(keys, _f.Prefs.Snapshot.Count);
    }
}
