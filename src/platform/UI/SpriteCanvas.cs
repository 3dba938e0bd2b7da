using System.Numerics;

namespace Platform;

/// <summary>
/// A shape as a signed distance: negative inside, positive outside, in pixels. Anti-aliasing comes from
/// the distance at each pixel centre, so edges get partial coverage instead of stairs.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(float x, float y);

    /// <summary>Pixel box that contains the shape: min x, min y, max x, max y.</summary>
    public abstract (float X0, float Y0, float X1, float Y1) Bounds { get; }

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    /// <summary>A ring between two radii.</summary>
    public static Shape Ring(float cx, float cy, float outerRadius, float innerRadius) =>
        new RingShape(cx, cy, outerRadius, innerRadius);

    public static Shape RoundedRect(float x, float y, float w, float h, float radius) => new RoundedRectShape(x, y, w, h, radius);

    public static Shape Rect(float x, float y, float w, float h) => new RoundedRectShape(x, y, w, h, 0);

    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A star with its first point straight up (rotation in degrees, clockwise); rounding softens the points.</summary>
    public static Shape Star(float cx, float cy, int points, float outerRadius, float innerRadius, float rotationDegrees = 0, float rounding = 0)
    {
        var pts = new Vector2[points * 2];
        float shrink = rounding;
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotationDegrees + i * 180f / points) * MathF.PI / 180f;
            float r = (i % 2 == 0 ? outerRadius : innerRadius) - shrink;
            pts[i] = new Vector2(cx + r * MathF.Sin(a), cy - r * MathF.Cos(a));
        }
        Shape s = new PolygonShape(pts);
        return rounding > 0 ? s.Grow(rounding) : s;
    }

    /// <summary>A regular polygon with its first corner straight up.</summary>
    public static Shape RegularPolygon(float cx, float cy, int sides, float radius, float rotationDegrees = 0)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (rotationDegrees + i * 360f / sides) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + radius * MathF.Sin(a), cy - radius * MathF.Cos(a));
        }
        return new PolygonShape(pts);
    }

    /// <summary>A pie slice; angles in degrees, 0 straight up, clockwise.</summary>
    public static Shape Sector(float cx, float cy, float radius, float startDegrees, float endDegrees)
    {
        float span = endDegrees - startDegrees;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(span) / 2f));
        var pts = new Vector2[steps + 2];
        pts[0] = new Vector2(cx, cy);
        for (int i = 0; i <= steps; i++)
        {
            float a = (startDegrees + span * i / steps) * MathF.PI / 180f;
            pts[i + 1] = new Vector2(cx + radius * MathF.Sin(a), cy - radius * MathF.Cos(a));
        }
        return new PolygonShape(pts);
    }

    /// <summary>A thick line with round ends.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float width) => new CapsuleShape(new(x0, y0), new(x1, y1), width / 2);

    /// <summary>The shape grown outwards by d pixels (rounded corners); negative shrinks it.</summary>
    public Shape Grow(float d) => new OffsetShape(this, d);
    public Shape Union(Shape other) => new CombineShape(this, other, 0);
    public Shape Intersect(Shape other) => new CombineShape(this, other, 1);
    public Shape Subtract(Shape other) => new CombineShape(this, other, 2);
    public Shape Translate(float dx, float dy) => new TranslateShape(this, dx, dy);

    private sealed class CircleShape(float cx, float cy, float r) : Shape
    {
        public override float Distance(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
        public override (float, float, float, float) Bounds => (cx - r, cy - r, cx + r, cy + r);
    }

    private sealed class RingShape(float cx, float cy, float ro, float ri) : Shape
    {
        public override float Distance(float x, float y)
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return MathF.Abs(d - (ro + ri) * 0.5f) - (ro - ri) * 0.5f;
        }
        public override (float, float, float, float) Bounds => (cx - ro, cy - ro, cx + ro, cy + ro);
    }

    private sealed class RoundedRectShape(float x, float y, float w, float h, float radius) : Shape
    {
        private readonly float _r = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        public override float Distance(float px, float py)
        {
            float hx = w / 2, hy = h / 2;
            float qx = MathF.Abs(px - (x + hx)) - hx + _r;
            float qy = MathF.Abs(py - (y + hy)) - hy + _r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - _r;
        }
        public override (float, float, float, float) Bounds => (x, y, x + w, y + h);
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] _p;
        private readonly (float, float, float, float) _bounds;

        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
            _p = points;
            var min = points[0]; var max = points[0];
            foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            _bounds = (min.X, min.Y, max.X, max.Y);
        }

        public override float Distance(float x, float y)
        {
            var q = new Vector2(x, y);
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = _p.Length - 1; i < _p.Length; j = i++)
            {
                var a = _p[j]; var b = _p[i];
                var e = b - a; var w = q - a;
                float t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
                best = MathF.Min(best, (w - e * t).LengthSquared());
                if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }
        public override (float, float, float, float) Bounds => _bounds;
    }

    private sealed class CapsuleShape(Vector2 a, Vector2 b, float r) : Shape
    {
        public override float Distance(float x, float y)
        {
            var e = b - a; var w = new Vector2(x, y) - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
            return (w - e * t).Length() - r;
        }
        public override (float, float, float, float) Bounds =>
            (MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
    }

    private sealed class OffsetShape(Shape s, float d) : Shape
    {
        public override float Distance(float x, float y) => s.Distance(x, y) - d;
        public override (float, float, float, float) Bounds
        {
            get { var (x0, y0, x1, y1) = s.Bounds; float g = MathF.Max(d, 0); return (x0 - g, y0 - g, x1 + g, y1 + g); }
        }
    }

    private sealed class TranslateShape(Shape s, float dx, float dy) : Shape
    {
        public override float Distance(float x, float y) => s.Distance(x - dx, y - dy);
        public override (float, float, float, float) Bounds
        {
            get { var (x0, y0, x1, y1) = s.Bounds; return (x0 + dx, y0 + dy, x1 + dx, y1 + dy); }
        }
    }

    private sealed class CombineShape(Shape a, Shape b, int op) : Shape
    {
        public override float Distance(float x, float y) => op switch
        {
            0 => MathF.Min(a.Distance(x, y), b.Distance(x, y)),
            1 => MathF.Max(a.Distance(x, y), b.Distance(x, y)),
            _ => MathF.Max(a.Distance(x, y), -b.Distance(x, y)),
        };
        public override (float, float, float, float) Bounds
        {
            get
            {
                var (ax0, ay0, ax1, ay1) = a.Bounds;
                if (op != 0) return (ax0, ay0, ax1, ay1);
                var (bx0, by0, bx1, by1) = b.Bounds;
                return (MathF.Min(ax0, bx0), MathF.Min(ay0, by0), MathF.Max(ax1, bx1), MathF.Max(ay1, by1));
            }
        }
    }
}

