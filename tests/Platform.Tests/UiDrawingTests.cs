/*
 * Checks the drawing of sprites on a canvas and the layout of text. The sprite tests fill shapes
 * on a SpriteCanvas, turn it into a Sprite and read single bytes from Pixels, which holds four
 * bytes per pixel, row by row from the top, with alpha last. The text tests replace the global
 * TextMeasure.Current with simple fixed widths, so line breaks and positions can be worked out by
 * hand, and put the old one back afterwards.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class UiSpriteTests
{
    [Fact]
    public void Circle_edge_pixels_are_partly_covered_inside_full_outside_empty()
    {
        var c = new SpriteCanvas(64, 64);
        c.Fill(Shape.Circle(32, 32, 20.5f), new Color(1, 0, 0, 1));
        var s = c.ToSprite();
        // The offset is (row * width + column) * 4 + channel. This is the centre pixel; column 60,
        // below, is 28 pixels out, beyond the radius.
        Assert.Equal(255, s.Pixels[(32 * 64 + 32) * 4 + 3]);
        Assert.Equal(0, s.Pixels[(32 * 64 + 60) * 4 + 3]);
        // along the row through the centre the edge runs through the centre of pixel 52: half covered
        int edge = s.Pixels[(32 * 64 + 52) * 4 + 3];
        Assert.InRange(edge, 100, 160);
        // some pixel on the diagonal edge is strictly between empty and full
        bool partial = false;
        // On the diagonal the circle ends near 32 + 20.5 * 0.707 = 46.5, so the scan from 40
        // passes from full through the edge to empty.
        for (int x = 40; x < 64; x++)
        {
            int a = s.Pixels[(x * 64 + x) * 4 + 3];
            if (a > 10 && a < 245) partial = true;
        }
        Assert.True(partial);
    }

    [Fact]
    public void Transparent_pixels_next_to_a_shape_take_its_colour()
    {
        var c = new SpriteCanvas(32, 32);
        c.Fill(Shape.Rect(8, 8, 16, 16), new Color(0, 0, 1, 1));
        var s = c.ToSprite();
        // Column 26 lies two pixels right of the rectangle, which ends at 24. It is fully
        // transparent but carries the blue, so that smooth scaling does not mix black into the
        // edge.
        int i = (16 * 32 + 26) * 4;
        Assert.Equal(0, s.Pixels[i + 3]);
        Assert.Equal(255, s.Pixels[i + 2]);
    }

    [Fact]
    public void Stroke_covers_only_the_outline_and_gradients_interpolate()
    {
        var c = new SpriteCanvas(100, 100);
        c.Stroke(Shape.Circle(50, 50, 40), 6, Color.White);
        var ring = c.ToSprite();
        Assert.Equal(0, ring.Pixels[(50 * 100 + 50) * 4 + 3]);
        // The stroke is centred on the outline, so a width of 6 on radius 40 covers 37 to 43.
        // Column 90 is about 40.5 from the centre, well inside.
        Assert.Equal(255, ring.Pixels[(50 * 100 + 90) * 4 + 3]);

        var g = new SpriteCanvas(100, 10);
        g.Fill(Shape.Rect(0, 0, 100, 10), Paint.Linear(new(0, 0), Color.Black, new(100, 0), Color.White));
        var gs = g.ToSprite();
        // The centre of column 50 is 50.5 % along the gradient, about 129 of 255; the range leaves
        // room for rounding.
        Assert.InRange(gs.Pixels[(5 * 100 + 50) * 4], 120, 135);
    }

    [Fact]
    public void Making_a_sprite_leaves_the_canvas_as_it_was_for_further_drawing()
    {
        // a translucent fill over the bled fringe shows any colour left behind in empty pixels
        static SpriteCanvas Shapes()
        {
            var c = new SpriteCanvas(40, 40);
            c.Fill(Shape.Circle(14, 14, 8), new Color(0.9f, 0.2f, 0.1f, 1));
            c.FillSoft(Shape.Rect(22, 20, 10, 12), 3, new Color(0.1f, 0.3f, 0.9f, 0.6f));
            return c;
        }
        static void Over(SpriteCanvas c) => c.Fill(Shape.Rect(0, 0, 40, 40), new Color(0.2f, 0.8f, 0.3f, 0.5f));

        var once = Shapes();
        var first = once.ToSprite();
        // Two canvases drawn alike must give the same bytes, or the comparison further down would
        // prove nothing.
        Assert.Equal(first.Pixels, Shapes().ToSprite().Pixels);
        // This canvas has already made a sprite and the fresh one has not, so any difference after
        // the same fill comes from ToSprite.
        Over(once);
        var fresh = Shapes();
        Over(fresh);
        Assert.Equal(fresh.ToSprite().Pixels, once.ToSprite().Pixels);
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 40; x++) Assert.Equal(fresh.GetPixel(x, y), once.GetPixel(x, y));
    }

    [Fact]
    public void Star_has_points_and_a_hollow_between_them()
    {
        var c = new SpriteCanvas(100, 100);
        c.Fill(Shape.Star(50, 50, 5, 45, 20), Color.White);
        var s = c.ToSprite();
        Assert.Equal(255, s.Pixels[(10 * 100 + 50) * 4 + 3]);     // top point
        // This pixel is about 34 from the centre, between the inner radius 20 and the outer 45,
        // and about 36 degrees from the top. That is halfway to the next of five points, where the
        // outline dips to the inner radius.
        Assert.Equal(0, s.Pixels[(22 * 100 + 70) * 4 + 3]);       // between the top and the upper right point
    }

    [Fact]
    public void A_canvas_that_draws_no_pixels_keeps_its_size_and_its_sprite_keeps_no_bytes_until_read()
    {
        var c = new SpriteCanvas(300, 200, drawPixels: false);
        c.Clear(Color.White).Fill(Shape.Circle(150, 100, 90), Color.White).Stroke(Shape.Rect(0, 0, 300, 200), 4, Color.Black)
            .FillSoft(Shape.Circle(50, 50, 20), 6, Color.Black).Draw(Sprite.Solid(Color.White), 10, 10);
        Assert.False(c.DrawsPixels);
        // The circle was filled over this point, yet it reads as clear: the calls are accepted and
        // chain as usual but leave nothing behind.
        Assert.Equal(Color.Clear, c.GetPixel(150, 100));

        var s = c.ToSprite("blank", SpriteBorder.All(3));
        Assert.Equal((300, 200, "blank", SpriteBorder.All(3)), (s.Width, s.Height, s.Name, s.Border));
        // This must be asked before Pixels is touched, because the first read creates the bytes
        // and turns HasPixels true.
        Assert.False(s.HasPixels);
        // read anyway, the picture is there, empty
        Assert.Equal(300 * 200 * 4, s.Pixels.Length);
        Assert.All(s.Pixels, b => Assert.Equal(0, b));
        Assert.True(s.HasPixels);
    }

    [Fact]
    public void A_sprite_made_from_bytes_keeps_its_own_copy_and_a_drawn_one_has_its_bytes_at_once()
    {
        var rgba = new byte[2 * 2 * 4];
        rgba[3] = 255;
        var s = new Sprite(2, 2, rgba);
        // The caller's array changes after the sprite was made; a sprite that shared it would now
        // read 7.
        rgba[3] = 7;
        Assert.Equal(255, s.Pixels[3]);
        // adopted bytes are the sprite's own, not copied
        var adopted = Sprite.Adopt(2, 2, rgba, "adopted");
        Assert.Same(rgba, adopted.Pixels);
        // A 3 x 2 sprite needs 24 bytes and the array has 16, so the size is checked even though
        // nothing is copied.
        Assert.Throws<ArgumentException>(() => Sprite.Adopt(3, 2, rgba));

        var c = new SpriteCanvas(8, 8);
        c.Fill(Shape.Rect(0, 0, 8, 8), Color.White);
        var drawn = c.ToSprite();
        Assert.True(drawn.HasPixels);
        Assert.Equal(255, drawn.Pixels[3]);
        // the canvas is not tied to the sprite it made
        c.Clear(Color.Clear);
        Assert.Equal(255, drawn.Pixels[3]);
    }

    [Fact]
    public void Sprites_load_by_path_once()
    {
        int made = 0;
        // The counter shows how often the factory runs. Both ways of loading must hand out the one
        // sprite that it made.
        Sprites.Register("Test/Graphics/dot", () => { made++; return Sprite.Solid(Color.White); });
        var a = Sprites.Load("Test/Graphics/dot");
        var b = Resources.Load<Sprite>("Test/Graphics/dot");
        Assert.Same(a, b);
        Assert.Equal(1, made);
        Assert.Null(Sprites.Load("Test/Graphics/missing"));
        // The registration would outlive this test, so it is taken out again.
        Resources.Local.Unregister("Test/Graphics/dot");
    }
}

public sealed class UiTextTests : IDisposable
{
    /// <summary>Every character 10 wide, spaces 5; ascent 8 and line height 12 at size 10.</summary>
    private sealed class FakeMeasure : ITextMeasure
    {
        public float Advance(int cp, float size, bool bold) => cp == ' ' ? size / 2 : size;
        public float Ascent(float size) => size * 0.8f;
        public float LineHeight(float size) => size * 1.2f;
    }

    /// <summary>
    /// A field initializer runs before the constructor body, so this catches the measure in use
    /// before the fake replaces it.
    /// </summary>
    private readonly ITextMeasure _previous = TextMeasure.Current;

    public UiTextTests() => TextMeasure.Current = new FakeMeasure();

    /// <summary>
    /// xUnit disposes the instance after each test, failed ones included, so the fake does not leak
    /// into other tests.
    /// </summary>
    public void Dispose() => TextMeasure.Current = _previous;

    private static string[] Lines(string text, float width)
    {
        // Wrapping is on at size 10. Each line gives a start and a length in the source text, so
        // the spaces and newlines dropped at a break are missing from the results.
        var r = TextLayout.Layout(text, 10, false, width, 100, TextAnchor.UpperLeft, true, 1, TextMeasure.Current);
        return r.Lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// At width 75, "aaa bbb" takes 30 + 5 + 30 = 65 and a third word would need 100. Closing marks
    /// may not begin a line: at 40, four characters would fit, but the comma would then come first
    /// on the next line, so the character before it moves down too.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 40, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("abcdefghij", 35, new[] { "abc", "def", "ghi", "j" })]
    [InlineData("one\ntwo three", 200, new[] { "one", "two three" })]
    [InlineData("a\n\nb", 200, new[] { "a", "", "b" })]
    [InlineData("日本語のテキスト", 30, new[] { "日本語", "のテキ", "スト" })]
    [InlineData("ステージ、クリア。", 40, new[] { "ステー", "ジ、クリ", "ア。" })]
    [InlineData("「はい」です", 30, new[] { "「は", "い」で", "す" })]
    public void Wraps_at_spaces_between_japanese_characters_and_inside_long_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Fact]
    public void Alignment_places_lines_in_the_rect()
    {
        var r = TextLayout.Layout("ab\nabcd", 10, false, 100, 60, TextAnchor.MiddleRight, true, 1, TextMeasure.Current);
        // Right alignment puts the 20 wide line at 100 - 20 = 80 and the 40 wide one at 60. Y runs
        // downwards as negative numbers.
        Assert.Equal(80, r.Lines[0].X);
        Assert.Equal(60, r.Lines[1].X);
        // block: 12 + 10 = 22 tall, centred in 60: top at -19, first baseline 8 below
        Assert.Equal(-27, r.Lines[0].Baseline, 3);
        Assert.Equal(-39, r.Lines[1].Baseline, 3);
    }

    [Fact]
    public void Text_component_wraps_in_its_rect_and_best_fit_shrinks_to_fit()
    {
        using var host = new HostScope();
        var canvas = Ui.Canvas();
        var t = Ui.Label(canvas.Transform, "T", "aaaa bbbb cccc dddd", 10, Color.White, TextAnchor.UpperLeft,
            Ui.Center, Vector2.Zero, new Vector2(100, 30));
        // Two words take 40 + 5 + 40 = 85 of the 100; a third would make 130.
        Assert.Equal(2, t.GetLayout().Lines.Count);
        t.Value = "aaaa bbbb cccc dddd eeee ffff gggg";
        // At size 10 seven words need four lines, 3 * 12 + 10 = 46 tall, which is over 30. At size
        // 7 three words fit a line and three lines are 23.8 tall.
        t.BestFit = true;
        t.MinFontSize = 4;
        var fit = t.GetLayout();
        Assert.True(fit.FontSize < 10);
        Assert.True(fit.Height <= 30);
        // The preferred width ignores both wrapping and the shrunken size: 7 * 40 + 6 * 5 = 310 at
        // size 10.
        Assert.Equal(310, t.PreferredWidth, 3);
    }

    [Fact]
    public void Caret_position_follows_the_characters()
    {
        var r = TextLayout.Layout("ab cd", 10, false, 100, 20, TextAnchor.UpperLeft, false, 1, TextMeasure.Current);
        Assert.Equal(0, r.CaretAt(0, TextMeasure.Current).X);
        Assert.Equal(25, r.CaretAt(3, TextMeasure.Current).X);
        // Index 5 is one past the last character, the caret's place at the end of the text: four
        // letters and a space make 45.
        Assert.Equal(45, r.CaretAt(5, TextMeasure.Current).X);
    }

    private sealed class HostScope : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public void Dispose() { }
    }
}
