/*
 * Drives the collection screen by taps on a headless host and checks what follows in the shown
 * widgets, the static GlobalDataScript fields and the stored prefs. Owned flags, coins and the
 * debug flag must be set after the kit is built, because its constructor reloads GlobalDataScript,
 * and before Start, which registers the skins and loads the scene. The draw tests tap ImgGacha and
 * then run frames until AnimMode is back at ANIME_IDLE. Skin numbers and pref keys count from 1,
 * while ItemList and Skins.All count from 0.
 */
using Content;
using Platform;
using VelkFramework;
using static GameMain.Tests.CollectionSceneKit;

namespace GameMain.Tests;

public sealed class CollectionSceneTests
{
    /// <summary>
    /// Tint expected on the picture of a skin that is not owned; owned ones are expected in plain
    /// white.
    /// </summary>
    private static readonly Color Dim = new(0.3f, 0.3f, 0.3f, 0.5f);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the static game data is reloaded
    /// before every test body.
    /// </summary>
    private readonly CollectionSceneKit _kit = new();

    [Fact]
    public void TheScreenOpensOnTheSelectedSkinWithOwnedCellsBrightAndNoErrors()
    {
        _kit.Own(3, 6);
        GlobalDataScript.SelectItemKeyName = "ItemObj6";
        _kit.Start();

        Assert.Equal(Skins.All.Length, Grid.ItemList.Count);
        // Comparing whole sequences, true for number 6 and false elsewhere, also catches a second
        // cell that is wrongly marked.
        Assert.Equal(Enumerable.Range(1, Skins.All.Length).Select(n => n == 6), Grid.ItemList.Select(c => c.GetComponent<ItemControlScript>()!.ImgSelect!.ActiveSelf));
        // Number 1 counts as owned although the test stored flags for 3 and 6 alone.
        Assert.Equal(Enumerable.Range(1, Skins.All.Length).Select(n => n is 1 or 3 or 6 ? Color.White : Dim),
            Grid.ItemList.Select(c => c.GetComponent<ItemControlScript>()!.ImgItem!.Color));
        Assert.Same(Resources.Load<Sprite>(Skins.ICON_PATH + 6), Get<Image>("ImgSelectItem").Sprite);
        Assert.Equal(Skins.All[5].Name, Get<Text>("TxtSkinName").Value);
        Assert.Equal("100", Get<Text>("TxtGachaPrice").Value);
        Assert.Null(GameObject.Find("ImgGachaRe"));
        Assert.Null(GameObject.Find("ImgDebug"));
        Assert.Null(GameObject.Find("PnlDebugBG"));
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void TappingCellsSelectsOwnedSkinsOnly()
    {
        _kit.Own(2);
        _kit.Start();

        // Index 2 is skin 3, which is not owned, so the selection has to stay on ItemObj1. Index
        // 1, tapped next, is the owned skin 2.
        _kit.Tap(Grid.ItemList[2]);
        Assert.Equal("ItemObj1", GlobalDataScript.SelectItemKeyName);
        _kit.Tap(Grid.ItemList[1]);
        _kit.Host.RunFrames(1);

        Assert.Equal("ItemObj2", GlobalDataScript.SelectItemKeyName);
        Assert.Equal("ItemObj2", _kit.Host.Prefs.GetString("SelectObj", ""));
        Assert.True(Cell(2).ImgSelect!.ActiveSelf);
        Assert.False(Cell(1).ImgSelect!.ActiveSelf);
        Assert.Same(Skins.All[1], Skins.Current());
    }

    [Fact]
    public void ADrawFromTheButtonBlocksTheGridAndTheBackButtonUntilItEnds()
    {
        _kit.Own(2);
        // One draw costs 100, so 150 coins pay for a single draw and leave the 50 checked below.
        GlobalDataScript.CoinCount = 150;
        // An empty scene is enough as a target for the back button, since the test checks nothing
        // but the scene's name.
        _kit.Host.RegisterScene("GameMain", () => { });
        GlobalDataScript.GameSceneName = "GameMain";
        _kit.Start();

        _kit.Tap("ImgGacha");
        Assert.Equal(ItemGachaScript.ANIME_START, Gacha.AnimMode);
        Assert.NotNull(GameObject.Find("PnlFilter"));
        // These three taps land while the draw is running. The scene name right after them, and
        // the coin and owned counts at the end, show that they neither left the screen nor paid
        // for another draw.
        _kit.Tap("BtnGameBack");
        _kit.Tap(Grid.ItemList[1]);
        _kit.Tap("ImgGacha");
        Assert.Equal(CollectionScene.Name, _kit.Host.Scene.Name);

        // The limit is in frames: 60 * 7 is 420, or seven seconds at 60 frames a second. RunUntil
        // returns false if the draw has not ended by then.
        Assert.True(_kit.Host.RunUntil(() => Gacha.AnimMode == ItemGachaScript.ANIME_IDLE, 60 * 7));
        _kit.Host.RunFrames(1);
        Assert.Equal(50, GlobalDataScript.CoinCount);
        // Skin 1, the stored skin 2 and the newly drawn one make three.
        Assert.Equal(3, GlobalDataScript.ItemObjList.Count(i => i.GetFlg == 1));
        Assert.NotNull(GameObject.Find("EffectRay"));
        Assert.Null(GameObject.Find("PnlFilter"));
        Assert.Same(Skins.Current(), Skins.All[Skins.CurrentIndex()]);
        // Index 0 is the skin selected at the start, so the selection must have moved.
        Assert.NotEqual(0, Skins.CurrentIndex());

        _kit.Tap("BtnGameBack");
        Assert.Equal("GameMain", _kit.Host.Scene.Name);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void AfterADrawTheGridScrollsTheWinnerIntoView()
    {
        // Leaving just the last two skins unowned forces the winner to the end of the grid,
        // whatever the random draw gives.
        _kit.Own(Enumerable.Range(1, Skins.All.Length - 2).ToArray());
        GlobalDataScript.CoinCount = 500;
        _kit.Start();
        var view = Obj("ScrollView").RectTransform!;
        static bool Inside(RectTransform cell, RectTransform view)
        {
            // Compares heights only, with half a unit of slack at both edges for rounding.
            var (cmin, cmax) = cell.WorldBounds;
            var (vmin, vmax) = view.WorldBounds;
            return cmin.Y >= vmin.Y - 0.5f && cmax.Y <= vmax.Y + 0.5f;
        }
        // Guards the premise: if the last cell were visible from the start, the final check would
        // say nothing about scrolling.
        Assert.False(Inside(Grid.ItemList[^1].RectTransform!, view));

        _kit.Tap("ImgGacha");
        Assert.True(_kit.Host.RunUntil(() => Gacha.AnimMode == ItemGachaScript.ANIME_IDLE, 60 * 7));
        // Gives the scroll a second after the draw has ended before positions are read.
        _kit.Host.RunSeconds(1);

        int winner = Skins.CurrentIndex();
        // With 10 skins, for example, this accepts indices 8 and 9, which are the unowned numbers
        // 9 and 10.
        Assert.True(winner >= Skins.All.Length - 2);
        Assert.True(Inside(Grid.ItemList[winner].RectTransform!, view));
    }

    [Fact]
    public void WithTooFewCoinsTheButtonIsGreyAndDoesNothing()
    {
        GlobalDataScript.CoinCount = 40;
        _kit.Start();

        _kit.Tap("ImgGacha");

        Assert.Equal(ItemGachaScript.ANIME_IDLE, Gacha.AnimMode);
        Assert.NotEqual(Get<Image>("ImgGacha").Color, CollectionArt.Orange);
    }

    [Fact]
    public void TheLastDrawHidesTheGachaAreaAndAReturnShowsNoButton()
    {
        // A single skin is left to win, so the result of the draw is known in advance.
        _kit.Own(Enumerable.Range(1, Skins.All.Length - 1).ToArray());
        GlobalDataScript.CoinCount = 500;
        _kit.Start();

        _kit.Tap("ImgGacha");
        Assert.True(_kit.Host.RunUntil(() => Gacha.AnimMode == ItemGachaScript.ANIME_IDLE, 60 * 7));

        Assert.Equal("ItemObj" + Skins.All.Length, GlobalDataScript.SelectItemKeyName);
        Assert.Null(GameObject.Find("GachaParent"));
        // Loading the scene again covers the other way to this state: entering with everything
        // owned, not finishing the last draw on screen.
        _kit.Host.LoadScene(CollectionScene.Name);
        _kit.Host.RunFrames(1);
        Assert.Null(GameObject.Find("ImgGacha"));
    }

    [Fact]
    public void TheDebugButtonOpensAPanelWhoseFieldsAndButtonsWork()
    {
        // Has to be set before Start; the opening test shows that ImgDebug is absent without it.
        GlobalDataScript.DebugFlg = true;
        GlobalDataScript.CoinCount = 10;
        _kit.Start();

        _kit.Tap("ImgDebug");
        _kit.Host.RunFrames(1);
        Assert.Equal("10", Get<InputField>("IptCoin").Text);
        Assert.Equal("FW : 1.2.1", Get<Text>("txtVer").Value);

        // The result of 99999 shows a cap on the value; cutting the text to five digits would have
        // given 12345.
        _kit.TypeInto("IptCoin", "123456");
        _kit.TypeInto("IptStar", "3");
        _kit.Tap("BtnOk");
        Assert.Equal(99999, GlobalDataScript.CoinCount);
        Assert.Equal(3, GlobalDataScript.StarCount);

        // Text that is no number logs a FormatException and leaves the level at 1, yet the coins
        // typed in the same round are still applied.
        _kit.TypeInto("IptLevel", "x");
        _kit.TypeInto("IptCoin", "7");
        _kit.Tap("BtnOk");
        Assert.Equal(7, GlobalDataScript.CoinCount);
        Assert.Equal(1, GlobalDataScript.NowLevel);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("FormatException", StringComparison.Ordinal));

        _kit.Tap("BtnOpenGacha");
        Assert.All(GlobalDataScript.ItemObjList, i => Assert.Equal(1, i.GetFlg));
        _kit.Tap("TglVideoRecording");
        Assert.True(GlobalDataScript.VideoRecordingFlg);

        // With every skin owned by now, closing the panel must leave a grid of bright cells and no
        // draw button.
        _kit.Tap("BtnClose");
        _kit.Host.RunFrames(1);
        Assert.Null(GameObject.Find("PnlDebugBG"));
        Assert.Null(GameObject.Find("ImgGacha"));
        Assert.All(Grid.ItemList, c => Assert.Equal(Color.White, c.GetComponent<ItemControlScript>()!.ImgItem!.Color));

        _kit.Tap("ImgDebug");
        // The reset keeps skin 1 owned and returns the selection to it, so a valid skin remains
        // selected.
        _kit.Tap("BtnInitGacha");
        Assert.Equal(1, GlobalDataScript.ItemObjList[0].GetFlg);
        Assert.All(GlobalDataScript.ItemObjList.Skip(1), i => Assert.Equal(0, i.GetFlg));
        Assert.Equal("ItemObj1", GlobalDataScript.SelectItemKeyName);
    }

    /// <summary>
    /// The button's label names the language in use, written in Japanese in both cases. The two
    /// rows mirror each other, so both directions of the switch are covered.
    /// </summary>
    [Theory]
    [InlineData("en", "英語", "Draw", "日本語", "ガチャを回す")]
    [InlineData("ja", "日本語", "ガチャを回す", "英語", "Draw")]
    public void TheLanguageButtonSwitchesTheTextsAndTwiceComesBack(string system, string label, string text, string otherLabel, string otherText)
    {
        // Needs its own kit because the system language must be set before the constructor calls
        // LanguageScript.Reload.
        var kit = new CollectionSceneKit(system);
        GlobalDataScript.DebugFlg = true;
        kit.Start();
        kit.Tap("ImgDebug");
        kit.Host.RunFrames(1);
        var caption = Obj("BtnLanguage").GetComponentInChildren<Text>()!;
        Assert.Equal(label, caption.Value);
        Assert.Equal(text, Get<Text>("TxtGacha").Value);

        kit.Tap("BtnLanguage");
        Assert.Equal(otherLabel, caption.Value);
        // The string lookup changes at once; the text on the draw button is read after the panel
        // has closed and a frame has run.
        Assert.Equal(otherText, LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.LOTTERY));
        kit.Tap("BtnClose");
        kit.Host.RunFrames(1);
        Assert.Equal(otherText, Get<Text>("TxtGacha").Value);

        kit.Tap("ImgDebug");
        kit.Host.RunFrames(1);
        kit.Tap("BtnLanguage");
        // The caption is looked up afresh, since the panel has been closed and opened again since
        // the first lookup.
        Assert.Equal(label, Obj("BtnLanguage").GetComponentInChildren<Text>()!.Value);
        Assert.Equal(text, LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.LOTTERY));
        Assert.Empty(kit.Host.Errors);
    }
}
