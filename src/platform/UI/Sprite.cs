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
/// <remarks>
/// Pictures are cached for the whole process and the GL keeps its own copy of each one drawn, so the bytes are
/// held in a compact lossless form (<see cref="SpritePixels"/>) while nobody reads them: a sprite made from a
/// canvas starts that way, and the renderer puts a sprite's bytes away after each upload. Reading
/// <see cref="Pixels"/> brings them back, byte for byte, on any thread. Change them with <see cref="SetPixel"/>,
/// or write into <see cref="Pixels"/> and call <see cref="MarkChanged"/> on the thread that draws.
/// </remarks>
public sealed class Sprite
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    // The bytes in full, or null while they are put away or not yet made.
    private byte[]? _pixels;
    // The compact form of the same bytes, or null when there is none or the bytes changed since it was made.
    private byte[]? _packed;
    // The compact form was tried and saved too little: the bytes stay in full until they change.
    private bool _packedPoorly;
    private readonly Lock _gate = new();

    /// <summary>The RGBA bytes; in a process that draws no pictures they are made, blank, on first read.</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? Expand();

    /// <summary>False when the bytes were never made (nothing drew into them and nothing read them).</summary>
    public bool HasPixels => _pixels != null || _packed != null;

    /// <summary>The full bytes when they are held in full, without bringing them back.</summary>
    internal byte[]? FullPixels => Volatile.Read(ref _pixels);

    /// <summary>True while the bytes are held only in their compact form.</summary>
    internal bool PutAwayNow => _pixels == null && _packed != null;

    /// <summary>Managed bytes held for the picture: the full form, the compact one, or both.</summary>
    internal long KeptBytes => (_pixels?.LongLength ?? 0) + (_packed?.LongLength ?? 0);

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

    /// <summary>
    /// A sprite of the bytes in <paramref name="rgba"/> (the caller's scratch, not kept), held in their compact
    /// form, or copied in full when that saves too little.
    /// </summary>
    internal static Sprite Packed(int width, int height, string name, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data must be width x height x 4 bytes.", nameof(rgba));
        var packed = SpritePixels.Pack(rgba, width);
        if (!SpritePixels.WorthKeeping(packed.Length, rgba.Length)) return new Sprite(width, height, name, rgba.ToArray(), copy: false) { _packedPoorly = true };
        var s = new Sprite(width, height, name, withPixels: false);
        s._packed = packed;
        return s;
    }

    private byte[] Expand()
    {
        lock (_gate) return ExpandLocked();
    }

    private byte[] ExpandLocked()
    {
        if (_pixels != null) return _pixels;
        var full = _packed != null ? SpritePixels.Unpack(_packed, Width, Width * Height) : new byte[Width * Height * 4];
        // Published whole: a reader without the lock sees the array only once its bytes are written.
        Volatile.Write(ref _pixels, full);
        return full;
    }

    /// <summary>Reads the RGBA bytes without a span's owner, for <see cref="Read{TState, TResult}"/>.</summary>
    internal delegate TResult PixelReader<TState, TResult>(TState state, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Hands the bytes to <paramref name="read"/> without bringing them back in full: the full array when it is
    /// held, else the compact form decoded into native scratch that is freed as soon as it returns.
    /// </summary>
    internal unsafe TResult Read<TState, TResult>(TState state, PixelReader<TState, TResult> read)
    {
        if (FullPixels is { } full) return read(state, full);
        int n = Width * Height * 4;
        byte* scratch = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)n);
        try
        {
            var rgba = new Span<byte>(scratch, n);
            CopyPixelsTo(rgba);
            return read(state, rgba);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(scratch);
        }
    }

    /// <summary>Writes the bytes into <paramref name="dest"/> (an upload's scratch), keeping nothing new.</summary>
    internal void CopyPixelsTo(Span<byte> dest)
    {
        if (dest.Length != Width * Height * 4) throw new ArgumentException("The destination must be width x height x 4 bytes.", nameof(dest));
        lock (_gate)
        {
            if (_pixels != null) _pixels.CopyTo(dest);
            else if (_packed != null) SpritePixels.Unpack(_packed, Width, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dest));
            else dest.Clear();
        }
    }

    /// <summary>
    /// Lets go of the full bytes, keeping only their compact form (made now if the bytes changed since the last);
    /// the renderer calls it once it holds its own copy. False when the bytes stay in full.
    /// </summary>
    internal bool PutAway()
    {
        if (Volatile.Read(ref _pixels) == null) return _packed != null;
        lock (_gate)
        {
            var full = _pixels;
            if (full == null) return _packed != null;
            if (_packed == null)
            {
                if (_packedPoorly) return false;
                var packed = SpritePixels.Pack(full, Width);
                if (!SpritePixels.WorthKeeping(packed.Length, full.Length))
                {
                    _packedPoorly = true;
                    return false;
                }
                _packed = packed;
            }
            Volatile.Write(ref _pixels, null);
            return true;
        }
    }

    public Vector2 Size => new(Width, Height);

    public Color GetPixel(int x, int y)
    {
        var px = Pixels;
        int i = (y * Width + x) * 4;
        return Color.FromRgb(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        lock (_gate)
        {
            var px = ExpandLocked();
            px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
            ChangedLocked();
        }
    }

    /// <summary>Tells the renderer that <see cref="Pixels"/> were changed directly.</summary>
    public void MarkChanged()
    {
        lock (_gate)
        {
            // The compact form goes below: bytes put away meanwhile come back in full first.
            ExpandLocked();
            ChangedLocked();
        }
    }

    private void ChangedLocked()
    {
        _packed = null;
        _packedPoorly = false;
        Version++;
    }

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
