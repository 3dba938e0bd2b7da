using Raylib_cs;

namespace PlatformRaylib;

/// <summary>
/// One font file: its metrics, and glyph atlases baked by raylib at the exact pixel sizes drawn, each
/// holding only the codepoints that texts have asked for (rebaked when new ones appear).
/// </summary>
internal sealed class FontFace
{
    public string Path { get; }
    /// <summary>The file's bytes when it has no path to read again; a file on disk is read at each bake instead of kept.</summary>
    public byte[]? Data { get; }
    public FontTtf Ttf { get; }
    /// <summary>No bold file: bold is drawn twice, a little apart.</summary>
    public bool FauxBold { get; }
    private readonly Dictionary<int, FontAtlas> _atlases = new();

    public FontFace(string path, byte[]? data, FontTtf ttf, bool fauxBold)
    {
        Path = path;
        Data = data;
        Ttf = ttf;
        FauxBold = fauxBold;
    }

    public FontAtlas Atlas(int pixelSize, long frame)
    {
        if (!_atlases.TryGetValue(pixelSize, out var a))
        {
            if (_atlases.Count >= 48) Evict();
            _atlases[pixelSize] = a = new FontAtlas(this, pixelSize);
        }
        a.LastUsed = frame;
        return a;
    }

    /// <summary>Atlases baked and the bytes of their textures.</summary>
    public (int Atlases, long Bytes) Figures()
    {
        int n = 0;
        long bytes = 0;
        foreach (var a in _atlases.Values)
        {
            if (!a.Loaded) continue;
            n++;
            bytes += UiTextures.TextureBytes(a.Texture, a.Texture.Format == PixelFormat.UncompressedGrayscale ? 1 : a.Texture.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4);
        }
        return (n, bytes);
    }

    public void BakePending()
    {
        foreach (var a in _atlases.Values) a.Bake();
    }

    /// <summary>Frees the atlases not drawn from for the given number of frames.</summary>
    public void EvictUnused(long frame, long unusedFrames)
    {
        Stale.Clear();
        foreach (var a in _atlases.Values)
            if (frame - a.LastUsed > unusedFrames) Stale.Add(a.PixelSize);
        foreach (int size in Stale)
        {
            _atlases[size].Unload();
            _atlases.Remove(size);
        }
    }

    // Reused so that pruning allocates nothing (it runs on the drawing thread only).
    private static readonly List<int> Stale = new();

    private void Evict()
    {
        var oldest = _atlases.Values.OrderBy(a => a.LastUsed).First();
        oldest.Unload();
        _atlases.Remove(oldest.PixelSize);
    }

    /// <summary>Pixels from the top of a line to the baseline, as raylib places glyphs.</summary>
    public int BaselinePixels(int pixelSize) => (int)(Ttf.Ascender * Ttf.ScaleForPixelHeight(pixelSize));
}

internal sealed unsafe class FontAtlas
{
    private readonly FontFace _face;
    private readonly HashSet<int> _codepoints = new();
    private readonly HashSet<int> _pending = new();
    private readonly Dictionary<int, int> _index = new();
    private Font _font;
    private bool _loaded;

    public int PixelSize { get; }
    public long LastUsed;
    public int BaselinePixels { get; }

    public FontAtlas(FontFace face, int pixelSize)
    {
        _face = face;
        PixelSize = pixelSize;
        BaselinePixels = face.BaselinePixels(pixelSize);
        // printable ASCII always, so counters and numbers never force a rebake
        for (int c = 32; c < 127; c++) if (face.Ttf.HasGlyph(c)) _pending.Add(c);
    }

    public void Request(int cp)
    {
        if (!_codepoints.Contains(cp)) _pending.Add(cp);
    }

    public void Bake()
    {
        if (_pending.Count == 0) return;
        _codepoints.UnionWith(_pending);
        _pending.Clear();
        var cps = _codepoints.OrderBy(c => c).ToArray();
        Unload();
        _font = Load(cps);
        _loaded = _font.Texture.Id != 0 && _font.Glyphs != null;
        _index.Clear();
        if (!_loaded) return;
        for (int i = 0; i < _font.GlyphCount; i++) _index[_font.Glyphs[i].Value] = i;
    }

