/*
 * Runs the coin flight, coin counter, star row, level text and progress count-up in a headless
 * game and checks what they show frame by frame. A test sets the static values of
 * GlobalDataScript, builds a small scene through Load, advances it with Frames and then reads the
 * components. Load starts nothing by itself, so static values may still be set between it and the
 * first frame. xUnit makes a new instance of the class for each case, so each case gets its own
 * FlowHost; its constructor reloads the global data, and values set before that would not be
 * dependable.
 */
using System.Numerics;
using Platform;
using VelkFramework;
using static VelkFramework.CoinGetAnimScript;
using static VelkFramework.GlobalDataScript;

namespace Framework.Tests;

public sealed class ResultFlowCounterTests : IDisposable
{
    private readonly FlowHost _flow = new(seed: 3);

    public void Dispose() => _flow.Dispose();

    /// <summary>
    /// Builds the counter first, because its text is both the number display and the goal of the
    /// flying coins. The null! locals are filled in by the build callback, and the one frame at the
    /// end lets the components start before a test touches them. Set CoinCount and TempCoin before
    /// calling this, since that frame already fills the text.
    /// </summary>
    private (CoinGetAnimScript Anim, UICoinScript Counter, Text Text, GameObject Host) CoinScene()
    {
        CoinGetAnimScript anim = null!;
        UICoinScript counter = null!;
        GameObject host = null!;
        _flow.Load(() =>
        {
            var canvas = FlowHost.Canvas();
            (counter, var goal) = FlowHost.CoinCounter(canvas);
            host = Ui.Element("BonusButton", canvas, Ui.Center, new Vector2(80, -500), new Vector2(300, 120));
            anim = FlowHost.CoinAnim(host, counter, goal);
        });
        _flow.Frames(1);
        return (anim, counter, counter.GetComponent<Text>()!, host);
    }

    /// <summary>
    /// Looks among the siblings of the host, so a coin counts even after it has left ImgCoinList,
    /// for as long as its object lives. The host must have a parent.
    /// </summary>
    private int CoinsAround(GameObject host) => host.Transform.Parent!.Children.Count(c => c.GameObject.Name == "ImgCoin" && GameObject.IsAlive(c.GameObject));

    [Fact]
    public void CoinsSpringUpOnePerFrameThenFlyAndRaiseTheCountByGrowingSteps()
    {
        (CoinCount, TempCoin) = (50, 0);
        var (anim, counter, text, host) = CoinScene();
        var anchor = host.RectTransform!.AnchoredPosition;

        // The first argument is the number to count from and the second the amount to add: TmpNum
        // starts at 50 and SumCoin is 50 + 100 = 150. Both are set within the call, before any
        // frame runs.
        anim.AnimStart(50, 100);
        Assert.Equal((E_ANIM_MODE.GENERATE_COIN, 50, 150), (anim.AnimMode, counter.TmpNum, anim.SumCoin));
        // One coin is added per frame, so the list length equals the number of frames run. The
        // counter has to stay at 50 until coins arrive, and each coin may start up to 150 units
        // from the host on either axis.
        for (int i = 1; i <= COIN_INSTANCE_NUM; i++)
        {
            _flow.Frames(1);
            Assert.Equal(i, anim.ImgCoinList.Count);
            var offset = anim.ImgCoinList[^1].RectTransform!.AnchoredPosition - anchor;
            Assert.InRange(offset.X, -150f, 150f);
            Assert.InRange(offset.Y, -150f, 150f);
            Assert.Equal("50", text.Value);
        }
        // The last coin and the change of mode fall on different frames, so one more frame is
        // needed here.
        _flow.Frames(1);
        Assert.Equal(E_ANIM_MODE.COIN_MOVE, anim.AnimMode);

        // Each arrival adds 100 / (coins still on the way, itself included): 6, 7, 7, 8, 9, 10, ...
        var steps = Enumerable.Range(0, COIN_INSTANCE_NUM).Select(k => 100 / (COIN_INSTANCE_NUM - k)).ToArray();
        Assert.Equal(new[] { 6, 7, 7, 8, 9, 10 }, steps[..6]);
        int frames = 0;
        AudioSource? lastArrived = null;
        // The limit of 600 frames, ten seconds at 60 frames a second, turns a flight that never
        // ends into a failed END assertion instead of a hang.
        while (anim.AnimMode == E_ANIM_MODE.COIN_MOVE && frames++ < 600)
        {
            var before = anim.ImgCoinList.ToList();
            _flow.Frames(1);
            // The frame that ends the flight also sets TmpNum back to 0, so the comparison below
            // would not hold for it.
            if (anim.AnimMode != E_ANIM_MODE.COIN_MOVE) break;
            int arrived = COIN_INSTANCE_NUM - anim.ImgCoinList.Count;
            // The steps reach the full 100 at the tenth arrival (6+7+7+8+9+10+11+12+14+16), and
            // the later ones would overshoot. The Min expects the counter to stay at 150 from then
            // on.
            int expected = Math.Min(150, 50 + steps.Take(arrived).Sum());
            Assert.Equal(expected, counter.TmpNum);
            var gone = before.Except(anim.ImgCoinList).ToList();
            if (gone.Count > 0) lastArrived = gone[^1].GetComponent<AudioSource>();
        }
        Assert.Equal(E_ANIM_MODE.END, anim.AnimMode);
        Assert.Equal(0, counter.TmpNum);
        // The end clip plays on the source of the coin that arrived last, so the animation's audio
        // field must hold that coin's own component.
        Assert.Same(lastArrived, anim.audio);
        Assert.Same(FlowHost.EndClip, anim.audio!.Clip);
        Assert.True(anim.audio.IsPlaying);

        // After the animation the counter shows the store again.
        CoinCount = 150;
        _flow.Frames(1);
        Assert.Equal("150", text.Value);
        // Coins that have arrived leave the list at once but their objects live on for a while;
        // 1.05 seconds after the end none may be left.
        _flow.Host.RunSeconds(1.05);
        Assert.Equal(0, CoinsAround(host));
    }

