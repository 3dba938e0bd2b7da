/*
 * Checks the reward screen shown when progress is full: it offers an item not yet owned, or coins
 * when there is none, and then leads back to the game scene. Tests arrange items and coins first
 * and call Enter, which builds the screen and runs the frame that chooses the offer. They then tap
 * a button and read the visible parts, the saved data and the scene name. Taps go through the UI
 * event system to the script's pointer handlers, which Enter connects.
 */
using System.Numerics;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;

namespace Framework.Tests;

public sealed class ResultFlowProgressResultTests : IDisposable
{
    private readonly FlowHost _flow = new();
    /// <summary>
    /// One shared instance, handed out by the registered loader, so the tests can check for it by
    /// reference.
    /// </summary>
    private readonly Sprite _coinSprite = Sprite.Solid(Color.White, "coin");
    private ProgressResultScript _script = null!;
    private GameObject _get = null!, _noThanks = null!, _congra = null!, _caption = null!;
    private Text _num = null!, _captionText = null!;
    private AudioSource _rewardSound = null!;

    /// <summary>
    /// Runs after the field initialisers, so the global data has already been reloaded by FlowHost
    /// and these values are not overwritten. GameSceneName is the scene the screen returns to.
    /// </summary>
    public ResultFlowProgressResultTests()
    {
        Resources.Local.Register(RESOURCE_SPRITE_ROULETTE_COIN, () => _coinSprite);
        GameSceneName = "GameMain";
        GameProgress = 100;
    }

    public void Dispose() => _flow.Dispose();

    private void Enter()
    {
        _flow.Load(() =>
        {
            var canvas = FlowHost.Canvas();
            _congra = Ui.Element("ImgCongra", canvas, Ui.Top, Vector2.Zero, new Vector2(100, 100));
            _captionText = Ui.Label(canvas, "TxtSkinGet", "New skin!", 40, Color.White, TextAnchor.MiddleCenter, Ui.Top, new Vector2(0, -200), new Vector2(400, 80));
            _caption = _captionText.GameObject;
            _rewardSound = _caption.AddComponent<AudioSource>();
            _rewardSound.Clip = new AudioClip("fanfare", new short[100]);
            // The caption starts visible and the refusal button hidden, the opposite of what the
            // offer needs, so the script itself has to switch both.
            _caption.SetActive(true);
            var item = Ui.Image(canvas, "ImgItem", null, Ui.Center, Vector2.Zero, new Vector2(300, 300));
            _script = item.GameObject.AddComponent<ProgressResultScript>();
            _num = Ui.Label(canvas, "TxtNum", "", 40, Color.White, TextAnchor.MiddleCenter, Ui.Center, new Vector2(0, -200), new Vector2(200, 60));
            _get = FlowHost.Button(canvas, "ImgGetBtn", new Vector2(0, -400));
            _noThanks = FlowHost.Button(canvas, "TxtNoThanks", new Vector2(0, -600));
            _noThanks.SetActive(false);
            FlowHost.Trigger(_get).AddPointerUp(_script.PointerUpGet);
            FlowHost.Trigger(_noThanks).AddPointerUp(_script.PointerUpNoThanks);
            (_script.TxtNum, _script.ImgCongra, _script.TxtSkinGet, _script.ImgGetBtn, _script.TxtNoThanks) = (_num, _congra, _caption, _get, _noThanks);
        }, "ProgressResultTest");
        _flow.Frames(1);
    }

    /// <summary>
    /// One digit each for ImgCongra, the caption, the get button and the refusal button, in that
    /// order. "1011" is the open offer with the caption hidden, and "0100" is the caption alone
    /// after the reward is taken.
    /// </summary>
    private string Shown() => string.Concat(new[] { _congra, _caption, _get, _noThanks }.Select(o => o.ActiveSelf ? '1' : '0'));

    [Fact]
    public void AnUnownedItemIsOfferedAndGetOwnsItThenReturnsTwoSecondsLater()
    {
        // With item 1 owned, item 2 is the next one free, so its icon is offered and item 3 must
        // remain unowned.
        FlowHost.Items(3, owned: new[] { 1 });
        CoinCount = 5;
        Enter();

        Assert.Equal("1011", Shown());
        Assert.Same(Sprites.Load("Tests/Icon2"), _script.GetComponent<Image>()!.Sprite);
        Assert.Equal("x1", _num.Value);

        _flow.Tap(_get);
        Assert.Equal("0100", Shown());
        Assert.Equal(ItemObjScript.GET_FLG_TRUE, PrefsStore.GetInt("ItemObj2", 0));
        Assert.Equal(ItemObjScript.GET_FLG_FALSE, ItemObjList[2].GetFlg);
        Assert.Equal("New skin!", _captionText.Value);
        Assert.Equal(1, _rewardSound.PlayCount);
        // Taking the reward uses up the progress of 100, while an item leaves the 5 coins alone.
        Assert.Equal((0, 5), (GameProgress, CoinCount));

        // The two waits stand on either side of two seconds: still here at 1.95, back in the game
        // at 2.05.
        _flow.Host.RunSeconds(1.95);
        Assert.Equal("ProgressResultTest", _flow.SceneName);
        _flow.Host.RunSeconds(0.1);
        Assert.Equal("GameMain", _flow.SceneName);
    }

    /// <summary>
    /// An empty catalogue is treated like one in which everything is owned.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void WithEveryItemOwnedTheCoinsAreOfferedAndPaid(int items)
    {
        if (items > 0) FlowHost.Items(items, owned: Enumerable.Range(1, items).ToArray());
        // 99950 plus the reward of 100 would be 100050, so this also checks that the payment stops
        // at COIN_MAX.
        CoinCount = 99950;
        Enter();

        Assert.Same(_coinSprite, _script.GetComponent<Image>()!.Sprite);
        Assert.Equal("x100", _num.Value);

        _flow.Tap(_get);
        Assert.Equal("Coin Get !", _captionText.Value);
        Assert.Equal((COIN_MAX, 0), (CoinCount, GameProgress));
        Assert.Equal("0100", Shown());
    }

    /// <summary>
    /// Refusing still resets the progress to 0. The scene has changed by the end of the two frames
    /// of the tap, without the two-second wait.
    /// </summary>
    [Fact]
    public void NoThanksReturnsAtOnceAndAwardsNothing()
    {
        FlowHost.Items(2, owned: new[] { 1 });
        Enter();

        _flow.Tap(_noThanks);

        Assert.Equal("GameMain", _flow.SceneName);
        Assert.Equal((0, 0), (GameProgress, CoinCount));
        Assert.Equal(ItemObjScript.GET_FLG_FALSE, ItemObjList[1].GetFlg);
    }

    [Fact]
    public void AnItemOwnedInTheMeantimeIsNotPaidTwiceAndGivesNoCoins()
    {
        FlowHost.Items(2, owned: new[] { 1 });
        Enter();
        // The item becomes owned after the offer was made. Its saved key is then deleted, so that
        // a second award would show up as the key coming back.
        ItemObjList[1].OpenItem();
        PrefsStore.DeleteKey("ItemObj2");

        _flow.Tap(_get);

        Assert.False(PrefsStore.HasKey("ItemObj2"));
        // The outdated offer is not turned into coins, yet the progress is spent.
        Assert.Equal((0, 0), (CoinCount, GameProgress));
    }
}
