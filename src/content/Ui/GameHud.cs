/*
 * Builds the in-game interface as a tree of objects under one canvas, then hands the finished
 * parts to a single GameModeControllerScript. Build runs the helpers in a fixed order because
 * later ones need what earlier ones return: the coin counter feeds the coin animations, and the
 * coloured present box feeds the clear screen's progress script. The result screens come back as
 * small records of objects, which are all null when the screens are left out. Button behaviour
 * lives in scripts attached here and hooked to pointer release, while flags and rates from
 * GlobalDataScript are read once, during the build.
 */
using System.Numerics;
using Platform;
using VelkFramework;

namespace Content;

/// <summary>
/// The game scene's UI on the object named "Canvas": the play HUD, the clear and failed screens, the
/// background panel and the present box, with the game mode controller wired to all of them.
/// Drawing order, back to front: HUD buttons, background panel, HUD counters, present box, clear screen,
/// failed screen; the open review prompt goes on top. The panel covers the HUD buttons on the result screens.
/// </summary>
public static class GameHud
{
    /// <summary>
    /// Shorthand for the full interface, with both result screens built.
    /// </summary>
    public static void Build() => Build(resultScreens: true);

    /// <param name="resultScreens">False leaves out the clear and failed screens (the controller shows what is there).</param>
    public static void Build(bool resultScreens)
    {
        // Comes ahead of the Resources.Load of UiTemplates.GameReviewPath below.
        // ResultScenes.Register makes the same call and so does a second Build, so Register has to
        // tolerate being repeated.
        UiTemplates.Register();
        var canvas = Ui.Canvas("Canvas").Transform;

        // Siblings on the canvas draw in creation order, so moving any of these creations up or
        // down changes what covers what.
        var hudButtons = Ui.Stretched("HudButtons", canvas).Transform;
        // Stretch on the next line makes the panel follow its parent, so the 1080 by 1920 given
        // here is not what decides its final size.
        var pnlBg = Ui.Panel(canvas, "PnlBg", Ui.Center, Vector2.Zero, new Vector2(1080, 1920), new Color(0.03f, 0.05f, 0.12f, 0.62f));
        pnlBg.RectTransform.Stretch();
        // A separate layer from HudButtons, created after the panel, so that the coin counter,
        // level and stars stay undimmed while the panel darkens the buttons.
        var hudTop = Ui.Stretched("HudTop", canvas).Transform;

        // coinGoal is where flying coins land and coinCounter is the script that counts them; both
        // go to the reward button and the clear bonus button through UiKit.AddCoinAnim.
        var (coinGoal, coinCounter) = UiKit.CoinCounter(hudTop, Ui.TopLeft, new Vector2(40 + 165, -92));
        BuildLevelAndStars(hudTop);
        // Must run before BuildClearScreen, whose progress script takes the coloured layer
        // returned here.
        var (presentBox, colorPresentBox) = BuildPresentBox(canvas);

        var skins = BuildHudButtons(hudButtons, coinGoal, coinCounter);
        // With resultScreens false, default yields a record whose members are all null, so the
        // controller assignments below still run and simply store null.
        var clear = resultScreens ? BuildClearScreen(canvas, coinGoal, coinCounter, colorPresentBox) : default;
        var failed = resultScreens ? BuildFailedScreen(canvas) : default;

        // The component exists before its fields are filled, so GameModeControllerScript cannot
        // count on them while it is being constructed.
        var controller = new GameObject("GameModeController").AddComponent<GameModeControllerScript>();
        controller.GameClearUI = clear.Root;
        controller.GameFailedUI = failed.Root;
        controller.GameReview = Resources.Load<Prefab>(UiTemplates.GameReviewPath);
        controller.ClearBonusBtn = clear.BonusBtn;
        controller.ClearBonusNoThanks = clear.BonusNoThanks;
        controller.ClearRetry = clear.Retry;
        controller.ClearNext = clear.Next;
        controller.PnlBg = pnlBg.GameObject;
        controller.BtnSkins = skins.Skins;
        controller.GameBtnSkip = skins.Skip;
        controller.FailedBtnSkip = failed.Skip;
        controller.PresentBox = presentBox;
        controller.BtnRetry2 = failed.Retry2;
        controller.ImgFailed = failed.Image;

        // The controller shows what the game mode asks for from the first frame; until then nothing flashes.
        clear.Root?.SetActive(false);
        // Root is null when the result screens were left out, hence the conditional call. The
        // panel is built in either case and needs no such check.
        failed.Root?.SetActive(false);
        pnlBg.GameObject.SetActive(false);
    }

