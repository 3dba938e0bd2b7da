/*
 * Verifies that sprite bytes survive being held in a compact form, and that the texture cache
 * uploads, frees and puts them away at the right times. The first class packs and unpacks
 * generated pictures, directly and through Sprite. The second runs the same pictures through
 * SpriteTextures with a maker that records its calls. Reading Pixels brings the full bytes back,
 * so the order of reads and PutAwayNow checks matters throughout.
 */
namespace Platform.Tests;

/// <summary>
/// Covers the compact form itself: exact round trips, refusal of damaged data, drawing from it, and
/// what happens to it when pixels change.
/// </summary>
public sealed class UiSpritePixelsTests
{
    /// <summary>Pictures of the kinds the UI draws, and one that does not compress.</summary>
    public static TheoryData<string, int, int, bool> Pictures => new()
    {
        // name, width, height, whether its compact form is worth holding
        { "transparent", 64, 48, true },
        { "flat", 40, 40, true },
        { "vertical gradient", 33, 70, true },
        { "horizontal gradient", 70, 33, true },
        { "shapes", 96, 80, true },
        { "one column", 1, 57, true },
        { "one pixel", 1, 1, false },
        { "noise", 50, 30, false },
    };

    /// <summary>
    /// Builds a picture as four bytes per pixel in R, G, B, A order, row after row, with pixel (x,
    /// y) at (y * w + x) * 4. The same arguments give the same bytes again, which lets both classes
    /// compare against it. A name without a case, such as "transparent", leaves the array all zero.
    /// </summary>
    internal static byte[] Make(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        switch (name)
        {
            case "flat":
                for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 40; px[i + 2] = 90; px[i + 3] = 255; }
                break;
            case "vertical gradient":
                // With the listed height of 70 the largest y is 69, so y * 3 reaches 207 and no
                // byte cast wraps. Pixels are equal along a row and differ between rows.
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++) Set(px, (y * w + x) * 4, (byte)(y * 3), 120, (byte)(255 - y), 255);
                break;
            case "horizontal gradient":
                // The opposite case: every row is the same and neighbours within a row differ,
                // alpha included, which runs from 128 to 197 at width 70.
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++) Set(px, (y * w + x) * 4, (byte)(x * 3), (byte)x, 7, (byte)(128 + x));
                break;
            case "shapes":
            {
                // Overlaps a hard fill, a soft gradient fill and a stroke for a mix of flat and
                // changing areas. The canvas's bytes are returned and px stays unused.
                var c = new SpriteCanvas(w, h);
                c.Fill(Shape.Circle(30, 30, 22), new Color(0.9f, 0.3f, 0.1f, 1));
                c.FillSoft(Shape.RoundedRect(40, 20, 50, 50, 12), 6, Paint.Vertical(20, new Color(0.2f, 0.6f, 1f, 0.8f), 70, Color.White));
                c.Stroke(Shape.Star(60, 45, 5, 30, 14), 3, Color.Black);
                return c.ToSprite().Pixels;
            }
            case "one column":
                // Integer division changes the red value once in eight rows, so 57 rows give the
                // values 0 to 7. With a width of 1 the row offset is simply y * 4.
                for (int y = 0; y < h; y++) Set(px, y * 4, (byte)(y / 8), 1, 2, 255);
                break;
            case "one pixel":
                Set(px, 0, 1, 2, 3, 4);
                break;
            case "noise":
                // The fixed seed keeps the noise repeatable between calls.
                new Random(5).NextBytes(px);
                break;
        }
        return px;
    }

    /// <summary>
    /// The index i is a byte offset, already multiplied by four, not a pixel number.
    /// </summary>
    private static void Set(byte[] px, int i, byte r, byte g, byte b, byte a)
    {
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Bytes_put_away_come_back_identical_on_this_thread_and_others(string name, int w, int h, bool compact)
    {
        var original = Make(name, w, h);
        var s = new Sprite(w, h, original);
        // When the compact form is not worth holding, PutAway answers false and the sprite keeps
        // its full bytes. The rest of the test must hold in both cases.
        Assert.Equal(compact, s.PutAway());
        Assert.Equal(compact, s.PutAwayNow);
        Assert.True(s.HasPixels);
        if (compact) Assert.True(s.KeptBytes < original.Length);

        // Several threads bring them back at once; each sees the same bytes.
        var seen = new byte[4][];
        // Each thread writes only its own slot, since k is a separate parameter for each lambda,
        // and clones the bytes so the results are independent arrays. The comparisons wait until
        // after the joins and run on the test's thread.
        var threads = Enumerable.Range(0, seen.Length).Select(k => new Thread(() => seen[k] = (byte[])s.Pixels.Clone())).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        foreach (var bytes in seen) Assert.Equal(original, bytes);
        // Reading Pixels has restored the full bytes, so even a picture that packs well is no
        // longer put away.
        Assert.False(s.PutAwayNow);

        // Put away again (the compact form is still good), then read pixel by pixel here.
        Assert.Equal(compact, s.PutAway());
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                Assert.Equal(Color.FromRgb(original[i], original[i + 1], original[i + 2], original[i + 3]), s.GetPixel(x, y));
            }
        Assert.Equal(original, s.Pixels);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_compact_form_decodes_to_the_same_bytes_and_a_cut_one_is_refused(string name, int w, int h, bool compact)
    {
        var original = Make(name, w, h);
        var packed = SpritePixels.Pack(original, w);
        // The rule takes packed length first and full length second, and must agree with what
        // PutAway decides for the same picture.
        Assert.Equal(compact, SpritePixels.WorthKeeping(packed.Length, original.Length));
        Assert.Equal(original, SpritePixels.Unpack(packed, w, w * h));
        // A missing last byte must raise an error instead of yielding a partly filled picture. The
        // next line covers the opposite mismatch, where the data describes one pixel more than is
        // asked for.
        Assert.Throws<InvalidDataException>(() => SpritePixels.Unpack(packed.AsSpan(0, packed.Length - 1), w, w * h));
        Assert.Throws<InvalidDataException>(() => SpritePixels.Unpack(packed, w, w * h - 1));
    }

    [Fact]
    public void A_sprite_made_from_a_canvas_is_held_compact_and_draws_into_another_canvas_as_in_full()
    {
        var c = new SpriteCanvas(80, 60);
        c.FillSoft(Shape.Circle(40, 30, 24), 5, new Color(0.1f, 0.2f, 0.9f, 0.7f));
        c.Fill(Shape.Rect(10, 10, 20, 30), Color.White);
        var layer = c.ToSprite("layer");
        Assert.True(layer.PutAwayNow);
        // Reading layer.Pixels here unpacks the layer, so it is put away again below. Otherwise
        // both drawings would start from full bytes and the comparison would prove nothing.
        var inFull = new Sprite(80, 60, layer.Pixels);
        Assert.True(layer.PutAway());

        // The offset of -3 pushes three rows of the sprite outside the canvas and the tint scales
        // the colours, so clipping and blending are compared as well as plain copying.
        SpriteCanvas Onto(Sprite s) => new SpriteCanvas(90, 70).Clear(new Color(0.5f, 0.4f, 0.3f, 1)).Draw(s, 7, -3, new Color(1, 0.8f, 0.9f, 0.9f));
        Assert.Equal(Onto(inFull).ToSprite().Pixels, Onto(layer).ToSprite().Pixels);
        // drawing from it did not bring the layer's bytes back in full
        Assert.True(layer.PutAwayNow);
    }

    [Fact]
    public void Bytes_written_after_a_read_and_marked_changed_are_the_new_contents()
    {
        var original = Make("flat", 40, 40);
        var s = new Sprite(40, 40, original);
        Assert.True(s.PutAway());
        // Byte 5 is the green value of the second pixel (1 x 4 + 1). A write into the array goes
        // past the sprite, so MarkChanged has to follow it to make the held compact form invalid.
        s.Pixels[5] = 77;
        s.MarkChanged();
        // the old compact form is gone: putting away packs the new bytes
        Assert.True(s.PutAway());
        var expected = (byte[])original.Clone();
        expected[5] = 77;
        Assert.Equal(expected, s.Pixels);

        Assert.True(s.PutAway());
        int v = s.Version;
        // Unlike a direct write, SetPixel needs no MarkChanged: it raises the version by one
        // itself and outdates the compact form.
        s.SetPixel(39, 39, new Color(0, 1, 0, 1));
        Assert.Equal(v + 1, s.Version);
        Assert.True(s.PutAway());
        // Pixel (39, 39) is the last one, so its R, G, B and A are the final four bytes, at 6396
        // to 6399 of 6400.
        expected[^4] = 0; expected[^3] = 255; expected[^2] = 0; expected[^1] = 255;
        Assert.Equal(expected, s.Pixels);
    }
}

