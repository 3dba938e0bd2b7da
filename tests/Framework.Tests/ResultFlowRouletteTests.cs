/*
 * Drives the roulette scene through a whole visit: dealing or restoring the wheel, the spin, the
 * payout and the extra spin. Enter builds the scene and runs its first frame, RunTo waits for a
 * mode, and SpinToResult presses stop and waits for the result. The wheel lives in PrefsStore
 * under one key per slot plus a status key, whose presence marks a wheel not yet paid out. So
 * wheels, items and coins have to be set up before Enter, and the tests check the keys as well as
 * the screen.
 */
using System.Numerics;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;
using static VelkFramework.RouletteControlScript;

namespace Framework.Tests;

public sealed class ResultFlowRouletteTests : IDisposable
{
    private const int Seed = 11;
    /// <summary>
    /// Installed as the preferences backend by the constructor, so the tests can tell whether a
    /// visit wrote anything.
    /// </summary>
    private readonly RecordingPrefs _prefs = new();
    private readonly FlowHost _flow;
    private readonly Sprite _coinSprite = Sprite.Solid(Color.White, "coin");
    private RouletteControlScript _roulette = null!;
    private GameObject _stop = null!, _back = null!, _onemore = null!, _noThanks = null!, _effect = null!, _select = null!, _start = null!;
    private AudioSource[] _ticks = null!;

    public ResultFlowRouletteTests()
    {
        // Quarter-second frames land exactly on the mode time limits.
        _flow = new FlowHost(Seed, 0.25f, _prefs);
        Resources.Local.Register(RESOURCE_SPRITE_ROULETTE_COIN, () => _coinSprite);
        GameSceneName = "GameMain";
        // A paid spin takes the stars down to 0, so starting at 3 makes the moment of payment
        // visible.
        StarCount = 3;
    }

    public void Dispose() => _flow.Dispose();

    /// <summary>
    /// Stores a wheel as an unfinished visit would leave it. It is the existence of the status key
    /// that makes the next Enter restore it; a uniform wheel makes the prize independent of where
    /// the arrow stops.
    /// </summary>
    private void SavedWheel(params int[] slots)
    {
        for (int i = 0; i < slots.Length; i++) PrefsStore.SetInt(SAVE_ROULETTE_POSITION + i, slots[i]);
        PrefsStore.SetInt(SAVE_ROULETTE_STATUS, 0);
    }

