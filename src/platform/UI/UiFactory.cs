using System.Numerics;

namespace Platform;

/// <summary>
/// Short ways to build UI trees in code. Positions are anchored: anchor (0..1 of the parent, e.g. (0.5, 1)
/// for top centre), the pivot's offset from it in canvas units, the size, and optionally the pivot.
/// </summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A root canvas named "Canvas" (or another name) covering the screen.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new GameObject(name, ui: true);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty UI object placed in its parent.</summary>
    public static GameObject Element(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(name, ui: true);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.RectTransform!.Place(anchor, position, size, pivot);
        return o;
    }

    /// <summary>An empty UI object that fills its parent, less margins.</summary>
    public static GameObject Stretched(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = new GameObject(name, ui: true);
        o.Transform.SetParent(parent, false);
        o.RectTransform!.Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>A plain panel; a corner radius above 0 rounds it.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float cornerRadius = 0, float outlineWidth = 0, Color? outlineColor = null)
    {
        var img = Element(name, parent, anchor, position, size).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.OutlineWidth = outlineWidth;
        if (outlineColor is { } oc) img.OutlineColor = oc;
        return img;
    }

    public static Image Image(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, bool preserveAspect = false)
    {
        var img = Element(name, parent, anchor, position, size).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.PreserveAspect = preserveAspect;
        if (sprite is { Border.IsZero: false }) img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Color color, TextAnchor alignment,
        Vector2 anchor, Vector2 position, Vector2 size)
    {
        var t = Element(name, parent, anchor, position, size).AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A text that fills its parent, centred.</summary>
    public static Text Caption(Transform parent, string text, float fontSize, Color color, string name = "Text")
    {
        var t = Stretched(name, parent).AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>
    /// A button image with a caption and an event-trigger list; the handler, if given, is added as its
    /// pointer-up entry. More handlers can be added later through <see cref="EventTrigger.AddPointerUp"/>.
    /// </summary>
    public static (Image Image, Text Caption, EventTrigger Trigger) Button(Transform parent, string name, string caption,
        Vector2 anchor, Vector2 position, Vector2 size, Color color, Action? onPointerUp = null, float fontSize = 44,
        Color? textColor = null, float cornerRadius = 28)
    {
        var img = Panel(parent, name, anchor, position, size, color, cornerRadius);
        var trigger = img.GameObject.AddComponent<EventTrigger>();
        img.GameObject.AddComponent<UiButton>();
        var txt = Caption(img.Transform, caption, fontSize, textColor ?? Color.White);
        if (onPointerUp != null) trigger.AddPointerUp(onPointerUp);
        return (img, txt, trigger);
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        bool isOn = false, float fontSize = 40, Color? textColor = null)
    {
        var root = Element(name, parent, anchor, position, size);
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        float box = Math.Min(size.Y, 72);
        var bg = Panel(root.Transform, "Background", new Vector2(0, 0.5f), new Vector2(box / 2, 0), new Vector2(box, box),
            Color.White, box * 0.22f, 4, new Color(0.35f, 0.38f, 0.45f));
        var mark = Image(bg.Transform, "Checkmark", Sprites.Checkmark, Center, Vector2.Zero, new Vector2(box * 0.72f, box * 0.72f),
            new Color(0.1f, 0.55f, 0.75f));
        mark.RaycastTarget = false;
        var t = Label(root.Transform, "Label", label, fontSize, textColor ?? new Color(0.15f, 0.17f, 0.22f), TextAnchor.MiddleLeft,
            new Vector2(0, 0.5f), new Vector2(box + 20 + (size.X - box - 20) / 2, 0), new Vector2(size.X - box - 20, size.Y));
        _ = t;
        var tg = root.AddComponent<Toggle>();
        tg.TargetGraphic = bg;
        tg.Graphic = mark;
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    /// <summary>A one-line input field with a rounded frame, its text and a grey placeholder.</summary>
    public static InputField InputField(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        InputContentType contentType = InputContentType.Standard, string placeholder = "", float fontSize = 40)
    {
        var frame = Panel(parent, name, anchor, position, size, Color.White, 14, 3, new Color(0.55f, 0.58f, 0.65f));
        var area = Stretched("Text Area", frame.Transform, 20, 6, 20, 6);
        area.AddComponent<Mask>();
        var ph = Label(area.Transform, "Placeholder", placeholder, fontSize, new Color(0.55f, 0.57f, 0.62f),
            TextAnchor.MiddleLeft, Center, Vector2.Zero, Vector2.Zero);
        ph.RectTransform.Stretch();
        ph.Wrap = false;
        var txt = Label(area.Transform, "Text", "", fontSize, new Color(0.1f, 0.1f, 0.12f), TextAnchor.MiddleLeft, Center, Vector2.Zero, Vector2.Zero);
        txt.RectTransform.Stretch();
        txt.Wrap = false;
        var f = frame.GameObject.AddComponent<InputField>();
        f.TextComponent = txt;
        f.Placeholder = ph;
        f.ContentType = contentType;
        f.SetTextWithoutNotify(text);
        return f;
    }

    /// <summary>
    /// A vertical scroll view: a masked viewport holding a content rect with a grid of cells. Add cells as
    /// children of Content (<c>cell.Transform.SetParent(content, false)</c>); the grid places them.
    /// </summary>
    public static (ScrollRect Scroll, RectTransform Content, GridLayoutGroup Grid) ScrollGrid(Transform parent, string name,
        Vector2 anchor, Vector2 position, Vector2 size, Vector2 cellSize, Vector2 spacing, int columns, RectOffset padding = default,
        Color? background = null)
    {
        var view = Panel(parent, name, anchor, position, size, background ?? new Color(1, 1, 1, 0.0f));
        view.GameObject.AddComponent<Mask>();
        var content = new GameObject("Content", ui: true);
        content.Transform.SetParent(view.Transform, false);
        var crt = content.RectTransform!;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 0);
        crt.AnchoredPosition = Vector2.Zero;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.Spacing = spacing;
        grid.Columns = columns;
        grid.Padding = padding;
        grid.ChildAlignment = GridAlignment.UpperCenter;
        var sr = view.GameObject.AddComponent<ScrollRect>();
        sr.Content = crt;
        sr.Viewport = view.RectTransform;
        return (sr, crt, grid);
    }
}

/// <summary>The objects of a message box built by <see cref="MessageBox.Build"/>.</summary>
public sealed record MessageBoxParts(GameObject Root, Image Panel, Text Message, GameObject OkButton, Text OkText,
    GameObject CancelButton, Text CancelText);

public sealed record MessageBoxStyle
{
    public Vector2 PanelSize { get; init; } = new(880, 620);
    public Color Dim { get; init; } = new(0, 0, 0, 0.55f);
    public Color PanelColor { get; init; } = new(0.98f, 0.97f, 0.95f, 1f);
    public Color TextColor { get; init; } = new(0.16f, 0.18f, 0.24f, 1f);
    public Color OkColor { get; init; } = new(0.07f, 0.55f, 0.72f, 1f);
    public Color CancelColor { get; init; } = new(0.58f, 0.6f, 0.65f, 1f);
    public float MessageFontSize { get; init; } = 46;
    public float ButtonFontSize { get; init; } = 44;
}

/// <summary>
/// A modal message box: a dimmed full-screen blocker, a rounded panel with a message, an OK and a Cancel
/// button image (each with an event-trigger list for pointer-up handlers). The root stretches over its
/// parent, so it keeps its layout when re-parented under "Canvas" without keeping its world position.
/// </summary>
public static class MessageBox
{
    public static MessageBoxParts Build(string name = "MsgBox", MessageBoxStyle? style = null)
    {
        var s = style ?? new MessageBoxStyle();
        var root = new GameObject(name, ui: true);
        root.RectTransform!.Stretch();
        var dim = root.AddComponent<Image>();
        dim.Color = s.Dim;
        var panel = Ui.Panel(root.Transform, "Panel", Ui.Center, Vector2.Zero, s.PanelSize, s.PanelColor, 40);
        var msg = Ui.Label(panel.Transform, "TxtMsg", "", s.MessageFontSize, s.TextColor, TextAnchor.MiddleCenter,
            Ui.Top, new Vector2(0, -60 - (s.PanelSize.Y - 260) / 2), new Vector2(s.PanelSize.X - 100, s.PanelSize.Y - 260));
        msg.BestFit = true;
        msg.MinFontSize = 24;
        var bsize = new Vector2(340, 124);
        var ok = Ui.Button(panel.Transform, "ImgBtnOk", "OK", Ui.Bottom, new Vector2(-200, 60 + bsize.Y / 2), bsize, s.OkColor,
            fontSize: s.ButtonFontSize);
        ok.Caption.GameObject.Name = "TxtBtnOk";
        var cancel = Ui.Button(panel.Transform, "ImgBtnCancel", "Cancel", Ui.Bottom, new Vector2(200, 60 + bsize.Y / 2), bsize,
            s.CancelColor, fontSize: s.ButtonFontSize);
        cancel.Caption.GameObject.Name = "TxtBtnCancel";
        return new MessageBoxParts(root, panel, msg, ok.Image.GameObject, ok.Caption, cancel.Image.GameObject, cancel.Caption);
    }

    /// <summary>A template that builds a message box; attach adds the content's own component and references.</summary>
    public static Prefab Prefab(string path, Action<MessageBoxParts>? attach = null, MessageBoxStyle? style = null) =>
        new(path, () =>
        {
            var parts = Build(System.IO.Path.GetFileName(path), style);
            attach?.Invoke(parts);
            return parts.Root;
        });

    /// <summary>Registers the template as a resource at path.</summary>
    public static void Register(string path, Action<MessageBoxParts>? attach = null, MessageBoxStyle? style = null) =>
        Resources.Register(path, () => Prefab(path, attach, style));
}
