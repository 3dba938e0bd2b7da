/*
 * Paints four 512 by 512 pictures of broken objects and shows the right one on the failed screen.
 * Each drawing method starts a fresh canvas, lays shapes on it from back to front and turns it
 * into a named sprite, so the order of the fills decides what covers what. Coordinates are canvas
 * pixels with y growing downward, and paints use the same coordinates as shapes.
 * FailedPictureScript does not call the drawing methods; it works out the number of the broken
 * object, looks up its kind and loads the sprite by that kind's path.
 */
using System.Numerics;
using Platform;
using static Content.UiArt;

namespace Content;

/// <summary>
/// The failed screen's pictures, one per fragile kind, drawn by code: what broke and how.
/// </summary>
public static class FailedPictures
{
    /// <summary>
    /// Both heights are canvas positions, not offsets within a shape. The floor slab, centred at y
    /// 410 with a half-height of 62, is therefore shaded from 350 to 470.
    /// </summary>
    private static Paint Down(float y0, Color top, float y1, Color bottom) => Paint.Vertical(y0, top, y1, bottom);

    /// <summary>
    /// Cuts one egg outline into two halves along a zigzag and moves them apart: 30 down for the
    /// lower half, 44 up and 26 left for the upper.
    /// </summary>
    public static Sprite Egg()
    {
        const int s = 512;
        var c = new SpriteCanvas(s, s);
        var shell = Rgb(180, 150, 120);
        // Both halves share this paint. It is fixed to the canvas and does not move with them, so
        // the light seems to come from one place.
        var eggPaint = Paint.Radial(new Vector2(210, 170), 260, Rgb(255, 252, 244), Rgb(232, 214, 190));
        c.FillSoft(Ellipse(256, 470, 220, 34), 14, new Color(0, 0, 0, 0.22f));
        var egg = UiArt.Egg(256, 236, 140, 190);
        // Covers everything above the crack up to the canvas top. Intersecting with it gives the
        // upper half and subtracting it gives the lower, so the two broken edges match. The
        // subtracted copy is grown by 6, which trims the lower edge a little further.
        var zig = Shape.Polygon(new Vector2(40, 226), new Vector2(140, 200), new Vector2(190, 252), new Vector2(256, 202),
            new Vector2(318, 256), new Vector2(372, 204), new Vector2(480, 234), new Vector2(480, 0), new Vector2(40, 0));
        // the lower half sits in the spill, the upper half is thrown up and tilted
        var bottom = egg.Subtract(zig.Grow(6)).Translate(0, 30);
        // Drawn before the spill, which then hides the foot of this half and makes it seem to sit
        // in the liquid.
        c.Fill(bottom, eggPaint);
        c.Stroke(bottom, 5, shell, StrokeAlign.Inside);
        // Joined into one shape so that the outline runs only around the outside. Separate
        // ellipses would show their borders inside the puddle.
        var spill = Ellipse(250, 452, 210, 42).Union(Ellipse(350, 462, 90, 30)).Union(Ellipse(150, 458, 80, 26));
        c.Fill(spill, new Color(1, 1, 0.97f, 0.97f));
        c.Stroke(spill, 3, Rgb(220, 210, 190), StrokeAlign.Inside);
        c.Fill(Ellipse(300, 448, 58, 28), Paint.Radial(new Vector2(288, 440), 62, Rgb(255, 228, 90), Rgb(255, 160, 20)));
        c.FillSoft(Ellipse(286, 440, 16, 7), 5, new Color(1, 1, 1, 0.8f));
        var top = egg.Intersect(zig).Translate(-26, -44);
        c.Fill(top, eggPaint);
        c.Stroke(top, 5, shell, StrokeAlign.Inside);
        // Placed for the upper half after its move: (180, 86) is (206, 130) on the whole egg.
        // Change the move and this highlight has to follow.
        c.FillSoft(Shape.Circle(180, 86, 24), 16, new Color(1, 1, 1, 0.7f));
        // shell chips and motion ticks
        c.Fill(Shape.Polygon(new Vector2(86, 316), new Vector2(112, 306), new Vector2(104, 334)), Rgb(245, 236, 220));
        c.Fill(Shape.Polygon(new Vector2(414, 318), new Vector2(442, 308), new Vector2(432, 338)), Rgb(245, 236, 220));
        foreach (var (x0, y0, x1, y1) in new[] { (84f, 120f, 52f, 96f), (430f, 118f, 462f, 92f), (70f, 200f, 34f, 196f), (446f, 196f, 482f, 190f) })
            c.Fill(Shape.Line(x0, y0, x1, y1, 9), Rgb(255, 120, 110, 0.9f));
        return c.ToSprite("failed_egg");
    }

