using System.Numerics;

namespace Platform;

/// <summary>
/// The root of a UI tree, drawn above the 3D view over the whole 1080 x 1920 canvas. Canvases draw in
/// ascending <see cref="SortOrder"/> (equal orders in creation order); inside one, later siblings draw on top.
/// A root canvas keeps its rect on the whole canvas, so its elements' world positions are canvas points.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    internal override void Attached()
    {
        if (Transform is RectTransform rt) rt.Stretch();
        var engine = GameObject.Scene?.Engine ?? Engine.Current;
        if (engine != null) UiSystem.Install(engine);
        UiSystem.Register(this);
    }

    /// <summary>True when no canvas sits above this one; nested canvases draw as part of their root.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Pins a root canvas to the screen, wherever it sits in the hierarchy.</summary>
    internal void Drive()
    {
        var t = Transform;
        Vector3 want;
        if (t is RectTransform rt)
        {
            if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One || rt.SizeDelta != Vector2.Zero) rt.Stretch();
            var p = rt.Pivot;
            want = new Vector3(p.X * Camera.CanvasWidth, p.Y * Camera.CanvasHeight, 0);
        }
        else want = Vector3.Zero;
        if (Vector3.DistanceSquared(t.Position, want) > 1e-6f) t.Position = want;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var s = t.LossyScale;
        if (MathF.Abs(s.X - 1) > 1e-5f || MathF.Abs(s.Y - 1) > 1e-5f)
        {
            var ps = t.Parent?.LossyScale ?? Vector3.One;
            t.LocalScale = new Vector3(ps.X == 0 ? 1 : 1 / ps.X, ps.Y == 0 ? 1 : 1 / ps.Y, ps.Z == 0 ? 1 : 1 / ps.Z);
        }
    }
}

/// <summary>Fades a whole subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False: nothing in the subtree receives pointer events (it is still drawn).</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>False: buttons, toggles and input fields in the subtree ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;
}

/// <summary>
/// Clips the drawing and the pointer hits of its children to its own rect (axis-aligned, in canvas units),
/// as the viewport of a scroll view needs.
/// </summary>
public sealed class Mask : Component
{
    /// <summary>False: the graphic on the mask's own object is not drawn (it still clips and takes hits).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
