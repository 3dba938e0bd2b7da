/*
 * Builds the skin collection scene in code and connects its controls to the scripts that run it.
 * Register has to run first: it files Build under the scene name and BuildCell under the prefab
 * path that Grid loads from during Build. Build creates the parts from back to front, since later
 * siblings are drawn over earlier ones, and passes objects made by one helper to the scripts made
 * by another. Label and RaisedButton give texts and buttons a common look, and the pictures come
 * from CollectionArt. Once built, the attached components keep the names, counts, tints and
 * animations current frame by frame.
 */
using System.Numerics;
using Platform;
using VelkFramework;
using static Content.CollectionArt;

namespace Content;

/// <summary>
/// The scene "ItemCollection": the selected skin on show, the gacha, the grid of every skin, the way back
/// to the level, and the testers' debug panel behind a button that only a debug run shows.
/// </summary>
public static class CollectionScene
{
    public const string Name = GlobalDataScript.SCENE_ITEM_COLLECTION;

    /// <summary>The grid cell template.</summary>
    public const string CELL_PATH = "ItemCollection/Prefab/ImgItemFrame";

    /// <summary>
    /// Empty until the properties below are first read. Being static, the clips outlive the scene,
    /// so building it again does not synthesise them again.
    /// </summary>
    private static AudioClip? _click, _tick, _fanfare;

    private static AudioClip Click => _click ??= Synth.Click();
    private static AudioClip Tick => _tick ??= Synth.Tick();
    private static AudioClip Fanfare => _fanfare ??= Synth.Fanfare();

    /// <summary>
    /// Anchors are fractions of the parent, here the middle of its left and right edges. Offsets
    /// therefore point inwards with a positive x from Left, as for the back button at 100, and a
    /// negative x from Right, as for the coin pill at -160.
    /// </summary>
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// Read at each call, but L returns a plain string, so a label built with it does not follow a
    /// later language change by itself.
    /// </summary>
    private static bool Japanese => LanguageScript.LanguageNo == LanguageScript.SYSTEM_LANGUAGE_JP;

    private static string L(string ja, string en) => Japanese ? ja : en;

    /// <summary>A text of the language table; the fallback when the table has not been loaded.</summary>
    private static string Str(LanguageScript.eDISPLAY_NO id, string fallback)
    {
        // Only an out-of-range lookup is answered with the fallback; any other exception goes on
        // to the caller. Both callers pass English fallbacks, whatever language is set.
        try
        {
            return LanguageScript.GetStr(id);
        }
        catch (ArgumentOutOfRangeException)
        {
            return fallback;
        }
    }

    /// <summary>
    /// Call this before the scene is opened: Grid loads the cell prefab by CELL_PATH while Build is
    /// running.
    /// </summary>
    public static void Register(Engine engine)
    {
        Resources.RegisterPrefab(CELL_PATH, BuildCell);
        engine.RegisterScene(Name, Build);
    }

    // ---------------- the scene ----------------

    private static void Build()
    {
        // The camera's colour is close to the backdrop's tones and would show wherever the fixed
        // 1080 by 1920 picture leaves the view uncovered.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = Color.FromRgb(240, 160, 150);

        var canvas = Ui.Canvas().Transform;
        var bg = Ui.Image(canvas, "Background", Background, Ui.Center, Vector2.Zero, new Vector2(1080, 1920));
        // Pictures that only decorate do not take pointer hits, here and in the helpers below, so
        // they cannot catch a tap meant for a control.
        bg.RaycastTarget = false;

        var header = Header(canvas);
        var imgDebug = DebugButton(canvas);
        var grid = Grid(canvas);
        // Its place in the order matters: made after the header and grid but before the showcase
        // and gacha, the dark sheet covers the former and leaves the latter bright.
        var filter = Ui.Panel(canvas, "PnlFilter", Ui.Center, Vector2.Zero, new Vector2(1080, 1920), new Color(0.08f, 0.04f, 0.16f, 0.55f));
        var (largeImage, effect) = Showcase(canvas);
        // The grid is built before the showcase because of the drawing order, so its script
        // receives the large picture only now.
        grid.ImgSelectItem = largeImage;
        var gacha = Gacha(canvas, filter.GameObject, effect);
        // Built last so that the panel lies over everything else on the canvas.
        var debug = DebugPanel(canvas);
        // Bound here and not in DebugButton because the panel's script does not exist until now.
        // The lookup relies on RaisedButton having added an EventTrigger to the root.
        imgDebug.GetComponent<EventTrigger>()!.AddPointerUp(debug.PointerUpImgDebug);
        _ = header;

        // The control script sits on an object of its own, outside the canvas, and gets both gacha
        // buttons, the debug button and the panel's root.
        var control = new GameObject("ItemCollectionControl").AddComponent<ItemCollectionControlScript>();
        control.ImgGachaRe = gacha.Re;
        control.ImgGacha = gacha.Coin;
        control.ImgDebug = imgDebug;
        control.PnlDebugBG = debug.Pnl;
    }

