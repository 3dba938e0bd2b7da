/*
 * Drives the buttons of the result screens through real frames and pointer events, and checks the
 * level, coins, stars, scene and analytics event that follow. Each test sets the static game
 * state, builds a scene through FlowHost, runs one frame so the components start, then taps and
 * compares. Some buttons act on the press itself; reward buttons put an id in RewardID, and the
 * grant follows in a frame step. Where coins fly to the counter, leaving the screen waits for the
 * animation. The game state is shared and static, so the order of setting it, building and tapping
 * matters.
 */
using System.Numerics;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;

namespace Framework.Tests;

public sealed class ResultFlowButtonTests : IDisposable
{
    private readonly FlowHost _flow = new();

    public void Dispose() => _flow.Dispose();

    /// <summary>A scene with one button carrying component T, its pointer-up bound to the handler.</summary>
    private (GameObject Button, T Script) Scene<T>(Func<T, Action> handler, Action<Transform, GameObject>? more = null) where T : Component, new()
    {
        // Assigned inside the build delegate, which has run by the time the tuple is returned.
        GameObject button = null!;
        T script = null!;
        _flow.Load(() =>
        {
            var canvas = FlowHost.Canvas();
            button = FlowHost.Button(canvas, "Btn", new Vector2(0, -300));
            button.AddComponent<AudioSource>().Clip = new AudioClip("click", new short[100]);
            script = button.AddComponent<T>();
            FlowHost.Trigger(button).AddPointerUp(handler(script));
            // Runs last in the build, when the button and its script exist, so a test can wire
            // fields before the first frame.
            more?.Invoke(canvas, button);
        });
        // One frame lets the new components start before the test touches them.
        _flow.Frames(1);
        return (button, script);
    }

    /// <summary>
    /// Turns the events into tuples, which compare by value in the assertions.
    /// </summary>
    private static IReadOnlyList<(string, int, string)> Events() =>
        AnalyticsControllerScript.RecentEvents.Select(e => (e.ParameterName, e.Num, e.EventName)).ToList();

    /// <summary>
    /// The choice of scene uses the totals after crediting. 95 + 5 reaches 100 and leads to
    /// ProgressResult; 2 + 1 stars reach 3 and lead to StarRoulette. When both are due, progress
    /// wins; with 55 and 2 neither is, and the game scene loads again.
    /// </summary>
    [Theory]
    [InlineData(95, 0, 0, "ProgressResult")]
    [InlineData(50, 2, 1, "StarRoulette")]
    [InlineData(95, 2, 1, "ProgressResult")]
    [InlineData(50, 1, 1, "Test")]
    public void NextLevelCreditsTheLevelReportsTheNewLevelAndPicksTheNextScene(int progress, int stars, int tempStar, string scene)
    {
        (GameProgress, StarCount, NowLevel, CoinCount) = (progress, stars, 7, 10);
        var (button, _) = Scene<BtnNextLvScript>(s => s.PointerUpUI);
        (TempCoin, TempStar) = (4, tempStar);
        // Fetched before the tap, because the tap ends in a newly loaded scene.
        var audio = button.GetComponent<AudioSource>()!;

        _flow.Tap(button);

        Assert.Equal(scene, _flow.SceneName);
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        // Coins go from 10 to 10 + 4 = 14, both pickup counters return to zero, and StageNum
        // follows the new level.
        Assert.Equal((8, 8, 14, progress + 5, 0, 0), (NowLevel, StageNum, CoinCount, GameProgress, TempCoin, TempStar));
        // The event carries the level being entered, 8, not the one just cleared.
        Assert.Equal(new[] { ("Level", 8, "LevelClear") }, Events());
        Assert.Equal(1, audio.PlayCount);
    }

