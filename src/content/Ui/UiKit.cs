/*
 * Assembles the widgets shared by the result screens from the Ui helpers and the sprites in UiArt.
 * UiArt.Register has to run before the methods that fetch a sprite, because UiArt.Get throws
 * otherwise. The building methods attach new objects to the given parent or host and mostly return
 * the parts a caller still has to wire, such as a button's trigger. CoinCounter returns the goal
 * and the counter that AddCoinAnim takes. The class keeps no changing state of its own.
 */
using System.Numerics;
using Platform;
using VelkFramework;

namespace Content;

/// <summary>The look shared by the result screens: colours, buttons, captions, pills and cards.</summary>
internal static class UiKit
{
    public static readonly Color Ink = new(0.14f, 0.16f, 0.24f);
    public static readonly Color Green = UiArt.Rgb(64, 200, 110);
    public static readonly Color Orange = UiArt.Rgb(255, 160, 40);
    public static readonly Color Blue = UiArt.Rgb(58, 150, 240);
    public static readonly Color Red = UiArt.Rgb(240, 72, 86);
    public static readonly Color Purple = UiArt.Rgb(150, 100, 236);
    public static readonly Color Pink = UiArt.Rgb(255, 110, 160);
    public static readonly Color Slate = UiArt.Rgb(120, 132, 160);
    public static readonly Color Gold = UiArt.Rgb(255, 214, 70);
    public static readonly Color HudPill = new(0.08f, 0.1f, 0.18f, 0.5f);

    /// <summary>
    /// Read anew at each call, so a language change affects captions built afterwards, not texts
    /// that already exist. Any language other than Japanese gets the English caption.
    /// </summary>
    public static bool Japanese => LanguageScript.LanguageNo == LanguageScript.SYSTEM_LANGUAGE_JP;

    /// <summary>The caption for the player's language.</summary>
    public static string L(string ja, string en) => Japanese ? ja : en;

    /// <summary>
    /// Scales the colour channels and leaves alpha alone; k = 0.55 keeps 55 % of the brightness.
    /// Results are not clamped, so k belongs between 0 and 1.
    /// </summary>
    public static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// A raised, rounded button in the given colour with an event-trigger list, the pressed look and a click
    /// sound as its own audio. The caption sits on the face, above the lip.
    /// </summary>
    public static (GameObject Root, Image Image, Text? Caption, EventTrigger Trigger) Button(Transform parent, string name,
        Vector2 anchor, Vector2 position, Vector2 size, Color color, string caption, float fontSize, Sprite? icon = null,
        float iconSize = 0, bool click = true)
    {
        var img = Ui.Image(parent, name, UiArt.Get(UiArt.Button), anchor, position, size, color);
        // 176 is the height of the button sprite, so corners and lip shrink along with the button:
        // height 88 gives 0.5. Below about 79 the scale stays at 0.45, and above 176 at 1, so
        // borders are not enlarged.
        img.BorderScale = Math.Clamp(size.Y / 176f, 0.45f, 1f);
        var root = img.GameObject;
        var trigger = root.AddComponent<EventTrigger>();
        root.AddComponent<UiButton>();
        // Without click the button gets no AudioSource of its own; trigger and UiButton are added
        // either way.
        if (click)
        {
            var audio = root.AddComponent<AudioSource>();
            audio.Clip = UiSounds.Click;
            audio.Volume = 0.7f;
        }
        // The face spans y 6 to 148 of the sprite, so its middle lies above the sprite's centre.
        // Icon and caption are raised to match, scaled like the borders.
        float lift = 8f * img.BorderScale;
        // Stays null when the caption is empty, so callers have to check it before use.
        Text? text = null;
        if (icon != null)
        {
            // An icon alone is centred; next to a caption it moves to the left edge. For a 400 by
            // 120 button and a 70 pixel icon, x = -200 + 35 + 26.4 = -138.6.
            float x = caption.Length == 0 ? 0 : -size.X / 2 + iconSize / 2 + size.Y * 0.22f;
            var ic = Ui.Image(root.Transform, "Icon", icon, Ui.Center, new Vector2(x, lift), new Vector2(iconSize, iconSize), Color.White, true);
            // Keeps the icon from catching the press meant for the button behind it.
            ic.RaycastTarget = false;
        }
        if (caption.Length > 0)
        {
            // Width reserved for the icon. In the same example it is 70 + 24 = 94, so the
            // caption's centre moves right by 47 and its width becomes 400 - 94 - 24 = 282.
            float left = icon != null ? iconSize + size.Y * 0.2f : 0;
            text = Ui.Label(root.Transform, "Text", caption, fontSize, Color.White, TextAnchor.MiddleCenter, Ui.Center,
                new Vector2(left / 2, lift), new Vector2(size.X - left - 24, size.Y - 30));
            text.Bold = true;
            text.Wrap = false;
            // The caption stays on one line, so long text shrinks instead, down to 60 % of the
            // requested size.
            text.BestFit = true;
            text.MinFontSize = fontSize * 0.6f;
            Outline(text, Darker(color, 0.55f), 3);
        }
        return (root, img, text, trigger);
    }

