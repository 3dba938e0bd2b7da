using System.Numerics;

namespace Platform;

/// <summary>
/// Something drawn on a canvas: a colour with alpha, and whether it takes pointer hits. Lives on a UI object
/// (<c>new GameObject(name, ui: true)</c>) under a <see cref="Canvas"/>.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>False: pointer hits pass through to what lies below.</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by buttons and toggles (pressed, disabled).</summary>
    internal Color StateTint = Color.White;

    public RectTransform RectTransform => (RectTransform)Transform;

    internal override void Attached()
    {
        if (Transform is not Platform.RectTransform)
            throw new InvalidOperationException(
                $"{GetType().Name} on '{GameObject.Name}' needs a UI object: new GameObject(name, ui: true).");
    }

    /// <summary>The colour as drawn, with the state tint.</summary>
    public Color DrawColor => new(Color.R * StateTint.R, Color.G * StateTint.G, Color.B * StateTint.B, Color.A * StateTint.A);

    /// <summary>Whether a canvas point falls inside this element's rect (rotation and scale included).</summary>
    public virtual bool ContainsPoint(Vector2 canvasPoint)
    {
        var rt = RectTransform;
        var local = rt.InverseTransformPoint(new Vector3(canvasPoint, 0));
        var (min, size) = rt.LocalRect;
        return local.X >= min.X && local.X <= min.X + size.X && local.Y >= min.Y && local.Y <= min.Y + size.Y;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain colour, optionally as a rounded panel with an outline) stretched over the rect.
/// With <see cref="Type"/> Filled, only <see cref="FillAmount"/> of it shows, horizontally, vertically or as
/// a clock sweep.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's width to height ratio inside the rect, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Without a sprite: the corner radius of a plain panel, in canvas units.</summary>
    public float CornerRadius { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Scales a sliced sprite's fixed edges (sprite pixels to canvas units).</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        var s = rt.Size;
        rt.SizeDelta += new Vector2(Sprite.Width - s.X, Sprite.Height - s.Y);
    }

    /// <summary>The rect actually covered in local space, after <see cref="PreserveAspect"/>.</summary>
    public (Vector2 Min, Vector2 Size) DrawRect()
    {
        var (min, size) = RectTransform.LocalRect;
        if (!PreserveAspect || Sprite == null || size.X <= 0 || size.Y <= 0) return (min, size);
        float sa = Sprite.Width / (float)Sprite.Height, ra = size.X / size.Y;
        var s = sa > ra ? new Vector2(size.X, size.X / sa) : new Vector2(size.Y * sa, size.Y);
        return (min + (size - s) * RectTransform.Pivot, s);
    }
}

public enum FontStyle { Normal, Bold }

/// <summary>
/// A string drawn in the rect: font size in canvas units, colour, alignment, wrapping, '\n' line breaks,
/// optional outline and shadow. Does not take pointer hits unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private TextLayoutResult? _cache;
    private (string, float, bool, float, float, TextAnchor, bool, float, bool, float, int, ITextMeasure?) _cacheKey;

    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public bool Bold { get => FontStyle == FontStyle.Bold; set => FontStyle = value ? FontStyle.Bold : FontStyle.Normal; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines that are wider than the rect; false keeps each line whole.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the font (not below <see cref="MinFontSize"/>) until the text fits the rect.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;

    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Zero: no shadow. Canvas units, +Y up.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Lines in the rect's local space, origin at the rect's top-left corner, +Y up.</summary>
    public TextLayoutResult GetLayout()
    {
        var m = TextMeasure.Current;
        var size = RectTransform.Size;
        var key = (Value ?? "", FontSize, Bold, size.X, size.Y, Alignment, Wrap, LineSpacing, BestFit, MinFontSize, TextMeasure.Generation, m);
        if (_cache != null && key == _cacheKey) return _cache;
        float fs = FontSize;
        var layout = TextLayout.Layout(Value ?? "", fs, Bold, size.X, size.Y, Alignment, Wrap, LineSpacing, m);
        while (BestFit && fs > MinFontSize && (layout.Height > size.Y + 0.01f || layout.Width > size.X + 0.01f))
        {
            fs = Math.Max(MinFontSize, fs - Math.Max(1f, fs * 0.05f));
            layout = TextLayout.Layout(Value ?? "", fs, Bold, size.X, size.Y, Alignment, Wrap, LineSpacing, m);
        }
        _cacheKey = key;
        return _cache = layout;
    }

    /// <summary>The top-left corner of the rect in local space, where layout coordinates start.</summary>
    public Vector2 LayoutOrigin
    {
        get { var (min, size) = RectTransform.LocalRect; return new Vector2(min.X, min.Y + size.Y); }
    }

    /// <summary>Width of the text on one line with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var lines = new List<(int, int, float)>();
            TextLayout.BreakLines(Value ?? "", FontSize, Bold, float.PositiveInfinity, TextMeasure.Current, lines);
            return lines.Count == 0 ? 0 : lines.Max(l => l.Item3);
        }
    }

    /// <summary>Height of the text as wrapped in the current rect width.</summary>
    public float PreferredHeight => GetLayout().Height;
}
