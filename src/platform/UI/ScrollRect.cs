using System.Numerics;

namespace Platform;

/// <summary>
/// A scroll view: its <see cref="Content"/> (a child of <see cref="Viewport"/>) moves by pointer drag and by
/// the mouse wheel, clamped so the content never leaves a gap at either end, and keeps gliding after a
/// flick when <see cref="Inertia"/> is on. A tap that does not move past the drag threshold still reaches
/// the cell under it; a drag does not.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartContent, _dragStartPointer;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; this object's own rect when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;
    /// <summary>False: no clamping.</summary>
    public bool Clamped { get; set; } = true;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity => _velocity;
    public bool IsDragging => _dragging;

    internal override void Attached() => UiSystem.Register(this);

    private RectTransform? View => Viewport ?? Transform as RectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>How far the content can move from its top / left position, per axis.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            var (cmin, cmax, vmin, vmax) = Bounds();
            return Vector2.Max(Vector2.Zero, (cmax - cmin) - (vmax - vmin));
        }
    }

    /// <summary>1 at the top, 0 at the bottom (1 also when everything fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (cmin, cmax, vmin, vmax) = Bounds();
            float range = (cmax.Y - cmin.Y) - (vmax.Y - vmin.Y);
            if (range <= 0.001f) return 1f;
            return 1f - Math.Clamp((cmax.Y - vmax.Y) / range, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            UiSystem.LayoutNow(Content);
            var (cmin, cmax, vmin, vmax) = Bounds();
            float range = (cmax.Y - cmin.Y) - (vmax.Y - vmin.Y);
            if (range <= 0) return;
            float wantTop = vmax.Y + (1f - Math.Clamp(value, 0f, 1f)) * range;
            MoveContent(new Vector2(0, wantTop - cmax.Y));
        }
    }

    /// <summary>Content and viewport bounds in the viewport's parent-independent canvas space.</summary>
    private (Vector2 CMin, Vector2 CMax, Vector2 VMin, Vector2 VMax) Bounds()
    {
        var view = View;
        if (Content == null || view == null) return default;
        var (cmin, cmax) = Content.WorldBounds;
        var (vmin, vmax) = view.WorldBounds;
        return (cmin, cmax, vmin, vmax);
    }

    private void MoveContent(Vector2 worldDelta)
    {
        if (Content == null || worldDelta == Vector2.Zero) return;
        if (!Horizontal) worldDelta.X = 0;
        if (!Vertical) worldDelta.Y = 0;
        if (worldDelta == Vector2.Zero) return;
        Content.Position += new Vector3(worldDelta, 0);
        OnValueChanged.Invoke(new Vector2(0, VerticalNormalizedPosition));
    }

    /// <summary>The move that brings the content back inside the limits.</summary>
    private Vector2 ClampOffset()
    {
        var (cmin, cmax, vmin, vmax) = Bounds();
        var off = Vector2.Zero;
        // vertical: the top edge leads; content shorter than the view sticks to the top
        float ch = cmax.Y - cmin.Y, vh = vmax.Y - vmin.Y;
        if (ch <= vh) off.Y = vmax.Y - cmax.Y;
        else if (cmax.Y < vmax.Y) off.Y = vmax.Y - cmax.Y;
        else if (cmin.Y > vmin.Y) off.Y = vmin.Y - cmin.Y;
        float cw = cmax.X - cmin.X, vw = vmax.X - vmin.X;
        if (cw <= vw) off.X = vmin.X - cmin.X;
        else if (cmin.X > vmin.X) off.X = vmin.X - cmin.X;
        else if (cmax.X < vmax.X) off.X = vmax.X - cmax.X;
        return off;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => StopMovement();

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = new Vector2(Content.Position.X, Content.Position.Y);
        _dragStartPointer = e.PressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        var want = _dragStartContent + (e.Position - _dragStartPointer);
        var cur = new Vector2(Content.Position.X, Content.Position.Y);
        MoveContent(want - cur);
        if (Clamped) MoveContent(ClampOffset());
        float dt = Math.Max(1e-4f, Time.DeltaTime);
        var v = e.Delta / dt;
        if (!Horizontal) v.X = 0;
        if (!Vertical) v.Y = 0;
        _velocity = Vector2.Lerp(_velocity, v, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        _velocity = Vector2.Zero;
        var d = new Vector2(0, -e.ScrollDelta * ScrollSensitivity);
        if (!Vertical && Horizontal) d = new Vector2(e.ScrollDelta * ScrollSensitivity, 0);
        MoveContent(d);
        if (Clamped) MoveContent(ClampOffset());
    }

    /// <summary>Glide and clamp, once per frame in the UI phase.</summary>
    internal void Step(float dt)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        if (!_dragging && Inertia && _velocity.LengthSquared() > 1f)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            MoveContent(_velocity * dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
        }
        else if (!_dragging && !Inertia) _velocity = Vector2.Zero;
        if (Clamped)
        {
            var off = ClampOffset();
            if (off != Vector2.Zero)
            {
                MoveContent(off);
                if (off.Y != 0) _velocity.Y = 0;
                if (off.X != 0) _velocity.X = 0;
            }
        }
    }
}