    /// <summary>
    /// What raylib's LoadFontEx does, less what only its CPU text drawing uses: it keeps a copy of every glyph's
    /// pixels beside the atlas, and its atlas has two channels of which the first is always white. Here the atlas
    /// holds coverage alone and the GL spreads it as white with that alpha, which samples the same.
    /// </summary>
    private Font Load(int[] cps)
    {
        byte* file = null;
        int size = 0;
        var font = new Font { BaseSize = PixelSize };
        try
        {
            if (_face.Data == null)
            {
                file = Raylib.LoadFileData(_face.Path, ref size);
                if (file == null) return default;
            }
            fixed (byte* data = _face.Data)
            fixed (int* codes = cps)
            {
                var src = _face.Data != null ? data : file;
                if (_face.Data != null) size = _face.Data.Length;
                font.Glyphs = Raylib.LoadFontData(src, size, PixelSize, codes, cps.Length, FontType.Default);
            }
            if (font.Glyphs == null) return default;
            font.GlyphCount = cps.Length;
            font.GlyphPadding = GlyphPadding;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, PixelSize, GlyphPadding, 0);
            font.Recs = recs;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
            font.Texture = Coverage(atlas);
            Raylib.UnloadImage(atlas);
            if (font.Texture.Id == 0)
            {
                Raylib.UnloadFont(font);
                return default;
            }
            return font;
        }
        finally
        {
            if (file != null) Raylib.UnloadFileData(file);
        }
    }

    /// <summary>raylib's glyph padding (its FONT_TTF_DEFAULT_CHARS_PADDING), which its own loader uses too.</summary>
    private const int GlyphPadding = 4;

    private static Texture2D Filtered(Texture2D t)
    {
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    /// <summary>A one-channel texture of the atlas's alpha, read as white with that alpha.</summary>
    private static Texture2D Coverage(in Raylib_cs.Image atlas)
    {
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return default;
        int n = atlas.Width * atlas.Height;
        if (!Gl.CanSwizzle) return Raylib.LoadTextureFromImage(atlas) is var two && two.Id != 0 ? Filtered(two) : default;
        var alpha = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)n);
        try
        {
            var ga = (byte*)atlas.Data;
            for (int i = 0; i < n; i++) alpha[i] = ga[2 * i + 1];
            uint id = Rlgl.LoadTexture(alpha, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0) return default;
            var tex = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            if (Gl.TrySwizzleWhiteAlpha(id)) return Filtered(tex);
            // No swizzle here: the atlas as raylib makes it, white and alpha.
            Gl.CanSwizzle = false;
            Rlgl.UnloadTexture(id);
            var two = Raylib.LoadTextureFromImage(atlas);
            return two.Id != 0 ? Filtered(two) : default;
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(alpha);
        }
    }

    public Texture2D Texture => _font.Texture;
    public bool Loaded => _loaded;
    public int Padding => _font.GlyphPadding;

    public bool TryGlyph(int cp, out GlyphInfo glyph, out Rectangle rec)
    {
        if (_loaded && _index.TryGetValue(cp, out int i))
        {
            glyph = _font.Glyphs[i];
            rec = _font.Recs[i];
            return true;
        }
        glyph = default;
        rec = default;
        return false;
    }

    public void Unload()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}

/// <summary>
/// The game's own face first (VL PGothic cut down to the characters the game draws, Japanese and
/// Latin), then the machine's fonts as a fallback for anything else: a Japanese face, a Latin face.
/// Each codepoint is drawn with the first face that has it.
/// </summary>
internal static class FontLibrary
{
    private static readonly object Gate = new();
    private static bool _initialised;
    private static bool _fallbacksLoaded;
    // Replaced, never changed, once published: a layout on another thread may be reading the old list.
    private static volatile List<FontFace> Regular = new();
    private static volatile List<FontFace> Bold = new();

