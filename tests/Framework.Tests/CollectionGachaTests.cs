/*
 * Runs the gacha draw frame by frame and checks its timing, the order of its pictures, the winner,
 * the prices and the refused taps. A draw goes from idle through a fast and a slow phase and back
 * to idle; pictures cycle through the items not yet owned, and coins are charged at the end. Tests
 * set coins and a catalogue before loading, start a draw through the pointer methods, then wait
 * for idle with RunDraw or record the pictures on the way. Item 1 is owned from the start, so it
 * does not take part in a draw.
 */
using Platform;
using VelkFramework;
using static VelkFramework.ItemGachaScript;

namespace Framework.Tests;

public sealed class CollectionGachaTests : IDisposable
{
    /// <summary>
    /// Changes fall on whole frames, so time limits below allow for a frame or more of delay.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The tint of an item that is not owned yet; an owned one is white.
    /// </summary>
    private static readonly Color Grey = new(0.3f, 0.3f, 0.3f, 1f);

    /// <summary>
    /// Not readonly, because the seeded test swaps in a fixture of its own.
    /// </summary>
    private CollectionFixture _f = new();

    public void Dispose() => _f.Dispose();

    private AudioSource Audio => _f.Gacha.MyAudio!;

    /// <summary>One entry per picture change: the scene time and the item number shown.</summary>
    private List<(double Time, int Item)> RunDrawRecording()
    {
        var shown = new List<(double, int)>();
        int plays = Audio.PlayCount;
        // One frame at a time, so that no change is missed. A higher play count with the tick clip
        // marks a new picture; the win sound raises the count too, but with another clip, and so
        // is left out.
        while (_f.Gacha.AnimMode != ANIME_IDLE)
        {
            _f.Host.RunFrames(1);
            if (Audio.PlayCount != plays && Audio.Clip == _f.Tick) shown.Add((_f.Host.Engine.SceneTime, _f.SelectedNumber));
            plays = Audio.PlayCount;
            // Ends the loop if the draw does not return to idle.
            Assert.True(_f.Host.Engine.SceneTime < 60, "the draw never ended");
        }
        return shown;
    }

    private static int[] Numbers(IEnumerable<ItemObjScript> items) => items.Select(i => int.Parse(i.KeyName["ItemObj".Length..])).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void APaidDrawRunsFourAndAHalfToFiveAndAHalfSecondsAndChargesAtItsEnd(int seed)
    {
        // The fixture made with the default seed is disposed first, because its cleanup would
        // otherwise remove what the new one registers under the same paths.
        _f.Dispose();
        _f = new CollectionFixture(seed);
        _f.Catalogue(6);
        GlobalDataScript.CoinCount = 150;
        _f.Load();
        Assert.Equal("100", _f.Price.Value);

        _f.Gacha.PointerUpGacha();
        Assert.Equal(ANIME_START, _f.Gacha.AnimMode);
        Assert.InRange(_f.Gacha.AnimeStartTime, ANIME_START_TIME_MIN, ANIME_START_TIME_MAX);
        // 4.4 seconds is just short of the shortest draw, so the draw must still run and the 150
        // coins be untouched.
        _f.Host.RunSeconds(4.4);
        Assert.Equal(150, GlobalDataScript.CoinCount);
        Assert.NotEqual(ANIME_IDLE, _f.Gacha.AnimMode);
        double took = 4.4 + _f.RunDraw();

        // The phase changes and the wait for idle are each seen only at a frame, hence the three
        // frames of slack; 1e-4 below covers float rounding.
        Assert.InRange(took, 4.5, 5.5 + 3 * Frame);
        Assert.InRange(took - (_f.Gacha.AnimeStartTime + ANIME_DECELERATE_TIME), 0, 3 * Frame + 1e-4);
        Assert.Equal(50, GlobalDataScript.CoinCount);
        Assert.Equal(50, _f.Prefs.GetInt("CoinCount", -1));
        // The price index has moved from 0 to 1, so the text already gives the price of the next
        // draw.
        Assert.Equal("200", _f.Price.Value);
        Assert.Equal(1, _f.Prefs.GetInt("GachaPriceIndex", -1));
    }