    private static void BuildLevelAndStars(Transform hudTop)
    {
        var box = Ui.Element("LevelBox", hudTop, Ui.Top, new Vector2(0, -88), new Vector2(360, 150));
        var caption = Ui.Label(box.Transform, "TxtLevelCaption", UiKit.L("レベル", "LEVEL"), 36, new Color(1, 1, 1, 0.95f),
            TextAnchor.MiddleCenter, Ui.Top, new Vector2(0, -20), new Vector2(360, 44));
        caption.Bold = true;
        UiKit.Outline(caption, new Color(0.1f, 0.14f, 0.3f, 0.8f), 3);
        // UILevelScript is attached to the text object itself, not to LevelBox, so it finds the
        // text on its own object.
        var level = UiKit.Title(box.Transform, "TxtLevel", "1", 88, Color.White, new Color(0.12f, 0.18f, 0.38f), Ui.Center,
            new Vector2(0, -18), new Vector2(360, 100));
        level.GameObject.AddComponent<UILevelScript>();

        var stars = Ui.Element("Stars", hudTop, Ui.Top, new Vector2(0, -204), new Vector2(280, 80));
        // Star centres fall at x = -84, 0 and 84; with a width of 78 that leaves a gap of 6
        // between neighbours. The names run from ImgStar1 to ImgStar3, one above the loop index.
        for (int i = 0; i < 3; i++)
            UiKit.Decor(stars.Transform, "ImgStar" + (i + 1), UiArt.StarFalse, Ui.Center, new Vector2(-84 + 84 * i, 0),
                new Vector2(78, 78), Color.White);
        // Attached to the parent once the three star images exist beneath it.
        stars.AddComponent<UIStarScript>();
    }

    private static (GameObject Box, GameObject Color) BuildPresentBox(Transform canvas)
    {
        var box = Ui.Element("PresentBox", canvas, Ui.TopRight, new Vector2(-118, -112), new Vector2(184, 184));
        UiKit.Decor(box.Transform, "Glow", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(240, 240), new Color(1, 0.95f, 0.7f, 0.45f));
        UiKit.Decor(box.Transform, "ImgPresentBase", UiArt.PresentGray, Ui.Center, Vector2.Zero, new Vector2(184, 184), Color.White);
        // Lies exactly over the gray base at the same size and place, so the part that is not
        // filled shows the gray box through.
        var fill = UiKit.Decor(box.Transform, "ImgColorPresentBox", UiArt.PresentColor, Ui.Center, Vector2.Zero, new Vector2(184, 184), Color.White);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = 0;
        // Maps progress from 0 to 100 onto a fill from 0.05 to 0.98: 0 gives 0.05, 50 gives 0.515
        // and 100 gives 0.98. A sliver is therefore coloured at zero, and the box is not quite
        // full at 100. Dividing by 100f keeps the fraction even if GameProgress is an integer.
        fill.FillAmount = 0.05f + GlobalDataScript.GameProgress / 100f * 0.93f;
        return (box, fill.GameObject);
    }

