using System.Numerics;

namespace Platform;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its +Z with +Y up, drawing into the whole canvas.
/// Screen points are in canvas units: origin bottom left, +Y up.
/// </summary>
public sealed class Camera : Component
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public Color BackgroundColor { get; set; } = new(0.8f, 0.85f, 0.9f, 1f);

    public static float Aspect => CanvasWidth / CanvasHeight;

    /// <summary>The enabled camera on the first active object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var scene = Engine.Current?.Scene;
            if (scene == null) return null;
            foreach (var o in scene.FindAllByTag("MainCamera"))
            {
                var c = o.GetComponent<Camera>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>x, y in canvas units; z is the distance along the view axis (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = local.X / (z * t * Aspect);
        float ny = local.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f * CanvasWidth, (ny + 1f) * 0.5f * CanvasHeight, local.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = screen.X / CanvasWidth * 2f - 1f;
        float ny = screen.Y / CanvasHeight * 2f - 1f;
        var dirLocal = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return new Ray(Transform.Position, Vector3.Transform(dirLocal, Transform.Rotation));
    }
}