    /// <summary>
    /// The three coins and the star picked up are thrown away, not added to the totals, and nothing
    /// is due, so the game scene starts again.
    /// </summary>
    [Fact]
    public void RetryKeepsTheLevelAndDropsThePickups()
    {
        NowLevel = 5;
        var (button, _) = Scene<BtnRetryScript>(s => s.PointerUpUI);
        (TempCoin, TempStar, GameMode) = (3, 1, E_GAME_MODE.FAILED);

        _flow.Tap(button);

        Assert.Equal((5, 0, 0, E_GAME_MODE.NEXT), (NowLevel, TempCoin, TempStar, GameMode));
        Assert.Equal((0, 0), (CoinCount, StarCount));
        Assert.Equal("Test", _flow.SceneName);
    }

    /// <summary>
    /// A press only files the request. Two presses before the next frame still make one request, so
    /// the level rises from 7 to 8, not 9.
    /// </summary>
    [Fact]
    public void SkipIsGrantedOnceInTheFrameStepAndCreditsNothing()
    {
        (NowLevel, CoinCount, StarCount, GameProgress) = (7, 20, 2, 40);
        var (button, skip) = Scene<BtnSkipScript>(s => s.PointerUpUI);
        (TempCoin, TempStar) = (5, 1);

        skip.PointerUpUI();
        skip.PointerUpUI();
        Assert.Equal(E_REWARD_ID.SKIP, RewardID);
        _flow.Frames(1);
        Assert.Equal(8, NowLevel);
        // Further frames must not grant again, because the first grant set RewardID back to NONE.
        _flow.Frames(5);

        Assert.Equal((8, 8, E_REWARD_ID.NONE, E_GAME_MODE.NEXT), (NowLevel, StageNum, RewardID, GameMode));
        Assert.Equal((20, 2, 40, 0, 0), (CoinCount, StarCount, GameProgress, TempCoin, TempStar));
        Assert.Equal(new[] { ("Level", 8, "LevelSkip") }, Events());

        // Through a real press as well.
        _flow.Tap(button);
        Assert.Equal(9, NowLevel);
    }

    /// <summary>
    /// RewardID is a single slot shared by the reward buttons. The skip button's frame step acts on
    /// its own id and leaves CLEAR_BONUS alone, but a press on it takes over the slot: the level
    /// goes to 2 and the slot ends empty.
    /// </summary>
    [Fact]
    public void APendingRewardOfAnotherButtonIsLeftForItsOwner()
    {
        var (button, _) = Scene<BtnSkipScript>(s => s.PointerUpUI);
        RewardID = E_REWARD_ID.CLEAR_BONUS;
        _flow.Frames(3);
        Assert.Equal((E_REWARD_ID.CLEAR_BONUS, 1), (RewardID, NowLevel));

        _flow.Tap(button);
        Assert.Equal((E_REWARD_ID.NONE, 2), (RewardID, NowLevel));
    }

    [Theory]
    [InlineData(typeof(BtnNextCollectionScript), "ItemCollection")]
    [InlineData(typeof(BtnGameBackScript), "GameMain")]
    public void SceneButtonsSwitchAfterTheFrameWithTheirSound(Type type, string scene)
    {
        // The back button returns to the scene named here; the collection button has a fixed
        // target.
        GameSceneName = "GameMain";
        GameObject button = null!;
        _flow.Load(() =>
        {
            button = FlowHost.Button(FlowHost.Canvas(), "Btn", Vector2.Zero);
            var audio = button.AddComponent<AudioSource>();
            audio.Clip = new AudioClip("click", new short[100]);
            var c = button.AddComponent(type);
            // The two scripts are added by type, so the handler has to be picked by a type test.
            FlowHost.Trigger(button).AddPointerUp(c is BtnGameBackScript b ? b.PointerUpUI : ((BtnNextCollectionScript)c).PointerUpUI);
        });
        _flow.Frames(1);
        (TempCoin, TempStar) = (3, 1);
        var audioSource = button.GetComponent<AudioSource>()!;

        _flow.Tap(button);

        Assert.Equal(scene, _flow.SceneName);
        Assert.Equal(1, audioSource.PlayCount);
        // Going to the collection drops the pickups, while going back to the game keeps them.
        Assert.Equal(type == typeof(BtnNextCollectionScript) ? (0, 0) : (3, 1), (TempCoin, TempStar));
    }

