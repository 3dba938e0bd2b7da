/*
 * Plays the two reward screens, the progress result and the star roulette, through real taps. Each
 * test puts the stars, bar, items or saved round in place first and then loads the scene, reads
 * the script's offer or winning slot, and checks what was paid. The host registers an empty
 * GameMain scene, so a return to the game shows up as a change of scene name. The wheel's geometry
 * is checked apart, by comparing slot positions with the angles that select them.
 */
using System.Numerics;
using Content;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;
using static VelkFramework.RouletteControlScript;

namespace GameMain.Tests;

public sealed class ResultScenesRewardTests : IDisposable
{
    private readonly ResultSceneHost _game = new(seed: 4);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// With 3 items and 1 owned the offer is index 1, whose icon is SkinIcon2 because icons count
    /// from 1. With all owned, or no items at all, the offer is 100 coins and the balance goes from
    /// 30 to 130.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "Tests/SkinIcon2", "x1")]
    [InlineData(2, 2, UiArt.RouletteCoin, "x100")]
    [InlineData(0, 0, UiArt.RouletteCoin, "x100")]
    public void TheProgressResultOffersTheFirstUnownedItemOrCoinsAndGetPaysIt(int items, int owned, string icon, string amount)
    {
        ResultSceneHost.Items(items, owned);
        (GameProgress, CoinCount) = (100, 30);
        _game.Load(SCENE_PROGRESS_RESULT);
        var script = _game.Component<ProgressResultScript>();
        Assert.Same(Sprites.Load(icon), script.GetComponent<Image>()!.Sprite);
        Assert.Equal(amount, script.TxtNum!.Value);
        Assert.False(script.TxtSkinGet!.ActiveSelf);

        _game.Tap("ImgGetBtn");

        Assert.True(script.TxtSkinGet.ActiveSelf);
        Assert.False(script.ImgCongra!.ActiveSelf || script.ImgGetBtn!.ActiveSelf || script.TxtNoThanks!.ActiveSelf);
        Assert.Equal(0, GameProgress);
        bool item = owned < items;
        Assert.Equal(item ? 30 : 130, CoinCount);
        var caption = script.TxtSkinGet.GetComponent<Text>()!.Value;
        Assert.Equal(item ? LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.ITEM_GET) : "Coin Get !", caption);
        // Items gives out the first ones, so index owned is the first item not yet held.
        if (item) Assert.Equal(ItemObjScript.GET_FLG_TRUE, ItemObjList[owned].GetFlg);
        Assert.True(script.TxtSkinGet.GetComponent<AudioSource>()!.IsPlaying);

