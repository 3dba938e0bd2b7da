/*
 * Checks what the game mode controller does with the result screens: which objects each mode
 * shows, which bonus scene is due at start, and when the review prompt opens and how it closes.
 * BuildGameScene creates the twelve switched objects and wires them to a controller; after a
 * frame, Layout turns their visibility into a string that is compared with a pattern. The prompt
 * tests must call RegisterReviewPrompt before building, because the controller gets its prefab
 * while the scene is built. Modes and switches are static game state, set before the frame that
 * reads them.
 */
using System.Numerics;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;

namespace Framework.Tests;

public sealed class ResultFlowControllerTests : IDisposable
{
    private const string LanguagePath = "Framework/CSV/Language";
    private const string ReviewPath = "Tests/GameReview";

    private readonly FlowHost _flow = new();
    private GameModeControllerScript _controller = null!;
    private GameObject[] _objects = null!;

    // Order of the layout strings below.
    private static readonly string[] Names =
    {
        "GameClearUI", "GameFailedUI", "PnlBg", "ClearBonusBtn", "ClearBonusNoThanks", "ClearRetry", "ClearNext",
        "PresentBox", "BtnSkins", "GameBtnSkip", "FailedBtnSkip", "BtnRetry2",
    };

    /// <summary>
    /// The review tests register a language table; it is removed here so that it does not stay
    /// behind for other tests.
    /// </summary>
    public void Dispose()
    {
        Resources.Local.Unregister(LanguagePath);
        _flow.Dispose();
    }

    /// <summary>
    /// The starting visibility is a parameter, so a test can tell an object that was left alone
    /// from one that was set.
    /// </summary>
    private void BuildGameScene(bool initiallyOn = false)
    {
        _flow.Load(() =>
        {
            var canvas = FlowHost.Canvas();
            _objects = Names.Select(n => new GameObject(n, ui: true)).ToArray();
            foreach (var o in _objects)
            {
                o.Transform.SetParent(canvas, false);
                o.SetActive(initiallyOn);
            }
            var failedImage = new GameObject("ImgFailed", ui: true);
            failedImage.Transform.SetParent(canvas, false);
            // A known starting height, so that the move to 530 in the video variant can be seen.
            failedImage.RectTransform!.AnchoredPosition = new Vector2(0, 300);
            _controller = new GameObject("GameModeController").AddComponent<GameModeControllerScript>();
            var c = _controller;
            (c.GameClearUI, c.GameFailedUI, c.PnlBg, c.ClearBonusBtn, c.ClearBonusNoThanks, c.ClearRetry, c.ClearNext) =
                (_objects[0], _objects[1], _objects[2], _objects[3], _objects[4], _objects[5], _objects[6]);
            (c.PresentBox, c.BtnSkins, c.GameBtnSkip, c.FailedBtnSkip, c.BtnRetry2) = (_objects[7], _objects[8], _objects[9], _objects[10], _objects[11]);
            c.ImgFailed = failedImage;
            c.GameReview = Resources.Load<Prefab>(ReviewPath);
        });
    }

    /// <summary>
    /// Character i belongs to Names[i], so the order of that array, the controller wiring and the
    /// patterns must change together.
    /// </summary>
    private string Layout() => string.Concat(_objects.Select(o => o.ActiveSelf ? '1' : '0'));

    // 1 shown, 0 hidden, - unchanged, s as its build switch.
    public static TheoryData<E_GAME_MODE, bool, string> Layouts => new()
    {
        { E_GAME_MODE.PLAY, false, "000----1sss-" },
        { E_GAME_MODE.CLEAR, false, "1010011100--" },
        { E_GAME_MODE.BONUS_CLEAR, false, "1011100100--" },
        { E_GAME_MODE.REVIEW_CLEAR, false, "1011100100--" },
        { E_GAME_MODE.FAILED, false, "-11-----0---" },
        { E_GAME_MODE.FAILED, true, "-1------0--0" },
        { E_GAME_MODE.NEXT, false, "------------" },
    };

    /// <summary>
    /// Runs each of the seven rows with the objects first off and first on, and with the build
    /// switches off and on: 28 cases. A dash can only be proved by both starting states.
    /// </summary>
    public static IEnumerable<object[]> LayoutCases()
    {
        foreach (var row in Layouts)
            foreach (bool initial in new[] { false, true })
                foreach (bool switches in new[] { false, true })
                    yield return new object[] { row[0], row[1], row[2], initial, switches };
    }

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void EachGameModeShowsItsColumnAndLeavesTheDashesAlone(E_GAME_MODE mode, bool video, string expected, bool initiallyOn, bool switches)
    {
        (SkinsFlg, GameSkipFlg, FailedSkipFlg, VideoRecordingFlg) = (switches, switches, switches, video);
        GameMode = mode;
        BuildGameScene(initiallyOn);

        _flow.Frames(1);

        // Turns the pattern into the concrete expected string. PLAY with the objects on at first
        // and the switches off gives 000111110001.
        var want = string.Concat(expected.Select(ch => ch switch
        {
            '-' => initiallyOn ? '1' : '0',
            's' => switches ? '1' : '0',
            _ => ch,
        }));
        Assert.Equal(want, Layout());
        var failedPos = _controller.ImgFailed!.RectTransform!.AnchoredPosition;
        // The image moves only when FAILED is combined with video recording.
        Assert.Equal(mode == E_GAME_MODE.FAILED && video ? new Vector2(0, 530) : new Vector2(0, 300), failedPos);
    }

