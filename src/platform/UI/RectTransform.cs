using System.Numerics;

namespace Platform;

/// <summary>
/// The transform of a UI element, in canvas units (1080 x 1920, origin bottom left, +Y up).
/// The local position is the pivot's place in the parent's rect, so world positions of UI elements
/// are canvas points; anchors, pivot, anchored position and size are views on it.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    internal RectTransform(GameObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => _anchorMin; set { var a = AnchoredPosition; _anchorMin = value; AnchoredPosition = a; } }
    public Vector2 AnchorMax { get => _anchorMax; set { var a = AnchoredPosition; _anchorMax = value; AnchoredPosition = a; } }

    public Vector2 Pivot
    {
        get => _pivot;
        set { var a = AnchoredPosition; _pivot = value; AnchoredPosition = a; }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { var a = AnchoredPosition; _sizeDelta = value; AnchoredPosition = a; }
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        set
        {
            var r = AnchorReference() + value;
            LocalPosition = new Vector3(r.X, r.Y, LocalPosition.Z);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var (_, psize) = ParentRect();
            return (_anchorMax - _anchorMin) * psize + _sizeDelta;
        }
    }

    /// <summary>This element's rect in its own local space (the pivot at the origin).</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            var s = Size;
            return (-_pivot * s, s);
        }
    }

    /// <summary>Stretches to fill the parent, with optional margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Sets anchors and pivot to one point of the parent (0..1 each) and places the element there.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>The four corners in canvas units: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var (min, size) = LocalRect;
        var c0 = TransformPoint(new Vector3(min.X, min.Y, 0));
        var c1 = TransformPoint(new Vector3(min.X, min.Y + size.Y, 0));
        var c2 = TransformPoint(new Vector3(min.X + size.X, min.Y + size.Y, 0));
        var c3 = TransformPoint(new Vector3(min.X + size.X, min.Y, 0));
        corners[0] = new(c0.X, c0.Y); corners[1] = new(c1.X, c1.Y);
        corners[2] = new(c2.X, c2.Y); corners[3] = new(c3.X, c3.Y);
    }

    /// <summary>Axis-aligned bounds in canvas units.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return (min, max);
        }
    }

    public bool ContainsScreenPoint(Vector2 p)
    {
        var (min, max) = WorldBounds;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    private Vector2 AnchorReference()
    {
        var (pmin, psize) = ParentRect();
        var amin = pmin + _anchorMin * psize;
        var amax = pmin + _anchorMax * psize;
        return amin + (amax - amin) * _pivot;
    }

    /// <summary>The parent's rect in the parent's local space; the whole canvas for a root element.</summary>
    private (Vector2 Min, Vector2 Size) ParentRect()
    {
        if (Parent is RectTransform pr) return pr.LocalRect;
        return (Vector2.Zero, new Vector2(Camera.CanvasWidth, Camera.CanvasHeight));
    }
}
