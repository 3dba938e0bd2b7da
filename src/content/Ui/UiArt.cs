/*
 * Paints the result screens' sprites from geometric shapes and makes them available by path.
 * Register must run before Get: it hands Sprites one drawing function per path, and Get turns a
 * failed lookup into an exception. A drawing method makes its own canvas, paints from back to
 * front, since later fills cover earlier ones, and ends with ToSprite. Canvas y grows downward,
 * and angles in the wheel and the rays start straight up and run clockwise. EggShape and Wedge add
 * outlines of their own by giving a signed distance, negative inside, and a bounding box.
 */
using System.Numerics;
using Platform;

namespace Content;

/// <summary>
/// The result flow's pictures, drawn by code once and registered by resource path: stars, coins, the
/// vibration icons, buttons, cards, ribbons, the present box, the roulette wheel and its arrow.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// The same constant serves as key in Register and Get, so a path can change here alone. The
    /// short name passed to ToSprite is a separate literal and does not follow it.
    /// </summary>
    public const string StarTrue = "Framework/Graphics/star_true";
    public const string StarFalse = "Framework/Graphics/star_false";
    public const string VibeOn = "Framework/Graphics/vibe_on";
    public const string VibeOff = "Framework/Graphics/vibe_off";
    public const string RouletteCoin = "Framework/Graphics/roulette_coin";
    public const string Coin = "Framework/Graphics/coin";
    public const string Button = "Framework/Graphics/button";
    public const string Card = "Framework/Graphics/card";
    public const string Pill = "Framework/Graphics/pill";
    public const string Ribbon = "Framework/Graphics/ribbon";
    public const string Rays = "Framework/Graphics/rays";
    public const string Glow = "Framework/Graphics/glow";
    public const string Sparkle = "Framework/Graphics/sparkle";
    public const string PresentColor = "Framework/Graphics/present_color";
    public const string PresentGray = "Framework/Graphics/present_gray";
    public const string Wheel = "Framework/Graphics/roulette_wheel";
    public const string Arrow = "Framework/Graphics/roulette_arrow";
    public const string Hub = "Framework/Graphics/roulette_hub";
    public const string SlotFrame = "Framework/Graphics/roulette_frame";
    public const string Failed = "Framework/Graphics/failed";
    public const string IconCollection = "Framework/Graphics/icon_collection";
    public const string IconSkins = "Framework/Graphics/icon_skins";
    public const string IconSkip = "Framework/Graphics/icon_skip";
    public const string IconRetry = "Framework/Graphics/icon_retry";
    public const string IconVideo = "Framework/Graphics/icon_video";
    public const string BackgroundWarm = "Framework/Graphics/bg_warm";
    public const string BackgroundNight = "Framework/Graphics/bg_night";

    /// <summary>Sliced borders of the button sprite, in its pixels; the bottom one holds the lip and the shadow.</summary>
    public static readonly SpriteBorder ButtonBorder = new(52, 66, 52, 52);

    /// <summary>
    /// Set before the first registration, so a repeated call returns at once and registers nothing
    /// twice.
    /// </summary>
    private static bool _registered;

    /// <summary>Registers every picture once; later calls keep the cached ones.</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        // A function is passed, not a finished sprite, so Sprites decides when the drawing runs.
        // Methods that need arguments are wrapped in a lambda; the others are passed directly.
        Sprites.Register(StarTrue, () => DrawStar(true));
        Sprites.Register(StarFalse, () => DrawStar(false));
        Sprites.Register(VibeOn, () => DrawVibe(true));
        Sprites.Register(VibeOff, () => DrawVibe(false));
        Sprites.Register(RouletteCoin, DrawCoinPile);
        Sprites.Register(Coin, () => DrawCoin(128, "coin"));
        Sprites.Register(Button, DrawButton);
        Sprites.Register(Card, DrawCard);
        Sprites.Register(Pill, DrawPill);
        Sprites.Register(Ribbon, DrawRibbon);
        Sprites.Register(Rays, DrawRays);
        Sprites.Register(Glow, DrawGlow);
        Sprites.Register(Sparkle, DrawSparkle);
        Sprites.Register(PresentColor, () => DrawPresent(true));
        Sprites.Register(PresentGray, () => DrawPresent(false));
        Sprites.Register(Wheel, DrawWheel);
        Sprites.Register(Arrow, DrawArrow);
        Sprites.Register(Hub, DrawHub);
        Sprites.Register(SlotFrame, DrawSlotFrame);
        Sprites.Register(Failed, DrawFailed);
        Sprites.Register(IconCollection, DrawIconCollection);
        Sprites.Register(IconSkins, DrawIconSkins);
        Sprites.Register(IconSkip, DrawIconSkip);
        Sprites.Register(IconRetry, DrawIconRetry);
        Sprites.Register(IconVideo, DrawIconVideo);
        Sprites.Register(BackgroundWarm, () => DrawBackground("bg_warm", Rgb(255, 196, 120), Rgb(246, 110, 140), Rgb(150, 70, 170)));
        Sprites.Register(BackgroundNight, () => DrawBackground("bg_night", Rgb(40, 34, 110), Rgb(96, 48, 150), Rgb(22, 18, 60)));
    }

    /// <summary>
    /// A path that Load cannot resolve stops here with its name in the message, instead of
    /// travelling on as a null sprite.
    /// </summary>
    public static Sprite Get(string path) =>
        Sprites.Load(path) ?? throw new InvalidOperationException($"Sprite '{path}' is not registered; call UiArt.Register first.");

    /// <summary>
    /// Divides the channels by 255 but takes alpha as a fraction already: Rgb(255, 160, 20, 0.35f)
    /// becomes about (1, 0.63, 0.08, 0.35). Nothing is clamped here, so keep r, g and b within 0 to
    /// 255.
    /// </summary>
    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>
    /// The two heights are canvas pixels, not fractions of the shape being filled, so moving a
    /// shape means moving its gradient too.
    /// </summary>
    private static Paint Down(float y0, Color top, float y1, Color bottom) => Paint.Vertical(y0, top, y1, bottom);

    // ---- stars and coins ----

    private static Sprite DrawStar(bool full)
    {
        // The centre lies at y 68 because a five-pointed star reaches further up than down: the
        // upper tip is at 68 - 58 = 10, the lower ones near 68 + 58 * cos 36° = 115, which leaves
        // similar margins.
        var c = new SpriteCanvas(128, 128);
        var star = Shape.Star(64, 68, 5, 58, 25, 0, 7);
        if (full)
        {
            // The shadow is the same star 4 pixels lower and goes first, so the gold star hides
            // all but its lower fringe.
            c.FillSoft(Shape.Star(64, 72, 5, 58, 25, 0, 7), 5, new Color(0.55f, 0.28f, 0f, 0.35f));
            c.Fill(star, Down(10, Rgb(255, 236, 110), 120, Rgb(255, 160, 20)));
            c.Stroke(star, 5, Rgb(214, 118, 0), StrokeAlign.Inside);
            // The gloss is a smaller white star that fades to nothing at y 80; it comes last so
            // that it lies over the gold.
            c.Fill(Shape.Star(64, 62, 5, 34, 15, 0, 4), Down(30, new Color(1, 1, 1, 0.55f), 80, new Color(1, 1, 1, 0f)));
        }
        else
        {
            // The empty star is translucent, so whatever lies behind it shows through and only the
            // white rim stands out.
            c.Fill(star, new Color(0.16f, 0.18f, 0.3f, 0.55f));
            c.Stroke(star, 4, new Color(1, 1, 1, 0.75f), StrokeAlign.Inside);
        }
        return c.ToSprite(full ? "star_true" : "star_false");
    }

    /// <summary>A gold coin with an embossed star, size pixels across.</summary>
    public static Sprite DrawCoin(int size, string name)
    {
        // The radius stops 2 pixels short of the canvas edge, which leaves room for the smoothed
        // rim: size 128 gives radius 62.
        var c = new SpriteCanvas(size, size);
        PaintCoin(c, size / 2f, size / 2f, size / 2f - 2);
        return c.ToSprite(name);
    }

    /// <summary>
    /// Offsets and widths are fractions of r, so one routine serves the single coin and the pile.
    /// At r = 62 the inner face has radius 48.4 and the star's points reach 28.5.
    /// </summary>
    private static void PaintCoin(SpriteCanvas c, float cx, float cy, float r)
    {
        c.Fill(Shape.Circle(cx, cy, r), Down(cy - r, Rgb(255, 222, 96), cy + r, Rgb(214, 128, 14)));
        // The face runs from dark to light while the rim runs from light to dark; the reversed
        // shading makes the face look sunken.
        c.Fill(Shape.Circle(cx, cy, r * 0.78f), Down(cy - r, Rgb(242, 168, 30), cy + r, Rgb(255, 214, 90)));
        c.Stroke(Shape.Circle(cx, cy, r * 0.78f), r * 0.05f, Rgb(196, 110, 8));
        var star = Shape.Star(cx, cy + r * 0.04f, 5, r * 0.46f, r * 0.2f, 0, r * 0.04f);
        // The dark copy, moved right and down, must go under the bright star: only its edge stays
        // visible and gives the relief.
        c.Fill(star.Translate(r * 0.03f, r * 0.05f), Rgb(186, 100, 6, 0.8f));
        c.Fill(star, Rgb(255, 244, 190));
        // The glint goes on last, up and to the left, opposite the side on which the star's shadow
        // falls.
        c.FillSoft(Shape.Circle(cx - r * 0.36f, cy - r * 0.42f, r * 0.16f), r * 0.12f, new Color(1, 1, 1, 0.75f));
    }

    private static Sprite DrawCoinPile()
    {
        var c = new SpriteCanvas(256, 256);
        // The halo goes first, then the two rear coins, then the larger one in front, which
        // overlaps both. Changing the order would put a rear coin on top.
        c.FillSoft(Shape.Circle(128, 140, 110), 24, Rgb(255, 210, 80, 0.35f));
        PaintCoin(c, 88, 150, 62);
        PaintCoin(c, 168, 150, 62);
        PaintCoin(c, 128, 112, 76);
        PaintSparkle(c, 206, 58, 22);
        PaintSparkle(c, 46, 78, 14);
        return c.ToSprite("roulette_coin");
    }

    private static void PaintSparkle(SpriteCanvas c, float x, float y, float r)
    {
        // The soft disc has half the star's radius and lies beneath it, so the four thin points
        // stick out of the glow.
        c.FillSoft(Shape.Circle(x, y, r * 0.5f), r * 0.5f, new Color(1, 1, 0.85f, 0.6f));
        c.Fill(Shape.Star(x, y, 4, r, r * 0.22f), Color.White);
    }

    private static Sprite DrawSparkle()
    {
        var c = new SpriteCanvas(64, 64);
        PaintSparkle(c, 32, 32, 30);
        return c.ToSprite("sparkle");
    }

    // ---- vibration switch ----

    private static Sprite DrawVibe(bool on)
    {
        var c = new SpriteCanvas(128, 128);
        // Only the colours and the marks around the phone depend on the state; disc and phone keep
        // the same geometry, so switching pictures does not shift them.
        var back = on ? Down(4, Rgb(70, 210, 200), 124, Rgb(24, 150, 170)) : Down(4, Rgb(170, 174, 186), 124, Rgb(112, 116, 130));
        c.Fill(Shape.Circle(64, 64, 60), back);
        c.Stroke(Shape.Circle(64, 64, 60), 4, new Color(1, 1, 1, 0.9f), StrokeAlign.Inside);
        var phone = Shape.RoundedRect(46, 30, 36, 68, 8);
        c.Fill(phone, Color.White);
        c.Fill(Shape.RoundedRect(51, 37, 26, 48, 3), on ? Rgb(30, 150, 166) : Rgb(120, 124, 138));
        // The dot sits in the strip below the screen: the screen ends at y 85 and the phone at 98,
        // so a radius of 3 around 91 fits between.
        c.Fill(Shape.Circle(64, 91, 3), on ? Rgb(30, 150, 166) : Rgb(120, 124, 138));
        if (on)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // Cuts away the part near the phone. The left side keeps x 0 to 40 and the right
                // side x 88 to 128, which is 6 pixels clear of the phone's edges at 46 and 82.
                var half = Shape.Rect(side < 0 ? 0 : 64, 0, 64, 128).Subtract(Shape.Rect(side < 0 ? 40 : 58, 0, 30, 128));
                // Each wave is a full ring trimmed by the side region and by a horizontal band, y
                // 44 to 84 here. The outer wave gets a taller band, 38 to 90, so it looks longer.
                c.Fill(Shape.Ring(64, 64, 34, 29).Intersect(half).Intersect(Shape.Rect(0, 44, 128, 40)), Color.White);
                c.Fill(Shape.Ring(64, 64, 46, 41).Intersect(half).Intersect(Shape.Rect(0, 38, 128, 52)), new Color(1, 1, 1, 0.8f));
            }
        }
        else
        {
            // The slash is painted after the phone so that it crosses over it.
            c.Fill(Shape.Line(36, 36, 92, 92, 9), Rgb(236, 70, 80));
        }
        return c.ToSprite(on ? "vibe_on" : "vibe_off");
    }

    // ---- panels ----

    /// <summary>A white button with a soft shadow, a darker lip and a light top: tinted by the image colour, sliced.</summary>
    private static Sprite DrawButton()
    {
        var c = new SpriteCanvas(160, 176);
        c.FillSoft(Shape.RoundedRect(10, 22, 140, 146, 44), 9, new Color(0, 0, 0, 0.32f));
        // The lip is a darker body reaching down to y 160, while the face over it ends at 148; the
        // 12 pixels left between them make the raised edge. The greys are neutral so that a tint
        // keeps its hue.
        c.Fill(Shape.RoundedRect(8, 16, 144, 144, 46), new Color(0.7f, 0.7f, 0.72f));
        c.Fill(Shape.RoundedRect(8, 6, 144, 142, 46), Down(6, Color.White, 148, new Color(0.88f, 0.88f, 0.9f)));
        // The gloss fades out by y 54, so it ends without a visible border on the face.
        c.Fill(Shape.RoundedRect(22, 14, 116, 40, 20), Down(14, new Color(1, 1, 1, 0.55f), 54, new Color(1, 1, 1, 0f)));
        // UiKit.Button divides by this canvas's height of 176 to scale the borders, so a change of
        // height has to be made there as well.
        return c.ToSprite("button", ButtonBorder);
    }

    private static Sprite DrawCard()
    {
        var c = new SpriteCanvas(160, 160);
        c.FillSoft(Shape.RoundedRect(14, 20, 132, 130, 40), 12, new Color(0, 0, 0, 0.28f));
        c.Fill(Shape.RoundedRect(12, 10, 136, 134, 40), Color.White);
        // The corners of the white face end 12 + 40 = 52 pixels from the left, inside the 56 pixel
        // border, so slicing stretches only straight edges there.
        return c.ToSprite("card", SpriteBorder.All(56));
    }

    private static Sprite DrawPill()
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Shape.RoundedRect(2, 2, 124, 124, 60), Color.White);
        // The corners end at 2 + 60 = 62, exactly the border, so just the middle 128 - 2 * 62 = 4
        // pixels stretch.
        return c.ToSprite("pill", SpriteBorder.All(62));
    }

    private static Sprite DrawRibbon()
    {
        const int w = 1024, h = 256;
        var c = new SpriteCanvas(w, h);
        // folded tails behind the band
        foreach (int s in new[] { -1, 1 })
        {
            // Here s is -1 for the left tail and 1 for the right. The tails span x 10 to 190 and
            // 834 to 1014, and the fifth point, 60 pixels inward from the outer end, cuts the
            // notch: 70 on the left, 954 on the right.
            float x0 = s < 0 ? 10 : w - 10, x1 = s < 0 ? 190 : w - 190;
            var tail = Shape.Polygon(new Vector2(x0, 96), new Vector2(x1, 96), new Vector2(x1, 232), new Vector2(x0, 232),
                new Vector2(x0 + s * -60, 164));
            c.Fill(tail, Down(96, Rgb(214, 52, 70), 232, Rgb(160, 26, 52)));
            // The dark triangle hangs from the band's lower edge at y 196 and joins it to the
            // tail, which reads as cloth folded backwards. It depends on the band's position and
            // has to move with it.
            var fold = Shape.Polygon(new Vector2(x1, 196), new Vector2(s < 0 ? 190 + 56 : w - 190 - 56, 196), new Vector2(x1, 232));
            c.Fill(fold, Rgb(110, 14, 36));
        }
        // The band spans x 150 to 874 and so covers the inner 40 pixels of each tail; with less
        // overlap a gap could open at the joint.
        var band = Shape.RoundedRect(150, 40, w - 300, 156, 18);
        // Painted after the tails, so the band's shadow falls on them.
        c.FillSoft(band.Translate(0, 10), 10, new Color(0, 0, 0, 0.3f));
        c.Fill(band, Down(40, Rgb(255, 106, 110), 196, Rgb(222, 46, 74)));
        c.Fill(Shape.RoundedRect(170, 50, w - 340, 44, 14), Down(50, new Color(1, 1, 1, 0.35f), 94, new Color(1, 1, 1, 0f)));
        c.Stroke(Shape.RoundedRect(166, 56, w - 332, 124, 10), 4, new Color(1, 0.92f, 0.75f, 0.85f));
        return c.ToSprite("ribbon");
    }

    private static Sprite DrawRays()
    {
        // soft by nature, so a smaller picture scaled up loses nothing
        var c = new SpriteCanvas(256, 256);
        // The paint reaches zero alpha at radius 128, where the picture's sides are, so the rays
        // fade out instead of being cut off.
        var paint = Paint.Radial(new Vector2(128, 128), 128, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0f));
        // Sixteen wedges at steps of 360 / 16 = 22.5 degrees, each 10 wide, leave gaps of 12.5
        // degrees.
        for (int i = 0; i < 16; i++)
            c.Fill(Shape.Polygon(new Vector2(128, 128), Rim(i * 22.5f), Rim(i * 22.5f + 10f)), paint);
        return c.ToSprite("rays");
    }

    /// <summary>
    /// Turns an angle into a point 190 pixels from the centre, with 0 straight up and 90 to the
    /// right: Rim(90) is (318, 128). The middle of a 10 degree wedge's end lies 190 * cos 5° = 189
    /// pixels out, past the picture's corners at 181.
    /// </summary>
    private static Vector2 Rim(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        // far enough out that the wedge's straight end lies outside the picture
        return new Vector2(128 + 190 * MathF.Sin(a), 128 - 190 * MathF.Cos(a));
    }

    private static Sprite DrawGlow()
    {
        var c = new SpriteCanvas(256, 256);
        // Circle and gradient share radius 126, so alpha is already zero at the circle's edge and
        // no rim shows.
        c.Fill(Shape.Circle(128, 128, 126), Paint.Radial(new Vector2(128, 128), 126, new Color(1, 1, 1, 1f), new Color(1, 1, 1, 0f)));
        return c.ToSprite("glow");
    }

    private static Sprite DrawBackground(string name, Color top, Color middle, Color bottom)
    {
        // Two stacked gradients give three colours. Both use the middle colour at y 128, so the
        // halves meet without a seam, and as nothing varies across the width, a narrow picture can
        // be stretched sideways.
        var c = new SpriteCanvas(64, 256);
        c.Fill(Shape.Rect(0, 0, 64, 128), Down(0, top, 128, middle));
        c.Fill(Shape.Rect(0, 128, 64, 128), Down(128, middle, 256, bottom));
        return c.ToSprite(name);
    }

    // ---- present box ----

    private static Sprite DrawPresent(bool color)
    {
        var c = new SpriteCanvas(256, 256);
        // The two palettes share one geometry, so the grey and the coloured box line up exactly
        // when one replaces the other.
        Color bodyTop = color ? Rgb(255, 92, 120) : Rgb(226, 229, 236);
        Color bodyBottom = color ? Rgb(206, 40, 86) : Rgb(178, 183, 196);
        Color lid = color ? Rgb(255, 120, 140) : Rgb(236, 238, 244);
        Color ribbonA = color ? Rgb(255, 230, 110) : Rgb(250, 251, 253);
        Color ribbonB = color ? Rgb(246, 176, 30) : Rgb(206, 210, 220);
        Color edge = color ? Rgb(150, 20, 60) : Rgb(140, 146, 162);

        // bow loops first, so the lid overlaps their feet
        foreach (int s in new[] { -1, 1 })
        {
            // The hole's centre is 2 pixels closer to the middle and 2 lower than the loop's,
            // which makes the loop thicker at its outer upper side.
            var loop = Shape.Circle(128 + s * 40, 62, 34).Subtract(Shape.Circle(128 + s * 38, 64, 15));
            c.Fill(loop, Down(28, ribbonA, 96, ribbonB));
            c.Stroke(Shape.Circle(128 + s * 40, 62, 34), 4, edge.WithAlpha(0.5f), StrokeAlign.Inside);
        }
        var body = Shape.RoundedRect(42, 124, 172, 120, 14);
        c.Fill(body, Down(124, bodyTop, 244, bodyBottom));
        c.Stroke(body, 5, edge, StrokeAlign.Inside);
        // The lid overlaps the body by 12 pixels, y 124 to 136, and sticks out 12 on each side, so
        // it has to be painted after the body.
        var lidShape = Shape.RoundedRect(30, 88, 196, 48, 12);
        c.Fill(lidShape, Down(88, lid, 136, bodyTop));
        c.Stroke(lidShape, 5, edge, StrokeAlign.Inside);
        // The ribbon comes after both outlines and runs across them, from 2 pixels below the lid's
        // top to 2 above the body's bottom.
        c.Fill(Shape.Rect(110, 90, 36, 152), Down(90, ribbonA, 244, ribbonB));
        // A thin dark strip directly below the lid's edge at y 136 makes the lid seem to cast a
        // shadow on the ribbon.
        c.Fill(Shape.Rect(112, 136, 32, 6), edge.WithAlpha(0.35f));
        // The knot goes last of the bow's parts and hides the place where loops and ribbon meet.
        c.Fill(Shape.Circle(128, 84, 18), Down(66, ribbonA, 102, ribbonB));
        c.Stroke(Shape.Circle(128, 84, 18), 4, edge.WithAlpha(0.6f), StrokeAlign.Inside);
        c.Fill(Shape.RoundedRect(52, 132, 40, 10, 5), new Color(1, 1, 1, 0.35f));
        return c.ToSprite(color ? "present_color" : "present_gray");
    }

    // ---- roulette ----

    /// <summary>Colours of the six sectors, slot 0 first.</summary>
    public static readonly Color[] SectorColors =
    {
        Rgb(255, 96, 120), Rgb(255, 170, 60), Rgb(255, 222, 80), Rgb(90, 206, 140), Rgb(80, 170, 246), Rgb(168, 110, 240),
    };

    private static Sprite DrawWheel()
    {
        const int s = 768;
        const float cx = s / 2f, cy = s / 2f;
        var c = new SpriteCanvas(s, s);
        // Radius 378 in a half-width of 384 leaves a margin of 6 pixels. The discs shrink from
        // gold rim to brown base at 336 to sectors at 330, so a thin brown ring stays between
        // them.
        c.FillSoft(Shape.Circle(cx, cy + 10, 378), 12, new Color(0, 0, 0, 0.4f));
        c.Fill(Shape.Circle(cx, cy, 378), Down(0, Rgb(255, 226, 120), s, Rgb(214, 130, 20)));
        c.Fill(Shape.Circle(cx, cy, 336), Rgb(120, 60, 20));
        // Slot i is centred 60 * i degrees counter-clockwise from straight up; sectors here turn clockwise.
        for (int i = 0; i < 6; i++)
        {
            // Slot 1 gets mid -60 and covers -90 to -30, the upper left. Turning the wheel
            // clockwise by 60 * i therefore brings slot i to the top; code that picks a slot by
            // angle relies on this order.
            float mid = -60f * i;
            var col = SectorColors[i];
            // Each sector is 35 % lighter at the centre and reaches its plain colour at the rim.
            var light = Color.Lerp(col, Color.White, 0.35f);
            c.Fill(new Wedge(cx, cy, 330, mid - 30, mid + 30), Paint.Radial(new Vector2(cx, cy), 330, light, col));
        }
        for (int i = 0; i < 6; i++)
        {
            // The dividers stand at 30, 90, 150 and so on, exactly on the sector borders. A second
            // loop is needed because a sector painted later would cover half of an earlier
            // divider.
            float a = (30f + 60f * i) * MathF.PI / 180f;
            c.Fill(Shape.Line(cx, cy, cx + 332 * MathF.Sin(a), cy - 332 * MathF.Cos(a), 8), new Color(1, 1, 1, 0.95f));
        }
        c.Stroke(Shape.Circle(cx, cy, 334), 6, new Color(1, 1, 1, 0.9f));
        for (int i = 0; i < 24; i++)
        {
            float a = i * 15f * MathF.PI / 180f;
            // Radius 357 is halfway between the brown base at 336 and the gold edge at 378, so the
            // bulbs of radius 9 sit in the middle of the rim.
            float bx = cx + 357 * MathF.Sin(a), by = cy - 357 * MathF.Cos(a);
            bool lit = i % 2 == 0;
            // Even bulbs get a halo, painted before the bulb so that it glows around it. With 24
            // bulbs the alternation closes evenly around the circle.
            if (lit) c.FillSoft(Shape.Circle(bx, by, 9), 8, new Color(1, 1, 0.8f, 0.8f));
            c.Fill(Shape.Circle(bx, by, 9), lit ? Rgb(255, 252, 220) : Rgb(255, 190, 70));
        }
        return c.ToSprite("roulette_wheel");
    }

    /// <summary>The arrow points straight up from its hub, which sits 16 % above the sprite's bottom edge.</summary>
    public const float ArrowPivotY = 0.16f;

    private static Sprite DrawArrow()
    {
        const int w = 128, h = 320;
        var c = new SpriteCanvas(w, h);
        // ArrowPivotY counts up from the bottom and canvas y counts down from the top, hence the 1
        // minus: 320 * 0.84 = 268.8.
        float hubY = h * (1 - ArrowPivotY);
        // A kite with its tip at y 8, its widest part just above the hub and a short tail to
        // 308.8. Growing it by 4 still leaves it inside the 320 pixel canvas.
        var needle = Shape.Polygon(new Vector2(64, 8), new Vector2(100, hubY - 10), new Vector2(64, hubY + 40), new Vector2(28, hubY - 10))
            .Grow(4);
        c.FillSoft(needle.Translate(4, 8), 8, new Color(0, 0, 0, 0.35f));
        c.Fill(needle, Color.White);
        var inner = Shape.Polygon(new Vector2(64, 22), new Vector2(90, hubY - 12), new Vector2(64, hubY + 28), new Vector2(38, hubY - 12));
        c.Fill(inner, Paint.Linear(new Vector2(38, 0), Rgb(255, 70, 90), new Vector2(90, 0), Rgb(196, 20, 60)));
        // Lightens the left half only, so the needle seems to have a ridge along its middle.
        c.Fill(Shape.Polygon(new Vector2(64, 22), new Vector2(64, hubY + 28), new Vector2(38, hubY - 12)), new Color(1, 1, 1, 0.22f));
        return c.ToSprite("roulette_arrow");
    }

    private static Sprite DrawHub()
    {
        var c = new SpriteCanvas(160, 160);
        c.FillSoft(Shape.Circle(80, 86, 70), 8, new Color(0, 0, 0, 0.35f));
        c.Fill(Shape.Circle(80, 80, 70), Down(10, Rgb(255, 236, 140), 150, Rgb(220, 140, 20)));
        c.Stroke(Shape.Circle(80, 80, 70), 6, Color.White, StrokeAlign.Inside);
        // The star is set 4 pixels below the hub's centre because it reaches further up than down:
        // it spans about y 46 to 115, whose middle is close to 80.
        c.Fill(Shape.Star(80, 84, 5, 38, 16, 0, 3), Color.White);
        return c.ToSprite("roulette_hub");
    }

    private static Sprite DrawSlotFrame()
    {
        var c = new SpriteCanvas(256, 256);
        // The soft ring is 10 pixels wider than the crisp one on both its outer and inner side, so
        // the glow shows inside and outside the white frame.
        c.FillSoft(Shape.Ring(128, 128, 118, 86), 14, new Color(1, 0.95f, 0.5f, 0.9f));
        c.Fill(Shape.Ring(128, 128, 108, 96), Color.White);
        return c.ToSprite("roulette_frame");
    }

    // ---- failure ----

    internal static Shape Egg(float cx, float cy, float w, float h) => new EggShape(cx, cy, w, h);

    /// <summary>
    /// With narrowing 0 the width is the same at all heights, which leaves a plain ellipse. Like
    /// Egg, it takes half sizes, so rx 50 gives a shape 100 pixels wide.
    /// </summary>
    internal static Shape Ellipse(float cx, float cy, float rx, float ry) => new EggShape(cx, cy, rx, ry, narrowing: 0f);

    /// <summary>
    /// An ellipse whose width narrows towards the top (an egg), with an approximate distance: exact enough
    /// for anti-aliased edges and far cheaper per pixel than a many-sided polygon.
    /// </summary>
    private sealed class EggShape(float cx, float cy, float w, float h, float narrowing = 0.14f) : Shape
    {
        public override float Distance(float x, float y)
        {
            // Height within the egg, from 1 at the top to -1 at the bottom. The clamp keeps the
            // width from shrinking or growing further for points above or below the egg.
            float up = Math.Clamp((cy - y) / h, -1f, 1f);
            // With narrowing 0.14 the half width is 0.86 w at the top, w at the centre and 1.14 w
            // at the bottom. Narrowing has to stay below 1, and w and h above 0, because the next
            // steps divide by rx and h.
            float rx = w * (1f - narrowing * up);
            float dx = (x - cx) / rx, dy = (y - cy) / h;
            // The root is 1 on the outline, so the result is zero there, negative inside and
            // positive outside. Multiplying by the smaller half axis turns the ratio into
            // approximate pixels.
            return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, h);
        }

        public override (float X0, float Y0, float X1, float Y1) Bounds
        {
            // Uses the widest half width the formula can give, so the box is somewhat larger than
            // the egg but does not clip it.
            get { float rx = w * (1f + narrowing); return (cx - rx, cy - h, cx + rx, cy + h); }
        }
    }

    /// <summary>A pie slice of at most 180 degrees (0 straight up, clockwise): a disc cut by two half-planes.</summary>
    private sealed class Wedge(float cx, float cy, float r, float startDegrees, float endDegrees) : Shape
    {
        /// <summary>
        /// Computed once per wedge, so the distance test needs no trigonometry for each pixel. The
        /// start edge faces backwards and the end edge forwards, hence the opposite signs.
        /// </summary>
        private readonly Vector2 _n0 = EdgeNormal(startDegrees, 1), _n1 = EdgeNormal(endDegrees, -1);

        // outward normal of the edge along the given direction, on the side away from the slice
        private static Vector2 EdgeNormal(float degrees, int side)
        {
            // For a slice from 0 to 90 degrees, the start direction (0, -1) gives the normal (-1,
            // 0), pointing left, and the end direction (1, 0) gives (0, 1), pointing down; both
            // point out of the slice.
            float a = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            return side > 0 ? new Vector2(d.Y, -d.X) : new Vector2(-d.Y, d.X);
        }

        public override float Distance(float x, float y)
        {
            // The largest of the three distances is negative only where a point lies inside the
            // disc and behind both edges. Two half-planes cannot overlap in more than 180 degrees,
            // which is why a slice may not be wider.
            var p = new Vector2(x - cx, y - cy);
            return MathF.Max(p.Length() - r, MathF.Max(Vector2.Dot(p, _n0), Vector2.Dot(p, _n1)));
        }

        /// <summary>
        /// The box of the whole disc: larger than the slice needs, but valid for any pair of
        /// angles.
        /// </summary>
        public override (float X0, float Y0, float X1, float Y1) Bounds => (cx - r, cy - r, cx + r, cy + r);
    }

    // The failed screen's default picture; the screen shows the one of the kind that broke.
    private static Sprite DrawFailed() => FailedPictures.Egg();

    // ---- icons (white, tinted by the image colour) ----

    private static Sprite DrawIconCollection()
    {
        // Tiles of 42 pixels at a step of 50 cover 18 to 60 and 68 to 110, with a gap of 8.
        var c = new SpriteCanvas(128, 128);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                c.Fill(Shape.RoundedRect(18 + x * 50, 18 + y * 50, 42, 42, 10), Color.White);
        // (89, 89) is the centre of the lower right tile, 68 + 21, so the star has to move if the
        // tiles do.
        c.Fill(Shape.Star(89, 89, 5, 15, 6, 0, 1), Rgb(255, 190, 40));
        return c.ToSprite("icon_collection");
    }

    private static Sprite DrawIconSkins()
    {
        var c = new SpriteCanvas(128, 128);
        var shirt = Shape.Polygon(new Vector2(44, 20), new Vector2(84, 20), new Vector2(118, 44), new Vector2(104, 66),
            new Vector2(92, 58), new Vector2(92, 110), new Vector2(36, 110), new Vector2(36, 58), new Vector2(24, 66), new Vector2(10, 44)).Grow(3);
        // The neckline is cut after Grow, so growing the shirt does not shrink it.
        c.Fill(shirt.Subtract(Shape.Circle(64, 16, 14)), Color.White);
        return c.ToSprite("icon_skins");
    }

    private static Sprite DrawIconSkip()
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Shape.Polygon(new Vector2(16, 24), new Vector2(64, 64), new Vector2(16, 104)).Grow(4), Color.White);
        // The second triangle begins at x 62, just before the first one's tip at 64, so the two
        // join into one sign.
        c.Fill(Shape.Polygon(new Vector2(62, 24), new Vector2(110, 64), new Vector2(62, 104)).Grow(4), Color.White);
        return c.ToSprite("icon_skip");
    }

    private static Sprite DrawIconRetry()
    {
        var c = new SpriteCanvas(128, 128);
        // The cutting sector's radius of 60 exceeds the ring's 44, so the gap goes right through
        // the band.
        var arc = Shape.Ring(64, 66, 44, 28).Subtract(Shape.Sector(64, 66, 60, -10, 50));
        c.Fill(arc, Color.White);
        // The arrowhead's base runs from y 4 to 46, wider than the band, which spans 22 to 38 at
        // the top, so it stands out on both sides.
        c.Fill(Shape.Polygon(new Vector2(70, 4), new Vector2(106, 30), new Vector2(66, 46)).Grow(3), Color.White);
        return c.ToSprite("icon_retry");
    }

    private static Sprite DrawIconVideo()
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Shape.RoundedRect(8, 32, 78, 64, 14), Color.White);
        // The lens starts at x 84, inside the body that ends at 86, so no slit appears between
        // them.
        c.Fill(Shape.Polygon(new Vector2(84, 64), new Vector2(120, 38), new Vector2(120, 90)).Grow(3), Color.White);
        c.Fill(Shape.Polygon(new Vector2(36, 48), new Vector2(60, 64), new Vector2(36, 80)), Rgb(255, 150, 40));
        return c.ToSprite("icon_video");
    }
}
