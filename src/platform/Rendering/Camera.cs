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

    /// <summary>How far along the view shadows are drawn.</summary>
    public float ShadowDistance { get; set; } = 20f;

    public static float Aspect => CanvasWidth / CanvasHeight;

    /// <summary>The enabled camera on the first active object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var scene = Engine.Current?.Scene;
            return scene == null ? null : FindMain(scene);
        }
    }

    /// <summary>The main camera of a given scene; looks without allocating, as the renderer does every frame.</summary>
    public static Camera? FindMain(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag != "MainCamera" || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<Camera>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>World to camera space: +X right, +Y up, +Z along the view (row vectors, v * M).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Camera space to OpenGL clip space (row vectors): x and y keep their directions, depth runs
    /// from -1 at the near plane to +1 at the far plane, w is the view distance. Dividing by w and
    /// mapping [-1, 1] onto the canvas gives exactly <see cref="WorldToScreenPoint"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float t = MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        float sy = 1f / t, sx = sy / aspect;
        float a = (far + near) / (far - near), b = -2f * far * near / (far - near);
        return new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    /// <summary>A box-shaped projection for light views: half sizes in x and y, depth from near to far.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        float a = 2f / (far - near), b = -(far + near) / (far - near);
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, a, 0,
            0, 0, b, 1);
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