    private void Enter()
    {
        // Drops what the arrangement wrote, so Calls afterwards holds just the work of this visit.
        _prefs.Calls.Clear();
        _flow.Load(() =>
        {
            var canvas = FlowHost.Canvas();
            var (counter, goal) = FlowHost.CoinCounter(canvas);
            var wheel = Ui.Element("Wheel", canvas, Ui.Center, Vector2.Zero, new Vector2(800, 800));
            var slots = new RouletteItemScript[ROULETTE_NUM];
            _ticks = new AudioSource[ROULETTE_NUM];
            for (int i = 0; i < ROULETTE_NUM; i++)
            {
                var slot = Ui.Element("Slot" + i, wheel.Transform, Ui.Center, Vector2.Zero, new Vector2(150, 150));
                // Each slot has its own source, so a test can see which slot ticked by its play
                // count.
                _ticks[i] = slot.AddComponent<AudioSource>();
                _ticks[i].Clip = new AudioClip("tick", new short[100]);
                var s = slot.AddComponent<RouletteItemScript>();
                s.ImgFrame = Ui.Element("ImgFrame", slot.Transform, Ui.Center, Vector2.Zero, new Vector2(150, 150));
                s.ImgItem = Ui.Image(slot.Transform, "ImgItem", null, Ui.Center, Vector2.Zero, new Vector2(100, 100));
                s.TxtNum = Ui.Label(slot.Transform, "TxtNum", "", 30, Color.White, TextAnchor.MiddleCenter, Ui.Center, Vector2.Zero, new Vector2(100, 40));
                slots[i] = s;
            }
            var arrow = Ui.Element("ImgArrow", wheel.Transform, Ui.Center, Vector2.Zero, new Vector2(50, 300));
            _start = Ui.Element("TxtRouletteStart", canvas, Ui.Center, Vector2.Zero, new Vector2(300, 100));
            _stop = FlowHost.Button(canvas, "ImgStopBtn", new Vector2(0, -600));
            _effect = Ui.Element("Effect", canvas, Ui.Center, Vector2.Zero, new Vector2(100, 100));
            // The effect and the prize picture start hidden; the stop, back, extra spin and
            // refusal buttons start visible, and the script has to hide them.
            _effect.SetActive(false);
            var select = Ui.Image(canvas, "ImgSelectItem", null, Ui.Center, Vector2.Zero, new Vector2(300, 300));
            select.RaycastTarget = false;
            _select = select.GameObject;
            _select.AddComponent<AudioSource>().Clip = new AudioClip("win", new short[100]);
            _select.SetActive(false);
            var selectNum = Ui.Label(_select.Transform, "TxtSelectNum", "", 40, Color.White, TextAnchor.MiddleCenter, Ui.Bottom, Vector2.Zero, new Vector2(200, 60));
            _onemore = FlowHost.Button(canvas, "ImgOnemoreBtn", new Vector2(0, -400));
            _back = FlowHost.Button(canvas, "ImgBackBtn", new Vector2(0, -600));
            _noThanks = FlowHost.Button(canvas, "TxtNoThanks", new Vector2(0, -780));
            var host = Ui.Element("RouletteController", canvas, Ui.Center, Vector2.Zero, new Vector2(10, 10));
            // The coin animation sits on the same object and is added before the roulette script.
            // Nothing here assigns the script's CoinAnim, so the script has to find it by itself.
            FlowHost.CoinAnim(host, counter, goal);
            _roulette = host.AddComponent<RouletteControlScript>();
            (_roulette.ImgArrow, _roulette.RItems, _roulette.Effect, _roulette.ImgSelectItem) = (arrow, slots, _effect, _select);
            (_roulette.ImgStopBtn, _roulette.ImgOnemoreBtn, _roulette.TxtSelectNum, _roulette.TxtNoThanks) = (_stop, _onemore, selectNum, _noThanks);
            (_roulette.ImgBackBtn, _roulette.TxtRouletteStart) = (_back, _start);
            FlowHost.Trigger(_stop).AddPointerUp(_roulette.PointerUpStop);
            FlowHost.Trigger(_onemore).AddPointerUp(_roulette.PointerUpOnemore);
            FlowHost.Trigger(_back).AddPointerUp(_back.AddComponent<BtnGameBackScript>().PointerUpUI);
        }, "RouletteTest");
        _flow.Frames(1);
    }

    private int[] SlotNums() => _roulette.RItems.Select(s => s!.Num).ToArray();
    /// <summary>
    /// The fallback of -1 lets a missing key differ from a stored 0, which stands for an item slot.
    /// </summary>
    private int[] StoredPositions() => Enumerable.Range(0, ROULETTE_NUM).Select(i => PrefsStore.GetInt(SAVE_ROULETTE_POSITION + i, -1)).ToArray();
    /// <summary>
    /// One digit each for stop, back, one more, no thanks, effect and prize picture, in that order.
    /// "000011" is a win still being counted, and "010111" is a finished spin without an extra one.
    /// </summary>
    private string Buttons() => string.Concat(new[] { _stop, _back, _onemore, _noThanks, _effect, _select }.Select(o => o.ActiveSelf ? '1' : '0'));

    /// <summary>
    /// Up to 200 frames of a quarter second, or 50 seconds of game time, before the test fails with
    /// the name of the mode.
    /// </summary>
    private void RunTo(ROULETTE_MODE mode)
    {
        Assert.True(_flow.Host.RunUntil(() => _roulette.RouletteMode == mode, 200), $"never reached {mode}");
    }

    /// <summary>
    /// Sectors are 60 degrees wide and centred on multiples of 60, and the upper edge belongs to
    /// the sector: 90 is still 1, and 90.01 is 2. Sector 0 spans the turn of the circle, so 330.5
    /// to 359.9 and 0 to 30 all give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(30f, 0)]
    [InlineData(30.5f, 1)]
    [InlineData(90f, 1)]
    [InlineData(90.01f, 2)]
    [InlineData(150f, 2)]
    [InlineData(210f, 3)]
    [InlineData(270f, 4)]
    [InlineData(300f, 5)]
    [InlineData(330f, 5)]
    [InlineData(330.5f, 0)]
    [InlineData(359.9f, 0)]
    public void ArrowAnglesMapToSectorsStrictBelowInclusiveAbove(float z, int slot) => Assert.Equal(slot, AreaIndex(z));