/// <summary>Spacing inside a layout container's edges.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);
}

public enum GridAlignment { UpperLeft, UpperCenter }

/// <summary>
/// Places the active children in a grid of equal cells, row by row from the top left. With
/// <see cref="FitHeight"/> the container's height grows to hold every row (the content of a scroll view).
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; }
    public RectOffset Padding { get; set; }
    /// <summary>Number of columns; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    public GridAlignment ChildAlignment { get; set; } = GridAlignment.UpperLeft;
    public bool FitHeight { get; set; } = true;

    private readonly List<RectTransform> _cells = new();

    internal override void Attached() => UiSystem.Register(this);

    public int ColumnCount
    {
        get
        {
            if (Columns > 0) return Columns;
            if (Transform is not RectTransform rt) return 1;
            float w = rt.Size.X - Padding.Left - Padding.Right;
            return Math.Max(1, (int)MathF.Floor((w + Spacing.X) / (CellSize.X + Spacing.X) + 1e-4f));
        }
    }

    /// <summary>Positions the children now (the UI phase and the painter also do it every frame).</summary>
    public void SetLayout()
    {
        if (Transform is not RectTransform rt) return;
        var cells = _cells;
        cells.Clear();
        foreach (var c in rt.Children)
            if (c is RectTransform crt && c.GameObject.ActiveSelf && GameObject.IsAlive(c.GameObject)) cells.Add(crt);
        int cols = ColumnCount;
        int rows = (cells.Count + cols - 1) / cols;

        if (FitHeight)
        {
            float h = Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            float cur = rt.Size.Y;
            if (MathF.Abs(cur - h) > 0.01f)
            {
                // grow downwards from the top edge, whatever the pivot
                var top = rt.AnchoredPosition.Y + (1 - rt.Pivot.Y) * cur;
                rt.SizeDelta += new Vector2(0, h - cur);
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, top - (1 - rt.Pivot.Y) * h);
            }
        }

        float innerW = rt.Size.X - Padding.Left - Padding.Right;
        float usedW = Math.Min(cols, Math.Max(1, cells.Count)) * CellSize.X + (Math.Min(cols, Math.Max(1, cells.Count)) - 1) * Spacing.X;
        float x0 = Padding.Left + (ChildAlignment == GridAlignment.UpperCenter ? Math.Max(0, (innerW - usedW) / 2) : 0);
        for (int i = 0; i < cells.Count; i++)
        {
            int r = i / cols, col = i % cols;
            var c = cells[i];
            float left = x0 + col * (CellSize.X + Spacing.X);
            float top = Padding.Top + r * (CellSize.Y + Spacing.Y);
            var piv = c.Pivot;
            var pos = new Vector2(left + piv.X * CellSize.X, -(top + (1 - piv.Y) * CellSize.Y));
            if (c.AnchorMin != new Vector2(0, 1) || c.AnchorMax != new Vector2(0, 1) || c.SizeDelta != CellSize || c.AnchoredPosition != pos)
                c.Place(new Vector2(0, 1), pos, CellSize, piv);
        }
    }
}