/// <summary>How a shape is coloured: one colour, or a linear or radial gradient (pixel coordinates).</summary>
public abstract class Paint
{
    public abstract Color At(float x, float y);

    public static implicit operator Paint(Color c) => new SolidPaint(c);

    public static Paint Solid(Color c) => new SolidPaint(c);

    public static Paint Linear(Vector2 from, Color fromColor, Vector2 to, Color toColor) => new LinearPaint(from, fromColor, to, toColor);

    /// <summary>Top-to-bottom gradient over a pixel range.</summary>
    public static Paint Vertical(float y0, Color top, float y1, Color bottom) => new LinearPaint(new(0, y0), top, new(0, y1), bottom);

    public static Paint Radial(Vector2 center, float radius, Color inner, Color outer) => new RadialPaint(center, radius, inner, outer);

    private sealed class SolidPaint(Color c) : Paint
    {
        public override Color At(float x, float y) => c;
    }

    private sealed class LinearPaint(Vector2 a, Color ca, Vector2 b, Color cb) : Paint
    {
        private readonly Vector2 _d = b - a;
        private readonly float _len2 = Math.Max((b - a).LengthSquared(), 1e-12f);
        public override Color At(float x, float y) => Color.Lerp(ca, cb, Vector2.Dot(new Vector2(x, y) - a, _d) / _len2);
    }

    private sealed class RadialPaint(Vector2 c, float r, Color ci, Color co) : Paint
    {
        public override Color At(float x, float y) => Color.Lerp(ci, co, Vector2.Distance(new Vector2(x, y), c) / Math.Max(r, 1e-6f));
    }
}

public enum StrokeAlign { Center, Inside, Outside }

/// <summary>
/// Draws anti-aliased shapes into an RGBA picture, then makes a <see cref="Sprite"/> of it. Pixel
/// coordinates: origin at the top left, +Y down, pixel centres at half units. Layers blend "over".
/// </summary>
public sealed class SpriteCanvas
{
    // premultiplied RGBA, so blending "over" is one multiply-add per channel
    private readonly float[] _px;

    public int Width { get; }
    public int Height { get; }