    private static (GameObject Skins, GameObject Skip) BuildHudButtons(Transform parent, RectTransform coinGoal, UICoinScript counter)
    {
        var collection = IconButton(parent, "BtnCollection", Ui.BottomLeft, new Vector2(122, 150), new Vector2(180, 180), UiKit.Purple,
            UiArt.IconCollection, UiKit.L("コレクション", "Collection"));
        // The collection and skins buttons both get a BtnNextCollectionScript, so a release on
        // either runs the same method on its own instance.
        collection.Trigger.AddPointerUp(collection.Root.AddComponent<BtnNextCollectionScript>().PointerUpUI);

        var skins = IconButton(parent, "BtnSkins", Ui.BottomRight, new Vector2(-104, 336), new Vector2(156, 156), UiKit.Pink,
            UiArt.IconSkins, UiKit.L("スキン", "Skins"));
        skins.Trigger.AddPointerUp(skins.Root.AddComponent<BtnNextCollectionScript>().PointerUpUI);
        // The flag is read here once. A later change to SkinsFlg does not reach the button unless
        // something else switches it, which the controller can do through BtnSkins.
        skins.Root.SetActive(GlobalDataScript.SkinsFlg);

        var skip = UiKit.Button(parent, "GameBtnSkip", Ui.BottomRight, new Vector2(-150, 140), new Vector2(250, 124), UiKit.Slate,
            UiKit.L("スキップ", "Skip"), 46, UiArt.Get(UiArt.IconSkip), 56);
        skip.Trigger.AddPointerUp(skip.Root.AddComponent<BtnSkipScript>().PointerUpUI);
        // The audio source is looked up at the moment of release, and a button without one stays
        // silent instead of throwing.
        skip.Trigger.AddPointerUp(() => skip.Root.GetComponent<AudioSource>()?.Play());
        skip.Root.SetActive(GlobalDataScript.GameSkipFlg);

        // Made from a plain image rather than through UiKit.Button, so the trigger, the UiButton
        // and the click sound have to be added by hand below. The script is also given the image
        // it sits on.
        var vibeImage = Ui.Image(parent, "BtnVibe", UiArt.Get(UiArt.VibeOn), Ui.TopLeft, new Vector2(98, -218), new Vector2(112, 112));
        var vibe = vibeImage.GameObject;
        var vibeTrigger = vibe.AddComponent<EventTrigger>();
        vibe.AddComponent<UiButton>();
        vibe.AddComponent<AudioSource>().Clip = UiSounds.Click;
        var vibeScript = vibe.AddComponent<BtnSelectVibeScript>();
        vibeScript.ImgVibe = vibeImage;
        vibeTrigger.AddPointerUp(vibeScript.PointerUpUI);
        vibeTrigger.AddPointerUp(() => vibe.GetComponent<AudioSource>()?.Play());

        // Centre-anchored like the flying coins, so they spring up around it.
        var reward = UiKit.Button(parent, "BtnRewardCoin", Ui.Center, new Vector2(-540 + 288, 960 - 218), new Vector2(236, 104),
            UiKit.Orange, "+0", 46, UiArt.Get(UiArt.IconVideo), 56);
        var rewardScript = reward.Root.AddComponent<BtnRewardCoinScript>();
        // Gives the script the button's own caption, so the "+0" can be replaced with an amount.
        rewardScript.TxtNum = reward.Caption;
        UiKit.AddCoinAnim(reward.Root, coinGoal, counter);
        reward.Trigger.AddPointerUp(rewardScript.PointerUpUI);
        reward.Trigger.AddPointerUp(() => reward.Root.GetComponent<AudioSource>()?.Play());

        return (skins.Root, skip.Root);
    }

    /// <summary>
    /// Parts of the clear screen that the controller needs. The members are nullable because the
    /// default value stands for a screen that was not built.
    /// </summary>
    private readonly record struct ClearParts(GameObject? Root, GameObject? Next, GameObject? Retry, GameObject? BonusBtn, GameObject? BonusNoThanks);