    [Fact]
    public void AButtonWithoutAnAudioSourceIsSilent()
    {
        GameObject button = null!;
        _flow.Load(() =>
        {
            button = FlowHost.Button(FlowHost.Canvas(), "Btn", Vector2.Zero);
            FlowHost.Trigger(button).AddPointerUp(button.AddComponent<BtnRetryScript>().PointerUpUI);
        });
        _flow.Frames(1);
        _flow.Tap(button);
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        Assert.Empty(_flow.Host.Errors);
    }

    /// <summary>
    /// With 12 coins and rate 5 the total goes from 100 to 160 at once. The counter first shows
    /// 112, the coins without the bonus, and the animation adds the other 48. With 7 and 3 the
    /// figures are 121, 107 and 14.
    /// </summary>
    [Theory]
    [InlineData(12, 5)]
    [InlineData(7, 3)]
    public void ClearBonusMultipliesAnimatesTheExtraCoinsAndLeavesWhenTheAnimationEnds(int temp, int rate)
    {
        (CoinCount, NowLevel, GameProgress, BonusUpGameCoinRate) = (100, 4, 10, rate);
        GameObject button = null!;
        UICoinScript counter = null!;
        Text caption = null!;
        _flow.Load(() =>
        {
            var canvas = FlowHost.Canvas();
            (counter, var goal) = FlowHost.CoinCounter(canvas);
            button = FlowHost.Button(canvas, "ClearBonusBtn", new Vector2(100, -400));
            FlowHost.CoinAnim(button, counter, goal);
            var bonus = button.AddComponent<BtnGameClearBonusScript>();
            caption = Ui.Label(button.Transform, "TxtNum", "", 40, Color.White, TextAnchor.MiddleCenter, Ui.Center, Vector2.Zero, new Vector2(100, 50));
            // Has to be set before the first frame, in which the script writes the rate into the
            // caption.
            bonus.TxtNum = caption;
            FlowHost.Trigger(button).AddPointerUp(bonus.PointerUpUI);
        });
        _flow.Frames(1);
        Assert.Equal("x" + rate, caption.Value);
        (TempCoin, GameMode) = (temp, E_GAME_MODE.BONUS_CLEAR);
        var anim = button.GetComponent<CoinGetAnimScript>()!;

        _flow.Tap(button);

        Assert.Equal((100 + temp * rate, 5, 15, 0), (CoinCount, NowLevel, GameProgress, TempCoin));
        // Unlike the next-level button, this one reports the level just cleared, 4, although
        // NowLevel is already 5.
        Assert.Equal(new[] { ("Level", 4, "LevelClear") }, Events());
        Assert.Equal(100 + temp, counter.TmpNum);
        Assert.Equal(100 + temp * rate, anim.SumCoin);
        Assert.Equal(temp * rate - temp, anim.AddCoin);

        int frames = 0;
        // The mode must hold at BONUS_CLEAR for as long as coins fly. The limit of 600 frames
        // keeps a stuck animation from hanging the run; the check after the loop then fails.
        while (anim.AnimMode != CoinGetAnimScript.E_ANIM_MODE.IDLE && frames++ < 600)
        {
            Assert.Equal(E_GAME_MODE.BONUS_CLEAR, GameMode);
            _flow.Frames(1);
        }
        Assert.Equal(E_GAME_MODE.NEXT, GameMode);
        Assert.Equal("Test", _flow.SceneName);
        // Zero means the temporary figure is gone and no longer stands in for the real total.
        Assert.Equal(0, counter.TmpNum);
    }