    /// <summary>
    /// Progress is due at 100 and the roulette at 3 stars. Progress is asked first, so 100 with 3
    /// stars goes to ProgressResult; 99 and 2 stay just below both limits.
    /// </summary>
    [Theory]
    [InlineData(100, 3, "ProgressResult")]
    [InlineData(100, 0, "ProgressResult")]
    [InlineData(40, 3, "StarRoulette")]
    [InlineData(99, 2, "Test")]
    public void StartSendsThePlayerToTheDueBonusSceneProgressFirst(int progress, int stars, string scene)
    {
        GameProgress = progress;
        StarCount = stars;
        BuildGameScene();

        _flow.Frames(1);

        Assert.Equal(scene, _flow.SceneName);
    }

    private void RegisterReviewPrompt()
    {
        // Builds 21 rows to match the ids. Row 19 is REVIEW_MESSAGE, the text that the prompt
        // shows; the others are fillers.
        var lines = Enumerable.Range(0, 21).Select(i => i == 19 ? "レビューしてね,Please review us" : $"ja{i},en{i}");
        Resources.Local.RegisterText(LanguagePath, string.Join("\n", lines));
        _flow.Host.Services.SystemLanguage = "en";
        // Must follow the table and the system language, or the English column would not be the
        // one loaded.
        LanguageScript.Reload();
        MessageBox.Register(ReviewPath, parts =>
        {
            var box = parts.Root.AddComponent<MsgboxScript>();
            (box.ImgBtnOk, box.ImgBtnCancel) = (parts.OkButton, parts.CancelButton);
            (box.TxtMsg, box.TxtBtnOk, box.TxtBtnCancel) = (parts.Message, parts.OkText, parts.CancelText);
        });
    }

    /// <summary>
    /// Passes over destroyed objects and objects that belong to no scene, and gives null while no
    /// prompt is open.
    /// </summary>
    private MsgboxScript? OpenPrompt() => _flow.Scene.AllObjects
        .Where(o => GameObject.IsAlive(o) && o.Scene != null)
        .Select(o => o.GetComponent<MsgboxScript>()).FirstOrDefault(m => m != null);

    [Fact]
    public void ReviewClearBecomesClearNextFrameAndThePromptOpensOneSecondLaterUnderCanvas()
    {
        RegisterReviewPrompt();
        GameMode = E_GAME_MODE.REVIEW_CLEAR;
        BuildGameScene();

        // The first frame still applies the REVIEW_CLEAR layout, and the mode then becomes CLEAR,
        // whose own layout shows one frame later. The last two characters are cut off because
        // neither mode sets them.
        _flow.Frames(1);
        Assert.Equal(E_GAME_MODE.CLEAR, GameMode);
        Assert.Equal("1011100100", Layout()[..10]);

        _flow.Frames(1);
        Assert.Equal("1010011100", Layout()[..10]);

        // The player has already left the clear screen: the prompt still comes.
        GameMode = E_GAME_MODE.NEXT;
        // With the two frames above this makes 60, and the prompt is still missing. Frame 61 opens
        // it, 60 frames after the one that handled REVIEW_CLEAR.
        _flow.Frames(58);
        Assert.Null(OpenPrompt());
        _flow.Frames(1);
        var prompt = OpenPrompt();
        Assert.NotNull(prompt);
        Assert.Same(_controller.MsgBox, prompt!.GameObject);
        Assert.Equal("Canvas", prompt.Transform.Parent!.GameObject.Name);
        Assert.Equal(("Please review us", "★5", "no thanks"), (prompt.TxtMsg!.Value, prompt.TxtBtnOk!.Value, prompt.TxtBtnCancel!.Value));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTwoAnswersCloseThePromptAndOnlyFiveStarsOpensTheStorePage(bool fiveStars)
    {
        RegisterReviewPrompt();
        BuildGameScene();
        _flow.Frames(1);
        _controller.ReviewShow();
        // A second call while the prompt is open must not create another one.
        _controller.ReviewShow();
        Assert.Equal(1, _flow.CountNamed("GameReview"));
        _flow.Frames(1);

        var prompt = OpenPrompt()!;
        _flow.Tap(fiveStars ? prompt.ImgBtnOk! : prompt.ImgBtnCancel!);

        // The controller has to clear its reference as well as remove the object, since this
        // compares the reference itself with null.
        Assert.Null(_controller.MsgBox);
        Assert.Equal(0, _flow.CountNamed("GameReview"));
        Assert.Equal(fiveStars ? new[] { "market://details?id=com.velk.fragilepile" } : Array.Empty<string>(), _flow.Host.Services.OpenedUrls);
    }

    [Fact]
    public void MessageBoxVariantsShowAndHideTheirButtons()
    {
        _flow.Load(() => { });
        var parts = MessageBox.Build();
        var box = parts.Root.AddComponent<MsgboxScript>();
        (box.ImgBtnOk, box.ImgBtnCancel, box.TxtMsg, box.TxtBtnOk, box.TxtBtnCancel) =
            (parts.OkButton, parts.CancelButton, parts.Message, parts.OkText, parts.CancelText);
        // Noted before MsgOkInit, which centres the OK button sideways but must keep its height.
        float okY = parts.OkButton.RectTransform!.AnchoredPosition.Y;

        box.MsgOkInit("only ok", "OK!");
        Assert.Equal(("only ok", "OK!"), (parts.Message.Value, parts.OkText.Value));
        Assert.Equal(new Vector2(0, okY), parts.OkButton.RectTransform.AnchoredPosition);
        Assert.True(parts.OkButton.ActiveSelf);
        Assert.False(parts.CancelButton.ActiveSelf);

        // Uses the same box again, so the OK button shown by the previous call has to be hidden,
        // not merely left off.
        box.MsgOnlyInit("just text");
        Assert.Equal("just text", parts.Message.Value);
        Assert.False(parts.OkButton.ActiveSelf || parts.CancelButton.ActiveSelf);
    }
}
