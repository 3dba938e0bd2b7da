namespace Platform;

/// <summary>How a renderer makes a texture from a sprite's RGBA bytes and frees it again.</summary>
internal interface ISpriteTextureMaker<T>
{
    T Make(Sprite sprite, ReadOnlySpan<byte> rgba);
    void Free(in T texture);
}

/// <summary>
/// A renderer's textures of sprites: made on first use and again when a sprite's version changes, freed when not
/// drawn for a while. Once a texture holds a sprite's picture the sprite's bytes are put away in their compact form;
/// a later upload decodes them into native scratch for the moment it takes, so drawing keeps no second full copy.
/// </summary>
internal sealed class SpriteTextures<T>(ISpriteTextureMaker<T> maker)
{
    /// <summary>Frames between the passes that free textures not drawn for <see cref="UnusedFrames"/>.</summary>
    public const int PrunePeriod = 120;

    /// <summary>About ten seconds at 60 frames a second.</summary>
    public const int UnusedFrames = 600;

    private sealed class Entry
    {
        public T Texture = default!;
        public int Version;
        public long LastUsed;
        public long UploadedAt;
    }

    private readonly Dictionary<Sprite, Entry> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new();

    public int Count => _cache.Count;

    /// <summary>The texture of <paramref name="s"/>, up to date with its version.</summary>
    public T Get(Sprite s, long frame)
    {
        if (!_cache.TryGetValue(s, out var e))
        {
            e = new Entry();
            Upload(s, e, frame);
            // A first upload (or one after the texture was freed): the bytes go away at once.
            s.PutAway();
            _cache[s] = e;
        }
        else if (e.Version != s.Version)
        {
            maker.Free(e.Texture);
            // Changed since: put away at a later pass, so a picture changed every frame is not packed every frame.
            Upload(s, e, frame);
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    private void Upload(Sprite s, Entry e, long frame)
    {
        // The version before the bytes: a change while they are read makes the next frame upload again.
        e.Version = s.Version;
        e.UploadedAt = frame;
        e.Texture = s.Read((Maker: maker, Sprite: s), static (m, rgba) => m.Maker.Make(m.Sprite, rgba));
    }

    /// <summary>
    /// Every <see cref="PrunePeriod"/> frames: frees the textures of sprites not drawn for a while, and puts away
    /// again the bytes of drawn sprites that someone read or changed since their upload.
    /// </summary>
    public void Prune(long frame)
    {
        if (frame % PrunePeriod != 0) return;
        Release(frame, UnusedFrames);
        foreach (var kv in _cache)
            if (kv.Key.FullPixels != null && kv.Value.Version == kv.Key.Version && frame - kv.Value.UploadedAt >= PrunePeriod)
                kv.Key.PutAway();
    }

    /// <summary>Frees the textures of sprites not drawn for more than <paramref name="unusedFrames"/> frames.</summary>
    public void Release(long frame, long unusedFrames)
    {
        _stale.Clear();
        foreach (var kv in _cache)
            if (frame - kv.Value.LastUsed > unusedFrames) _stale.Add(kv.Key);
        foreach (var key in _stale)
        {
            maker.Free(_cache[key].Texture);
            _cache.Remove(key);
        }
        _stale.Clear();
    }

    /// <summary>The sum of <paramref name="bytes"/> over the textures alive.</summary>
    public long Sum(Func<T, long> bytes)
    {
        long sum = 0;
        foreach (var e in _cache.Values) sum += bytes(e.Texture);
        return sum;
    }
}