/// <summary>
/// Covers the cache between sprites and textures. Frame numbers are passed in by hand, so ages and
/// passes can be tested without running an engine.
/// </summary>
public sealed class UiSpriteTextureTests
{
    /// <summary>Keeps a copy of the bytes of each texture it makes; the texture is its number.</summary>
    private sealed class RecordingMaker : ISpriteTextureMaker<int>
    {
        public readonly List<byte[]> Made = new();
        public readonly List<int> Freed = new();

        public int Make(Sprite sprite, ReadOnlySpan<byte> rgba)
        {
            Assert.Equal(sprite.Width * sprite.Height * 4, rgba.Length);
            // The span is only borrowed for the call, so the bytes are copied. The number returned
            // is the count after adding: the first texture is 1, and texture n has its bytes at
            // Made[n - 1].
            Made.Add(rgba.ToArray());
            return Made.Count;
        }

        public void Free(in int texture) => Freed.Add(texture);
    }

    [Theory]
    [MemberData(nameof(UiSpritePixelsTests.Pictures), MemberType = typeof(UiSpritePixelsTests))]
    public void An_uploaded_sprite_is_put_away_and_a_change_or_a_freed_texture_uploads_the_right_bytes(string name, int w, int h, bool compact)
    {
        var original = UiSpritePixelsTests.Make(name, w, h);
        var s = new Sprite(w, h, original);
        var maker = new RecordingMaker();
        var cache = new SpriteTextures<int>(maker);

        Assert.Equal(1, cache.Get(s, frame: 1));
        Assert.Equal(original, maker.Made[0]);
        // The upload itself puts the bytes away, if the picture packs well enough.
        Assert.Equal(compact, s.PutAwayNow);
        // drawn again unchanged: the same texture, nothing decoded or uploaded
        Assert.Equal(1, cache.Get(s, frame: 2));
        Assert.Single(maker.Made);

        // a change re-uploads the changed bytes, and the next pass after a while puts them away again
        s.SetPixel(0, 0, new Color(1, 0, 1, 1));
        var changed = (byte[])original.Clone();
        changed[0] = 255; changed[1] = 0; changed[2] = 255; changed[3] = 255;
        // The changed sprite gets a new texture, number 2, and the outdated number 1 is freed
        // rather than written over.
        Assert.Equal(2, cache.Get(s, frame: 3));
        Assert.Equal(new[] { 1 }, maker.Freed);
        Assert.Equal(changed, maker.Made[1]);
        cache.Prune(2 * SpriteTextures<int>.PrunePeriod);
        Assert.Equal(compact, s.PutAwayNow);

        // not drawn for long enough: freed, and drawn again it uploads the same bytes
        cache.Release(1000, 10);
        Assert.Equal(0, cache.Count);
        Assert.Equal(new[] { 1, 2 }, maker.Freed);
        Assert.Equal(3, cache.Get(s, frame: 1001));
        Assert.Equal(changed, maker.Made[2]);
        Assert.Equal(changed, s.Pixels);
    }

