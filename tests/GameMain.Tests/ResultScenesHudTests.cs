/*
 * Loads the game HUD alone in a scene named "Hud" and drives it through its clear, bonus, failed
 * and review screens. A test sets the static game state, runs a frame or more so the HUD can react
 * to GameMode, taps through the pointer, and checks the globals, texts or scene that result. Saved
 * values such as CoinCount and NowLevel are set before Hud() loads the scene; TempCoin, TempStar
 * and GameMode are set after it.
 */
using System.Numerics;
using System.Reflection;
using Content;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;

namespace GameMain.Tests;

public sealed class ResultScenesHudTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own host
    /// with reloaded globals.
    /// </summary>
    private readonly ResultSceneHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// LoadBuilt also runs one frame, so the controller returned has already been through its first
    /// update.
    /// </summary>
    private GameModeControllerScript Hud()
    {
        _game.LoadBuilt(GameHud.Build);
        return _game.Component<GameModeControllerScript>();
    }

    [Fact]
    public void TheHudIsOnCanvasWithEveryControllerReferenceAndItsSwitchedButtonsHidden()
    {
        var controller = Hud();

        Assert.Equal("Canvas", controller.PnlBg!.Transform.Parent!.GameObject.Name);
        // Reflection makes a newly added public reference part of this check without editing the
        // test. MsgBox is left out here; the review prompt test finds it set once the prompt is
        // open.
        foreach (var f in typeof(GameModeControllerScript).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.Name != nameof(GameModeControllerScript.MsgBox)) Assert.True(f.GetValue(controller) != null, f.Name + " is not set");
        Assert.NotNull(controller.ImgFailed!.RectTransform);

        var stars = _game.Component<UIStarScript>();
        Assert.Equal(new[] { "ImgStar1", "ImgStar2", "ImgStar3" }, stars.imgStars.Select(i => i!.Name));
        Assert.NotNull(_game.Component<UICoinScript>());
        Assert.NotNull(_game.Component<UILevelScript>());
        var progress = _game.Host.Scene.AllObjects.Select(o => o.GetComponent<UIProgressScript>()).Single(p => p != null)!;
        Assert.Equal(ImageType.Filled, progress.ColorPresentBox!.GetComponent<Image>()!.Type);

        // Nothing in the default build switches the optional buttons on.
        foreach (var name in new[] { "BtnRewardCoin", "BtnVibe", "BtnSkins", "GameBtnSkip", "FailedBtnSkip" })
            Assert.False(_game.Host.Scene.AllObjects.Single(o => o.Name == name).ActiveSelf, name);
        Assert.True(_game.Find("BtnCollection").ActiveInHierarchy);
        Assert.Empty(_game.Host.Errors);
    }

    [Fact]
    public void NextOnTheClearScreenCreditsTheLevelThroughARealPress()
    {
        (NowLevel, CoinCount, GameProgress) = (3, 10, 20);
        Hud();
        (TempCoin, TempStar, GameMode) = (4, 1, E_GAME_MODE.CLEAR);
        _game.Host.RunFrames(2);
        var text = _game.Component<UICoinScript>().txt!;
        // The counter shows the balance with the level's pickups, 10 + 4 = 14, before Next is
        // tapped.
        Assert.Equal("14", text.Value);

        _game.Tap("ClearNext");

        // One clear moves level 3 to 4, banks 4 coins and 1 star, and adds 5 to the bar, 20 to 25.
        Assert.Equal((4, 14, 1, 25, E_GAME_MODE.NEXT), (NowLevel, CoinCount, StarCount, GameProgress, GameMode));
        Assert.Equal("4", _game.Component<UILevelScript>().txt!.Value);
    }

    [Theory]
    [InlineData(E_GAME_MODE.CLEAR, "ClearRetry")]
    [InlineData(E_GAME_MODE.FAILED, "FailedRetry")]
    [InlineData(E_GAME_MODE.FAILED, "BtnRetry2")]
    public void RetryButtonsReplayTheLevelWithoutItsPickups(E_GAME_MODE mode, string button)
    {
        NowLevel = 6;
        Hud();
        (TempCoin, TempStar, GameMode) = (2, 1, mode);
        _game.Host.RunFrames(2);

        _game.Tap(button);

        // CoinCount still at 0 shows that the 2 coins picked up were dropped and not banked.
        Assert.Equal((6, 0, 0, 0, E_GAME_MODE.NEXT), (NowLevel, TempCoin, TempStar, CoinCount, GameMode));
    }

    [Fact]
    public void TheClearBonusFliesTheExtraCoinsToTheCounterThenMovesOn()
    {
        CoinCount = 50;
        Hud();
        (TempCoin, GameMode) = (4, E_GAME_MODE.BONUS_CLEAR);
        _game.Host.RunFrames(2);
        Assert.Equal("x5", _game.Find("ClearBonusBtn").GetComponent<BtnGameClearBonusScript>()!.TxtNum!.Value);
        var text = _game.Component<UICoinScript>().txt!;

        _game.Tap("ClearBonusBtn");
        // The full sum is paid at the tap: 50 + 4 x 5 = 70. What follows only moves the number on
        // screen.
        Assert.Equal(70, CoinCount);
        var shown = new List<int>();
        Assert.True(_game.RunUntil(() =>
        {
            // The wait condition doubles as a sampler, noting the counter text each time RunUntil
            // evaluates it.
            shown.Add(int.Parse(text.Value));
            return GameMode == E_GAME_MODE.NEXT;
        }));
        // The counter starts where the clear screen showed it and rises to the new total without passing it.
        Assert.Equal(54, shown[0]);
        Assert.Equal(70, shown.Max());
        // Zip pairs each sample with the next one, so a single step backwards fails the test.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void DecliningTheBonusGoesOnWithoutIt()
    {
        CoinCount = 50;
        Hud();
        (TempCoin, GameMode) = (4, E_GAME_MODE.BONUS_CLEAR);
        _game.Host.RunFrames(2);

        _game.Tap("ClearBonusNoThanks");

        // The 4 coins picked up are still paid, 50 + 4 = 54, and the level goes from 1 to 2.
        Assert.Equal((54, 2, E_GAME_MODE.NEXT), (CoinCount, NowLevel, GameMode));
    }

    [Fact]
    public void TheResultScreensCoverTheHudButtons()
    {
        Hud();
        GameMode = E_GAME_MODE.CLEAR;
        _game.Host.RunFrames(2);

        // Tap first asserts that the button is active, so this shows the clear screen catching the
        // press over a button that is still there, not a hidden button.
        _game.Tap("BtnCollection");
        Assert.Equal("Hud", _game.SceneName);

        GameMode = E_GAME_MODE.PLAY;
        _game.Host.RunFrames(1);
        _game.Tap("BtnCollection");
        Assert.Equal("ItemCollection", _game.SceneName);
    }

    [Fact]
    public void TheReviewPromptOpensUnderCanvasAndFiveStarsOpensTheStorePage()
    {
        var controller = Hud();
        GameMode = E_GAME_MODE.REVIEW_CLEAR;
        _game.Host.RunFrames(1);
        // One frame is enough for the mode to move on to CLEAR; the prompt itself is looked for
        // only after a further 1.02 seconds.
        Assert.Equal(E_GAME_MODE.CLEAR, GameMode);
        _game.Host.RunSeconds(1.02);

        var prompt = controller.MsgBox!.GetComponent<MsgboxScript>()!;
        Assert.Equal("Canvas", prompt.Transform.Parent!.GameObject.Name);
        Assert.Equal((LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.REVIEW_MESSAGE), "★5", "no thanks"),
            (prompt.TxtMsg!.Value, prompt.TxtBtnOk!.Value, prompt.TxtBtnCancel!.Value));
        _game.Host.RunSeconds(0.5);

        _game.Tap(prompt.ImgBtnOk!);

        // Comparing the whole list also proves that the page was opened just once.
        Assert.Equal(new[] { "market://details?id=" + _game.Host.Services.PackageIdentifier }, _game.Host.Services.OpenedUrls);
        Assert.False(GameObject.IsAlive(prompt.GameObject));
    }

    [Fact]
    public void TheFailedImageMovesUpForVideoRecording()
    {
        VideoRecordingFlg = true;
        Hud();
        GameMode = E_GAME_MODE.FAILED;
        _game.Host.RunFrames(1);

        Assert.Equal(new Vector2(0, 530), _game.Find("ImgFailed").RectTransform!.AnchoredPosition);
        // With the flag on, failing leaves the panel and BtnRetry2 hidden, while the retry test
        // taps that same button with the flag left alone.
        Assert.False(_game.Host.Scene.AllObjects.Single(o => o.Name == "PnlBg").ActiveSelf);
        Assert.False(_game.Host.Scene.AllObjects.Single(o => o.Name == "BtnRetry2").ActiveSelf);
    }
}
