/*
 * Builds one picture per entry of Skins.All by painting flat shapes onto a square canvas, back to
 * front. A call to Icon opens a lazy slot, which runs Draw once: badge and shared layers first,
 * then whatever belongs behind the head, then Bust, Face and Hat, and the rim last. That order
 * does the hiding, since a later shape covers the roots and cut edges of earlier ones. The drawing
 * methods share one coordinate system and take their colours from the SkinSpec, apart from some
 * fixed ones. The only state kept between calls is the lazily filled sprites.
 */
using System.Numerics;
using Platform;

namespace Content;

/// <summary>
/// The item icons: the carrier's head and shoulders wearing the skin, on a round badge, drawn by code once
/// per process (re-registering the catalogue does not redraw them).
/// </summary>
internal static class SkinIcons
{
    /// <summary>
    /// Several gradients below end at a literal 320 and the layout constants are absolute pixels,
    /// so changing Size alone moves the canvas edge without scaling the figure.
    /// </summary>
    public const int Size = 320;

    /// <summary>
    /// Centre of the head and its radius, with y growing downwards: the head spans y 96 to 236, and
    /// hats are placed at Hy minus a distance.
    /// </summary>
    private const float Cx = 160, Hy = 166, Hr = 70;

    // The badge sits low so that tall hats can rise out of it; By is the top of the shoulders.
    private const float By = 14, BadgeY = 172, BadgeR = 142;