    /// <summary>
    /// Builds the scene upward from the floor: shadow, slab, cracks and chips first, then the
    /// dumbbell over the point where the cracks meet.
    /// </summary>
    public static Sprite Dumbbell()
    {
        const int s = 512;
        var c = new SpriteCanvas(s, s);
        // A floor slab, cracked where the dumbbell came down.
        c.FillSoft(Ellipse(256, 440, 230, 40), 14, new Color(0, 0, 0, 0.22f));
        var slab = Ellipse(256, 410, 228, 62);
        c.Fill(slab, Down(350, Rgb(236, 228, 214), 470, Rgb(196, 184, 166)));
        c.Stroke(slab, 4, Rgb(160, 146, 128), StrokeAlign.Inside);
        var crack = Rgb(70, 58, 52);
        // Each entry is a chain of points and a starting width. The first four chains start at the
        // impact point (256, 404); the last two branch off at the third point of a long crack, so
        // moving such a point means moving its branch too. Every segment is 15% of the starting
        // width thinner than the one before: 7, 5.95, 4.9, 3.85. A chain of more than seven
        // segments would reach a negative width.
        foreach (var (pts, w) in new[]
        {
            (new[] { (256f, 404f), (200f, 418f), (168f, 404f), (112f, 426f), (70f, 414f) }, 7f),
            (new[] { (256f, 404f), (300f, 424f), (344f, 410f), (392f, 432f), (440f, 416f) }, 7f),
            (new[] { (256f, 404f), (236f, 436f), (250f, 458f) }, 5f),
            (new[] { (256f, 404f), (292f, 376f), (330f, 370f) }, 5f),
            (new[] { (168f, 404f), (150f, 378f) }, 4f),
            (new[] { (344f, 410f), (362f, 446f) }, 4f),
        })
            for (int i = 0; i < pts.Length - 1; i++)
                c.Fill(Shape.Line(pts[i].Item1, pts[i].Item2, pts[i + 1].Item1, pts[i + 1].Item2, w * (1f - 0.15f * i)), crack);
        // Chips thrown up from the floor.
        foreach (var (x, y, r) in new[] { (120f, 300f, 14f), (404f, 290f, 12f), (86f, 350f, 9f), (440f, 340f, 10f), (190f, 260f, 8f), (330f, 250f, 9f) })
            c.Fill(Shape.Polygon(new Vector2(x - r, y + r * 0.6f), new Vector2(x + r * 0.2f, y - r), new Vector2(x + r, y + r * 0.4f)), Rgb(214, 202, 184));
        // The dumbbell, side-on, sunk a little into the slab.
        var iron = Down(250, Rgb(110, 116, 128), 400, Rgb(40, 44, 52));
        var chrome = Down(330, Rgb(244, 246, 250), 370, Rgb(150, 156, 168));
        // Drawn before the plates so that they hide its ends. The bar runs from x 130 to 382 and
        // the plates cover 102 to 162 and 350 to 410, an overlap of 32 on each side.
        c.Fill(Shape.RoundedRect(130, 334, 252, 34, 12), chrome);
        foreach (float x in new[] { 102f, 350f })
        {
            var plate = Shape.RoundedRect(x, 262, 60, 180, 14);
            c.Fill(plate, iron);
            c.Stroke(plate, 4, Rgb(28, 30, 36), StrokeAlign.Inside);
            c.Fill(Shape.RoundedRect(x + 10, 274, 12, 140, 6), new Color(1, 1, 1, 0.22f));
        }
        // The end caps come after the plates and overlap them by 4, which leaves no gap. They
        // mirror each other about the canvas centre, x 256.
        c.Fill(Shape.RoundedRect(76, 300, 30, 104, 10), chrome);
        c.Fill(Shape.RoundedRect(406, 300, 30, 104, 10), chrome);
        // Impact ticks.
        foreach (var (x0, y0, x1, y1) in new[] { (120f, 200f, 96f, 160f), (256f, 190f, 256f, 140f), (392f, 200f, 416f, 160f) })
            c.Fill(Shape.Line(x0, y0, x1, y1, 10), Rgb(255, 120, 110, 0.9f));
        return c.ToSprite("failed_dumbbell");
    }