    /// <summary>
    /// Text stays on one line and shrinks to fit its box, down to half the given size: the title of
    /// 76 may fall to 38. The outline colour counts only if outline is above 0, and is Ink when
    /// none is given.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 pos, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, float outline = 0, Color? outlineColor = null)
    {
        var t = Ui.Label(parent, name, text, size, color, align, anchor, pos, box);
        t.Bold = bold;
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = size * 0.5f;
        if (outline > 0)
        {
            t.OutlineWidth = outline;
            t.OutlineColor = outlineColor ?? Ink;
        }
        return t;
    }

    /// <summary>A raised button with a click sound; handlers go on its event-trigger list or its click event.</summary>
    private static (GameObject Root, Image Image, Text? Caption, EventTrigger Trigger, UiButton Button) RaisedButton(Transform parent,
        string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string caption, float fontSize, Sprite? icon = null, float iconSize = 0)
    {
        var img = Ui.Image(parent, name, CollectionArt.Button, anchor, pos, size, color);
        // The button sprite is 180 high, so its fixed edges shrink with lower buttons: 120 gives
        // about 0.67, and 72, the debug button, gives the lower limit of 0.4. Without this the
        // edges would not fit a low button.
        img.BorderScale = Math.Clamp(size.Y / 180f, 0.4f, 1f);
        var root = img.GameObject;
        // Both ways of handling a tap are added, and the caller picks one: the gacha buttons use
        // the trigger's pointer-up, the debug panel's buttons use OnClick.
        var trigger = root.AddComponent<EventTrigger>();
        var button = root.AddComponent<UiButton>();
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = Click;
        audio.Volume = 0.7f;
        // The sound hangs on the trigger, so it is wired the same way for buttons whose action is
        // on OnClick.
        trigger.AddPointerUp(audio.Play);
        // Moves icon and text up from the sprite's middle, since the lip and shadow take up its
        // lower part. It scales with the edges.
        float lift = 8f * img.BorderScale;
        float left = 0;
        if (icon != null)
        {
            // An icon without a caption is centred; otherwise it goes near the left end. For the
            // free draw button, 600 by 180 with an icon of 108, x is -300 + 54 + 36 = -210.
            float x = caption.Length == 0 ? 0 : -size.X / 2 + iconSize / 2 + size.Y * 0.2f;
            var ic = Ui.Image(root.Transform, "Icon", icon, Ui.Center, new Vector2(x, lift), new Vector2(iconSize, iconSize), Color.White, true);
            ic.RaycastTarget = false;
            // The width taken from the caption. In the same example it is 108 + 27 = 135, so the
            // text moves right by 67.5 and its box is 600 - 135 - 40 = 425 wide.
            left = iconSize + size.Y * 0.15f;
        }
        // Stays null for an empty caption; the coin gacha and language buttons rely on that and
        // add their own labels.
        Text? text = null;
        if (caption.Length > 0)
        {
            text = Label(root.Transform, "Text", caption, fontSize, Color.White, Ui.Center, new Vector2(left / 2, lift),
                new Vector2(size.X - left - 40, size.Y - 36), outline: 3, outlineColor: Darker(color, 0.55f));
        }
        return (root, img, text, trigger, button);
    }

