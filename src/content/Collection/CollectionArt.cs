/*
 * Draws the collection screen's sprites in code and keeps one copy of each. Every picture property
 * passes a key and a drawing function to Once, which runs the function on the first read and
 * afterwards returns the stored sprite. Most pictures are shapes layered on a SpriteCanvas, where
 * a later fill covers an earlier one and y grows downwards; Background computes its pixels
 * directly. White and grey pictures take their colour from the tint given by CollectionScene,
 * which also uses the palette here for text and panels.
 */
using System.Numerics;
using Platform;

namespace Content;

/// <summary>The collection screen's pictures, drawn by code on first use and kept for the process.</summary>
internal static class CollectionArt
{
    /// <summary>
    /// FromRgb takes channels from 0 to 255, while the Color constructor used in the drawings below
    /// takes fractions from 0 to 1.
    /// </summary>
    public static readonly Color Ink = Color.FromRgb(58, 44, 70);
    public static readonly Color Orange = Color.FromRgb(255, 150, 40);
    public static readonly Color Green = Color.FromRgb(60, 196, 120);
    public static readonly Color Blue = Color.FromRgb(64, 146, 240);
    public static readonly Color Red = Color.FromRgb(238, 74, 90);
    public static readonly Color Purple = Color.FromRgb(150, 98, 230);
    public static readonly Color Gold = Color.FromRgb(255, 204, 60);
    public static readonly Color Slate = Color.FromRgb(120, 128, 156);

    /// <summary>Fixed edges of <see cref="Button"/>: the bottom one holds the lip and the shadow.</summary>
    public static readonly SpriteBorder ButtonBorder = new(50, 64, 50, 50);

    /// <summary>
    /// Finished sprites by key, compared exactly and by case. Nothing here removes an entry, so two
    /// pictures that used the same key would both show whichever was drawn first.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Made = new(StringComparer.Ordinal);

    /// <summary>
    /// The key is separate from the name given to the sprite itself: the backdrop is stored as "bg"
    /// but named "collection_bg".
    /// </summary>
    private static Sprite Once(string name, Func<Sprite> draw)
    {
        // Drawing happens inside the lock, so two threads asking for the same picture cannot both
        // draw it; a thread that wants another picture waits meanwhile.
        lock (Made)
        {
            // The entry is stored only after draw returns. If draw throws, nothing is kept and the
            // next read tries again.
            if (!Made.TryGetValue(name, out var s)) Made[name] = s = draw();
            return s;
        }
    }

