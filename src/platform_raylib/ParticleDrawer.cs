/*
 * Draws particles as textured quads through raylib's immediate-mode batch. Load builds one white
 * picture per look, with the shape held only in alpha, by running a shape function over each
 * pixel; the tint comes from the vertex colour in Quad. A window's GL context must exist before
 * Load, and Load must precede Begin. Quad calls belong between Begin and End, all sharing the look
 * given to Begin.
 */
using System.Numerics;
using Platform;
using Raylib_cs;

namespace PlatformRaylib;

/// <summary>Camera-facing quads through raylib's batch, one small generated picture per look.</summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private const int Size = 64;
    /// <summary>
    /// Indexed by the numeric value of the look, so those values must stay within 0 to 3.
    /// </summary>
    private readonly Texture2D[] _textures = new Texture2D[4];
    private bool _loaded;

    public void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _textures[(int)ParticleLook.Soft] = Make(Soft);
        _textures[(int)ParticleLook.Spark] = Make(Spark);
        _textures[(int)ParticleLook.Shard] = Make(Shard);
        _textures[(int)ParticleLook.Smoke] = Make(Smoke);
    }

    private static Texture2D Make(Func<float, float, float> alpha)
    {
        // White even where alpha is 0, so bilinear filtering blends no dark fringe into the edges.
        var image = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)0));
        var px = (Raylib_cs.Color*)image.Data;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Centred coordinates in [-1, 1].
                float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
                float a = Math.Clamp(alpha(u, v), 0f, 1f);
                // Adding 0.5 makes the cast round to nearest: alpha 0.5 gives 128, and 1 still
                // gives 255.
                px[y * Size + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f + 0.5f));
            }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static float Soft(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float t = Math.Clamp(1f - r, 0f, 1f);
        // Smoothstep: flat at centre and rim, so neither shows a crease; r = 0.5 gives 0.5.
        return t * t * (3f - 2f * t);
    }

    // A four-pointed star with a glowing core.
    private static float Spark(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float ax = MathF.Abs(u), ay = MathF.Abs(v);
        // Each ray is 1/9 wide to either side of its axis and fades to nothing at the picture's
        // border.
        float rays = MathF.Max(MathF.Max(0f, 1f - ax * 9f) * MathF.Max(0f, 1f - ay), MathF.Max(0f, 1f - ay * 9f) * MathF.Max(0f, 1f - ax));
        float core = MathF.Max(0f, 1f - r * 2.2f);
        float glow = MathF.Max(0f, 1f - r) * 0.35f;
        return MathF.Min(1f, rays * 1.2f + core * core * 1.5f + glow * glow);
    }

    // A flat, slightly irregular splinter with a crisp edge.
    private static float Shard(float u, float v)
    {
        // Triangle (0, -0.9), (0.8, 0.7), (-0.6, 0.5), edges softened over a pixel or two.
        float d = MathF.Min(Edge(u, v, 0f, -0.9f, 0.8f, 0.7f), MathF.Min(Edge(u, v, 0.8f, 0.7f, -0.6f, 0.5f), Edge(u, v, -0.6f, 0.5f, 0f, -0.9f)));
        return Math.Clamp(d * 24f, 0f, 1f);

        static float Edge(float px, float py, float ax, float ay, float bx, float by)
        {
            float ex = bx - ax, ey = by - ay;
            float len = MathF.Sqrt(ex * ex + ey * ey);
            // Signed distance to the edge line, positive inside for this corner order; reversing
            // the corners would flip the sign and empty the shape.
            return ((px - ax) * ey - (py - ay) * ex) / len * -1f;
        }
    }

    // A soft puff with a lumpy outline.
    private static float Smoke(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float ang = MathF.Atan2(v, u);
        // Whole multiples of the angle let the outline close without a seam; its radius stays
        // within 0.69 to 0.95, inside the picture.
        float edge = 0.82f + 0.08f * MathF.Sin(ang * 5f) + 0.05f * MathF.Sin(ang * 9f + 1.3f);
        float t = Math.Clamp(1f - r / edge, 0f, 1f);
        return MathF.Pow(t, 1.4f) * 0.85f;
    }

    public void Begin(ParticleLook look)
    {
        Rlgl.SetTexture(_textures[(int)look].Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    public void Quad(Vector3 centre, Vector3 right, Vector3 up, float size, float rotationDegrees, Platform.Color color)
    {
        // Before the first vertex, so a full batch is flushed between quads and not within one.
        Rlgl.CheckRenderBatchLimit(4);
        float half = size * 0.5f;
        float a = rotationDegrees * MathUtil.Deg2Rad;
        float cs = MathF.Cos(a) * half, sn = MathF.Sin(a) * half;
        // Expects right and up to be perpendicular unit vectors. At 90 degrees r points along up
        // and u along minus right.
        var r = right * cs + up * sn;
        var u = up * cs - right * sn;
        var c = RaylibColors.ToRaylib(color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(centre - r + u, 0f, 0f);
        Vertex(centre - r - u, 0f, 1f);
        Vertex(centre + r - u, 1f, 1f);
        Vertex(centre + r + u, 1f, 0f);
    }

    private static void Vertex(Vector3 p, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        // With the flag cleared, a later Load makes the textures again.
        foreach (var t in _textures) Raylib.UnloadTexture(t);
    }
}