    /// <summary>
    /// Scales the three colour channels and keeps alpha; a k of 0.55 turns a button's tint into a
    /// matching text outline.
    /// </summary>
    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static GameObject Header(Transform canvas)
    {
        var header = Ui.Element("Header", canvas, Ui.Top, new Vector2(0, -100), new Vector2(1080, 200));

        // back to the level
        var back = Ui.Image(header.Transform, "BtnGameBack", RoundButton, Left, new Vector2(100, 0), new Vector2(124, 136), Blue);
        var arrow = Ui.Image(back.Transform, "Icon", BackArrow, Ui.Center, new Vector2(0, 6), new Vector2(80, 80));
        arrow.RaycastTarget = false;
        // No listener is put on the UiButton here. The action is the script's pointer-up handler,
        // so the script has to be added before the trigger that is bound to it.
        back.GameObject.AddComponent<UiButton>();
        back.GameObject.AddComponent<AudioSource>().Clip = Click;
        var backScript = back.GameObject.AddComponent<BtnGameBackScript>();
        back.GameObject.AddComponent<EventTrigger>().AddPointerUp(backScript.PointerUpUI);

        var title = Label(header.Transform, "TxtTitle", L("コレクション", "COLLECTION"), 76, Color.White, Ui.Center, new Vector2(-20, 18),
            new Vector2(560, 96), outline: 5, outlineColor: Color.FromRgb(170, 70, 110));
        title.ShadowOffset = new Vector2(0, -6);
        title.ShadowColor = new Color(0.35f, 0.1f, 0.25f, 0.35f);
        var countPill = Ui.Panel(header.Transform, "Owned", Ui.Center, new Vector2(-20, -52), new Vector2(210, 52), new Color(0.25f, 0.08f, 0.22f, 0.35f), 26);
        countPill.RaycastTarget = false;
        var count = Label(countPill.Transform, "TxtOwned", "", 36, Color.White, Ui.Center, Vector2.Zero, new Vector2(190, 48));
        // Must sit on the label's own object, because it looks up the Text there in Start and then
        // rewrites it each frame; hence the empty text above.
        count.GameObject.AddComponent<CollectionOwnedCount>();

        // coins
        var pill = Ui.Panel(header.Transform, "CoinPill", Right, new Vector2(-160, 0), new Vector2(250, 84), new Color(0.2f, 0.06f, 0.2f, 0.45f), 42);
        pill.RaycastTarget = false;
        Ui.Image(pill.Transform, "ImgCoin", CollectionArt.Coin, Left, new Vector2(40, 2), new Vector2(76, 76)).RaycastTarget = false;
        var coins = Label(pill.Transform, "TxtCoin", "0", 46, Color.White, Ui.Center, new Vector2(30, 0), new Vector2(160, 70), TextAnchor.MiddleRight);
        // Goes on the label's own object, like the owned count.
        coins.GameObject.AddComponent<UICoinScript>();
        return header;
    }

    private static GameObject DebugButton(Transform canvas)
    {
        // The tap handler is added later, in Build, once the panel exists.
        var b = RaisedButton(canvas, "ImgDebug", Ui.TopRight, new Vector2(-112, -206), new Vector2(180, 72), Slate, "DEBUG", 30, Bug, 40);
        return b.Root;
    }