    [Fact]
    public void PicturesChangeEveryTenthOfASecondThenEveryHalfSecond()
    {
        _f.Catalogue(6);
        GlobalDataScript.CoinCount = 100;
        _f.Load();
        double start = _f.Host.Engine.SceneTime;

        _f.Gacha.PointerUpGacha();
        var shown = RunDrawRecording();

        // The fast phase lasts AnimeStartTime, which differs from draw to draw, so it is read
        // after the start.
        double fastEnd = start + _f.Gacha.AnimeStartTime;
        var fast = shown.Where(s => s.Time <= fastEnd).Select(s => s.Time).ToList();
        // A change within a frame and a half of the switch can belong to either pace, so it is
        // left out of the slow list.
        var slow = shown.Where(s => s.Time > fastEnd + Frame * 1.5).Select(s => s.Time).ToList();
        // The first picture comes on the first frame after the tap, not after a first interval.
        Assert.Equal(start + Frame, fast[0], 4);
        // Zipping the list with itself shifted by one gives the gaps between neighbours. A gap is
        // at least the interval and at most one frame longer.
        Assert.All(fast.Zip(fast.Skip(1), (a, b) => b - a), d => Assert.InRange(d, 0.1 - 1e-4, 0.1 + Frame + 1e-4));
        Assert.All(slow.Zip(slow.Skip(1), (a, b) => b - a), d => Assert.InRange(d, 0.5 - 1e-4, 0.5 + Frame + 1e-4));
        Assert.InRange(fast.Count, 24, 36);
        Assert.InRange(slow.Count, 3, 5);
    }

    [Fact]
    public void TheWinnerIsTheItemAfterTheLastOneShownAndBecomesOwnedAndSelected()
    {
        // With 1, 3 and 5 owned, the items left to draw are 2, 4, 6 and 7.
        _f.Catalogue(7, 3, 5);
        GlobalDataScript.CoinCount = 100;
        _f.Load();

        _f.Gacha.PointerUpGacha();
        Assert.Equal(new[] { 2, 4, 6, 7 }, Numbers(_f.Gacha.NotGetItems));
        Assert.Equal(Grey, _f.Gacha.ImgGachaItemSelect!.Color);
        Assert.True(_f.Gacha.PnlFilter!.ActiveSelf);
        var shown = RunDrawRecording();

        var cycle = new[] { 2, 4, 6, 7 };
        Assert.Equal(shown.Select((_, i) => cycle[i % 4]), shown.Select(s => s.Item));
        // The winner is one step past the last picture. With 30 pictures the last is cycle[29 %
        // 4], item 4, and the winner cycle[30 % 4], item 6.
        int winner = cycle[shown.Count % 4];
        Assert.Equal(winner, _f.SelectedNumber);
        Assert.Equal("icon" + winner, _f.ShownInGacha);
        Assert.Equal(1, GlobalDataScript.ItemObjList[winner - 1].GetFlg);
        Assert.Equal(1, _f.Prefs.GetInt("ItemObj" + winner, 0));
        // Three items were owned before the draw, so exactly one may have been added.
        Assert.Equal(1, GlobalDataScript.ItemObjList.Count(i => i.GetFlg == 1) - 3);
        Assert.Equal(Color.White, _f.Gacha.ImgGachaItemSelect.Color);
        Assert.Same(_f.Win, Audio.Clip);
        Assert.False(_f.Gacha.PnlFilter.ActiveSelf);

        // The grid takes over the new selection on the following frame.
        _f.Host.RunFrames(1);
        Assert.Same(CollectionFixture.Icon(winner), _f.Grid.ImgSelectItem!.Sprite);
        Assert.True(_f.Cell(winner).ImgSelect!.ActiveSelf);
        Assert.Equal(Color.White, _f.Cell(winner).ImgItem!.Color);
    }

    [Fact]
    public void TheWinEffectShowsForTwoSeconds()
    {
        _f.Catalogue(4);
        GlobalDataScript.CoinCount = 100;
        _f.Load();
        Assert.False(_f.Gacha.EffectRay!.ActiveSelf);

        _f.Gacha.PointerUpGacha();
        _f.RunDraw();
        Assert.True(_f.Gacha.EffectRay.ActiveSelf);
        // The effect is checked 0.05 seconds before and after the two seconds, which leaves room
        // for frame rounding.
        _f.Host.RunSeconds(1.95);
        Assert.True(_f.Gacha.EffectRay.ActiveSelf);
        _f.Host.RunSeconds(0.1);
        Assert.False(_f.Gacha.EffectRay.ActiveSelf);
    }