    /// <summary>
    /// With an amount of 0 the call itself goes to END and leaves TmpNum at 0, so the text keeps
    /// showing 100 + 20 = 120 from the global data.
    /// </summary>
    [Fact]
    public void NothingToAddEndsAtOnceWithNoCoins()
    {
        (CoinCount, TempCoin) = (100, 20);
        var (anim, counter, text, host) = CoinScene();

        anim.AnimStart(120, 0);
        Assert.Equal((E_ANIM_MODE.END, 0), (anim.AnimMode, counter.TmpNum));
        _flow.Frames(3);
        Assert.Equal(0, CoinsAround(host));
        Assert.Equal("120", text.Value);
        Assert.Equal(E_ANIM_MODE.END, anim.AnimMode);
    }

    [Fact]
    public void CoinCounterShowsStoredPlusPendingCoins()
    {
        (CoinCount, TempCoin) = (41, 3);
        var (_, counter, text, _) = CoinScene();
        Assert.Equal("44", text.Value);
        // A TmpNum other than 0 takes the place of the sum 41 + 3; this is how the flight drives
        // the text while the stored count stays untouched.
        counter.TmpNum = 7;
        _flow.Frames(1);
        Assert.Equal("7", text.Value);
    }

    /// <summary>
    /// The number of lit stars is the sum of both counts held between 0 and 3: 0 + 2 lights two, 3
    /// + 4 = 7 lights three and -2 lights none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "fff")]
    [InlineData(1, 0, "tff")]
    [InlineData(0, 2, "ttf")]
    [InlineData(2, 1, "ttt")]
    [InlineData(3, 4, "ttt")]
    [InlineData(-2, 0, "fff")]
    public void StarsShowStoredPlusPickedUp(int stars, int temp, string expected)
    {
        // Two separate sprite objects are registered so that the images can be told apart by
        // reference at the end.
        var on = Sprite.Solid(Color.White, "t");
        var off = Sprite.Solid(Color.Black, "f");
        Resources.Local.Register(RESOURCE_SPRITE_STARTRUE, () => on);
        Resources.Local.Register(RESOURCE_SPRITE_STARFALSE, () => off);
        Image[] images = null!;
        _flow.Load(() =>
        {
            var row = Ui.Element("Stars", FlowHost.Canvas(), Ui.Top, Vector2.Zero, new Vector2(300, 100));
            // nested one level, to show the images are found by name below the component
            var inner = Ui.Element("Row", row.Transform, Ui.Center, Vector2.Zero, new Vector2(300, 100));
            // Created in the order 3, 1, 2, so a lookup by child position instead of by name would
            // light the wrong stars.
            images = new[] { "ImgStar3", "ImgStar1", "ImgStar2" }
                .Select(n => Ui.Image(inner.Transform, n, null, Ui.Center, Vector2.Zero, new Vector2(90, 90))).ToArray();
            row.AddComponent<UIStarScript>();
        });
        StarCount = stars;
        TempStar = temp;
        _flow.Frames(1);
        // Sorting by name puts star 1 first, whatever the creation order. An image with neither
        // sprite gives '?', which fails the comparison.
        var byName = images.OrderBy(i => i.Name).Select(i => i.Sprite == on ? 't' : i.Sprite == off ? 'f' : '?');
        Assert.Equal(expected, string.Concat(byName));
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(12, "12")]
    [InlineData(100, "100")]
    public void LevelTextIsThePlainNumber(int level, string text)
    {
        Text t = null!;
        _flow.Load(() =>
        {
            t = Ui.Label(FlowHost.Canvas(), "TxtLevel", "", 40, Color.White, TextAnchor.MiddleCenter, Ui.Top, Vector2.Zero, new Vector2(100, 50));
            t.GameObject.AddComponent<UILevelScript>();
        });
        // Set after Load but before the first frame, which is when the component reads it.
        NowLevel = level;
        _flow.Frames(1);
        Assert.Equal(text, t.Value);
    }

