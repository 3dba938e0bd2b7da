using System.Numerics;

namespace Platform;

/// <summary>
/// How the 1080 × 1920 canvas sits in a window of any size: scaled uniformly to fit, centred, the
/// rest left as bars. Window points are pixels from the top left, y down; canvas points are canvas
/// units from the bottom left, y up.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, float canvasWidth = Camera.CanvasWidth, float canvasHeight = Camera.CanvasHeight)
    {
        int w = Math.Max(windowWidth, 0), h = Math.Max(windowHeight, 0);
        float s = MathF.Min(w / canvasWidth, h / canvasHeight);
        if (!(s > 0f)) s = 0f;
        return new Letterbox(s, (w - canvasWidth * s) * 0.5f, (h - canvasHeight * s) * 0.5f, w, h);
    }

    /// <summary>Nothing can be shown (a minimised or zero-sized window).</summary>
    public bool IsEmpty => Scale <= 0f;

    public float Width => Camera.CanvasWidth * Scale;
    public float Height => Camera.CanvasHeight * Scale;

    /// <summary>A window point in canvas units (outside the canvas when it lies on a bar).</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        if (IsEmpty) return new Vector2(Camera.CanvasWidth * 0.5f, Camera.CanvasHeight * 0.5f);
        float x = (window.X - OffsetX) / Scale;
        float yDown = (window.Y - OffsetY) / Scale;
        return new Vector2(x, Camera.CanvasHeight - yDown);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (Camera.CanvasHeight - canvas.Y) * Scale);

    public bool ContainsWindowPoint(Vector2 window) =>
        !IsEmpty && window.X >= OffsetX && window.X < OffsetX + Width && window.Y >= OffsetY && window.Y < OffsetY + Height;
}
