using System.Numerics;

namespace Platform;

/// <summary>
/// The transform of a UI element, in canvas units (1080 x 1920, origin bottom left, +Y up).
/// The local position is the pivot's place in the parent's rect, so world positions of UI elements
/// are canvas points; anchors, pivot, anchored position and size are views on it. When a rect's size,
/// pivot or anchors change, or it moves to another parent without keeping its world pose, the elements
/// below it keep their anchored positions, so they follow their anchors as in a layout.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    internal RectTransform(GameObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => _anchorMin; set => Change(() => _anchorMin = value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Change(() => _anchorMax = value); }
    public Vector2 Pivot { get => _pivot; set => Change(() => _pivot = value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Change(() => _sizeDelta = value); }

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
            var lp = LocalPosition;
            if (lp.X != r.X || lp.Y != r.Y) LocalPosition = new Vector3(r.X, r.Y, lp.Z);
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

    /// <summary>Sets the width and height, keeping the anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta += size - Size;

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
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Change(() =>
        {
            _anchorMin = Vector2.Zero;
            _anchorMax = Vector2.One;
            _sizeDelta = new Vector2(-(left + right), -(bottom + top));
            _pivot = new Vector2(0.5f, 0.5f);
        }, new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f));

    /// <summary>Sets anchors and pivot to one point of the parent (0..1 each) and places the element there.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null) =>
        Change(() =>
        {
            _anchorMin = anchor;
            _anchorMax = anchor;
            _pivot = pivot ?? new Vector2(0.5f, 0.5f);
            _sizeDelta = size;
        }, anchoredPosition);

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

    /// <summary>Whether a canvas point lies inside the rect (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        var local = InverseTransformPoint(new Vector3(p, 0));
        var (min, size) = LocalRect;
        return local.X >= min.X && local.X <= min.X + size.X && local.Y >= min.Y && local.Y <= min.Y + size.Y;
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

    /// <summary>Applies a change of the rect's own values, keeping this and every rect below anchored where it was.</summary>
    private void Change(Action change, Vector2? anchored = null)
    {
        var own = anchored ?? AnchoredPosition;
        var below = Snapshot(this, includeSelf: false);
        change();
        AnchoredPosition = own;
        Restore(below);
    }

    // A rect without children (most of them, as a screen is built) keeps only its own position.
    internal override object? CaptureLayout() => ChildCount == 0 ? AnchoredPosition : Snapshot(this, includeSelf: true);

    internal override void RestoreLayout(object? state)
    {
        if (state is Vector2 own) AnchoredPosition = own;
        else if (state is List<(RectTransform, Vector2)> list) Restore(list);
    }

    private static List<(RectTransform, Vector2)>? Snapshot(RectTransform root, bool includeSelf)
    {
        if (!includeSelf && root.ChildCount == 0) return null;
        var list = new List<(RectTransform, Vector2)>();
        if (includeSelf) list.Add((root, root.AnchoredPosition));
        Collect(root, list);
        return list;

        static void Collect(RectTransform t, List<(RectTransform, Vector2)> list)
        {
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i) is RectTransform rc)
                {
                    list.Add((rc, rc.AnchoredPosition));
                    Collect(rc, list);
                }
        }
    }

    private static void Restore(List<(RectTransform, Vector2)>? list)
    {
        if (list == null) return;
        foreach (var (rt, ap) in list) rt.AnchoredPosition = ap;
    }
}