    /// <summary>
    /// During the flight the mode is still BONUS_CLEAR and both buttons can be pressed, so a second
    /// press could credit the level twice. The totals must stay at 100 + 12 * 5 = 160, level 5 and
    /// progress 15.
    /// </summary>
    [Theory]
    [InlineData("bonus again")]
    [InlineData("no thanks")]
    public void ClearBonusCreditsTheLevelOnceWhateverIsTappedDuringTheCoinFlight(string second)
    {
        (CoinCount, NowLevel, GameProgress, BonusUpGameCoinRate) = (100, 4, 10, 5);
        GameObject button = null!, noThanks = null!;
        _flow.Load(() =>
        {
            var canvas = FlowHost.Canvas();
            var (counter, goal) = FlowHost.CoinCounter(canvas);
            button = FlowHost.Button(canvas, "ClearBonusBtn", new Vector2(100, -400));
            FlowHost.CoinAnim(button, counter, goal);
            // No caption is assigned here, and the button must work without one.
            FlowHost.Trigger(button).AddPointerUp(button.AddComponent<BtnGameClearBonusScript>().PointerUpUI);
            noThanks = FlowHost.Button(canvas, "ClearBonusNoThanks", new Vector2(100, -600));
            FlowHost.Trigger(noThanks).AddPointerUp(noThanks.AddComponent<BtnNextLvScript>().PointerUpUI);
        });
        _flow.Frames(1);
        (TempCoin, GameMode) = (12, E_GAME_MODE.BONUS_CLEAR);
        var anim = button.GetComponent<CoinGetAnimScript>()!;

        _flow.Tap(button);
        Assert.Equal((160, 5, 15), (CoinCount, NowLevel, GameProgress));
        // These two checks make sure the second tap really lands during the flight; otherwise the
        // test would prove nothing.
        Assert.NotEqual(CoinGetAnimScript.E_ANIM_MODE.END, anim.AnimMode);
        Assert.NotEqual(CoinGetAnimScript.E_ANIM_MODE.IDLE, anim.AnimMode);
        _flow.Tap(second == "no thanks" ? noThanks : button);
        Assert.True(_flow.Host.RunUntil(() => GameMode == E_GAME_MODE.NEXT, 600));
        // A few more frames give a late second grant the chance to show up.
        _flow.Frames(5);

        Assert.Equal((160, 5, 15), (CoinCount, NowLevel, GameProgress));
        Assert.Single(Events());
    }

    /// <summary>
    /// With TempCoin at zero there is nothing to animate, so the animation stays idle and the mode
    /// changes in the same frame as the grant. Progress 95 + 5 = 100 makes ProgressResult the next
    /// scene.
    /// </summary>
    [Fact]
    public void ClearBonusWithNoCoinsLeavesInTheGrantFrame()
    {
        (GameProgress, StarCount) = (95, 0);
        GameObject button = null!;
        _flow.Load(() =>
        {
            var canvas = FlowHost.Canvas();
            var (counter, goal) = FlowHost.CoinCounter(canvas);
            button = FlowHost.Button(canvas, "ClearBonusBtn", Vector2.Zero);
            FlowHost.CoinAnim(button, counter, goal);
            FlowHost.Trigger(button).AddPointerUp(button.AddComponent<BtnGameClearBonusScript>().PointerUpUI);
        });
        _flow.Frames(1);
        GameMode = E_GAME_MODE.BONUS_CLEAR;
        var anim = button.GetComponent<CoinGetAnimScript>()!;
        // Called directly instead of through a tap, so exactly one frame lies between press and
        // result.
        button.GetComponent<BtnGameClearBonusScript>()!.PointerUpUI();

        _flow.Frames(1);

        Assert.Equal((E_GAME_MODE.NEXT, 100, 2), (GameMode, GameProgress, NowLevel));
        Assert.Equal(CoinGetAnimScript.E_ANIM_MODE.IDLE, anim.AnimMode);
        Assert.Equal("ProgressResult", _flow.SceneName);
    }

