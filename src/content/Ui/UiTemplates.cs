/*
 * Registers two UI prefabs under fixed resource paths: a coin built entirely in code, and a
 * message box whose ready-made parts are restyled by a callback. Register hands BuildImgCoin and
 * DecorateReview over as delegates, so the objects themselves are assembled there and not in
 * Register. Art comes from UiArt and sounds from UiSounds, while UiPopIn gives both their
 * entrance.
 */
using System.Numerics;
using Platform;
using VelkFramework;

namespace Content;

/// <summary>The UI templates of the result flow: the flying coin and the store-review prompt.</summary>
public static class UiTemplates
{
    public const string ImgCoinPath = "Framework/Prefab/ImgCoin";
    public const string GameReviewPath = "Framework/Prefab/GameReview";

    private static bool _registered;

    /// <summary>
    /// May be called repeatedly: the static flag lets the two registrations through once, while
    /// UiArt.Register sits before the guard and so runs on every call.
    /// </summary>
    public static void Register()
    {
        UiArt.Register();
        if (_registered) return;
        _registered = true;
        Resources.RegisterPrefab(ImgCoinPath, BuildImgCoin);
        MessageBox.Register(GameReviewPath, DecorateReview, new MessageBoxStyle
        {
            PanelSize = new Vector2(900, 700),
            Dim = new Color(0.03f, 0.04f, 0.1f, 0.6f),
            PanelColor = Color.White,
            TextColor = UiKit.Ink,
            OkColor = UiKit.Orange,
            CancelColor = UiKit.Slate,
            MessageFontSize = 44,
            ButtonFontSize = 52,
        });
    }

    /// <summary>One flying coin: centre-anchored like every element that starts a coin flight.</summary>
    private static GameObject BuildImgCoin()
    {
        var o = new GameObject("ImgCoin", ui: true);
        o.RectTransform!.Place(Ui.Center, Vector2.Zero, new Vector2(84, 84));
        var img = o.AddComponent<Image>();
        img.Sprite = UiArt.Get(UiArt.Coin);
        img.PreserveAspect = true;
        // Keeps the coin from taking pointer input meant for the elements it passes over.
        img.RaycastTarget = false;
        var audio = o.AddComponent<AudioSource>();
        audio.Clip = UiSounds.Pop;
        audio.Volume = 0.35f;
        audio.PlayOnAwake = true;
        // Setting Duration after adding the component is harmless: at time 0 the scale is 0.01
        // whatever the duration.
        o.AddComponent<UiPopIn>().Duration = 0.25f;
        return o;
    }

    /// <summary>
    /// The five stars sit at x = -200, -100, 0, 100 and 200, a row centred on the panel's top
    /// anchor.
    /// </summary>
    private static void DecorateReview(MessageBoxParts parts)
    {
        var panel = parts.Panel;
        panel.Sprite = UiArt.Get(UiArt.Card);
        panel.Type = ImageType.Sliced;
        panel.CornerRadius = 0;
        // a row of stars over the message, the answer the prompt hopes for
        for (int i = 0; i < 5; i++)
            UiKit.Decor(panel.Transform, "Star" + (i + 1), UiArt.StarTrue, Ui.Top, new Vector2(-200 + i * 100, -90),
                new Vector2(92, 92), Color.White);
        parts.Message.RectTransform.Place(Ui.Center, new Vector2(0, 40), new Vector2(780, 260));
        parts.Message.LineSpacing = 1.15f;
        foreach (var (button, caption, color) in new[] { (parts.OkButton, parts.OkText, UiKit.Orange), (parts.CancelButton, parts.CancelText, UiKit.Slate) })
        {
            var img = button.GetComponent<Image>()!;
            img.Sprite = UiArt.Get(UiArt.Button);
            img.Type = ImageType.Sliced;
            img.CornerRadius = 0;
            img.Color = color;
            img.BorderScale = 0.75f;
            button.RectTransform!.SetSize(new Vector2(360, 132));
            caption.Bold = true;
            UiKit.Outline(caption, UiKit.Darker(color, 0.55f), 3);
            var audio = button.AddComponent<AudioSource>();
            audio.Clip = UiSounds.Click;
        }
        // The centres are 400 apart and each button is 360 wide, which leaves a gap of 40 between
        // them.
        parts.OkButton.RectTransform!.AnchoredPosition = new Vector2(-200, 110);
        parts.CancelButton.RectTransform!.AnchoredPosition = new Vector2(200, 110);
        parts.OkButton.GetComponent<EventTrigger>()!.AddPointerUp(() => parts.OkButton.GetComponent<AudioSource>()?.Play());
        parts.CancelButton.GetComponent<EventTrigger>()!.AddPointerUp(() => parts.CancelButton.GetComponent<AudioSource>()?.Play());

        var box = parts.Root.AddComponent<MsgboxScript>();
        box.ImgBtnOk = parts.OkButton;
        box.ImgBtnCancel = parts.CancelButton;
        box.TxtMsg = parts.Message;
        box.TxtBtnOk = parts.OkText;
        box.TxtBtnCancel = parts.CancelText;
        // Added to the panel and not to the root, so only the panel and its children, such as the
        // stars, are scaled.
        panel.GameObject.AddComponent<UiPopIn>().Duration = 0.3f;
    }
}