    /// <summary>
    /// Returns the large picture, which the grid script needs, and the win effect, which the gacha
    /// script needs.
    /// </summary>
    private static (Image Large, GameObject Effect) Showcase(Transform canvas)
    {
        var card = Ui.Image(canvas, "ShowCase", Card, Ui.Top, new Vector2(0, -545), new Vector2(1000, 600));
        card.RaycastTarget = false;
        var stage = Ui.Panel(card.Transform, "Stage", Ui.Center, new Vector2(0, 20), new Vector2(940, 470), Color.FromRgb(255, 244, 232), 34);
        stage.RaycastTarget = false;
        var glow = Ui.Image(card.Transform, "Glow", Glow, Ui.Center, new Vector2(0, 30), new Vector2(620, 620), new Color(1f, 0.85f, 0.6f, 0.55f));
        glow.RaycastTarget = false;

        // The win effect is made before the picture, so it is drawn behind it and lights it up without hiding it.
        var effect = Ui.Element("EffectRay", card.Transform, Ui.Center, new Vector2(0, 30), new Vector2(700, 700));
        // Two copies of the same rays turn in opposite directions, at 35 and -22 degrees a second.
        // As the pattern repeats every 30 degrees, they line up about every half second, which
        // makes the light flicker.
        var rays = Ui.Image(effect.Transform, "Rays", Rays, Ui.Center, Vector2.Zero, new Vector2(760, 760), new Color(1f, 0.78f, 0.25f, 0.8f));
        rays.RaycastTarget = false;
        rays.GameObject.AddComponent<CollectionSpin>().DegreesPerSecond = 35f;
        var rays2 = Ui.Image(effect.Transform, "Rays2", Rays, Ui.Center, Vector2.Zero, new Vector2(600, 600), new Color(1f, 1f, 1f, 0.7f));
        rays2.RaycastTarget = false;
        rays2.GameObject.AddComponent<CollectionSpin>().DegreesPerSecond = -22f;

        var sparkles = Ui.Element("Sparkles", effect.Transform, Ui.Center, Vector2.Zero, new Vector2(700, 700));
        // Each entry is x, y, size and phase. Phase is a fraction of a cycle, so at a period of
        // 0.6 seconds a phase of 0.3 runs 0.18 seconds ahead of a phase of 0, and the sparkles do
        // not pulse together.
        foreach (var (x, y, s, ph) in new[] { (-240f, 150f, 90f, 0f), (230f, 190f, 70f, 0.3f), (260f, -120f, 100f, 0.6f), (-210f, -170f, 64f, 0.15f), (40f, 250f, 56f, 0.45f) })
        {
            var sp = Ui.Image(sparkles.Transform, "Sparkle", Sparkle, Ui.Center, new Vector2(x, y), new Vector2(s, s), new Color(1f, 0.95f, 0.7f));
            sp.RaycastTarget = false;
            var br = sp.GameObject.AddComponent<CollectionBreathe>();
            // Scale swings between 0.65 and 1.35, so the sparkle of size 100 goes from 65 to 135.
            br.Amount = 0.35f;
            br.Period = 0.6f;
            br.Phase = ph;
        }
        // A child of the effect, so the banner shows and hides together with the rays.
        var banner = Ui.Panel(effect.Transform, "Banner", Ui.Center, new Vector2(0, 270), new Vector2(640, 84), Red, 42, 5, Color.White);
        banner.RaycastTarget = false;
        Label(banner.Transform, "TxtItemGet", Str(LanguageScript.eDISPLAY_NO.ITEM_GET, "New skin unlocked!"), 44, Color.White, Ui.Center, Vector2.Zero,
            new Vector2(600, 70), outline: 3, outlineColor: Darker(Red, 0.55f));

        var large = Ui.Image(card.Transform, "ImgSelectItem", CollectionArt.Mystery, Ui.Center, new Vector2(0, 30), new Vector2(420, 420), Color.White, true);
        large.RaycastTarget = false;
        // Attached to the effect and not to the picture: enabling the effect starts the pop, and
        // disabling it sets the picture back to its normal size.
        effect.AddComponent<CollectionWinPop>().Target = large.Transform;

        var caption = Label(card.Transform, "TxtNowWearing", "", 32, Color.FromRgb(200, 120, 130), Ui.Top, new Vector2(0, -52),
            new Vector2(600, 44));
        // Needs the Text on the same object. It shows Idle or Drawing by the gacha's state, and
        // nothing while the effect is active, so the caption does not compete with the banner.
        var state = caption.GameObject.AddComponent<CollectionShowcaseCaption>();
        state.Idle = L("いまのスキン", "NOW WEARING");
        state.Drawing = L("なにが でるかな…？", "DRAWING...");
        state.HideWhile = effect;
        var name = Label(card.Transform, "TxtSkinName", "", 52, Ink, Ui.Bottom, new Vector2(0, 58), new Vector2(800, 70));
        name.GameObject.AddComponent<CollectionSkinName>();
        // Sits on the picture itself because it fetches the Image there. It sets the colour every
        // frame, so another tint put on this picture would not last.
        large.GameObject.AddComponent<CollectionSilhouette>();
        return (large, effect);
    }