    public static bool HasAnyFace => Regular.Count > 0;

    /// <summary>Glyph atlases baked, over all faces, and the bytes of their textures.</summary>
    public static (int Atlases, long Bytes) Figures()
    {
        int n = 0;
        long bytes = 0;
        foreach (var list in (ReadOnlySpan<List<FontFace>>)[Regular, Bold])
            foreach (var f in list)
            {
                var (a, b) = f.Figures();
                n += a;
                bytes += b;
            }
        return (n, bytes);
    }

    private static readonly string[] JapaneseCandidates =
    [
        "/usr/share/fonts/truetype/vlgothic/VL-PGothic-Regular.ttf",
        "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
        "/usr/share/fonts/opentype/ipafont-gothic/ipagp.ttf",
        "/usr/share/fonts/truetype/takao-gothic/TakaoPGothic.ttf",
        "/usr/share/fonts/truetype/mplus/mplus-1p-regular.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
    ];

    private static readonly string[] LatinCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private static readonly string[] LatinBoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    private const string BundledFace = "Fonts/VL-PGothic-Subset.ttf";

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (_initialised) return;
            _initialised = true;
            var env = Environment.GetEnvironmentVariable("FRAGILEPILE_FONT");
            var own = env != null ? Open(env, false) : Bundled();
            if (own != null)
            {
                Regular.Add(own);
                Bold.Add(new FontFace(own.Path, own.Data, own.Ttf, fauxBold: true));
                return;
            }
            // Without the bundled face, the machine's are all there is.
            if (LoadFallbacks() == null)
                Platform.Log.Error("UI: neither the game's own font nor a Japanese system font could be read; Japanese characters will not show.");
        }
    }

    /// <summary>True once the machine's faces have been looked for (on the first character the game's own face lacks).</summary>
    public static bool FallbacksLoaded
    {
        get { lock (Gate) return _fallbacksLoaded; }
    }

    /// <summary>
    /// The machine's faces, after the game's own: they only fill in what it lacks (text typed in, say), so
    /// they are read when such a character first comes up. Reading them costs some megabytes of file bytes
    /// and glyph tables, and a font configuration query, which a game drawing its own texts never needs.
    /// Returns the Japanese face found, if any.
    /// </summary>
    private static FontFace? LoadFallbacks()
    {
        _fallbacksLoaded = true;
        var regular = new List<FontFace>(Regular);
        var bold = new List<FontFace>(Bold);
        var ja = FirstJapanese();
        var latin = FirstOf(LatinCandidates, false);
        var latinBold = FirstOf(LatinBoldCandidates, false);
        if (ja != null)
        {
            regular.Add(ja);
            bold.Add(new FontFace(ja.Path, ja.Data, ja.Ttf, fauxBold: true));
        }
        if (latin != null) regular.Add(latin);
        if (latinBold != null) bold.Add(latinBold);
        else if (latin != null) bold.Add(new FontFace(latin.Path, latin.Data, latin.Ttf, fauxBold: true));
        if (regular.Count == 0) Platform.Log.Error("UI: no usable font found; texts are not drawn.");
        Regular = regular;
        Bold = bold;
        return ja;
    }

    private static FontFace? Bundled()
    {
        using var stream = typeof(FontLibrary).Assembly.GetManifestResourceStream(BundledFace);
        if (stream == null) return null;
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        var ttf = FontTtf.TryLoad(data);
        // The path only tells raylib the format.
        return ttf == null ? null : new FontFace(BundledFace, data, ttf, fauxBold: false);
    }

    private static FontFace? FirstJapanese()
    {
        foreach (var p in JapaneseCandidates)
            if (OpenJapanese(p) is { } f) return f;
        foreach (var p in FontConfigJapanese())
            if (OpenJapanese(p) is { } f) return f;
        return null;

        static FontFace? OpenJapanese(string p) =>
            Open(p, false) is { } f && f.Ttf.HasGlyph('あ') && f.Ttf.HasGlyph('日') && f.Ttf.HasGlyph('A') ? f : null;
    }

    /// <summary>Japanese fonts that fontconfig knows, if it is installed; raylib reads .ttf and .otf only.</summary>
    private static IEnumerable<string> FontConfigJapanese()
    {
        var list = new List<string>();
        // No fontconfig, or one that hangs: the known paths are all we have.
        string? output = Platform.ProcessOutput.Read("fc-list", [":lang=ja", "file"], TimeSpan.FromSeconds(3));
        foreach (var line in (output ?? "").Split('\n'))
        {
            var path = line.Trim().TrimEnd(':').Trim();
            if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                list.Add(path);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static FontFace? FirstOf(string[] paths, bool fauxBold)
    {
        foreach (var p in paths)
        {
            var f = Open(p, fauxBold);
            if (f != null) return f;
        }
        return null;
    }

    private static FontFace? Open(string path, bool fauxBold)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var data = File.ReadAllBytes(path);
            var ttf = FontTtf.TryLoad(data);
            return ttf == null ? null : new FontFace(path, null, ttf, fauxBold);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static FontFace? Pick(int cp, bool bold)
    {
        var list = bold ? Bold : Regular;
        foreach (var f in list)
            if (f.Ttf.HasGlyph(cp)) return f;
        lock (Gate)
        {
            if (_initialised && !_fallbacksLoaded)
            {
                Platform.Log.Debug($"UI: U+{cp:X4} is not in the game's own font; reading the machine's fonts.");
                LoadFallbacks();
                list = bold ? Bold : Regular;
                foreach (var f in list)
                    if (f.Ttf.HasGlyph(cp)) return f;
            }
        }
        return list.Count > 0 ? list[0] : null;
    }

    public static FontFace? Primary => Regular.Count > 0 ? Regular[0] : null;

    public static void BakePending()
    {
        foreach (var f in Regular) f.BakePending();
        foreach (var f in Bold) f.BakePending();
    }

    /// <summary>Frees atlases no text has drawn from for about ten seconds, as sprites' textures are.</summary>
    public static void Prune(long frame)
    {
        if (frame % 120 != 0) return;
        ReleaseUnused(frame, 600);
    }

    /// <summary>Frees atlases not drawn from for more than the given number of frames.</summary>
    public static void ReleaseUnused(long frame, long unusedFrames)
    {
        foreach (var f in Regular) f.EvictUnused(frame, unusedFrames);
        foreach (var f in Bold) f.EvictUnused(frame, unusedFrames);
    }

    /// <summary>Extra pen advance of faux bold, in canvas units.</summary>
    public static float FauxBoldOffset(float fontSize) => Math.Max(1f, fontSize / 28f);
}

/// <summary>Text widths from the real fonts, as <see cref="UiPainter"/> draws them.</summary>
internal sealed class FontTextMeasure : Platform.ITextMeasure
{
    public float Advance(int cp, float fontSize, bool bold)
    {
        var f = FontLibrary.Pick(cp, bold);
        if (f == null) return fontSize * 0.5f;
        float a = f.Ttf.AdvanceUnits(cp) * f.Ttf.ScaleForPixelHeight(fontSize);
        return f.FauxBold ? a + FontLibrary.FauxBoldOffset(fontSize) * 0.5f : a;
    }

    public float Ascent(float fontSize)
    {
        var f = FontLibrary.Primary;
        return f == null ? fontSize * 0.86f : f.Ttf.Ascender * f.Ttf.ScaleForPixelHeight(fontSize);
    }

    public float LineHeight(float fontSize)
    {
        var f = FontLibrary.Primary;
        if (f == null) return fontSize * 1.2f;
        var t = f.Ttf;
        return Math.Max(fontSize * 1.15f, (t.Ascender - t.Descender + t.LineGap) * t.ScaleForPixelHeight(fontSize));
    }
}