        // The screen goes back to the game by itself, with no further tap.
        Assert.True(_game.RunUntil(() => _game.SceneName == "GameMain", 2.1));
    }

    [Fact]
    public void NoThanksOnTheProgressResultReturnsAtOnce()
    {
        ResultSceneHost.Items(2, 1);
        GameProgress = 100;
        _game.Load(SCENE_PROGRESS_RESULT);

        _game.Tap("TxtNoThanks");

        // Leaving pays neither item nor coins, yet the bar is still emptied.
        Assert.Equal(("GameMain", 0, 0), (_game.SceneName, GameProgress, CoinCount));
        Assert.Equal(ItemObjScript.GET_FLG_FALSE, ItemObjList[1].GetFlg);
    }

    /// <summary>The direction an arrow at local z angle a points to: up turned a degrees counter-clockwise.</summary>
    private static Vector2 ArrowDirection(float a) => new(-MathF.Sin(a * MathF.PI / 180f), MathF.Cos(a * MathF.PI / 180f));

    [Fact]
    public void EachSlotSitsInTheSectorThatSelectsIt()
    {
        StarCount = 3;
        _game.Load(SCENE_STAR_ROULETTE);
        var roulette = _game.Component<RouletteControlScript>();
        var arrow = roulette.ImgArrow!;
        var hub = new Vector2(arrow.Transform.Position.X, arrow.Transform.Position.Y);
        // Slot centres measured from the arrow's pivot, so they can be compared with arrow
        // directions.
        var slots = roulette.RItems.Select(s => new Vector2(s!.Transform.Position.X, s.Transform.Position.Y) - hub).ToArray();

        // Sectors are 60 degrees wide and centred on multiples of 60, so they meet at 30, 90 and
        // so on. Samples at 2.5, 7.5, ... fall on both sides of each border, such as 27.5 and
        // 32.5, but never on it, where two slots would tie.
        for (float a = 2.5f; a < 360; a += 5)
        {
            // the slot the arrow's tip points at on screen is the one its angle selects
            var dir = ArrowDirection(a);
            // Between unit vectors the largest dot product means the smallest angle. At 32.5
            // degrees slot 0 is 32.5 away and slot 1 only 27.5, so slot 1 is chosen.
            int nearest = Enumerable.Range(0, 6).OrderByDescending(i => Vector2.Dot(Vector2.Normalize(slots[i]), dir)).First();
            Assert.Equal(AreaIndex(a), nearest);

            // Turning the real arrow and reading back its up vector checks that the engine rotates
            // the same way as ArrowDirection.
            arrow.Transform.LocalEulerAngles = new Vector3(0, 0, a);
            var tip = arrow.RectTransform!;
            var up = new Vector2(tip.Up.X, tip.Up.Y);
            Assert.True(Vector2.Distance(up, dir) < 1e-3f, $"arrow at {a} points {up}");
        }
        // slot i is centred 60 i degrees counter-clockwise from straight up
        for (int i = 0; i < 6; i++)
            Assert.True(Vector2.Distance(Vector2.Normalize(slots[i]), ArrowDirection(60 * i)) < 1e-3f);
    }

    [Fact]
    public void ARoundOfTheRouletteThroughRealPressesPaysTheSlotAndBackReturns()
    {
        (StarCount, CoinCount) = (3, 5);
        _game.Load(SCENE_STAR_ROULETTE);
        var roulette = _game.Component<RouletteControlScript>();
        var dealt = roulette.ItemNum.ToArray();
        // Sorting both sides shows that the dealt amounts are the fixed set in some order, without
        // relying on which order.
        Assert.Equal(RouletteItemNum.OrderBy(v => v), dealt.OrderBy(v => v));
        Assert.True(_game.Find("TxtRouletteStart").ActiveSelf);

        Assert.True(_game.RunUntil(() => _game.Host.Scene.AllObjects.Any(o => o.Name == "ImgStopBtn" && o.ActiveSelf)));
        _game.Host.RunFrames(17);
        _game.Tap("ImgStopBtn");
        Assert.True(_game.RunUntil(() => roulette.RouletteMode == ROULETTE_MODE.STOP));
        // The winning slot is read after the stop, not predicted, so the test holds wherever the
        // arrow comes to rest.
        var won = roulette.RItems[roulette.SelectIndex]!;
        // Stopping does not pay yet; the coins have arrived by the time the back button appears.
        Assert.Equal(5, CoinCount);
        Assert.True(_game.RunUntil(() => roulette.ImgBackBtn!.ActiveSelf));

        Assert.Equal((5 + won.Num, 0), (CoinCount, StarCount));
        // A finished round must leave no saved status behind, since the scene can start from a
        // saved one, as the next test does.
        Assert.False(PrefsStore.HasKey(SAVE_ROULETTE_STATUS));
        Assert.False(roulette.ImgOnemoreBtn!.ActiveSelf);
        Assert.True(roulette.TxtNoThanks!.ActiveSelf && roulette.Effect!.ActiveSelf && roulette.ImgSelectItem!.ActiveSelf);
        Assert.Equal("x" + won.Num, roulette.TxtSelectNum!.Value);
        Assert.Equal(5 + won.Num, int.Parse(_game.Component<UICoinScript>().txt!.Value));

        _game.Tap("ImgBackBtn");
        Assert.Equal("GameMain", _game.SceneName);
    }

    [Fact]
    public void NoThanksAfterTheResultReturnsToo()
    {
        StarCount = 3;
        ResultSceneHost.Items(2, 1);
        // Saves a round with position 0 in all six slots before loading, so the arrow's resting
        // place does not matter: the test expects the unowned item at index 1 to be won.
        for (int i = 0; i < 6; i++) PrefsStore.SetInt(SAVE_ROULETTE_POSITION + i, 0);
        PrefsStore.SetInt(SAVE_ROULETTE_STATUS, 0);
        _game.Load(SCENE_STAR_ROULETTE);
        var roulette = _game.Component<RouletteControlScript>();
        Assert.True(_game.RunUntil(() => roulette.RouletteMode == ROULETTE_MODE.SPEED_MAX));
        _game.Tap("ImgStopBtn");
        // The decline text appears only after the result, so the item is already owned when it is
        // tapped.
        Assert.True(_game.RunUntil(() => roulette.TxtNoThanks!.ActiveSelf));
        Assert.Equal(ItemObjScript.GET_FLG_TRUE, ItemObjList[1].GetFlg);

        _game.Tap("TxtNoThanks");
        Assert.Equal("GameMain", _game.SceneName);
    }
}