    public SpriteCanvas(int width, int height) : this(width, height, Sprites.PixelsDrawn) { }

    /// <summary>A canvas that only keeps its size when <paramref name="drawPixels"/> is false.</summary>
    internal SpriteCanvas(int width, int height, bool drawPixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        Width = width;
        Height = height;
        _px = drawPixels ? new float[width * height * 4] : [];
    }

    /// <summary>False for a canvas that draws nothing (see <see cref="Sprites.PixelsDrawn"/>).</summary>
    public bool DrawsPixels => _px.Length != 0;

    public SpriteCanvas Clear(Color c)
    {
        if (!DrawsPixels) return this;
        for (int i = 0; i < Width * Height; i++)
        {
            _px[i * 4] = c.R * c.A; _px[i * 4 + 1] = c.G * c.A; _px[i * 4 + 2] = c.B * c.A; _px[i * 4 + 3] = c.A;
        }
        return this;
    }

    public SpriteCanvas Fill(Shape shape, Paint paint) => Cover(shape, paint, 0, static (d, _) => Math.Clamp(0.5f - d, 0f, 1f));

    /// <summary>A line along the shape's edge, width in pixels.</summary>
    public SpriteCanvas Stroke(Shape shape, float width, Paint paint, StrokeAlign align = StrokeAlign.Center)
    {
        float off = align switch { StrokeAlign.Inside => width / 2, StrokeAlign.Outside => -width / 2, _ => 0 };
        float hw = width / 2;
        return Cover(shape, paint, width + 1, (d, _) => Math.Clamp(0.5f - (MathF.Abs(d + off) - hw), 0f, 1f));
    }

    /// <summary>A soft edge that fades over blur pixels on each side of the outline (glows, shadows).</summary>
    public SpriteCanvas FillSoft(Shape shape, float blur, Paint paint)
    {
        float b = Math.Max(blur, 0.5f);
        return Cover(shape, paint, b + 1, (d, _) =>
        {
            float t = Math.Clamp(0.5f - d / (2 * b), 0f, 1f);
            return t * t * (3 - 2 * t);
        });
    }

    /// <summary>Areas at least this large are covered row by row on several cores (start-up draws many sprites).</summary>
    private const int ParallelPixels = 96 * 96;
    // Four threads draw the collection's pictures as fast as every core does; unbounded, the pool starts a
    // worker per core, each with its stack and C heap arena, that idles on for ~20 s.
    private static readonly ParallelOptions RowOptions = new() { MaxDegreeOfParallelism = 4 };