    private static (GameObject Coin, GameObject Re) Gacha(Transform canvas, GameObject filter, GameObject effect)
    {
        // Holds the window and both buttons; the gacha script receives it as a whole.
        var parent = Ui.Element("GachaParent", canvas, Ui.Top, new Vector2(0, -985), new Vector2(1000, 230));
        var panel = Ui.Image(parent.Transform, "GachaPanel", Card, Ui.Center, Vector2.Zero, new Vector2(1000, 230), Color.FromRgb(255, 236, 214));
        panel.RaycastTarget = false;

        var window = Ui.Image(parent.Transform, "Window", CollectionArt.Window, Left, new Vector2(130, 4), new Vector2(200, 200));
        window.RaycastTarget = false;
        // Made between the window and the glass, so the item appears inside the rim and under the
        // shine. It starts as the mystery capsule.
        var drawn = Ui.Image(window.Transform, "ImgGachaItemSelect", Mystery, Ui.Center, Vector2.Zero, new Vector2(172, 172), Color.White, true);
        drawn.RaycastTarget = false;
        Ui.Image(window.Transform, "Glass", Glass, Ui.Center, Vector2.Zero, new Vector2(200, 200)).RaycastTarget = false;

        // The caption is empty, so RaisedButton makes no text; the label and the price pill are
        // placed one above the other here, at 34 and -30.
        var coinBtn = RaisedButton(parent.Transform, "ImgGacha", Right, new Vector2(-330, 4), new Vector2(600, 180), Orange, "", 0);
        var cap = Ui.Image(coinBtn.Root.Transform, "Icon", CollectionArt.Capsule, Left, new Vector2(80, 10), new Vector2(108, 108), Color.White, true);
        cap.RaycastTarget = false;
        Label(coinBtn.Root.Transform, "TxtGacha", Str(LanguageScript.eDISPLAY_NO.LOTTERY, "Draw"), 50, Color.White, Ui.Center,
            new Vector2(60, 34), new Vector2(400, 64), outline: 3, outlineColor: Darker(Orange, 0.55f));
        var pricePill = Ui.Panel(coinBtn.Root.Transform, "PricePill", Ui.Center, new Vector2(60, -30), new Vector2(250, 58), new Color(0.45f, 0.18f, 0f, 0.35f), 29);
        pricePill.RaycastTarget = false;
        Ui.Image(pricePill.Transform, "ImgCoin", CollectionArt.Coin, Left, new Vector2(30, 1), new Vector2(52, 52)).RaycastTarget = false;
        // Left empty here; the label is handed to the gacha script below.
        var price = Label(pricePill.Transform, "TxtGachaPrice", "", 42, Color.White, Ui.Center, new Vector2(26, 0), new Vector2(170, 54));
        var tint = coinBtn.Root.AddComponent<CollectionAffordTint>();
        tint.Target = coinBtn.Image;
        // The tint component writes the button's colour every frame, so it has to know the orange;
        // its default of white would wash the button out.
        tint.Normal = Orange;

        // Same anchor, offset and size as the coin button, so the two lie exactly on top of each
        // other, with this one in front when both are active. Both roots are returned for the
        // control script.
        var reBtn = RaisedButton(parent.Transform, "ImgGachaRe", Right, new Vector2(-330, 4), new Vector2(600, 180), Green,
            L("むりょうでまわす", "FREE DRAW"), 50, CollectionArt.Capsule, 108);

        var gachaObj = new GameObject("ItemGacha");
        var audio = gachaObj.AddComponent<AudioSource>();
        audio.Volume = 0.8f;
        // The showcase caption and the grid's scroller search for this script once, in their
        // Start. If they find none, they behave as if the gacha were idle.
        var gacha = gachaObj.AddComponent<ItemGachaScript>();
        gacha.GachaParent = parent;
        gacha.EffectRay = effect;
        gacha.PnlFilter = filter;
        gacha.TxtGachaPrice = price;
        gacha.ImgGachaItemSelect = drawn;
        // The audio source above gets no clip of its own; the tick and the fanfare are handed to
        // the script.
        gacha.AcpGachaSelect = Tick;
        gacha.AcpGachaGet = Fanfare;
        // Each button has its own handler on the same script: this one for the draw paid in coins,
        // the next for the free one.
        coinBtn.Trigger.AddPointerUp(gacha.PointerUpGacha);
        reBtn.Trigger.AddPointerUp(gacha.PointerUpGachaRe);
        return (coinBtn.Root, reBtn.Root);
    }

    private static ItemCollectionScrollViewScript Grid(Transform canvas)
    {
        var panel = Ui.Image(canvas, "GridPanel", Card, Ui.Top, new Vector2(0, -1500), new Vector2(1000, 760), new Color(1f, 1f, 1f, 0.92f));
        panel.RaycastTarget = false;
        Label(panel.Transform, "TxtSkins", L("スキン", "SKINS"), 38, Color.FromRgb(200, 110, 130), Ui.TopLeft, new Vector2(150, -46),
            new Vector2(240, 50), TextAnchor.MiddleLeft);
        // The cell size has to agree with the 210 by 210 root made in BuildCell. Four cells and
        // three gaps of 24 take 4 * 210 + 3 * 24 = 912 of the 960 width.
        var (scroll, content, _) = Ui.ScrollGrid(panel.Transform, "ScrollView", Ui.Top, new Vector2(0, -400), new Vector2(960, 650),
            new Vector2(210, 210), new Vector2(24, 24), 4, new RectOffset(0, 0, 14, 30), new Color(1, 1, 1, 0.001f));
        var view = scroll.GameObject;
        // This script and the scroller below must share the object with the ScrollRect, as the
        // scroller finds both by GetComponent.
        var script = view.AddComponent<ItemCollectionScrollViewScript>();
        script.RContent = content;
        // Works only after Register has filed BuildCell under this path.
        script.ImgItemFramePrefab = Resources.Load<Prefab>(CELL_PATH);
        view.AddComponent<CollectionScrollToSelected>();
        return script;
    }