    private static ClearParts BuildClearScreen(Transform canvas, RectTransform coinGoal, UICoinScript counter, GameObject colorPresentBox)
    {
        var root = Ui.Stretched("GameClearUI", canvas);
        var t = root.Transform;
        // Created first so that it turns behind the ribbon, which shares its centre. At 12 degrees
        // per second a full turn takes 30 seconds.
        UiKit.Decor(t, "Rays", UiArt.Rays, Ui.Center, new Vector2(0, 430), new Vector2(1000, 1000), new Color(1f, 0.9f, 0.55f, 0.4f))
            .GameObject.AddComponent<UiSpin>().DegreesPerSecond = 12f;
        var ribbon = UiKit.Decor(t, "ImgClear", UiArt.Ribbon, Ui.Center, new Vector2(0, 430), new Vector2(980, 245), Color.White);
        ribbon.PreserveAspect = false;
        UiKit.Title(ribbon.Transform, "TxtClear", UiKit.L("ステージクリア！", "STAGE CLEAR!"), 84, Color.White, UiArt.Rgb(150, 20, 46),
            Ui.Center, new Vector2(0, 16), new Vector2(660, 120));
        ribbon.GameObject.AddComponent<UiPopIn>();
        var nice = UiKit.Title(t, "TxtNice", UiKit.L("ナイスキャッチ！", "Nice catch!"), 60, UiKit.Gold, UiArt.Rgb(120, 60, 0),
            Ui.Center, new Vector2(0, 250), new Vector2(800, 90));
        // The short delay makes this line pop in just after the ribbon instead of together with
        // it.
        nice.GameObject.AddComponent<UiPopIn>().Delay = 0.15f;

        // Uses the same -118 horizontal offset as the present box, which puts the percentage
        // directly under it.
        var badge = UiKit.Pill(t, "ProgressBadge", Ui.TopRight, new Vector2(-118, -236), new Vector2(176, 70), Color.White);
        // Right-aligned, with its right edge at -22 + 55 = 33, while the left-aligned percent sign
        // starts at 56 - 25 = 31. The number grows to the left, so one, two or three digits all
        // end beside the sign.
        var progress = Ui.Label(badge.Transform, "TxtProgress", "0", 46, UiKit.Ink, TextAnchor.MiddleRight, Ui.Center,
            new Vector2(-22, 0), new Vector2(110, 64));
        progress.Bold = true;
        progress.Wrap = false;
        var percent = Ui.Label(badge.Transform, "TxtPercent", "%", 34, UiKit.Ink, TextAnchor.MiddleLeft, Ui.Center,
            new Vector2(56, -2), new Vector2(50, 64));
        percent.Bold = true;
        // Links the clear screen to the HUD: the progress script receives the coloured layer of
        // the present box, which lives outside this screen.
        progress.GameObject.AddComponent<UIProgressScript>().ColorPresentBox = colorPresentBox;

        // ClearNext and ClearBonusBtn share the position (0, -330), and ClearRetry and
        // ClearBonusNoThanks share (0, -548). The pairs would overlap if shown together, so the
        // controller gets all four objects to switch.
        var next = UiKit.Button(t, "ClearNext", Ui.Center, new Vector2(0, -330), new Vector2(620, 184), UiKit.Green,
            UiKit.L("次へ", "NEXT"), 84);
        next.Trigger.AddPointerUp(next.Root.AddComponent<BtnNextLvScript>().PointerUpUI);
        next.Root.AddComponent<UiPulse>();

        var retry = UiKit.Button(t, "ClearRetry", Ui.Center, new Vector2(0, -548), new Vector2(440, 126), UiKit.Blue,
            UiKit.L("リトライ", "Retry"), 54, UiArt.Get(UiArt.IconRetry), 60);
        retry.Trigger.AddPointerUp(retry.Root.AddComponent<BtnRetryScript>().PointerUpUI);

        var bonus = UiKit.Button(t, "ClearBonusBtn", Ui.Center, new Vector2(0, -330), new Vector2(660, 194), UiKit.Orange,
            "x" + GlobalDataScript.BonusUpGameCoinRate, 96, UiArt.Get(UiArt.Coin), 120);
        // A child of the bonus button, so it pulses, shows and hides together with it.
        var bonusTag = UiKit.Pill(bonus.Root.Transform, "BonusTag", Ui.Top, new Vector2(0, 4), new Vector2(250, 62), UiKit.Red);
        var tagText = Ui.Caption(bonusTag.Transform, UiKit.L("ボーナス", "BONUS"), 38, Color.White, "TxtBonusTag");
        tagText.Bold = true;
        var bonusScript = bonus.Root.AddComponent<BtnGameClearBonusScript>();
        bonusScript.TxtNum = bonus.Caption;
        UiKit.AddCoinAnim(bonus.Root, coinGoal, counter);
        bonus.Trigger.AddPointerUp(bonusScript.PointerUpUI);
        bonus.Trigger.AddPointerUp(() => bonus.Root.GetComponent<AudioSource>()?.Play());
        bonus.Root.AddComponent<UiPulse>();

        // Declining the bonus goes on to the next level without it.
        var noThanks = UiKit.Link(t, "ClearBonusNoThanks", Ui.Center, new Vector2(0, -548), new Vector2(600, 96),
            LanguageScript.GetStr(LanguageScript.eDISPLAY_NO.NO_THANK_YOU), 46, new Color(1, 1, 1, 0.92f));
        noThanks.Trigger.AddPointerUp(noThanks.Root.AddComponent<BtnNextLvScript>().PointerUpUI);

        return new ClearParts(root, next.Root, retry.Root, bonus.Root, noThanks.Root);
    }

