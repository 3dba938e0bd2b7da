using System.Numerics;

namespace Platform;

/// <summary>Widths of a sprite's fixed edges for 9-slice drawing, in pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static SpriteBorder All(float w) => new(w, w, w, w);
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A picture in memory: RGBA bytes with straight alpha, the top row first. Made by code (see
/// <see cref="SpriteCanvas"/>) and loaded through <see cref="Resources"/>. The renderer uploads it once and
/// again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    private byte[]? _pixels;

    /// <summary>The RGBA bytes; in a process that draws no pictures they are made, blank, on first read.</summary>
    public byte[] Pixels => _pixels ??= new byte[Width * Height * 4];

    /// <summary>False when the bytes were never made (nothing drew into them and nothing read them).</summary>
    public bool HasPixels => _pixels != null;

    public int Version { get; private set; }
    public SpriteBorder Border { get; set; }

    public Sprite(int width, int height, string name = "Sprite") : this(width, height, name, Sprites.PixelsDrawn) { }

    /// <summary>A transparent sprite; without <paramref name="withPixels"/> its bytes wait for a first read.</summary>
    internal Sprite(int width, int height, string name, bool withPixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        if (withPixels) _pixels = new byte[width * height * 4];
    }

    public Sprite(int width, int height, byte[] rgba, string name = "Sprite") : this(width, height, name, rgba, copy: true) { }

    /// <summary>Takes <paramref name="rgba"/> as its own bytes when not copying (the caller lets go of it).</summary>
    internal Sprite(int width, int height, string name, byte[] rgba, bool copy)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data must be width x height x 4 bytes.", nameof(rgba));
        Width = width;
        Height = height;
        Name = name;
        _pixels = copy ? (byte[])rgba.Clone() : rgba;
    }

    /// <summary>A sprite that takes <paramref name="rgba"/> as its own bytes, without a copy: the caller lets go of it.</summary>
    public static Sprite Adopt(int width, int height, byte[] rgba, string name = "Sprite") => new(width, height, name, rgba, copy: false);

    public Vector2 Size => new(Width, Height);

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromRgb(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
        Version++;
    }

    /// <summary>Tells the renderer that <see cref="Pixels"/> were changed directly.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A sprite of one colour, 4 x 4 pixels.</summary>
    public static Sprite Solid(Color c, string name = "Solid")
    {
        var s = new Sprite(4, 4, name);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) s.SetPixel(x, y, c);
        return s;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Sprite({Name}, {Width}x{Height})";
}

/// <summary>Sprites by resource path, made on first load and cached like every resource.</summary>
public static class Sprites
{
    /// <summary>
    /// False once the process has said it never shows a picture (headless play): canvases then keep only
    /// their size and draw nothing, and sprites keep no bytes until something reads them. Said once, before
    /// anything is drawn, because pictures are cached for the whole process.
    /// </summary>
    public static bool PixelsDrawn { get; private set; } = true;

    public static void DrawNoPixels() => PixelsDrawn = false;

    public static void Register(string path, Func<Sprite> make) => Resources.Register(path, make);

    public static Sprite? Load(string path) => Resources.Load<Sprite>(path);

    private static readonly Dictionary<int, Sprite> RoundedCache = new();
    private static Sprite? _white, _circle;

    /// <summary>A white pixel block, the picture of plain panels.</summary>
    public static Sprite White => _white ??= Solid();

    private static Sprite Solid()
    {
        var s = Sprite.Solid(Color.White, "White");
        return s;
    }

    /// <summary>A white anti-aliased disc, 128 pixels across.</summary>
    public static Sprite Circle
    {
        get
        {
            if (_circle != null) return _circle;
            var c = new SpriteCanvas(128, 128);
            c.Fill(Shape.Circle(64, 64, 63.5f), Color.White);
            return _circle = c.ToSprite("Circle");
        }
    }

    private static Sprite? _check;

    /// <summary>A white tick mark, 96 pixels square.</summary>
    public static Sprite Checkmark
    {
        get
        {
            if (_check != null) return _check;
            var c = new SpriteCanvas(96, 96);
            c.Fill(Shape.Line(18, 50, 40, 72, 15).Union(Shape.Line(40, 72, 80, 24, 15)), Color.White);
            return _check = c.ToSprite("Checkmark");
        }
    }

    /// <summary>A white rounded box with 9-slice borders, so it stretches to any size with the same corners.</summary>
    public static Sprite RoundedBox(float radius)
    {
        int r = Math.Clamp((int)MathF.Round(radius), 1, 512);
        lock (RoundedCache)
        {
            if (RoundedCache.TryGetValue(r, out var s)) return s;
            int size = 2 * r + 4;
            var c = new SpriteCanvas(size, size);
            c.Fill(Shape.RoundedRect(0, 0, size, size, r), Color.White);
            s = c.ToSprite($"RoundedBox{r}");
            s.Border = SpriteBorder.All(r + 1);
            RoundedCache[r] = s;
            return s;
        }
    }
}