    /// <summary>
    /// Layers smoke, blast, shell halves, fuse and debris, so the shell and the luggage pieces stay
    /// visible in front of the fire.
    /// </summary>
    public static Sprite Bomb()
    {
        const int s = 512;
        var c = new SpriteCanvas(s, s);
        // Smoke behind the blast.
        foreach (var (x, y, r) in new[] { (150f, 150f, 80f), (256f, 110f, 96f), (370f, 150f, 82f), (110f, 260f, 70f), (404f, 262f, 70f) })
            c.Fill(Shape.Circle(x, y, r), Paint.Radial(new Vector2(x - r * 0.3f, y - r * 0.3f), r * 1.4f, Rgb(150, 146, 150), Rgb(86, 82, 88)));
        // The blast is painted from the outside in: orange star, pale star, white glow. Each
        // covers the middle of the one before, so another order would bury the bright core.
        var outer = Shape.Star(256, 260, 13, 220, 140, 8, 10);
        c.Fill(outer, Paint.Radial(new Vector2(256, 260), 220, Rgb(255, 170, 40), Rgb(226, 60, 24)));
        c.Stroke(outer, 5, Rgb(170, 30, 20), StrokeAlign.Inside);
        var inner = Shape.Star(256, 262, 11, 150, 96, -6, 8);
        c.Fill(inner, Paint.Radial(new Vector2(256, 262), 150, Rgb(255, 250, 200), Rgb(255, 200, 60)));
        c.FillSoft(Shape.Circle(256, 262, 60), 24, new Color(1, 1, 1, 0.9f));
        // The bomb's shell, blown apart, and its fuse.
        var shellPaint = Paint.Radial(new Vector2(130, 380), 90, Rgb(90, 94, 108), Rgb(24, 26, 32));
        // Each half has a jagged edge where the shell split.
        var left = Shape.Circle(120, 400, 70).Intersect(Shape.Polygon(new Vector2(30, 310), new Vector2(128, 318), new Vector2(112, 356),
            new Vector2(140, 384), new Vector2(116, 420), new Vector2(134, 452), new Vector2(110, 490), new Vector2(30, 490)));
        c.Fill(left, shellPaint);
        // The polygon reaches past the circle above, below and on the outer side, so only its
        // jagged inner edge cuts. The left half is made the same way, facing the other way.
        var right = Shape.Circle(396, 396, 66).Intersect(Shape.Polygon(new Vector2(480, 310), new Vector2(392, 316), new Vector2(410, 350),
            new Vector2(380, 380), new Vector2(404, 414), new Vector2(378, 446), new Vector2(400, 490), new Vector2(480, 490)));
        // Needs a gradient of its own, because shellPaint is centred on the left half at (130,
        // 380), far from this one.
        c.Fill(right, Paint.Radial(new Vector2(420, 370), 90, Rgb(90, 94, 108), Rgb(24, 26, 32)));
        c.FillSoft(Shape.Circle(96, 372, 12), 8, new Color(1, 1, 1, 0.5f));
        c.Fill(Shape.Line(400, 90, 440, 50, 10), Rgb(206, 170, 110));
        c.FillSoft(Shape.Circle(444, 46, 14), 10, Rgb(255, 220, 90));
        // Luggage debris.
        foreach (var (x, y, w, h, col) in new[]
        {
            (60f, 120f, 40f, 26f, Rgb(214, 92, 80)), (430f, 200f, 36f, 30f, Rgb(90, 150, 214)), (300f, 430f, 44f, 24f, Rgb(120, 190, 110)),
            (196f, 450f, 30f, 22f, Rgb(92, 60, 38)), (40f, 330f, 28f, 20f, Rgb(232, 190, 80)), (462f, 320f, 30f, 22f, Rgb(214, 92, 80)),
        })
        {
            // A skewed four-sided piece scaled from its width and height. For (60, 120, 40, 26)
            // the corners are (60, 120), (100, 125.2), (92, 146) and (56, 140.8).
            var chunk = Shape.Polygon(new Vector2(x, y), new Vector2(x + w, y + h * 0.2f), new Vector2(x + w * 0.8f, y + h), new Vector2(x - w * 0.1f, y + h * 0.8f));
            c.Fill(chunk, col);
            c.Stroke(chunk, 3, Rgb(40, 30, 30, 0.6f), StrokeAlign.Inside);
        }
        return c.ToSprite("failed_bomb");
    }