    /// <summary>
    /// The backdrop: a warm vertical gradient with faint diagonal stripes and soft light spots, worked out per
    /// pixel (shape by shape it would take far longer for a picture this size).
    /// </summary>
    public static Sprite Background => Once("bg", () =>
    {
        // A quarter of the 1080 by 1920 area that the scene stretches it over, which means a
        // sixteenth of the pixels to compute.
        const int w = 270, h = 480;
        var top = Color.FromRgb(255, 200, 130);
        var bottom = Color.FromRgb(236, 118, 160);
        var violet = Color.FromRgb(130, 70, 190);
        // The fixed seed gives the same spots in every run of the same build.
        var rng = new Random(7);
        // ToArray matters: the query is lazy, so without it the pixel loop would draw new random
        // numbers for every pixel and the spots would turn into noise.
        var spots = Enumerable.Range(0, 22).Select(_ =>
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h, r = 6 + (float)rng.NextDouble() * 26;
            return (x, y, r, a: 0.08f + (float)rng.NextDouble() * 0.1f);
        }).ToArray();
        // With pixel drawing off, only the size and name are needed, so the costly loop is
        // skipped.
        if (!Sprites.PixelsDrawn) return new Sprite(w, h, "collection_bg");
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Runs from exactly 0 on the top row to exactly 1 on the bottom row, hence the
            // division by h - 1.
            float v = y / (float)(h - 1);
            var c = Color.Lerp(top, bottom, v);
            // Violet starts at 55% of the height and grows to a share of 0.55 at the bottom: (1 -
            // 0.55) / 0.45 * 0.55.
            if (v > 0.55f) c = Color.Lerp(c, violet, (v - 0.55f) / 0.45f * 0.55f);
            for (int x = 0; x < w; x++)
            {
                float light = 0;
                // stripes 12 of every 30 pixels wide, leaning right as they go down
                float u = x - y * 0.5f;
                // The remainder in C# keeps the sign of u, so 30 is added and the remainder taken
                // again. At x = 0, y = 479, u is -239.5, which gives -29.5, then 0.5, inside a
                // stripe; a plain remainder would make every negative u count as stripe.
                if (((u % 30f) + 30f) % 30f < 12f) light += 0.035f;
                foreach (var (sx, sy, r, a) in spots)
                {
                    // Each spot is full up to 0.75 r and fades to nothing at 1.25 r. For r = 20
                    // that is full to 15 pixels, half at 20 and gone at 25.
                    float d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
                    if (d < r * 1.25f) light += a * Math.Clamp((r * 1.25f - d) / (r * 0.5f), 0f, 1f);
                }
                // Overlapping spots and stripes add up, so the sum is capped to keep at least 40%
                // of the gradient colour.
                var p = Color.Lerp(c, Color.White, Math.Min(light, 0.6f));
                // Rows are stored from the top, four bytes per pixel in the order red, green,
                // blue, alpha.
                int i = (y * w + x) * 4;
                px[i] = Byte(p.R); px[i + 1] = Byte(p.G); px[i + 2] = Byte(p.B); px[i + 3] = 255;
            }
        }
        return Sprite.Adopt(w, h, px, "collection_bg");
    });

    /// <summary>
    /// Turns a 0 to 1 channel into a byte. The clamp comes before the cast, so 1.2 becomes 255
    /// instead of wrapping round from 306.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A white rounded card with a soft shadow below, sliced.</summary>
    public static Sprite Card => Once("card", () =>
    {
        // The canvas is taller than the card's lower edge at 122 to leave room for the shadow. The
        // fixed edges contain the corners of radius 40, so only a 24 by 24 middle stretches.
        var c = new SpriteCanvas(128, 136);
        c.FillSoft(Shape.RoundedRect(10, 16, 108, 110, 38), 8, new Color(0.25f, 0.1f, 0.2f, 0.28f));
        c.Fill(Shape.RoundedRect(8, 6, 112, 116, 40), Color.White);
        return c.ToSprite("card", new SpriteBorder(52, 60, 52, 52));
    });

    /// <summary>A raised button: a white face over a grey lip with a soft shadow, to be tinted; sliced.</summary>
    public static Sprite Button => Once("button", () =>
    {
        var c = new SpriteCanvas(160, 180);
        c.FillSoft(Shape.RoundedRect(8, 22, 144, 150, 48), 6, new Color(0.2f, 0.05f, 0.15f, 0.35f));
        // The lip has the size of the face but sits 14 lower, so just that strip shows. Being
        // grey, it comes out as a darker shade of whatever tint is applied.
        c.Fill(Shape.RoundedRect(6, 20, 148, 148, 48), new Color(0.66f, 0.66f, 0.7f));
        c.Fill(Shape.RoundedRect(6, 6, 148, 148, 48), Paint.Vertical(6, Color.White, 154, new Color(0.9f, 0.9f, 0.92f)));
        c.Fill(Shape.RoundedRect(22, 14, 116, 50, 26), new Color(1, 1, 1, 0.35f));
        return c.ToSprite("button", ButtonBorder);
    });

    /// <summary>A round raised button, 128 wide.</summary>
    public static Sprite RoundButton => Once("round_button", () =>
    {
        var c = new SpriteCanvas(128, 140);
        c.FillSoft(Shape.Circle(64, 76, 58), 5, new Color(0.2f, 0.05f, 0.15f, 0.35f));
        c.Fill(Shape.Circle(64, 72, 58), new Color(0.66f, 0.66f, 0.7f));
        c.Fill(Shape.Circle(64, 62, 58), Paint.Vertical(4, Color.White, 120, new Color(0.9f, 0.9f, 0.92f)));
        // The shine is the overlap of the face with a smaller circle above it, so it cannot spill
        // past the face.
        c.Fill(Shape.Circle(64, 62, 58).Intersect(Shape.Circle(64, 20, 46)), new Color(1, 1, 1, 0.3f));
        return c.ToSprite("round_button");
    });

    public static Sprite BackArrow => Once("back_arrow", () =>
    {
        var c = new SpriteCanvas(96, 96);
        // The three strokes are joined into one shape first; filled one by one, the translucent
        // shadow would be darker where they cross.
        var arrow = Shape.Line(30, 48, 70, 48, 16).Union(Shape.Line(30, 48, 52, 26, 16)).Union(Shape.Line(30, 48, 52, 70, 16));
        c.Fill(arrow.Translate(0, 3), new Color(0, 0, 0, 0.25f));
        c.Fill(arrow, Color.White);
        return c.ToSprite("back_arrow");
    });

    public static Sprite Coin => Once("coin", () =>
    {
        var c = new SpriteCanvas(96, 96);
        c.Fill(Shape.Circle(48, 51, 42), Color.FromRgb(200, 120, 10));
        c.Fill(Shape.Circle(48, 46, 42), Paint.Linear(new(18, 8), Color.FromRgb(255, 236, 120), new(80, 90), Color.FromRgb(246, 168, 20)));
        c.Stroke(Shape.Circle(48, 46, 32), 4, Color.FromRgb(255, 246, 190));
        c.Fill(Shape.Star(48, 48, 5, 20, 9, 0, 2), Color.FromRgb(255, 250, 210));
        // The same star again, cut to its lower half and filled darker, gives a faceted look.
        c.Fill(Shape.Star(48, 48, 5, 20, 9, 0, 2).Intersect(Shape.Rect(0, 48, 96, 48)), Color.FromRgb(252, 222, 120));
        return c.ToSprite("coin");
    });

    /// <summary>A gacha capsule: a coloured top, a white bottom and a shine.</summary>
    public static Sprite Capsule => Once("capsule", () =>
    {
        var c = new SpriteCanvas(128, 128);
        var ball = Shape.Circle(64, 66, 54);
        c.FillSoft(Shape.Circle(64, 72, 54), 5, new Color(0, 0, 0, 0.25f));
        c.Fill(ball, Color.White);
        // The coloured half ends at y = 66, the ball's centre. The grey band is painted next to
        // cover that seam, and the outline last to cover the band's ends.
        c.Fill(ball.Intersect(Shape.Rect(0, 0, 128, 66)), Paint.Vertical(12, Color.FromRgb(255, 120, 150), 66, Color.FromRgb(230, 60, 100)));
        c.Fill(Shape.Rect(10, 62, 108, 8).Intersect(ball), Color.FromRgb(200, 200, 210));
        c.Stroke(ball, 4, Color.FromRgb(150, 60, 90), StrokeAlign.Inside);
        c.Fill(Shape.Circle(44, 38, 12), new Color(1, 1, 1, 0.7f));
        return c.ToSprite("capsule");
    });

    /// <summary>The drawn-item window before any draw: a mystery capsule.</summary>
    public static Sprite Mystery => Once("mystery", () =>
    {
        var c = new SpriteCanvas(256, 256);
        var ball = Shape.Circle(128, 132, 104);
        c.Fill(ball, Paint.Radial(new Vector2(96, 90), 180, Color.FromRgb(255, 236, 150), Color.FromRgb(255, 170, 40)));
        c.Stroke(ball, 8, Color.FromRgb(214, 120, 20), StrokeAlign.Inside);
        // A question mark: the ring loses its lower left part, a short stem continues below it,
        // and a separate circle makes the dot.
        var q = Shape.Ring(128, 102, 40, 20).Subtract(Shape.Rect(60, 100, 70, 60)).Union(Shape.Line(128, 140, 128, 156, 20))
            .Union(Shape.Circle(128, 190, 12));
        c.Fill(q.Translate(0, 4), new Color(0.6f, 0.3f, 0f, 0.35f));
        c.Fill(q, Color.White);
        c.Fill(Shape.Circle(84, 84, 18), new Color(1, 1, 1, 0.55f));
        return c.ToSprite("mystery");
    });

    /// <summary>A round window with a metal rim and a glassy top, for the drawn item.</summary>
    public static Sprite Window => Once("window", () =>
    {
        var c = new SpriteCanvas(256, 256);
        c.FillSoft(Shape.Circle(128, 134, 122), 6, new Color(0, 0, 0, 0.3f));
        c.Fill(Shape.Ring(128, 128, 124, 108), Paint.Vertical(4, Color.FromRgb(255, 244, 210), 252, Color.FromRgb(214, 150, 60)));
        c.Stroke(Shape.Circle(128, 128, 108), 3, Color.FromRgb(170, 100, 30));
        return c.ToSprite("window");
    });

    public static Sprite Glass => Once("glass", () =>
    {
        var c = new SpriteCanvas(256, 256);
        // Radius 108 equals the inner edge of the rim in Window, so the shine stops at the rim
        // when both are shown at the same size.
        c.Fill(Shape.Circle(128, 128, 108).Intersect(Shape.Circle(100, 60, 110)), new Color(1, 1, 1, 0.22f));
        c.Fill(Shape.Ring(128, 128, 96, 86).Intersect(Shape.Sector(128, 128, 108, -80, -30)), new Color(1, 1, 1, 0.6f));
        return c.ToSprite("glass");
    });

    public static Sprite Lock => Once("lock", () =>
    {
        var c = new SpriteCanvas(64, 64);
        c.Fill(Shape.Circle(32, 33, 30), new Color(0.1f, 0.08f, 0.16f, 0.55f));
        // The ring is cut off below y = 28 to form the arch. The legs, at x 21 to 26 and 38 to 43,
        // match its thickness and carry it down into the body.
        c.Fill(Shape.Ring(32, 26, 11, 6).Intersect(Shape.Rect(0, 0, 64, 28)).Union(Shape.Rect(21, 24, 5, 6)).Union(Shape.Rect(38, 24, 5, 6)), Color.White);
        c.Fill(Shape.RoundedRect(17, 28, 30, 22, 5), Color.White);
        c.Fill(Shape.Circle(32, 37, 3.5f).Union(Shape.Rect(30.5f, 37, 3, 7)), new Color(0.3f, 0.25f, 0.35f));
        return c.ToSprite("lock");
    });

    /// <summary>The selection frame: a gold ring with a soft glow, sliced.</summary>
    public static Sprite SelectFrame => Once("select_frame", () =>
    {
        var c = new SpriteCanvas(128, 128);
        var outer = Shape.RoundedRect(8, 8, 112, 112, 40);
        c.FillSoft(Shape.RoundedRect(8, 8, 112, 112, 40).Subtract(Shape.RoundedRect(22, 22, 84, 84, 28)), 6, new Color(1f, 0.85f, 0.3f, 0.55f));
        // The hole is inset by 9 and its radius is 9 smaller, 31 against 40, so the band keeps its
        // width round the corners.
        c.Fill(outer.Subtract(Shape.RoundedRect(17, 17, 94, 94, 31)), Paint.Vertical(8, Color.FromRgb(255, 240, 140), 120, Color.FromRgb(255, 170, 20)));
        c.Stroke(outer, 2, Color.FromRgb(210, 120, 0), StrokeAlign.Inside);
        return c.ToSprite("select_frame", SpriteBorder.All(46));
    });

    /// <summary>A round green badge with a tick, for the selected cell.</summary>
    public static Sprite Check => Once("check", () =>
    {
        var c = new SpriteCanvas(72, 72);
        c.FillSoft(Shape.Circle(36, 39, 30), 3, new Color(0, 0, 0, 0.3f));
        c.Fill(Shape.Circle(36, 36, 30), Paint.Vertical(6, Color.FromRgb(110, 230, 140), 66, Color.FromRgb(40, 170, 90)));
        c.Stroke(Shape.Circle(36, 36, 30), 4, Color.White, StrokeAlign.Inside);
        c.Fill(Shape.Line(22, 37, 32, 47, 8).Union(Shape.Line(32, 47, 51, 26, 8)), Color.White);
        return c.ToSprite("check");
    });

    public static Sprite Bug => Once("bug", () =>
    {
        var c = new SpriteCanvas(64, 64);
        c.Fill(Shape.Circle(32, 36, 16).Union(Shape.Circle(32, 18, 9)), Color.White);
        // Three legs a side, fanned out: the first rises from y = 28 to 24, the second is almost
        // level from 37 to 36, the third drops from 46 to 48.
        for (int i = 0; i < 3; i++)
            foreach (float side in new[] { -1f, 1f })
                c.Fill(Shape.Line(32 + side * 12, 28 + i * 9, 32 + side * 24, 24 + i * 12, 4), Color.White);
        c.Fill(Shape.Line(32, 22, 32, 52, 3), new Color(0.4f, 0.3f, 0.5f));
        return c.ToSprite("bug");
    });

    /// <summary>Twelve soft light rays around the centre, white on clear, to be tinted.</summary>
    public static Sprite Rays => Once("rays", () =>
    {
        var c = new SpriteCanvas(256, 256);
        // Each ray is 14 degrees wide in a step of 30, leaving gaps of 16. The fill fades to clear
        // at the ray's outer end, so no hard rim shows.
        for (int i = 0; i < 12; i++)
            c.Fill(Shape.Sector(128, 128, 126, i * 30 - 7, i * 30 + 7), Paint.Radial(new Vector2(128, 128), 126, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0f)));
        return c.ToSprite("rays");
    });

    public static Sprite Glow => Once("glow", () =>
    {
        var c = new SpriteCanvas(128, 128);
        // Alpha reaches 0 at the circle's own radius, so the glow has no visible edge.
        c.Fill(Shape.Circle(64, 64, 63), Paint.Radial(new Vector2(64, 64), 63, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0f)));
        return c.ToSprite("glow");
    });

    public static Sprite Sparkle => Once("sparkle", () =>
    {
        var c = new SpriteCanvas(64, 64);
        // Four tips 30 from the centre alternate with four inner corners only 5 away on each axis,
        // which makes the points thin.
        var star = Shape.Polygon(new(32, 2), new(37, 27), new(62, 32), new(37, 37), new(32, 62), new(27, 37), new(2, 32), new(27, 27));
        c.FillSoft(star, 3, new Color(1, 1, 1, 0.5f));
        c.Fill(star, Color.White);
        return c.ToSprite("sparkle");
    });
}