    /// <summary>
    /// Building the array only creates the slots. Drawing waits for the first read of Value, when
    /// the static fields declared further down are already set. Names count from 1, so index 0
    /// becomes "item_icon1". If Draw throws, the slot keeps the exception and rethrows it on later
    /// reads.
    /// </summary>
    private static readonly Lazy<Sprite>[] Cache = Enumerable.Range(0, Skins.All.Length)
        .Select(i => new Lazy<Sprite>(() => Draw(Skins.All[i], "item_icon" + (i + 1)), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    /// <summary>
    /// First needed inside the drawing of an icon, so this lock is taken while an icon's own lock
    /// is held. DrawLayers must therefore not ask for an icon, or the two could wait on each other.
    /// </summary>
    private static readonly Lazy<(Sprite Shadow, Sprite Shine)> SharedLayers = new(DrawLayers, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly Color Ink = Color.FromRgb(52, 40, 48);
    private static readonly Color White = Color.White;
    /// <summary>
    /// The low alpha lets the shading of the head show through the blush.
    /// </summary>
    private static readonly Color Cheek = new(1f, 0.45f, 0.5f, 0.35f);
    /// <summary>
    /// Used by both the rainbow shirt and the party hat, which loop over its length with fixed band
    /// heights. Removing a colour leaves part of those shapes unpainted: five shirt bands would end
    /// at y 311, above the badge's lower edge at 314.
    /// </summary>
    private static readonly Color[] Rainbow =
    [
        Color.FromRgb(240, 64, 72), Color.FromRgb(255, 150, 40), Color.FromRgb(255, 220, 60),
        Color.FromRgb(80, 200, 100), Color.FromRgb(60, 140, 240), Color.FromRgb(150, 90, 220),
    ];

    /// <summary>
    /// The index is the position in Skins.All; one outside that range throws.
    /// </summary>
    public static Sprite Icon(int index) => Cache[index].Value;

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    /// <summary>
    /// The factors of Dark and Light run in opposite directions: Dark with k = 1 leaves the colour
    /// as it is, while Light does so with t = 0. Dark keeps the alpha.
    /// </summary>
    private static Color Dark(Color c, float k = 0.62f) => new(c.R * k, c.G * k, c.B * k, c.A);
    private static Color Light(Color c, float t = 0.35f) => Mix(c, White, t);

    /// <summary>The badge colour: the shirt colour, or the accent when the shirt is nearly white or black.</summary>
    private static Color Backdrop(SkinSpec s)
    {
        // Brightness here is the plain mean of the three channels, not a perceptual weighting.
        float l = (s.Body.R + s.Body.G + s.Body.B) / 3;
        var c = l > 0.9f || l < 0.25f ? s.Accent : s.Body;
        float cl = (c.R + c.G + c.B) / 3;
        // This second test applies to whichever colour was picked, and its lower limit is higher
        // than the first one. A shirt with mean 0.28 passes the first test, fails here and gets
        // the fixed blue without its accent being tried.
        if (cl < 0.3f || cl > 0.9f) c = Color.FromRgb(120, 170, 230);
        return c;
    }

    /// <summary>The parts every badge shares, drawn once: its drop shadow, and the rays and glow over its colour.</summary>
    private static (Sprite Shadow, Sprite Shine) DrawLayers()
    {
        var badge = Shape.Circle(Cx, BadgeY, BadgeR);
        var sh = new SpriteCanvas(Size, Size);
        sh.FillSoft(Shape.Circle(Cx, BadgeY + 4, BadgeR - 2), 6, new Color(0, 0, 0, 0.18f));
        var shine = new SpriteCanvas(Size, Size);
        // Twelve rays of 12 degrees start every 30, leaving gaps of 18. They fan out from the
        // head's centre, 6 above the badge's. The farthest badge edge is 148 away and the rays are
        // 172 long, so the clip and not the ray length forms their outer end.
        for (int i = 0; i < 12; i++)
            shine.Fill(Shape.Sector(Cx, Hy, BadgeR + 30, i * 30, i * 30 + 12).Intersect(badge), new Color(1, 1, 1, 0.18f));
        // The glow reaches alpha 0 exactly at its radius of 104, so it has no visible edge.
        shine.Fill(Shape.Circle(Cx, Hy, 104).Intersect(badge), Paint.Radial(new Vector2(Cx, Hy), 104, new Color(1, 1, 1, 0.45f), new Color(1, 1, 1, 0f)));
        return (sh.ToSprite("badge_shadow"), shine.ToSprite("badge_shine"));
    }

    private static Sprite Draw(SkinSpec s, string name)
    {
        // The first icon drawn also pays for the shared layers; later ones only paste them.
        var (shadow, shine) = SharedLayers.Value;
        var c = new SpriteCanvas(Size, Size);
        var badge = Shape.Circle(Cx, BadgeY, BadgeR);
        var back = Backdrop(s);
        // A trace of colour everywhere: no pixel is fully empty, so the picture needs no edge bleeding.
        c.Clear(back.WithAlpha(0.001f));
        c.Draw(shadow, 0, 0);
        // The light centre at (120, 102) sits up and left of the middle, the same side that lights
        // the head in Face.
        c.Fill(badge, Paint.Radial(new Vector2(Cx - 40, BadgeY - 70), 220, Light(back, 0.78f), Light(back, 0.38f)));
        c.Draw(shine, 0, 0);

        // Ears and the rear of the helmet must be painted before Bust and Face, so that the figure
        // stands in front of them. Hat adds the front parts of both later.
        if (s.Hat == HatKind.BunnyEars) BunnyEars(c, s);
        if (s.Hat == HatKind.AstronautHelmet) c.Fill(Shape.Circle(Cx, Hy + 4, 106).Intersect(badge), Dark(White, 0.9f));

        Bust(c, s, badge);
        Face(c, s);
        Hat(c, s, badge);

        // The rim follows the hat, so it also runs across tall hats where they leave the badge.
        // The thin dark line then covers the outer 2 of the 8 white pixels.
        c.Stroke(badge, 8, new Color(1, 1, 1, 0.95f), StrokeAlign.Inside);
        c.Stroke(badge, 2, Dark(back, 0.75f).WithAlpha(0.5f), StrokeAlign.Inside);
        return c.ToSprite(name);
    }

    // ---------------- figure ----------------

    private static void Bust(SpriteCanvas c, SkinSpec s, Shape badge)
    {
        // The shoulders start at By + 232 = 246. The clip gives the bust the round lower edge of
        // the badge, and patterns are clipped to this shape in turn.
        var bust = Shape.RoundedRect(52, By + 232, 216, 200, 86).Intersect(badge);
        // Spans x 138 to 182, exactly the flat part between the bust's rounded corners. It runs
        // from y 214 to 258, so the head hides its top and the bust its bottom.
        var neck = Shape.Rect(Cx - 22, By + 200, 44, 44);
        c.Fill(neck, Dark(s.Head, 0.85f));
        // Shifted up by 3 and painted before the bust, so only the soft edge above the shoulders
        // stays visible.
        c.FillSoft(bust.Translate(0, -3), 4, new Color(0, 0, 0, 0.2f));
        c.Fill(bust, Paint.Vertical(By + 232, Light(s.Body, 0.18f), 320, Dark(s.Body, 0.82f)));
        var a = s.Accent;
        // A pattern without a case leaves the plain shaded shirt.
        switch (s.Pattern)
        {
            case SkinPattern.Stripes:
                // Stripes are 12 high and 24 apart, so shirt and stripe are equally wide; the
                // first covers y 264 to 276.
                for (int i = 0; i < 4; i++) c.Fill(Shape.Rect(0, By + 250 + i * 24, Size, 12).Intersect(bust), a);
                break;
            case SkinPattern.Rainbow:
                // Six touching bands of 13 run from y 246 to 324, past the badge's lower edge at
                // 314, so no shirt colour shows.
                for (int i = 0; i < Rainbow.Length; i++) c.Fill(Shape.Rect(0, By + 232 + i * 13, Size, 13).Intersect(bust), Rainbow[i]);
                // The bands have covered the shirt's own gradient, so a translucent one puts the
                // light and shade back.
                c.Fill(bust, Paint.Vertical(By + 232, new Color(1, 1, 1, 0.25f), 320, new Color(0, 0, 0, 0.1f)));
                break;
            case SkinPattern.Dots:
                for (int row = 0; row < 4; row++)
                    for (int col = -1; col < 8; col++)
                    {
                        // Odd rows move by 17, half the column spacing of 34, which staggers the
                        // dots: row 1, column 0 lands at (67, 284).
                        float x = 50 + col * 34 + (row % 2) * 17, y = By + 250 + row * 20;
                        c.Fill(Shape.Circle(x, y, 7).Intersect(bust), a);
                    }
                break;
            case SkinPattern.Overalls:
            {
                // The narrow bib starts at y 276 and joins a full-width block from y 304. As one
                // shape they take a single gradient without a seam, and the later clip to the bust
                // trims the sides.
                var bib = Shape.RoundedRect(Cx - 40, By + 262, 80, 70, 8).Union(Shape.Rect(0, By + 290, Size, 40));
                c.Fill(bib.Intersect(bust), Paint.Vertical(By + 262, Light(a, 0.1f), 320, Dark(a, 0.85f)));
                foreach (float side in new[] { -1f, 1f })
                {
                    // Each strap runs from the bib up and outwards to the shoulder. The button
                    // comes after it and covers its lower end.
                    c.Fill(Shape.Line(Cx + side * 32, By + 268, Cx + side * 60, By + 234, 16).Intersect(bust), a);
                    c.Fill(Shape.Circle(Cx + side * 30, By + 272, 7), s.Trim);
                    c.Stroke(Shape.Circle(Cx + side * 30, By + 272, 7), 2, Dark(s.Trim));
                }
                c.Fill(Shape.RoundedRect(Cx - 18, By + 280, 36, 20, 4), Dark(a, 0.85f));
                break;
            }
            case SkinPattern.Buttons:
                // The collar's point ends at y 280, just above the centres of the first pair of
                // buttons at 282.
                c.Fill(Shape.Polygon(new(Cx - 30, By + 232), new(Cx + 30, By + 232), new(Cx, By + 266)), s.Trim);
                for (int i = 0; i < 3; i++)
                    foreach (float side in new[] { -1f, 1f })
                    {
                        var b = Shape.Circle(Cx + side * 22, By + 268 + i * 18, 6);
                        c.Fill(b, Dark(s.Body, 0.75f));
                    }
                break;
            case SkinPattern.Stars:
                // Each entry is centre x, centre y and outer radius; the inner radius is 0.45 of
                // the outer. They are placed by hand, and the clip trims those that cross the
                // bust's edge.
                foreach (var (x, y, r) in new[] { (100f, By + 262f, 13f), (200f, By + 256f, 11f), (150f, By + 290f, 12f), (238f, By + 290f, 10f), (74f, By + 296f, 9f) })
                    c.Fill(Shape.Star(x, y, 5, r, r * 0.45f, 0, 1).Intersect(bust), s.Trim);
                break;
        }
        // This patch and the neckerchief below depend on the hat, not the pattern, and come after
        // the switch so that they lie on top of any pattern.
        if (s.Hat == HatKind.AstronautHelmet)
            c.Fill(Shape.RoundedRect(Cx + 24, By + 262, 44, 30, 6).Intersect(bust), s.Accent);
        if (s.Hat == HatKind.ChefHat)
            c.Fill(Shape.Polygon(new(Cx - 34, By + 232), new(Cx + 34, By + 232), new(Cx, By + 262)), s.Trim);
        // Painted last so that the pattern does not cover the outline.
        c.Stroke(bust, 4, Dark(s.Body, 0.55f).WithAlpha(0.55f), StrokeAlign.Inside);
    }

    private static void Face(SpriteCanvas c, SkinSpec s)
    {
        var head = Shape.Circle(Cx, Hy, Hr);
        // The offset shadow falls on the neck and shoulders, which is why Bust has to run before
        // Face.
        c.FillSoft(Shape.Circle(Cx + 3, Hy + 6, Hr), 5, new Color(0, 0, 0, 0.22f));
        c.Fill(head, Paint.Radial(new Vector2(Cx - 26, Hy - 30), Hr * 1.9f, Light(s.Head, 0.3f), Dark(s.Head, 0.86f)));
        // The masked face gets a strip in the trim colour from y 158 to 200. The eyes, at y 168 to
        // 190, lie inside it; cheeks and smile are left out.
        bool ninja = s.Hat == HatKind.NinjaBand;
        if (ninja)
            c.Fill(Shape.RoundedRect(Cx - 62, Hy - 8, 124, 42, 20).Intersect(head), Paint.Vertical(Hy - 8, Light(s.Trim, 0.2f), Hy + 34, s.Trim));
        // eyes with a shine, cheeks, smile
        foreach (float side in new[] { -1f, 1f })
        {
            c.Fill(Shape.RoundedRect(Cx + side * 26 - 8, Hy + 2, 16, 22, 8), Ink);
            // The shine is moved by -2 on both sides instead of being mirrored, so both eyes catch
            // the light from the same direction.
            c.Fill(Shape.Circle(Cx + side * 26 - 2, Hy + 8, 3.5f), White);
            if (!ninja) c.FillSoft(Shape.Circle(Cx + side * 44, Hy + 32, 10), 4, Cheek);
        }
        // The smile is a full ring around y 192 cut by a box that starts at y 196, which leaves
        // only its lower arc.
        if (!ninja)
            c.Fill(Shape.Ring(Cx, Hy + 26, 16, 11).Intersect(Shape.Rect(Cx - 20, Hy + 30, 40, 16)), Ink);
        c.Stroke(head, 4, Dark(s.Head, 0.5f).WithAlpha(0.6f), StrokeAlign.Inside);
    }

    // ---------------- hats ----------------

    private static Shape HeadTop(float grow, float below) =>
        Shape.Circle(Cx, Hy, Hr + grow).Intersect(Shape.Rect(0, 0, Size, Hy - below));

    /// <summary>
    /// The stroke stays inside the shape, so an outline does not enlarge it. The edge colour's own
    /// alpha is replaced by 0.6.
    /// </summary>
    private static void Outlined(SpriteCanvas c, Shape shape, Paint paint, Color edge, float width = 4)
    {
        c.Fill(shape, paint);
        c.Stroke(shape, width, edge.WithAlpha(0.6f), StrokeAlign.Inside);
    }

    /// <summary>
    /// y0 and y1 are canvas positions, not offsets. Callers pass roughly the top and bottom of the
    /// shape, so moving a shape means moving these with it.
    /// </summary>
    private static Paint Shade(Color col, float y0, float y1) => Paint.Vertical(y0, Light(col, 0.25f), y1, Dark(col, 0.85f));

    private static void BunnyEars(SpriteCanvas c, SkinSpec s)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // The ear starts at y 116, while the head's outline at that x is at about y 102, so
            // the head painted later hides the root.
            var ear = Shape.Line(Cx + side * 28, Hy - 50, Cx + side * 46, Hy - 136, 44);
            Outlined(c, ear, Shade(s.Accent, Hy - 150, Hy - 50), Dark(s.Accent, 0.6f));
            c.Fill(Shape.Line(Cx + side * 29, Hy - 56, Cx + side * 44, Hy - 124, 19), s.Trim);
        }
    }

    /// <summary>
    /// Runs after Face, so hats cover the forehead. They are not clipped to the badge, except the
    /// helmet shell, which is what the badge parameter is for. A kind without a case adds nothing.
    /// </summary>
    private static void Hat(SpriteCanvas c, SkinSpec s, Shape badge)
    {
        var a = s.Accent;
        var t = s.Trim;
        switch (s.Hat)
        {
            case HatKind.Cap:
            {
                // HeadTop takes a circle slightly larger than the head and cuts it off level: here
                // radius 76, kept above y 144. The margin of 6 makes the cap wrap the skull.
                var dome = HeadTop(6, 22);
                // The peak goes first so that the dome covers its inner end.
                Outlined(c, Shape.Polygon(new(Cx + 10, Hy - 40), new(Cx + 104, Hy - 30), new(Cx + 100, Hy - 18), new(Cx + 10, Hy - 22)),
                    Dark(a, 0.8f), Dark(a, 0.5f));
                Outlined(c, dome, Shade(a, Hy - 80, Hy - 22), Dark(a, 0.55f));
                c.Fill(Shape.Circle(Cx, Hy - Hr - 4, 9), Dark(a, 0.8f));
                c.Fill(Shape.Circle(Cx - 8, Hy - 48, 15), t);
                c.Fill(Shape.Star(Cx - 8, Hy - 47, 5, 10, 4.5f), a);
                break;
            }
            case HatKind.Beanie:
            {
                var dome = HeadTop(7, 20);
                Outlined(c, dome, Shade(a, Hy - 80, Hy - 20), Dark(a, 0.55f));
                // Ribs are 18 apart at the bottom and 12 at the top, so they draw together towards
                // the crown.
                for (int i = -3; i <= 3; i++)
                    c.Fill(Shape.Line(Cx + i * 18, Hy - 26, Cx + i * 12, Hy - 70, 3).Intersect(dome), Light(a, 0.2f));
                // The band spans y 130 to 160 and hides both the dome's straight cut at y 146 and
                // the lower ends of the ribs.
                Outlined(c, Shape.RoundedRect(Cx - 80, Hy - 36, 160, 30, 14), Shade(t, Hy - 36, Hy - 6), Dark(t, 0.6f));
                Outlined(c, Shape.Circle(Cx, Hy - Hr - 14, 22), Paint.Radial(new Vector2(Cx - 8, Hy - Hr - 22), 30, Light(t, 0.4f), t), Dark(t, 0.6f));
                break;
            }
            case HatKind.StrawHat:
            {
                var brim = Shape.RoundedRect(Cx - 122, Hy - 44, 244, 30, 15);
                Outlined(c, brim, Shade(a, Hy - 44, Hy - 14), Dark(a, 0.6f));
                for (int i = -5; i <= 5; i++) c.Fill(Shape.Line(Cx + i * 21, Hy - 40, Cx + i * 23, Hy - 18, 2.5f), Dark(a, 0.8f));
                // Cutting the rounded box at y 128 gives a flat base on the brim while the top
                // corners stay round.
                var crown = Shape.RoundedRect(Cx - 58, Hy - 104, 116, 72, 30).Intersect(Shape.Rect(0, 0, Size, Hy - 38));
                Outlined(c, crown, Shade(a, Hy - 104, Hy - 38), Dark(a, 0.6f));
                c.Fill(Shape.Rect(Cx - 58, Hy - 58, 116, 16), t);
                break;
            }
            case HatKind.Crown:
            {
                var pts = new List<Vector2> { new(Cx - 62, Hy - 50), new(Cx + 62, Hy - 50) };
                // The base was added left to right, so the peaks must be added right to left or
                // the outline would cross itself. For i = 4 the peak is at x 222 and the following
                // valley at 206.5; i = 0 ends at x 98 and needs no valley.
                for (int i = 4; i >= 0; i--)
                {
                    float x = Cx - 62 + i * 31;
                    pts.Add(new Vector2(x, Hy - 118));
                    if (i > 0) pts.Add(new Vector2(x - 15.5f, Hy - 86));
                }
                var crown = Shape.Polygon(pts.ToArray()).Union(Shape.RoundedRect(Cx - 64, Hy - 76, 128, 30, 6));
                Outlined(c, crown, Paint.Vertical(Hy - 118, Color.FromRgb(255, 236, 120), Hy - 46, Color.FromRgb(230, 150, 20)), Color.FromRgb(160, 90, 0));
                for (int i = 0; i < 5; i++)
                    c.Fill(Shape.Circle(Cx - 62 + i * 31, Hy - 120, 7), Color.FromRgb(255, 246, 190));
                c.Fill(Shape.Circle(Cx, Hy - 61, 9), t);
                c.Fill(Shape.Circle(Cx - 34, Hy - 61, 6), Color.FromRgb(60, 130, 240));
                c.Fill(Shape.Circle(Cx + 34, Hy - 61, 6), Color.FromRgb(60, 200, 120));
                break;
            }
            case HatKind.ChefHat:
            {
                // The puffs and band are merged before painting, so the outline follows the whole
                // hat and not each circle. The thin line afterwards marks the band again.
                var puff = Shape.Circle(Cx, Hy - 118, 46).Union(Shape.Circle(Cx - 44, Hy - 96, 34)).Union(Shape.Circle(Cx + 44, Hy - 96, 34))
                    .Union(Shape.Circle(Cx - 24, Hy - 130, 32)).Union(Shape.Circle(Cx + 24, Hy - 130, 32));
                var band = Shape.RoundedRect(Cx - 58, Hy - 92, 116, 46, 8);
                var hat = puff.Union(band);
                Outlined(c, hat, Paint.Vertical(Hy - 160, White, Hy - 46, Color.FromRgb(224, 226, 232)), Color.FromRgb(150, 154, 170));
                c.Stroke(Shape.Rect(Cx - 58, Hy - 92, 116, 2), 2, Color.FromRgb(190, 194, 206));
                break;
            }
            case HatKind.BunnyEars:
                // Only the hairband is left to paint; the ears are already behind the head.
                c.Fill(Shape.Ring(Cx, Hy + 6, Hr + 6, Hr - 2).Intersect(Shape.Rect(0, 0, Size, Hy - 34)), Color.FromRgb(255, 120, 170));
                break;
            case HatKind.NinjaBand:
            {
                // The circle is 3 larger than the head, so the band stands out slightly at both
                // sides.
                var band = Shape.Rect(0, Hy - 36, Size, 20).Intersect(Shape.Circle(Cx, Hy, Hr + 3));
                Outlined(c, band, Shade(a, Hy - 36, Hy - 16), Dark(a, 0.55f), 3);
                c.Fill(Shape.RoundedRect(Cx - 14, Hy - 38, 28, 24, 4), Color.FromRgb(200, 204, 214));
                Outlined(c, Shape.Line(Cx + Hr - 4, Hy - 28, Cx + Hr + 44, Hy - 12, 14), a, Dark(a, 0.55f), 3);
                Outlined(c, Shape.Line(Cx + Hr - 4, Hy - 26, Cx + Hr + 34, Hy + 14, 12), a, Dark(a, 0.55f), 3);
                break;
            }
            case HatKind.AstronautHelmet:
            {
                // The ring matches the radius-106 disc that Draw put behind the head: same centre,
                // and a hole of 86 that the translucent visor fills, so the face stays visible.
                var helmet = Shape.Ring(Cx, Hy + 4, 106, 86).Intersect(badge);
                Outlined(c, helmet, Paint.Radial(new Vector2(Cx - 40, Hy - 50), 200, White, Color.FromRgb(200, 206, 220)), Color.FromRgb(120, 128, 150));
                var visor = Shape.Circle(Cx, Hy + 4, 86);
                c.Fill(visor, Paint.Vertical(Hy - 86, new Color(0.2f, 0.35f, 0.7f, 0.42f), Hy + 94, new Color(0.1f, 0.15f, 0.35f, 0.2f)));
                c.Fill(Shape.Ring(Cx, Hy + 4, 76, 66).Intersect(Shape.Sector(Cx, Hy + 4, 86, -70, -20)), new Color(1, 1, 1, 0.75f));
                // The side pieces are centred 106 from the middle, so they straddle the shell's
                // outer edge.
                foreach (float side in new[] { -1f, 1f })
                    Outlined(c, Shape.RoundedRect(Cx + side * 106 - 14, Hy - 24, 28, 56, 10), Shade(a, Hy - 24, Hy + 32), Dark(a, 0.6f));
                c.Fill(Shape.Line(Cx + 58, Hy - 90, Cx + 78, Hy - 124, 6), Color.FromRgb(150, 156, 170));
                c.Fill(Shape.Circle(Cx + 80, Hy - 128, 10), Color.FromRgb(240, 70, 70));
                break;
            }
            case HatKind.TopHat:
            {
                var crownRect = Shape.RoundedRect(Cx - 52, Hy - 158, 104, 118, 8);
                // Both gradient points have y = 0, so the colour changes only along x, which makes
                // the flat box look like a cylinder.
                Outlined(c, crownRect, Paint.Linear(new(Cx - 52, 0), Light(a, 0.2f), new(Cx + 52, 0), Dark(a, 0.8f)), Dark(a, 0.3f));
                c.Fill(Shape.Rect(Cx - 52, Hy - 66, 104, 22), t);
                c.Fill(Shape.Rect(Cx - 52, Hy - 66, 104, 4), Light(t, 0.4f));
                // Painted after the crown to cover its lower edge at y 126.
                Outlined(c, Shape.RoundedRect(Cx - 86, Hy - 50, 172, 20, 10), Shade(a, Hy - 50, Hy - 30), Dark(a, 0.3f));
                c.Fill(Shape.Line(Cx - 36, Hy - 146, Cx - 36, Hy - 76, 8), new Color(1, 1, 1, 0.25f));
                break;
            }
            case HatKind.PartyHat:
            {
                var cone = Shape.Polygon(new(Cx - 50, Hy - 52), new(Cx + 52, Hy - 44), new(Cx + 26, Hy - 146));
                for (int i = 0; i < Rainbow.Length; i++)
                {
                    // Slanted strips 18 high: the upper edge of one is the lower edge of the next,
                    // so they meet without gaps. The right end is 16 higher than the left.
                    var stripe = Shape.Polygon(new(0, Hy - 40 - i * 18), new(Size, Hy - 56 - i * 18), new(Size, Hy - 74 - i * 18), new(0, Hy - 58 - i * 18));
                    c.Fill(stripe.Intersect(cone), Rainbow[i]);
                }
                c.Stroke(cone, 4, Dark(a, 0.5f).WithAlpha(0.6f), StrokeAlign.Inside);
                Outlined(c, Shape.Circle(Cx + 26, Hy - 146, 14), Paint.Radial(new Vector2(Cx + 20, Hy - 152), 18, White, Color.FromRgb(255, 220, 240)), Color.FromRgb(200, 150, 180));
                break;
            }
            case HatKind.VikingHelmet:
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    // A tapering curve of discs: base at the helmet's side, tip high and outwards.
                    Shape? horn = null;
                    // Near the tip the centres are about 4.6 apart and the radii only about 2.5 to
                    // 3, so noticeably fewer steps would show as separate beads. The union gives
                    // the horn one outline.
                    for (int k = 0; k <= 36; k++)
                    {
                        float u = k / 36f;
                        var p0 = new Vector2(Cx + side * 60, Hy - 50);
                        var p1 = new Vector2(Cx + side * 122, Hy - 58);
                        var p2 = new Vector2(Cx + side * 104, Hy - 140);
                        // A quadratic Bezier curve that starts at p0, ends at p2 and is pulled
                        // towards p1. On the right side u = 0.5 gives (262, 89.5) with radius 12,
                        // between 21.5 at the base and 2.5 at the tip.
                        var q = (1 - u) * (1 - u) * p0 + 2 * u * (1 - u) * p1 + u * u * p2;
                        var disc = Shape.Circle(q.X, q.Y, 19 * (1 - u) + 2.5f);
                        horn = horn == null ? disc : horn.Union(disc);
                    }
                    Outlined(c, horn!, Paint.Vertical(Hy - 140, White, Hy - 40, Dark(t, 0.9f)), Dark(t, 0.4f));
                }
                // The dome follows the horns to hide their thick bases, and the rim then covers
                // the dome's cut at y 140.
                var dome = HeadTop(8, 26);
                Outlined(c, dome, Paint.Radial(new Vector2(Cx - 30, Hy - 70), 120, Light(a, 0.5f), Dark(a, 0.8f)), Dark(a, 0.45f));
                var rim = Color.FromRgb(196, 150, 70);
                Outlined(c, Shape.RoundedRect(Cx - 84, Hy - 38, 168, 20, 8), Shade(rim, Hy - 38, Hy - 18), Dark(rim, 0.6f));
                Outlined(c, Shape.Rect(Cx - 8, Hy - 80, 16, 44), Shade(rim, Hy - 80, Hy - 36), Dark(rim, 0.6f), 3);
                foreach (float x in new[] { -56f, -28f, 28f, 56f }) c.Fill(Shape.Circle(Cx + x, Hy - 28, 4), Light(rim, 0.5f));
                break;
            }
            case HatKind.Headphones:
            {
                var band = Shape.Ring(Cx, Hy + 4, Hr + 24, Hr + 12).Intersect(Shape.Rect(0, 0, Size, Hy - 6));
                Outlined(c, band, Shade(t, Hy - 96, Hy), Dark(t, 0.4f), 3);
                foreach (float side in new[] { -1f, 1f })
                {
                    // The cups reach from 54 to 98 either side of the middle, enough to cover the
                    // band's ends, which lie about 81 to 94 out.
                    var cup = Shape.RoundedRect(Cx + side * (Hr + 6) - 22, Hy - 30, 44, 76, 20);
                    Outlined(c, cup, Shade(a, Hy - 30, Hy + 46), Dark(a, 0.5f));
                    c.Fill(Shape.RoundedRect(Cx + side * (Hr + 6) - 8, Hy - 14, 16, 44, 8), Light(a, 0.45f));
                }
                break;
            }
            case HatKind.FlowerCrown:
            {
                c.Fill(Shape.Ring(Cx, Hy + 30, Hr + 38, Hr + 30).Intersect(Shape.Rect(0, 0, Size, Hy - 20)), Color.FromRgb(84, 170, 84));
                for (int i = 0; i < 5; i++)
                {
                    // Angles run from -60 to 60 degrees with 0 straight up, hence sine for x and
                    // minus cosine for y. The radius of 104 is the middle of the green ring: i = 2
                    // lands at (160, 92), i = 0 near (70, 144).
                    float ang = (-60 + i * 30) * MathF.PI / 180;
                    float x = Cx + MathF.Sin(ang) * (Hr + 34), y = Hy + 30 - MathF.Cos(ang) * (Hr + 34);
                    var petal = i % 2 == 0 ? a : t;
                    c.Fill(Shape.Line(x - 14, y + 6, x - 28, y + 14, 10), Color.FromRgb(100, 190, 90));
                    // Five petals 72 degrees apart overlap, each outlined before the next is laid
                    // over it. The yellow centre comes last to cover where they meet.
                    for (int k = 0; k < 5; k++)
                    {
                        float pa = k * 72 * MathF.PI / 180;
                        var pc = Shape.Circle(x + MathF.Sin(pa) * 11, y - MathF.Cos(pa) * 11, 9);
                        c.Fill(pc, petal);
                        c.Stroke(pc, 2, Dark(petal, 0.7f).WithAlpha(0.6f), StrokeAlign.Inside);
                    }
                    c.Fill(Shape.Circle(x, y, 7), Color.FromRgb(255, 206, 50));
                }
                break;
            }
            case HatKind.Bow:
            {
                float bx = Cx + 34, by = Hy - 64;
                foreach (float side in new[] { -1f, 1f })
                {
                    var loop = Shape.Polygon(new(bx, by), new(bx + side * 48, by - 30), new(bx + side * 54, by + 4), new(bx + side * 40, by + 28));
                    // Growing the loop by 6 extends it from by - 36 to by + 34, the range the
                    // gradient uses.
                    var rounded = loop.Grow(6);
                    Outlined(c, rounded, Shade(a, by - 36, by + 34), Dark(a, 0.55f));
                    for (int k = 0; k < 3; k++) c.Fill(Shape.Circle(bx + side * (22 + k * 9), by - 6 + k * 8, 4.5f).Intersect(rounded), t);
                }
                // The knot goes on after both loops, hiding the points where they meet.
                Outlined(c, Shape.RoundedRect(bx - 11, by - 12, 22, 26, 8), Shade(a, by - 12, by + 14), Dark(a, 0.55f));
                break;
            }
            case HatKind.WizardHat:
            {
                // The last three points bend the tip to the right: the sides narrow towards y 36
                // and 28, then run out to (226, 16).
                var cone = Shape.Polygon(new(Cx - 62, Hy - 48), new(Cx + 62, Hy - 48), new(Cx + 30, Hy - 130), new(Cx + 66, Hy - 150),
                    new(Cx + 14, Hy - 138));
                Outlined(c, cone, Paint.Linear(new(Cx - 60, 0), Light(a, 0.25f), new(Cx + 60, 0), Dark(a, 0.75f)), Dark(a, 0.45f));
                c.Fill(Shape.Rect(Cx - 60, Hy - 70, 120, 16).Intersect(cone), t);
                // The brim spans y 114 to 134, so it must follow the cone to hide its base at y
                // 118.
                Outlined(c, Shape.RoundedRect(Cx - 102, Hy - 52, 204, 20, 10), Shade(a, Hy - 52, Hy - 32), Dark(a, 0.45f));
                c.Fill(Shape.Star(Cx - 16, Hy - 96, 5, 12, 5, 0, 1), t);
                c.Fill(Shape.Star(Cx + 20, Hy - 112, 5, 8, 3.5f, 15, 1), t);
                c.Fill(Shape.Star(Cx + 60, Hy - 152, 5, 9, 4, 0, 1), t);
                break;
            }
        }
    }
}