    [Fact]
    public void RewardCoinsAreHiddenWithoutAnAmountOtherwiseGrantedOncePerAnimation()
    {
        GameObject button = null!;
        Text caption = null!;
        // Used for two scenes in turn; the captured variables then refer to the objects built
        // last.
        void Build()
        {
            var canvas = FlowHost.Canvas();
            var (counter, goal) = FlowHost.CoinCounter(canvas);
            button = FlowHost.Button(canvas, "BtnRewardCoin", new Vector2(200, -300));
            FlowHost.CoinAnim(button, counter, goal);
            var reward = button.AddComponent<BtnRewardCoinScript>();
            caption = Ui.Label(button.Transform, "TxtNum", "", 40, Color.White, TextAnchor.MiddleCenter, Ui.Center, Vector2.Zero, new Vector2(100, 50));
            reward.TxtNum = caption;
            FlowHost.Trigger(button).AddPointerUp(reward.PointerUpUI);
        }

        _flow.Load(Build);
        _flow.Frames(1);
        // CollectionCoinNum is still zero here, so the button hides itself.
        Assert.False(button.ActiveSelf);

        CollectionCoinNum = 30;
        CoinCount = 99990;
        _flow.Load(Build, "Again");
        _flow.Frames(1);
        Assert.True(button.ActiveSelf);
        Assert.Equal("+30", caption.Value);
        var anim = button.GetComponent<CoinGetAnimScript>()!;

        _flow.Tap(button);
        // 99990 + 30 would give 100020, but the count ends at COIN_MAX.
        Assert.Equal(COIN_MAX, CoinCount);
        Assert.Equal(CoinGetAnimScript.E_ANIM_MODE.GENERATE_COIN, anim.AnimMode);

        // A press while coins are flying files no request. The total is already at its maximum and
        // could not show a second grant, so RewardID is checked instead.
        _flow.Tap(button);
        Assert.Equal(E_REWARD_ID.NONE, RewardID);
        Assert.True(_flow.Host.RunUntil(() => anim.AnimMode == CoinGetAnimScript.E_ANIM_MODE.IDLE));
        Assert.Equal(30, CollectionCoinNum);

        // The amount is not used up by a grant, so once the animation is idle a new press grants
        // it again; from zero the result is exactly 30.
        CoinCount = 0;
        _flow.Tap(button);
        Assert.Equal(30, CoinCount);
    }

    /// <summary>
    /// Stored 1 shows the "on" icon and a press stores 2; stored 2 does the reverse. Zero, 7 and -1
    /// all count as no choice: the button is hidden and no sprite is set.
    /// </summary>
    [Theory]
    [InlineData(0, false, null, null, 0)]
    [InlineData(1, true, "Framework/Graphics/vibe_on", "Framework/Graphics/vibe_off", 2)]
    [InlineData(2, true, "Framework/Graphics/vibe_off", "Framework/Graphics/vibe_on", 1)]
    [InlineData(7, false, null, null, 0)]
    [InlineData(-1, false, null, null, 0)]
    public void VibrationSwitchShowsTheStoredChoiceAndTogglesIt(int stored, bool shown, string? icon, string? afterPress, int storedAfter)
    {
        Resources.Local.Register(RESOURCE_SPRITE_VIBE_ON, () => Sprite.Solid(Color.White, "on"));
        Resources.Local.Register(RESOURCE_SPRITE_VIBE_OFF, () => Sprite.Solid(Color.Black, "off"));
        PrefsStore.SetInt("VibeSelect", stored);
        // The stored choice is read into VibeSelectFlg here, so the preference has to be written
        // first.
        Reload();
        Image image = null!;
        var (button, vibe) = Scene<BtnSelectVibeScript>(s => s.PointerUpUI, (canvas, b) =>
        {
            image = b.GetComponent<Image>()!;
            b.GetComponent<BtnSelectVibeScript>()!.ImgVibe = image;
        });

        Assert.Equal(shown, button.ActiveSelf);
        Assert.Same(icon == null ? null : Sprites.Load(icon), image.Sprite);

        // A hidden button cannot receive a tap, so its handler is called directly to show that it
        // changes nothing.
        if (shown) _flow.Tap(button);
        else vibe.PointerUpUI();

        Assert.Same(afterPress == null ? null : Sprites.Load(afterPress), image.Sprite);
        // A stored choice out of range loads as none chosen; the switch then writes nothing.
        Assert.Equal((storedAfter, shown ? storedAfter : stored), (VibeSelectFlg, PrefsStore.GetInt("VibeSelect", -99)));
    }
}