    /// <summary>
    /// Puts the pool and its drops down first, then the standing base, the neck lying in the wine
    /// and the shards in the air.
    /// </summary>
    public static Sprite Wine()
    {
        const int s = 512;
        var c = new SpriteCanvas(s, s);
        var red = Rgb(150, 14, 44);
        c.FillSoft(Ellipse(256, 458, 230, 36), 14, new Color(0, 0, 0, 0.2f));
        // The spill runs out unevenly, with splashes around it.
        var pool = Ellipse(250, 440, 190, 40).Union(Ellipse(380, 452, 90, 28)).Union(Ellipse(120, 448, 80, 24)).Union(Ellipse(300, 470, 70, 20))
            .Union(Ellipse(170, 424, 60, 18));
        c.Fill(pool, Paint.Radial(new Vector2(230, 430), 220, Rgb(176, 28, 60), Rgb(110, 8, 30)));
        c.FillSoft(Ellipse(220, 432, 60, 8), 6, new Color(1, 1, 1, 0.45f));
        foreach (var (x, y, r) in new[] { (60f, 420f, 10f), (466f, 430f, 9f), (420f, 404f, 7f), (90f, 470f, 7f), (250f, 300f, 10f), (330f, 260f, 8f), (170f, 270f, 7f) })
            c.Fill(Shape.Circle(x, y, r), red);
        // The bottle's base, broken off with a jagged rim.
        var glass = Paint.Linear(new Vector2(190, 0), Rgb(70, 160, 96), new Vector2(300, 0), Rgb(24, 80, 44));
        // The seven points between the two bottom corners zigzag between y 290 and 336 and form
        // the broken rim.
        var base0 = Shape.Polygon(new Vector2(186, 440), new Vector2(186, 330), new Vector2(206, 300), new Vector2(222, 336), new Vector2(240, 290),
            new Vector2(262, 330), new Vector2(280, 296), new Vector2(300, 326), new Vector2(306, 440));
        c.Fill(base0, glass);
        c.Stroke(base0, 4, Rgb(16, 60, 32), StrokeAlign.Inside);
        // As wide as the base, x 186 to 306, so it also covers the glass outline at both sides.
        // The pale streak drawn afterwards crosses glass and label alike.
        c.Fill(Shape.Rect(186, 360, 120, 50), Rgb(240, 232, 210));
        c.Fill(Shape.Rect(200, 372, 92, 8), Rgb(150, 14, 44));
        c.Fill(Shape.RoundedRect(198, 330, 12, 100, 6), new Color(1, 1, 1, 0.35f));
        // The neck, lying in the spill.
        var neck = Shape.Polygon(new Vector2(330, 420), new Vector2(350, 388), new Vector2(372, 410), new Vector2(390, 384), new Vector2(430, 396),
            new Vector2(496, 380), new Vector2(500, 404), new Vector2(436, 424), new Vector2(400, 436));
        c.Fill(neck, glass);
        c.Stroke(neck, 4, Rgb(16, 60, 32), StrokeAlign.Inside);
        // Drawn after the neck to cover its far end, which lies at x 496 to 500.
        c.Fill(Shape.RoundedRect(480, 376, 22, 32, 6), Rgb(150, 14, 44));
        // Shards flying.
        foreach (var (x, y, r) in new[] { (96f, 250f, 22f), (140f, 180f, 14f), (380f, 200f, 20f), (430f, 280f, 15f), (60f, 340f, 13f), (250f, 170f, 12f) })
        {
            // A lopsided triangle scaled by r. For (96, 250, 22) the corners are (74, 261), (98.2,
            // 228) and (118, 265.4).
            var shard = Shape.Polygon(new Vector2(x - r, y + r * 0.5f), new Vector2(x + r * 0.1f, y - r), new Vector2(x + r, y + r * 0.7f));
            c.Fill(shard, Rgb(110, 200, 140));
            c.Stroke(shard, 3, Rgb(30, 100, 60), StrokeAlign.Inside);
        }
        foreach (var (x0, y0, x1, y1) in new[] { (150f, 120f, 120f, 86f), (256f, 110f, 256f, 66f), (362f, 120f, 392f, 86f) })
            c.Fill(Shape.Line(x0, y0, x1, y1, 10), Rgb(255, 120, 110, 0.9f));
        return c.ToSprite("failed_wine");
    }
}

/// <summary>Shows, whenever the failed screen appears, the picture of the kind that broke.</summary>
public sealed class FailedPictureScript : Component
{
    /// <summary>
    /// May be assigned from outside. If left null, Refresh takes the Image on the same object and
    /// keeps it.
    /// </summary>
    public Image? Target;

    /// <summary>
    /// Runs on each showing, since a different kind may have broken since the last one.
    /// </summary>
    protected override void OnEnable() => Refresh();

    /// <summary>
    /// A second pass for an Image or target that was not yet there when OnEnable ran. Repeating it
    /// only looks the picture up again.
    /// </summary>
    protected override void Start() => Refresh();

    public void Refresh()
    {
        Target ??= GetComponent<Image>();
        if (Target == null) return;
        // Null when no object carries the tag or the one found lacks the script; both cases lead
        // to the saved number.
        var broken = GameObject.FindWithTag("ImportantObject")?.GetComponent<GameMain.ImportantObjectScript>();
        // The object in the scene wins over the saved number. An ObjectNum of 0 counts as a real
        // value, and 0 is also the default when nothing was saved.
        int number = broken?.ObjectNum ?? PrefsStore.GetInt("OBJ_NUM", 0);
        var kind = GameMain.FragileKind.Of(number);
        // An unknown number or a picture that fails to load leaves the current sprite in place
        // instead of blanking the image.
        if (kind != null && Sprites.Load(kind.FailedPicturePath) is { } picture) Target.Sprite = picture;
    }
}