    [Fact]
    public void TheSecondDrawStartsCyclingWhereTheFirstStopped()
    {
        _f.Catalogue(9);
        GlobalDataScript.CoinCount = 300;
        _f.Load();
        _f.Gacha.PointerUpGacha();
        _f.RunDraw();
        // The cycle position is kept between draws, and the next draw goes on from it with a list
        // one item shorter.
        int stoppedAt = _f.Gacha.SelectItemNum;
        int firstWinner = _f.SelectedNumber;

        _f.Gacha.PointerUpGacha();
        var remaining = Numbers(_f.Gacha.NotGetItems);
        Assert.DoesNotContain(firstWinner, remaining);
        // Nine items less item 1 and the first winner.
        Assert.Equal(7, remaining.Length);
        int plays = Audio.PlayCount;
        // StopTime carries over too, so the first change may wait for what was left of the last interval.
        Assert.True(_f.Host.RunUntil(() => Audio.PlayCount > plays, 31));

        // Guards the test itself: if the position came to 0 in the new list, going on and starting
        // over would look the same.
        Assert.NotEqual(0, stoppedAt % remaining.Length);
        // The position comes from a list of eight, so it can lie past the end of the seven, and
        // the cycle then begins at 0.
        Assert.Equal(remaining[stoppedAt < remaining.Length ? stoppedAt : 0], _f.SelectedNumber);
    }

    [Fact]
    public void WithOneUnownedItemEveryPictureIsThatItemAndTheGachaAreaHidesAfterIt()
    {
        // Items 1, 2 and 4 are owned, so only 3 can be shown or won.
        _f.Catalogue(4, 2, 4);
        GlobalDataScript.CoinCount = 1000;
        _f.Load();

        _f.Gacha.PointerUpGacha();
        var shown = RunDrawRecording();

        Assert.All(shown, s => Assert.Equal(3, s.Item));
        Assert.Equal(3, _f.SelectedNumber);
        // Null means that no item is left to draw, and the whole gacha area is hidden.
        Assert.Null(GlobalDataScript.GetNotHaveItem());
        Assert.False(_f.Gacha.GachaParent!.ActiveSelf);
        Assert.Equal(900, GlobalDataScript.CoinCount);
    }