    /// <summary>A text link: a transparent hit area with a shadowed caption.</summary>
    public static (GameObject Root, EventTrigger Trigger) Link(Transform parent, string name, Vector2 anchor, Vector2 position,
        Vector2 size, string caption, float fontSize, Color color)
    {
        // The panel is invisible but gives the link a touch area of the given size, independent of
        // how wide the caption is.
        var hit = Ui.Panel(parent, name, anchor, position, size, Color.Clear);
        var root = hit.GameObject;
        var trigger = root.AddComponent<EventTrigger>();
        root.AddComponent<UiButton>();
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = UiSounds.Click;
        audio.Volume = 0.6f;
        var text = Ui.Caption(root.Transform, caption, fontSize, color);
        text.Wrap = false;
        Shadow(text);
        return (root, trigger);
    }

    public static Text Title(Transform parent, string name, string value, float fontSize, Color color, Color outline,
        Vector2 anchor, Vector2 position, Vector2 size)
    {
        var t = Ui.Label(parent, name, value, fontSize, color, TextAnchor.MiddleCenter, anchor, position, size);
        t.Bold = true;
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = fontSize * 0.5f;
        // The outline grows with the text but is at least 3 wide: size 96 gives 6, and from 48
        // down it stays at 3.
        Outline(t, outline, Math.Max(3, fontSize / 16));
        // UI y grows upward, so the negative offset drops the shadow below the letters, by about
        // 6.9 at size 96.
        t.ShadowOffset = new Vector2(0, -fontSize / 14);
        t.ShadowColor = new Color(0, 0, 0, 0.3f);
        return t;
    }

    public static void Outline(Text t, Color color, float width)
    {
        t.OutlineWidth = width;
        t.OutlineColor = color;
    }

    /// <summary>
    /// Uses a fixed drop of 3 whatever the font size, whereas Title scales its own shadow.
    /// </summary>
    public static void Shadow(Text t)
    {
        t.ShadowOffset = new Vector2(0, -3);
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
    }

    /// <summary>A translucent rounded strip behind HUD values.</summary>
    public static Image Pill(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = Ui.Image(parent, name, UiArt.Get(UiArt.Pill), anchor, position, size, color);
        // 128 is the height of the pill sprite. A strip 96 high gets 0.75, so its two 62 pixel
        // borders take 93 and still fit the height.
        img.BorderScale = Math.Clamp(size.Y / 128f, 0.2f, 1f);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The coin counter: a pill with the coin picture (the flight's goal) and the number.</summary>
    public static (RectTransform Goal, UICoinScript Counter) CoinCounter(Transform parent, Vector2 anchor, Vector2 position)
    {
        var pill = Pill(parent, "CoinCounter", anchor, position, new Vector2(330, 96), HudPill);
        var icon = Ui.Image(pill.Transform, "ImgCoin", UiArt.Get(UiArt.Coin), new Vector2(0, 0.5f), new Vector2(40, 0),
            new Vector2(104, 104), Color.White, true);
        icon.RaycastTarget = false;
        // Position is the label's centre, so 100 + 110 puts its left edge at 100, clear of the
        // coin, which ends at 40 + 52 = 92. The label ends at 320, inside the 330 wide pill.
        var txt = Ui.Label(pill.Transform, "TxtCoin", "0", 58, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 0.5f),
            new Vector2(100 + 110, 2), new Vector2(220, 90));
        txt.Bold = true;
        txt.Wrap = false;
        txt.BestFit = true;
        Outline(txt, new Color(0.1f, 0.08f, 0.04f, 0.8f), 3);
        // The counter script sits on the same object as the number's Text.
        var counter = txt.GameObject.AddComponent<UICoinScript>();
        return (icon.RectTransform, counter);
    }

    /// <summary>The coin flight on a UI element: its coins come from the coin image template and fly to goal.</summary>
    public static CoinGetAnimScript AddCoinAnim(GameObject host, RectTransform goal, UICoinScript counter)
    {
        // Goal and counter should belong to the same display, as the pair from CoinCounter does,
        // so that coins land where the number is shown.
        var anim = host.AddComponent<CoinGetAnimScript>();
        anim.ImgCoinPrefab = Resources.Load<Prefab>(UiTemplates.ImgCoinPath);
        anim.GoalObj = goal;
        anim.CoinScript = counter;
        anim.audioEnd = UiSounds.CoinsEnd;
        return anim;
    }

    /// <summary>A full-screen camera for the 2D scenes, so the window has something to clear to.</summary>
    public static void UiCamera(Color background)
    {
        // Each call creates another camera, so call it once per scene.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = background;
        cam.Transform.Position = new Vector3(0, 1, -10);
    }

    public static Image Background(Transform parent, string sprite)
    {
        var bg = Ui.Image(parent, "Background", UiArt.Get(sprite), Ui.Center, Vector2.Zero, new Vector2(1080, 1920));
        // Follows the creation with a fixed 1080 by 1920 size, so that the stretched layout is the
        // one that remains.
        bg.RectTransform.Stretch();
        bg.RaycastTarget = false;
        return bg;
    }

    public static Image Decor(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = Ui.Image(parent, name, UiArt.Get(sprite), anchor, position, size, color, true);
        // Decoration ignores touches, so it may lie over buttons without blocking them.
        img.RaycastTarget = false;
        return img;
    }
}