    /// <summary>
    /// The text runs from GameProgress to the sum of both values in one second: 40 + 20 × 0.25 = 45
    /// after the first quarter. A separate host is used because the count-up is checked at exact
    /// quarters.
    /// </summary>
    [Fact]
    public void ProgressCountsUpWithinOneSecondAndAgainWhenShown()
    {
        // Quarter-second frames land exactly on the times that matter.
        using var flow = new FlowHost(frameTime: 0.25f);
        (GameProgress, GameUpProgress) = (40, 20);
        Text text = null!;
        Image fill = null!;
        GameObject panel = null!;
        flow.Load(() =>
        {
            var canvas = FlowHost.Canvas();
            fill = Ui.Image(canvas, "ColorPresentBox", null, Ui.Center, Vector2.Zero, new Vector2(100, 100));
            fill.Type = ImageType.Filled;
            panel = Ui.Element("Clear", canvas, Ui.Center, Vector2.Zero, new Vector2(100, 100));
            text = Ui.Label(panel.Transform, "TxtProgress", "", 40, Color.White, TextAnchor.MiddleCenter, Ui.Center, Vector2.Zero, new Vector2(100, 50));
            text.GameObject.AddComponent<UIProgressScript>().ColorPresentBox = fill.GameObject;
        });
        var texts = new List<string>();
        var fills = new List<float>();
        // The first frame shows elapsed time 0 and the fifth shows 1.0 s; the last two prove that
        // the value holds at 60.
        for (int i = 0; i < 7; i++)
        {
            flow.Frames(1);
            texts.Add(text.Value);
            fills.Add(fill.FillAmount);
        }
        // 40 at once, 50 at 0.5 s, 60 from 1.0 s on; the fill runs from 0.422 to 0.608.
        Assert.Equal(new[] { "40", "45", "50", "55", "60", "60", "60" }, texts);
        Assert.Equal(0.422f, fills[0], 0.0005f);
        Assert.Equal(0.608f, fills[4], 0.0005f);
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First));
        var progress = text.GetComponent<UIProgressScript>()!;
        Assert.False(progress.AnimFlg);

        // Once shown at its end value, the count-up stops writing.
        fill.FillAmount = 0.2f;
        flow.Frames(1);
        Assert.Equal(0.2f, fill.FillAmount);

        // Showing the panel again replays the count-up from the stored progress.
        panel.SetActive(false);
        flow.Frames(1);
        panel.SetActive(true);
        // The flag is raised by SetActive itself, before a frame has run.
        Assert.True(progress.AnimFlg);
        texts.Clear();
        for (int i = 0; i < 5; i++)
        {
            flow.Frames(1);
            texts.Add(text.Value);
        }
        // The list starts at 45 and not at 40, because the clock restarts when the panel is shown
        // and the first frame is already a quarter of a second later.
        Assert.Equal(new[] { "45", "50", "55", "60", "60" }, texts);
    }
}