    [Fact]
    public void PricesStepByAHundredUpToAThousandFromTheTenthDrawOn()
    {
        // Twelve items leave eleven to draw, one for each round of the loop.
        _f.Catalogue(12);
        GlobalDataScript.CoinCount = 99999;
        _f.Load();
        var charged = new List<int>();
        var texts = new List<string>();

        for (int draw = 0; draw < 11; draw++)
        {
            int before = GlobalDataScript.CoinCount;
            _f.Gacha.PointerUpGacha();
            _f.RunDraw();
            charged.Add(before - GlobalDataScript.CoinCount);
            texts.Add(_f.Price.Value);
        }

        // The price is 100 times the index plus one. The index stops at 9, so the tenth and
        // eleventh draws both cost 1000.
        Assert.Equal(new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1000 }, charged);
        // Read after each draw, so the texts run one price ahead of the charges.
        Assert.Equal(new[] { "200", "300", "400", "500", "600", "700", "800", "900", "1000", "1000", "1000" }, texts);
        Assert.Equal(9, _f.Prefs.GetInt("GachaPriceIndex", -1));
        Assert.False(_f.Gacha.GachaParent!.ActiveSelf);
    }

    [Fact]
    public void TooFewCoinsLeaveEverythingUnchanged()
    {
        _f.Catalogue(4);
        GlobalDataScript.CoinCount = 99;
        _f.Load();

        _f.Gacha.PointerUpGacha();
        // Six seconds is longer than the longest draw, so a draw started by mistake would have
        // finished and shown.
        _f.Host.RunSeconds(6);

        Assert.Equal(ANIME_IDLE, _f.Gacha.AnimMode);
        Assert.Equal(0, Audio.PlayCount);
        Assert.Equal(99, GlobalDataScript.CoinCount);
        Assert.Equal("ItemObj1", GlobalDataScript.SelectItemKeyName);
        Assert.False(_f.Gacha.PnlFilter!.ActiveSelf);
        Assert.Equal(1, GlobalDataScript.ItemObjList.Count(i => i.GetFlg == 1));
    }

    [Fact]
    public void TapsOnEitherButtonDuringADrawAreIgnored()
    {
        _f.Catalogue(5);
        GlobalDataScript.CoinCount = 150;
        _f.Load();
        _f.Gacha.PointerUpGacha();
        _f.Host.RunSeconds(1);
        // A tap that started the draw over would change the start time, the length or the mode.
        var (startTime, length, mode) = (_f.Gacha.StartTime, _f.Gacha.AnimeStartTime, _f.Gacha.AnimMode);

        _f.Gacha.PointerUpGacha();
        _f.Gacha.PointerUpGachaRe();

        // Outside a draw the second button sets a reward request; here it must not, or another
        // draw would follow this one.
        Assert.Equal(GlobalDataScript.E_REWARD_ID.NONE, GlobalDataScript.RewardID);
        Assert.Equal((startTime, length, mode), (_f.Gacha.StartTime, _f.Gacha.AnimeStartTime, _f.Gacha.AnimMode));
        _f.RunDraw();
        // Gives a queued second draw time to show before the coins and items are counted.
        _f.Host.RunSeconds(1);
        Assert.Equal(50, GlobalDataScript.CoinCount);
        Assert.Equal(2, GlobalDataScript.ItemObjList.Count(i => i.GetFlg == 1));
        Assert.Equal(ANIME_IDLE, _f.Gacha.AnimMode);
    }

    /// <summary>
    /// The charge hangs on the price text, not on the button: with it 100 of 300 coins go and the
    /// index rises to 1, without it both stay.
    /// </summary>
    [Theory]
    [InlineData(true, 200, 1)]
    [InlineData(false, 300, 0)]
    public void TheSecondButtonStartsTheDrawOnTheNextFrameAndChargesOnlyWithAPriceText(bool withPrice, int coinsAfter, int indexAfter)
    {
        _f.WithPriceText = withPrice;
        _f.Catalogue(4);
        GlobalDataScript.CoinCount = 300;
        _f.Load();

        _f.Gacha.PointerUpGachaRe();
        Assert.Equal(GlobalDataScript.E_REWARD_ID.ITEM_GET_GACHA, GlobalDataScript.RewardID);
        Assert.Equal(ANIME_IDLE, _f.Gacha.AnimMode);
        // The button only leaves a request; the gacha picks it up on its next frame, clears it and
        // starts the draw.
        _f.Host.RunFrames(1);
        Assert.Equal(ANIME_START, _f.Gacha.AnimMode);
        Assert.Equal(GlobalDataScript.E_REWARD_ID.NONE, GlobalDataScript.RewardID);
        _f.RunDraw();

        Assert.Equal(coinsAfter, GlobalDataScript.CoinCount);
        Assert.Equal(indexAfter, GlobalDataScript.GachaPriceIndex);
        Assert.Equal(2, GlobalDataScript.ItemObjList.Count(i => i.GetFlg == 1));
    }

    /// <summary>
    /// The request is cleared even though no draw starts, so it can't set one off later.
    /// </summary>
    [Fact]
    public void AConfirmedRequestWithNothingLeftToDrawIsUsedUp()
    {
        _f.Catalogue(2, 2);
        _f.Load();

        _f.Gacha.PointerUpGachaRe();
        _f.Host.RunFrames(2);

        Assert.Equal(GlobalDataScript.E_REWARD_ID.NONE, GlobalDataScript.RewardID);
        Assert.Equal(ANIME_IDLE, _f.Gacha.AnimMode);
        Assert.Equal(0, Audio.PlayCount);
    }

    [Fact]
    public void LeavingTheSceneDuringADrawAwardsNothingAndKeepsTheLastItemShownSelected()
    {
        _f.Catalogue(5);
        GlobalDataScript.CoinCount = 150;
        _f.Load();
        _f.Gacha.PointerUpGacha();
        _f.Host.RunSeconds(2);
        // The selection follows the pictures during a draw, so after two seconds it is an item not
        // owned yet.
        string shown = GlobalDataScript.SelectItemKeyName;

        _f.Host.Engine.RequestScene(GlobalDataScript.SCENE_ITEM_COLLECTION);
        _f.Host.RunFrames(1);
        _f.Host.RunSeconds(5);

        // Item 1 is not in the cycle, so this shows that the pictures did move the selection.
        Assert.NotEqual("ItemObj1", shown);
        Assert.Equal(shown, GlobalDataScript.SelectItemKeyName);
        Assert.Equal(shown, _f.Prefs.GetString("SelectObj", ""));
        Assert.Equal(150, GlobalDataScript.CoinCount);
        Assert.Equal(1, GlobalDataScript.ItemObjList.Count(i => i.GetFlg == 1));
        // The scene was rebuilt, so this is the new component, which must not take up the old
        // draw.
        Assert.Equal(ANIME_IDLE, _f.Gacha.AnimMode);
        Assert.Equal(2, _f.Builds);
    }
}