    private SpriteCanvas Cover(Shape shape, Paint paint, float margin, Func<float, float, float> coverage)
    {
        if (!DrawsPixels) return this;
        var (bx0, by0, bx1, by1) = shape.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(bx0 - margin - 1));
        int y0 = Math.Max(0, (int)MathF.Floor(by0 - margin - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bx1 + margin + 1));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(by1 + margin + 1));
        // Each row writes only its own pixels and shapes and paints are pure, so the result is the same
        // whichever way the rows are shared out.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) >= ParallelPixels && Environment.ProcessorCount > 1)
            Parallel.For(y0, y1 + 1, RowOptions, y => CoverRow(shape, paint, coverage, x0, x1, y));
        else
            for (int y = y0; y <= y1; y++) CoverRow(shape, paint, coverage, x0, x1, y);
        return this;
    }

    // Compiled optimised at once: called per row, it would otherwise run unoptimised through start-up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void CoverRow(Shape shape, Paint paint, Func<float, float, float> coverage, int x0, int x1, int y)
    {
        float fy = y + 0.5f;
        for (int x = x0; x <= x1; x++)
        {
            float fx = x + 0.5f;
            float cov = coverage(shape.Distance(fx, fy), 0);
            if (cov <= 0f) continue;
            var c = paint.At(fx, fy);
            float a = c.A * cov;
            if (a <= 0f) continue;
            int i = (y * Width + x) * 4;
            float k = 1f - a;
            _px[i] = c.R * a + _px[i] * k;
            _px[i + 1] = c.G * a + _px[i + 1] * k;
            _px[i + 2] = c.B * a + _px[i + 2] * k;
            _px[i + 3] = a + _px[i + 3] * k;
        }
    }

    /// <summary>Blends another sprite over this canvas with its top left corner at (x, y).</summary>
    public SpriteCanvas Draw(Sprite sprite, int x, int y, Color? tint = null)
    {
        if (!DrawsPixels) return this;
        // A sprite put away (a layer shared by many pictures) is decoded for this once and stays put away.
        return sprite.Read((Canvas: this, sprite.Width, sprite.Height, x, y, Tint: tint ?? Color.White),
            static (d, rgba) => d.Canvas.Blend(rgba, d.Width, d.Height, d.x, d.y, d.Tint));
    }

    private SpriteCanvas Blend(ReadOnlySpan<byte> src, int w, int h, int x, int y, Color t)
    {
        for (int sy = 0; sy < h; sy++)
        {
            int dy = y + sy;
            if (dy < 0 || dy >= Height) continue;
            for (int sx = 0; sx < w; sx++)
            {
                int dx = x + sx;
                if (dx < 0 || dx >= Width) continue;
                int si = (sy * w + sx) * 4;
                float a = src[si + 3] / 255f * t.A;
                if (a <= 0) continue;
                int i = (dy * Width + dx) * 4;
                float k = 1f - a;
                _px[i] = src[si] / 255f * t.R * a + _px[i] * k;
                _px[i + 1] = src[si + 1] / 255f * t.G * a + _px[i + 1] * k;
                _px[i + 2] = src[si + 2] / 255f * t.B * a + _px[i + 2] * k;
                _px[i + 3] = a + _px[i + 3] * k;
            }
        }
        return this;
    }

    /// <summary>The colour at a pixel, straight alpha.</summary>
    public Color GetPixel(int x, int y)
    {
        if (!DrawsPixels) return Color.Clear;
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>
    /// The picture as a sprite, its bytes held in their compact form. Fully transparent pixels take the colour of
    /// their visible neighbours, so a filtered, scaled-down sprite gets no dark fringe at its edges.
    /// </summary>
    public Sprite ToSprite(string name = "Sprite", SpriteBorder border = default)
    {
        if (!DrawsPixels) return new Sprite(Width, Height, name, withPixels: false) { Border = border };
        int n = Width * Height;
        // A pixel never covered has alpha 0 and colour 0 (blending always adds alpha), so its colour channels
        // can hold the bled colour while the bytes are made, and are zeroed again after: no second picture-sized
        // float buffer, and the canvas is as it was.
        var known = new bool[n];
        for (int i = 0; i < n; i++) known[i] = _px[i * 4 + 3] > 0;
        Bleed(known, 4);
        // The full bytes only pass through this array on their way to the compact form. A managed one: native
        // scratch here grew the making thread's C heap arena for good (idle peak +4 MB, measured), where the
        // collector's is given back by the trim after the first frame.
        var bytes = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            float a = _px[i * 4 + 3];
            if (a > 0)
            {
                bytes[i * 4] = Sprite.ToByte(_px[i * 4] / a);
                bytes[i * 4 + 1] = Sprite.ToByte(_px[i * 4 + 1] / a);
                bytes[i * 4 + 2] = Sprite.ToByte(_px[i * 4 + 2] / a);
                bytes[i * 4 + 3] = Sprite.ToByte(a);
            }
            else
            {
                bytes[i * 4] = Sprite.ToByte(_px[i * 4]);
                bytes[i * 4 + 1] = Sprite.ToByte(_px[i * 4 + 1]);
                bytes[i * 4 + 2] = Sprite.ToByte(_px[i * 4 + 2]);
                bytes[i * 4 + 3] = Sprite.ToByte(a);
                _px[i * 4] = _px[i * 4 + 1] = _px[i * 4 + 2] = 0f;
            }
        }
        var s = Sprite.Packed(Width, Height, name, bytes);
        s.Border = border;
        return s;
    }

    /// <summary>The straight colour of a pixel: its own for a covered one, the bled one kept in its channels otherwise.</summary>
    private float Straight(int i, int channel)
    {
        float a = _px[i * 4 + 3];
        return a > 0 ? _px[i * 4 + channel] / a : _px[i * 4 + channel];
    }

    private void Bleed(bool[] known, int passes)
    {
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i]) continue;
                    float r = 0, g = 0, b = 0; int cnt = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            int j = ny * Width + nx;
                            if (!known[j]) continue;
                            r += Straight(j, 0); g += Straight(j, 1); b += Straight(j, 2); cnt++;
                        }
                    if (cnt == 0) continue;
                    _px[i * 4] = r / cnt; _px[i * 4 + 1] = g / cnt; _px[i * 4 + 2] = b / cnt;
                    next.Add(i);
                }
            if (next.Count == 0) break;
            foreach (var i in next) known[i] = true;
        }
    }
}
