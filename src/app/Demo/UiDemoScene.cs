/*
 * Lays out a single canvas of 1080 by 1920 with sample widgets, and draws the sprites they need in
 * code. Build runs once the scene is opened under its registered name and creates the widgets from
 * top to bottom. The buttons, toggles, coin field and grid cells report through one shared status
 * label, which their callbacks capture. The message button instead calls OpenMessage, which makes
 * a new box from the prefab path that Build registers.
 */
using System.Numerics;
using Platform;

namespace App.Demo;

/// <summary>A test panel with every UI widget, Japanese and English text, fills and a scrolling grid.</summary>
public static class UiDemoScene
{
    public const string Name = "UiDemo";

    public static void Register(Engine e) => e.RegisterScene(Name, Build);

    private static readonly Color Ink = new(0.16f, 0.18f, 0.24f);
    private static readonly Color Teal = new(0.07f, 0.55f, 0.72f);
    private static readonly Color Gold = new(1f, 0.78f, 0.1f);

    private static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.93f, 0.91f, 0.87f);

        var canvas = Ui.Canvas().Transform;
        // The background covers the whole canvas, so it is kept out of pointer hits.
        Ui.Panel(canvas, "Background", Ui.Center, Vector2.Zero, new Vector2(1080, 1920), new Color(0.94f, 0.92f, 0.88f)).RaycastTarget = false;

        // Positions place the centre of a widget, so left-aligned ones are written as left edge
        // plus half the width: 60 + 400 puts this 800 wide label's edge at 60.
        var title = Ui.Label(canvas, "Title", "ステージ3 積み上げろ！", 72, Color.White, TextAnchor.MiddleLeft,
            Ui.TopLeft, new Vector2(60 + 400, -110), new Vector2(800, 100));
        title.OutlineWidth = 4;
        title.OutlineColor = new Color(0.2f, 0.3f, 0.45f);
        title.ShadowOffset = new Vector2(4, -5);
        title.ShadowColor = new Color(0, 0, 0, 0.25f);
        Ui.Label(canvas, "Sub", "スコア 12345  Widgets: text, image, fill, toggle, input, scroll", 38, Ink, TextAnchor.UpperLeft,
            Ui.TopLeft, new Vector2(60 + 340, -230), new Vector2(680, 100));

        // radial fill: a ring half full with its percentage
        var ringBack = Ui.Image(canvas, "RingBack", Ring(Color.White), Ui.TopRight, new Vector2(-170, -170), new Vector2(200, 200),
            new Color(0.66f, 0.66f, 0.66f));
        // The same ring is laid over the grey one in green, so the unfilled part shows grey. The
        // percentage label is fixed text and does not follow FillAmount.
        var ring = Ui.Image(ringBack.Transform, "RingFill", Ring(Color.White), Ui.Center, Vector2.Zero, new Vector2(200, 200),
            new Color(0.05f, 0.8f, 0.6f));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0.5f;
        Ui.Label(ringBack.Transform, "Pct", "50%", 44, Ink, TextAnchor.MiddleCenter, Ui.Center, Vector2.Zero, new Vector2(200, 80)).Bold = true;

        // stars: full, full, empty, and one filled halfway from the left
        var star = Star();
        var glow = Glow();
        // Stars stand 150 apart, from x = 130 to 580. Indexes 0 and 1 are gold with a glow, 2 is
        // grey without one, and 3 is grey with a glow and a half-filled gold copy on top.
        for (int i = 0; i < 4; i++)
        {
            // The glow is added before its star so that it lies behind, and at 170 against 130 it
            // shows 20 beyond each side.
            if (i < 2 || i == 3)
                Ui.Image(canvas, "Glow" + i, glow, Ui.TopLeft, new Vector2(130 + i * 150, -400), new Vector2(170, 170)).RaycastTarget = false;
            var back = Ui.Image(canvas, "Star" + i, star, Ui.TopLeft, new Vector2(130 + i * 150, -400), new Vector2(130, 130),
                i < 2 ? Gold : new Color(0.36f, 0.37f, 0.45f));
            if (i == 3)
            {
                var half = Ui.Image(back.Transform, "Half", star, Ui.Center, Vector2.Zero, new Vector2(130, 130), Gold);
                half.Type = ImageType.Filled;
                half.FillMethod = FillMethod.Horizontal;
                half.FillAmount = 0.5f;
            }
        }

        // vertical fill bar
        var bar = Ui.Panel(canvas, "Bar", Ui.TopRight, new Vector2(-80, -560), new Vector2(44, 380), new Color(0.65f, 0.64f, 0.62f), 22);
        // The fill is 12 smaller than the bar both ways, a margin of 6 all round. The corner
        // radius drops by 6 as well, from 22 to 16, which keeps the margin even round the ends.
        var barFill = Ui.Panel(bar.Transform, "Fill", Ui.Center, Vector2.Zero, new Vector2(32, 368), new Color(1f, 0.8f, 0.4f), 16);
        barFill.Type = ImageType.Filled;
        barFill.FillMethod = FillMethod.Vertical;
        barFill.FillAmount = 0.35f;

        // message panel
        var panel = Ui.Panel(canvas, "Panel", Ui.Top, new Vector2(-30, -640), new Vector2(900, 230), new Color(0.27f, 0.31f, 0.4f),
            24, 4, Color.White);
        Ui.Label(panel.Transform, "Jp", "日本語テキスト、漢字とかな。折り返しも自動で行います。", 44, Color.White, TextAnchor.UpperLeft,
            Ui.Center, new Vector2(0, 20), new Vector2(820, 130));
        Ui.Label(panel.Transform, "En", "Mixed ASCII + かな OK — wrapping, outline & bold", 34, new Color(1f, 0.85f, 0.45f),
            TextAnchor.LowerLeft, Ui.Center, new Vector2(0, -70), new Vector2(820, 50));

        // buttons
        string[] caps = ["リトライ", "次へ", "メニュー", "Settings"];
        // Made before the widgets whose callbacks write to it, since the lambdas below capture
        // this variable.
        var status = Ui.Label(canvas, "Status", "Tap a button", 36, Ink, TextAnchor.MiddleCenter, Ui.Top, new Vector2(0, -1000), new Vector2(900, 50));
        for (int i = 0; i < caps.Length; i++)
        {
            // Each pass needs its own copy for the lambda. Using caps[i] there would read the
            // shared loop variable after the loop, when i is 4 and out of range.
            var cap = caps[i];
            // Centres at -375, -125, 125 and 375 are even about the middle, and a width of 230
            // leaves gaps of 20.
            var b = Ui.Button(canvas, "Btn" + i, cap, Ui.Top, new Vector2(-375 + i * 250, -900), new Vector2(230, 120), Teal,
                () => status.Value = "pointer-up: " + cap, fontSize: 40);
            b.Image.OutlineWidth = 3;
            b.Image.OutlineColor = Color.White;
        }

        // toggles
        var t1 = Ui.Toggle(canvas, "TglVideo", "動画モード / Video", Ui.TopLeft, new Vector2(60 + 230, -1110), new Vector2(460, 80), true);
        var t2 = Ui.Toggle(canvas, "TglAdSkip", "広告スキップ", Ui.TopLeft, new Vector2(560 + 230, -1110), new Vector2(460, 80), false);
        // The listeners are added after the toggles have their starting values, so setting those
        // cannot change the status text.
        t1.OnValueChanged.AddListener(v => status.Value = "Video: " + (v ? "on" : "off"));
        t2.OnValueChanged.AddListener(v => status.Value = "広告スキップ: " + (v ? "オン" : "オフ"));

        // input fields: an integer one (focused by the demo to show the caret) and an empty one with a placeholder
        Ui.Label(canvas, "CoinLbl", "コイン", 40, Ink, TextAnchor.MiddleLeft, Ui.TopLeft, new Vector2(60 + 80, -1220), new Vector2(160, 90));
        var coin = Ui.InputField(canvas, "IptCoin", "12345", Ui.TopLeft, new Vector2(240 + 160, -1220), new Vector2(320, 90),
            InputContentType.IntegerNumber);
        var name = Ui.InputField(canvas, "IptName", "", Ui.TopLeft, new Vector2(600 + 210, -1220), new Vector2(420, 90),
            placeholder: "名前を入力…");
        name.CharacterLimit = 12;
        coin.OnEndEdit.AddListener(v => status.Value = "coins = " + v);
        // Focus is left to the component's Start and not taken here, while the scene is still
        // being built.
        coin.GameObject.AddComponent<FocusAtStart>();

        // scroll view with a grid of cells
        var (_, content, _) = Ui.ScrollGrid(canvas, "Scroll", Ui.Bottom, new Vector2(0, 385), new Vector2(960, 530),
            new Vector2(170, 170), new Vector2(18, 18), 5, new RectOffset(0, 0, 14, 14), new Color(1, 1, 1, 0.75f));
        // The content's parent carries the image behind the grid, so the rounding goes there and
        // not on the content that scrolls.
        content.Parent!.GameObject.GetComponent<Image>()!.CornerRadius = 20;
        var icon = Coin();
        // Five to a row, 24 cells make five rows. With gaps and padding that is 5 * 170 + 4 * 18 +
        // 28 = 950 high, more than the 530 of the view, so there is something to scroll.
        for (int i = 0; i < 24; i++)
        {
            // Position and size are only placeholders, as the grid was given the cell size of 170
            // and lays the cells out itself.
            var cell = Ui.Panel(content, "Cell" + i, Ui.Center, Vector2.Zero, Vector2.One, Color.FromRgb(255, 255, 255), 18, 3,
                i == 2 ? Gold : new Color(0.8f, 0.8f, 0.82f));
            // Every third icon is dimmed, starting with the second cell: No.2, No.5, No.8 and so
            // on.
            var ic = Ui.Image(cell.Transform, "Icon", icon, Ui.Center, new Vector2(0, 14), new Vector2(110, 110),
                i % 3 == 1 ? new Color(0.3f, 0.3f, 0.3f, 0.5f) : Color.White, preserveAspect: true);
            // Lets a press on the icon reach the cell, which holds the trigger.
            ic.RaycastTarget = false;
            Ui.Label(cell.Transform, "No", "No." + (i + 1), 28, Ink, TextAnchor.LowerCenter, Ui.Bottom, new Vector2(0, 26), new Vector2(160, 40));
            // A copy per pass for the lambda; with i + 1 in its place, each cell would report 25.
            int n = i + 1;
            cell.GameObject.AddComponent<EventTrigger>().AddPointerUp(() => status.Value = $"cell {n} / セル {n}");
        }

        Ui.Button(canvas, "BtnMsg", "メッセージ", Ui.Bottom, new Vector2(0, 62), new Vector2(360, 90), new Color(0.85f, 0.4f, 0.45f),
            OpenMessage, fontSize: 36);
        // Must be the same path that OpenMessage loads, and is registered here before the button
        // can be pressed.
        MessageBox.Register("Demo/MsgBox");
    }

    /// <summary>
    /// Each call makes a separate box and fills in its texts. Parts are looked up by name without a
    /// null check, so the prefab must contain them and the scene an object called Canvas.
    /// </summary>
    private static void OpenMessage()
    {
        var box = GameObject.Instantiate(Resources.Load<Prefab>("Demo/MsgBox")!);
        box.Transform.SetParent(GameObject.Find("Canvas")!.Transform, false);
        var ok = box.Transform.FindDeep("ImgBtnOk")!.GameObject;
        var cancel = box.Transform.FindDeep("ImgBtnCancel")!.GameObject;
        box.Transform.FindDeep("TxtMsg")!.GameObject.GetComponent<Text>()!.Value =
            "このゲームを楽しんでいますか？\nレビューをお願いします！";
        ok.Transform.Find("TxtBtnOk")!.GameObject.GetComponent<Text>()!.Value = "★5";
        cancel.Transform.Find("TxtBtnCancel")!.GameObject.GetComponent<Text>()!.Value = "no thanks";
        // Both buttons only close the box. The lambdas capture this call's own instance, so with
        // several open each closes itself.
        ok.GetComponent<EventTrigger>()!.AddPointerUp(() => GameObject.Destroy(box));
        cancel.GetComponent<EventTrigger>()!.AddPointerUp(() => GameObject.Destroy(box));
    }

    private static Sprite Star()
    {
        var c = new SpriteCanvas(160, 160);
        // A five-pointed star reaches 62 to its tip but only about 50 the opposite way (62 * cos
        // 36°). Centring it at 86 and not 80 leaves about 24 free at both ends. White lets the
        // image colour tint it gold or grey.
        c.Fill(Shape.Star(80, 86, 5, 62, 26, 0, 4), Color.White);
        return c.ToSprite("Star");
    }

    private static Sprite Glow()
    {
        var c = new SpriteCanvas(170, 170);
        // Radius plus softness is 52 + 26 = 78, inside the canvas's half width of 85, so the soft
        // edge is not cut off.
        c.FillSoft(Shape.Circle(85, 85, 52), 26, new Color(1f, 0.88f, 0.35f, 0.45f));
        return c.ToSprite("Glow");
    }

    private static Sprite Ring(Color col)
    {
        var c = new SpriteCanvas(200, 200);
        // Radii of 98 and 72 give a band 26 thick with 2 pixels to spare at the canvas edge.
        c.Fill(Shape.Ring(100, 100, 98, 72), col);
        return c.ToSprite("Ring");
    }

    private static Sprite Coin()
    {
        var c = new SpriteCanvas(128, 128);
        // Painted back to front: the disc with a diagonal gradient, then the rim line, then the
        // star. The colours are part of the sprite, so lit cells show it with a white tint.
        c.Fill(Shape.Circle(64, 64, 60), Paint.Linear(new(20, 10), new Color(1f, 0.9f, 0.45f), new(108, 118), new Color(0.9f, 0.6f, 0.1f)));
        c.Stroke(Shape.Circle(64, 64, 46), 5, new Color(1f, 0.95f, 0.7f, 0.9f));
        c.Fill(Shape.Star(64, 66, 5, 30, 13, 0, 2), new Color(1f, 0.97f, 0.8f));
        return c.ToSprite("Coin");
    }

    /// <summary>Focuses its input field once, so the demo shows a caret.</summary>
    private sealed class FocusAtStart : Component
    {
        /// <summary>
        /// Does nothing when the object has no input field.
        /// </summary>
        protected override void Start() => GetComponent<InputField>()?.Focus();
    }
}