    [Theory]
    [InlineData(45f, 1)]
    [InlineData(120f, 2)]
    [InlineData(181f, 3)]
    [InlineData(240f, 4)]
    [InlineData(299f, 5)]
    public void TheSlotUnderTheArrowShowsItsFrameAndTicks(float z, int slot)
    {
        SavedWheel(100, 100, 100, 100, 100, 100);
        Enter();
        _roulette.ImgArrow!.Transform.LocalEulerAngles = new Vector3(0, 0, z);

        // Called twice at the same angle, because a tick belongs to a change of slot; the second
        // call may not add another.
        _roulette.UpdateSelectItem();
        _roulette.UpdateSelectItem();

        Assert.Equal(slot, _roulette.SelectIndex);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == slot), _roulette.RItems.Select(s => s!.ImgFrame!.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == slot ? 1 : 0), _ticks.Select(t => t.PlayCount));
    }

    [Fact]
    public void AFreshWheelIsTheSixPrizesSwappedInTurnAndSavedBeforeTheSpin()
    {
        Enter();

        // each position swaps with any of the six, in order, from the engine's random source
        var rng = new Random(Seed);
        var expected = RouletteItemNum.ToArray();
        for (int i = 0; i < 6; i++)
        {
            // The partner may be the position itself, which leaves that prize in place.
            int r = rng.Next(0, 6);
            (expected[i], expected[r]) = (expected[r], expected[i]);
        }
        Assert.Equal(expected, _roulette.ItemNum);
        // Swaps only reorder, so the same six prizes must come out.
        Assert.Equal(RouletteItemNum.OrderBy(v => v), _roulette.ItemNum.OrderBy(v => v));
        Assert.Equal(expected, StoredPositions());
        // The wheel is saved while the mode is still START, so leaving during the spin cannot give
        // a new deal.
        Assert.True(PrefsStore.HasKey(SAVE_ROULETTE_STATUS));
        Assert.Equal(ROULETTE_MODE.START, _roulette.RouletteMode);
        Assert.Equal("000000", Buttons());
        Assert.True(_start.ActiveSelf);
        // no item in the catalogue: the item slot pays RouletteBlank coins
        Assert.Equal(expected.Select(v => v == 0 ? 10 : v), SlotNums());
        Assert.All(_roulette.RItems, s => Assert.Same(_coinSprite, s!.ImgItem!.Sprite));
    }

    [Fact]
    public void ASavedWheelIsRestoredWithoutWriting()
    {
        FlowHost.Items(3, owned: new[] { 1 });
        SavedWheel(300, 0, 500, 100, 150, 200);
        // A missing slot reads as 0 and so becomes an item slot; the 150 stored there is gone.
        PrefsStore.DeleteKey(SAVE_ROULETTE_POSITION + 4);
        Enter();
        _flow.Frames(2);

        Assert.Empty(_prefs.Calls);
        Assert.Equal(new[] { 300, 0, 500, 100, 0, 200 }, _roulette.ItemNum);
        // Item slots count as 1 piece. Slots 1 and 4 both show item 2, the first one not owned.
        Assert.Equal(new[] { 300, 1, 500, 100, 1, 200 }, SlotNums());
        Assert.Same(ItemObjList[1], _roulette.RItems[1]!.ItemObj);
        Assert.Same(Sprites.Load("Tests/Icon2"), _roulette.RItems[4]!.ImgItem!.Sprite);
        Assert.Equal(new[] { "x300", "x1", "x500", "x100", "x1", "x200" }, _roulette.RItems.Select(s => s!.TxtNum!.Value));
    }

    [Fact]
    public void StopAppearsAfterTwoSecondsOfSpinUpAndLeadsToTwoSlowDownsOfTwoSeconds()
    {
        SavedWheel(100, 100, 100, 100, 100, 100);
        Enter();
        RunTo(ROULETTE_MODE.SPEED_UP);
        Assert.False(_start.ActiveSelf);
        float spinUp = _roulette.StartTime;
        Assert.Equal(1.5f, spinUp);

        // The mode changes on the first frame strictly beyond the limit. With quarter-second
        // frames that is 2.25 s after the start, not 2.0, and the stop button has to stay hidden
        // until then.
        while (_flow.Now - spinUp <= MODE_TIME_UP)
        {
            Assert.False(_stop.ActiveSelf);
            _flow.Frames(1);
        }
        Assert.True(_stop.ActiveSelf);
        Assert.Equal(ROULETTE_MODE.SPEED_MAX, _roulette.RouletteMode);
        Assert.Equal(spinUp + 2.25f, _flow.Now);

        _flow.Frames(2);
        var before = _roulette.ImgArrow!.Transform.LocalEulerAngles.Z;
        _flow.Tap(_stop);
        Assert.False(_stop.ActiveSelf);
        Assert.Equal(ROULETTE_MODE.SPEED_DOWN, _roulette.RouletteMode);
        float stopAt = _roulette.StartTime;
        // The release is handled in the last frame of the tap, so the slow-down starts at the
        // present time.
        Assert.Equal(_flow.Now, stopAt);

        float turned = 0;
        var modes = new List<(float, ROULETTE_MODE)>();
        while (_roulette.RouletteMode != ROULETTE_MODE.STOP)
        {
            _flow.Frames(1);
            // RotateSpeed is added once per frame after the frame has run; it is negative, hence
            // the sign change in the range check below.
            turned += _roulette.RotateSpeed;
            modes.Add((_flow.Now - stopAt, _roulette.RouletteMode));
        }
        Assert.Equal(ROULETTE_MODE.SPEED_DOWN_2, modes.First(m => m.Item1 > 2f).Item2);
        Assert.Equal(ROULETTE_MODE.SPEED_DOWN, modes.Last(m => m.Item1 <= 2f).Item2);
        // Both slow-downs end on the first frame past two seconds: the first at 2.25 s, the second
        // at 2.25 + 2.25 = 4.5 s.
        Assert.Equal(4.5f, modes.First(m => m.Item2 == ROULETTE_MODE.STOP).Item1);
        Assert.InRange(-turned, 1000f, 1300f);
        _ = before;
    }

    /// <summary>
    /// The stop button becomes active together with SPEED_MAX, so a tap before that would not reach
    /// it. On return the result has just been chosen, while coins may still be in flight.
    /// </summary>
    private void SpinToResult()
    {
        RunTo(ROULETTE_MODE.SPEED_MAX);
        _flow.Tap(_stop);
        RunTo(ROULETTE_MODE.STOP);
    }

    [Fact]
    public void CoinsArePaidOnlyWhenTheCoinAnimationEnds()
    {
        SavedWheel(100, 100, 100, 100, 100, 100);
        CoinCount = 40;
        Enter();
        SpinToResult();

        var anim = _roulette.CoinAnim!;
        Assert.Equal(CoinGetAnimScript.E_ANIM_MODE.GENERATE_COIN, anim.AnimMode);
        Assert.Equal("x100", _roulette.TxtSelectNum!.Value);
        Assert.Same(_coinSprite, _select.GetComponent<Image>()!.Sprite);
        Assert.Equal("000011", Buttons());
        var win = _select.GetComponent<AudioSource>()!;
        Assert.Equal(0, win.PlayCount);

        // As long as the coins fly, the balance, the stars and the saved wheel are untouched, so
        // leaving now would lose neither the stars nor the wheel. The back button appears on the
        // frame that pays.
        while (!_back.ActiveSelf)
        {
            Assert.Equal((40, 3), (CoinCount, StarCount));
            Assert.True(PrefsStore.HasKey(SAVE_ROULETTE_STATUS));
            _flow.Frames(1);
        }
        // The payment of 40 + 100 = 140, the loss of the stars and the removal of the status key
        // happen together.
        Assert.Equal((140, 0), (CoinCount, StarCount));
        Assert.Equal(CoinGetAnimScript.E_ANIM_MODE.IDLE, anim.AnimMode);
        Assert.Equal("010111", Buttons());
        Assert.False(PrefsStore.HasKey(SAVE_ROULETTE_STATUS));
        Assert.Equal(1, win.PlayCount);

        // Ten more frames show that the finished animation does not pay again.
        _flow.Frames(10);
        Assert.Equal(140, CoinCount);
        _flow.Tap(_back);
        Assert.Equal("GameMain", _flow.SceneName);
    }

    [Fact]
    public void AnItemSlotIsOwnedAtOnceWithoutTheCoinFlight()
    {
        FlowHost.Items(3, owned: new[] { 1 });
        // All slots hold the item, so the test does not depend on where the arrow stops.
        SavedWheel(0, 0, 0, 0, 0, 0);
        Enter();
        SpinToResult();

        Assert.Equal("x1", _roulette.TxtSelectNum!.Value);
        Assert.Same(Sprites.Load("Tests/Icon2"), _select.GetComponent<Image>()!.Sprite);
        Assert.Equal(CoinGetAnimScript.E_ANIM_MODE.IDLE, _roulette.CoinAnim!.AnimMode);
        // Already saved on the frame that reaches STOP. An item needs no flight, so the animation
        // remains IDLE and the buttons appear at once.
        Assert.Equal(ItemObjScript.GET_FLG_TRUE, PrefsStore.GetInt("ItemObj2", 0));
        Assert.Equal((0, 0), (CoinCount, StarCount));
        Assert.Equal("010111", Buttons());
        Assert.False(PrefsStore.HasKey(SAVE_ROULETTE_STATUS));
    }

    [Fact]
    public void WithEveryItemOwnedTheItemSlotPaysTenCoinsThroughTheFlight()
    {
        // The catalogue is left empty, which counts as everything being owned, so each item slot
        // turns into a prize of 10 coins.
        SavedWheel(0, 0, 0, 0, 0, 0);
        Enter();
        Assert.All(_roulette.RItems, s => Assert.Equal("x10", s!.TxtNum!.Value));
        SpinToResult();

        Assert.Equal("x10", _roulette.TxtSelectNum!.Value);
        Assert.Equal(CoinGetAnimScript.E_ANIM_MODE.GENERATE_COIN, _roulette.CoinAnim!.AnimMode);
        Assert.True(_flow.Host.RunUntil(() => _back.ActiveSelf, 200));
        Assert.Equal(10, CoinCount);
    }

    [Fact]
    public void LeavingBeforeThePayoutKeepsTheWheelForTheNextVisit()
    {
        CoinCount = 7;
        Enter();
        var dealt = _roulette.ItemNum.ToArray();
        RunTo(ROULETTE_MODE.SPEED_MAX);

        // Leaves in the middle of the spin without using a button; the change of scene takes
        // effect in the next frame.
        _flow.Host.Engine.RequestScene("GameMain");
        _flow.Frames(1);
        Assert.Equal("GameMain", _flow.SceneName);
        Assert.Equal((3, 7), (StarCount, CoinCount));
        Assert.True(PrefsStore.HasKey(SAVE_ROULETTE_STATUS));

        // a different seed would deal differently; the saved wheel wins
        _flow.Host.Engine.Reseed(Seed + 1);
        Enter();
        Assert.Equal(dealt, _roulette.ItemNum);
        // A restored wheel is not saved again.
        Assert.Empty(_prefs.Calls);
    }

    [Fact]
    public void OneMoreTurnsTheWonSlotIntoBlankCoinsAndSpinsAgain()
    {
        // Has to be set for the extra spin button to be offered, which adds the third digit to
        // "011111".
        OneMoreFlg = true;
        // No slot holds an item or 10 coins, so the change of the won slot to 10 is visible
        // wherever the arrow stops.
        SavedWheel(100, 150, 200, 300, 500, 100);
        Enter();
        SpinToResult();
        Assert.True(_flow.Host.RunUntil(() => _back.ActiveSelf, 200));
        Assert.Equal("011111", Buttons());
        // Noted before the tap, since the payout, the stop position and the slot all have to
        // survive it.
        int won = _roulette.SelectIndex;
        int paid = CoinCount;
        var rest = _roulette.ImgArrow!.Transform.LocalRotation;

        _flow.Tap(_onemore);

        Assert.Equal(E_REWARD_ID.NONE, RewardID);
        Assert.Equal(ROULETTE_MODE.START, _roulette.RouletteMode);
        // The payout had used up the stars; the extra spin gives them back, so there is something
        // to pay with next time.
        Assert.Equal(3, StarCount);
        Assert.Equal(("x10", 10), (_roulette.RItems[won]!.TxtNum!.Value, _roulette.RItems[won]!.Num));
        // The changed slot and the status key are saved again, so leaving now would bring back
        // this wheel with its blank slot.
        Assert.Equal(10, PrefsStore.GetInt(SAVE_ROULETTE_POSITION + won, -1));
        Assert.True(PrefsStore.HasKey(SAVE_ROULETTE_STATUS));
        Assert.Equal("000000", Buttons());
        Assert.Equal(rest, _roulette.ImgArrow.Transform.LocalRotation);
        Assert.Equal(won, _roulette.SelectIndex);
        Assert.Equal(paid, CoinCount);

        // The new spin starts by itself, from the angle where the arrow came to rest.
        RunTo(ROULETTE_MODE.SPEED_UP);
    }
}