    /// <summary>
    /// Parts of the failed screen that the controller needs, all null when it was not built. The
    /// large FailedRetry button is not among them; it appears and disappears with Root.
    /// </summary>
    private readonly record struct FailedParts(GameObject? Root, GameObject? Image, GameObject? Skip, GameObject? Retry2);

    private static FailedParts BuildFailedScreen(Transform canvas)
    {
        var root = Ui.Stretched("GameFailedUI", canvas);
        var t = root.Transform;
        var image = UiKit.Decor(t, "ImgFailed", UiArt.Failed, Ui.Center, new Vector2(0, 360), new Vector2(540, 540), Color.White);
        UiKit.Title(image.Transform, "TxtFailed", UiKit.L("しっぱい…", "FAILED..."), 104, UiArt.Rgb(255, 240, 235), UiArt.Rgb(150, 30, 50),
            Ui.Bottom, new Vector2(0, -40), new Vector2(800, 130));
        // The title is a child of this image, so it pops in with the picture.
        image.GameObject.AddComponent<UiPopIn>();
        image.GameObject.AddComponent<FailedPictureScript>();

        var retry = UiKit.Button(t, "FailedRetry", Ui.Center, new Vector2(0, -330), new Vector2(620, 184), UiKit.Orange,
            UiKit.L("リトライ", "RETRY"), 84, UiArt.Get(UiArt.IconRetry), 84);
        retry.Trigger.AddPointerUp(retry.Root.AddComponent<BtnRetryScript>().PointerUpUI);
        retry.Root.AddComponent<UiPulse>();

        var skip = UiKit.Button(t, "FailedBtnSkip", Ui.Center, new Vector2(0, -548), new Vector2(440, 126), UiKit.Slate,
            UiKit.L("スキップ", "Skip"), 54, UiArt.Get(UiArt.IconSkip), 60);
        skip.Trigger.AddPointerUp(skip.Root.AddComponent<BtnSkipScript>().PointerUpUI);
        skip.Trigger.AddPointerUp(() => skip.Root.GetComponent<AudioSource>()?.Play());
        // Sets the state at build time from FailedSkipFlg; the controller also receives this
        // button as FailedBtnSkip.
        skip.Root.SetActive(GlobalDataScript.FailedSkipFlg);

        var retry2 = IconButton(t, "BtnRetry2", Ui.BottomRight, new Vector2(-122, 150), new Vector2(180, 180), UiKit.Blue,
            UiArt.IconRetry, UiKit.L("もう一度", "Again"));
        retry2.Trigger.AddPointerUp(retry2.Root.AddComponent<BtnRetryScript>().PointerUpUI);

        return new FailedParts(root, image.GameObject, skip.Root, retry2.Root);
    }

    /// <summary>A square button with an icon over a small caption; its own audio plays on release.</summary>
    private static (GameObject Root, EventTrigger Trigger) IconButton(Transform parent, string name, Vector2 anchor, Vector2 position,
        Vector2 size, Color color, string icon, string caption)
    {
        // The built-in caption is left empty at size 0, because the text is added below as a
        // separate label under the icon.
        var b = UiKit.Button(parent, name, anchor, position, size, color, "", 0);
        // Icon and label scale with the button. For a size of 180 the icon is 86.4 wide and raised
        // by 21.6, and the label is 27 high in type, 160 wide and 45 above the bottom edge.
        var ic = UiKit.Decor(b.Root.Transform, "Icon", icon, Ui.Center, new Vector2(0, size.Y * 0.12f), size * 0.48f, Color.White);
        _ = ic;
        var label = Ui.Label(b.Root.Transform, "Text", caption, size.Y * 0.15f, Color.White, TextAnchor.MiddleCenter, Ui.Bottom,
            new Vector2(0, size.Y * 0.25f), new Vector2(size.X - 20, size.Y * 0.22f));
        label.Bold = true;
        label.Wrap = false;
        // With wrapping off, a long translation shrinks to fit the label's width instead of
        // breaking into a second line.
        label.BestFit = true;
        UiKit.Outline(label, UiKit.Darker(color, 0.55f), 2);
        return (b.Root, b.Trigger);
    }
}