    /// <summary>
    /// Builds the template of one grid cell. It has no parent, and its picture is left empty with
    /// the Image handed to the cell's script.
    /// </summary>
    private static GameObject BuildCell()
    {
        var root = Ui.Element("ImgItemFrame", null, Ui.Center, Vector2.Zero, new Vector2(210, 210));
        var frame = root.AddComponent<Image>();
        frame.Sprite = Card;
        // The frame is a plain component and not made by Ui.Image, so the sliced mode is set by
        // hand; without it the card's corners would stretch with the cell.
        frame.Type = ImageType.Sliced;
        frame.BorderScale = 0.6f;
        frame.Color = Color.FromRgb(255, 246, 238);
        var icon = Ui.Image(root.Transform, "ImgItem", null, Ui.Center, new Vector2(0, 4), new Vector2(186, 186), Color.White, true);
        icon.RaycastTarget = false;
        var lockImg = Ui.Image(root.Transform, "ImgLock", CollectionArt.Lock, Ui.BottomRight, new Vector2(-36, 40), new Vector2(56, 56));
        lockImg.RaycastTarget = false;
        // At 232 against the cell's 210, the frame stands out by 11 on each side and surrounds the
        // card.
        var select = Ui.Image(root.Transform, "ImgSelect", SelectFrame, Ui.Center, Vector2.Zero, new Vector2(232, 232));
        select.BorderScale = 0.9f;
        select.RaycastTarget = false;
        // A child of the frame, so the tick appears, disappears and breathes with it.
        var check = Ui.Image(select.Transform, "ImgCheck", Check, Ui.TopRight, new Vector2(-22, -22), new Vector2(60, 60));
        check.RaycastTarget = false;
        var breathe = select.GameObject.AddComponent<CollectionBreathe>();
        // A gentle swing of 2.5% either way, about 226 to 238 in width, at the component's default
        // period.
        breathe.Amount = 0.025f;

        var audio = root.AddComponent<AudioSource>();
        audio.Clip = Click;
        var cell = root.AddComponent<ItemControlScript>();
        cell.ImgSelect = select.GameObject;
        cell.ImgItem = icon;
        root.AddComponent<UiButton>().TargetGraphic = frame;
        root.AddComponent<EventTrigger>().AddPointerUp(cell.PointerUpSelectItem);
        // Placed on the root and not on the padlock: it needs the cell's script from its own
        // object, and it has to keep running while the padlock is inactive in order to show it
        // again.
        root.AddComponent<CollectionLockBadge>().Badge = lockImg.GameObject;
        return root;
    }

    // ---------------- debug panel ----------------