    [Fact]
    public void Bytes_read_after_an_upload_are_put_away_at_a_later_pass_and_not_by_an_early_one()
    {
        var c = new SpriteCanvas(64, 64);
        c.Fill(Shape.Circle(32, 32, 20), Color.White);
        var s = c.ToSprite();
        var cache = new SpriteTextures<int>(new RecordingMaker());
        int period = SpriteTextures<int>.PrunePeriod;

        // Uploading one frame before a multiple of the period sets up the awkward case: a pass
        // falls due almost immediately.
        cache.Get(s, frame: period - 1);
        Assert.True(s.PutAwayNow);
        var bytes = s.Pixels;
        Assert.False(s.PutAwayNow);
        // a pass at once after the upload leaves it (a sprite changed every frame is not packed every frame)
        cache.Get(s, frame: period);
        cache.Prune(period);
        Assert.False(s.PutAwayNow);
        // Drawing again is not an upload, so the upload is now period + 1 frames old and this pass
        // may pack the bytes. The texture stays, as the final count shows.
        cache.Get(s, frame: 2 * period);
        cache.Prune(2 * period);
        Assert.True(s.PutAwayNow);
        Assert.Equal(bytes, s.Pixels);
        Assert.Equal(1, cache.Count);
    }

    [Theory]
    // frames since the sprite was last drawn, the release's limit, whether its texture goes
    [InlineData(0, 1, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)]
    [InlineData(600, 600, false)]
    [InlineData(601, 600, true)]
    public void A_release_frees_the_textures_not_drawn_for_more_than_its_limit(int ago, int unusedFrames, bool freed)
    {
        var maker = new RecordingMaker();
        var cache = new SpriteTextures<int>(maker);
        var s = new Sprite(8, 8, UiSpritePixelsTests.Make("flat", 8, 8));
        // The age is set by drawing at an earlier frame: 601 means frame 399. The comparison is
        // strict, so an age equal to the limit keeps the texture and one more frees it.
        cache.Get(s, frame: 1000 - ago);
        cache.Release(1000, unusedFrames);
        Assert.Equal(freed ? 0 : 1, cache.Count);
        Assert.Equal(freed ? 1 : 0, maker.Freed.Count);
    }
}