    private static CollectionDebugScript DebugPanel(Transform canvas)
    {
        var bgImg = Ui.Panel(canvas, "PnlDebugBG", Ui.Center, Vector2.Zero, new Vector2(1080, 1920), new Color(0.05f, 0.03f, 0.1f, 0.72f));
        var pnl = bgImg.GameObject;
        var card = Ui.Image(pnl.Transform, "DebugCard", Card, Ui.Center, new Vector2(0, 0), new Vector2(940, 1600));
        // Unlike the decorative cards, this one takes pointer hits, so a tap between its controls
        // does not fall through to what lies behind.
        card.RaycastTarget = true;
        var c = card.Transform;
        Label(c, "TxtTitle", "DEBUG MENU", 60, Ink, Ui.Top, new Vector2(0, -80), new Vector2(700, 80));
        Ui.Panel(c, "Rule", Ui.Top, new Vector2(0, -130), new Vector2(820, 4), new Color(0.85f, 0.8f, 0.86f)).RaycastTarget = false;

        // The script has its own object apart from the panel it is given, so hiding the panel does
        // not disable the script.
        var debug = new GameObject("CollectionDebug").AddComponent<CollectionDebugScript>();
        debug.Pnl = pnl;
        // Names, labels and fields are matched by index, and the assignment after the loop relies
        // on the same order. A new entry has to go into both arrays at the same place and be added
        // to that assignment.
        string[] names = ["IptCoin", "IptStar", "IptLevel", "IptProgress", "IptTutorial"];
        string[] labels = [L("コイン", "Coins"), L("スター", "Stars"), L("レベル", "Level"), L("プログレス", "Progress"), L("チュートリアル", "Tutorial")];
        var fields = new InputField[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows are 112 apart, from -200 down to -648, which leaves the space above the OK
            // button at -800. The label's name drops the first three letters, so IptCoin gives
            // LblCoin.
            float y = -200 - i * 112;
            Label(c, "Lbl" + names[i][3..], labels[i], 42, Ink, Ui.Top, new Vector2(-230, y), new Vector2(340, 80), TextAnchor.MiddleLeft, bold: false);
            fields[i] = Ui.InputField(c, names[i], "", Ui.Top, new Vector2(170, y), new Vector2(420, 88), placeholder: "0", fontSize: 44);
        }
        (debug.IptCoin, debug.IptStar, debug.IptLevel, debug.IptProgress, debug.IptTutorial) = (fields[0], fields[1], fields[2], fields[3], fields[4]);

        var ok = RaisedButton(c, "BtnOk", Ui.Top, new Vector2(0, -800), new Vector2(600, 120), Green, "OK", 52);
        ok.Button.OnClick.AddListener(debug.OnClickBtnOk);

        // The two buttons share a row: 390 wide and centred at -205 and 205, they leave a gap of
        // 20 between them.
        var init = RaisedButton(c, "BtnInitGacha", Ui.Top, new Vector2(-205, -950), new Vector2(390, 120), Red, L("コレクションリセット", "Reset collection"), 36);
        init.Button.OnClick.AddListener(debug.OnClickBtnInitGacha);
        var open = RaisedButton(c, "BtnOpenGacha", Ui.Top, new Vector2(205, -950), new Vector2(390, 120), Blue, L("コンプリート", "Complete collection"), 36);
        open.Button.OnClick.AddListener(debug.OnClickBtnOpenGacha);

        Label(c, "LblLanguage", L("言語", "Language"), 42, Ink, Ui.Top, new Vector2(-230, -1085), new Vector2(340, 80), TextAnchor.MiddleLeft, bold: false);
        var lang = RaisedButton(c, "BtnLanguage", Ui.Top, new Vector2(170, -1085), new Vector2(420, 110), Purple, "", 42);
        // The empty caption above made no text, so the label is added here. The script receives
        // only the button's root, not this label.
        Label(lang.Root.Transform, "Text", "", 42, Color.White, Ui.Center, new Vector2(0, 5), new Vector2(360, 70), outline: 3, outlineColor: Darker(Purple, 0.55f));
        lang.Button.OnClick.AddListener(debug.OnClickBtnLanguage);
        debug.BtnLanguage = lang.Root;

        // No listener is attached to this toggle here, in contrast to the next one, which calls
        // the script at each change.
        debug.TglAdSkip = Ui.Toggle(c, "TglAdSkip", L("広告スキップ", "Ad skip"), Ui.Top, new Vector2(0, -1205), new Vector2(760, 80), fontSize: 42);
        debug.TglVideoRecording = Ui.Toggle(c, "TglVideoRecording", L("動画撮影モード", "Video recording layout"), Ui.Top, new Vector2(0, -1300),
            new Vector2(760, 80), fontSize: 42);
        // The event passes the new value, but the handler takes no argument, so the lambda drops
        // it.
        debug.TglVideoRecording.OnValueChanged.AddListener(_ => debug.OnClickTglVideoRecordingChange());

        var close = RaisedButton(c, "BtnClose", Ui.Top, new Vector2(0, -1430), new Vector2(500, 110), Slate, L("とじる", "Close"), 46);
        close.Button.OnClick.AddListener(debug.OnClickBtnClose);

        // Starts empty; the script holds the label in order to fill it.
        debug.txtVer = Label(c, "txtVer", "", 30, Slate, Ui.Bottom, new Vector2(0, 50), new Vector2(600, 44), bold: false);
        return debug;
    }
}
