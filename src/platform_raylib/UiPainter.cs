using System.Numerics;
using Platform;
using Raylib_cs;
using PColor = Platform.Color;
using RColor = Raylib_cs.Color;
using PImage = Platform.Image;
using Transform = Platform.Transform;

namespace PlatformRaylib;

/// <summary>
/// Draws the UI canvases of a scene into the bound target after the 3D pass, at the target's own
/// resolution: the 1080 x 1920 canvas units are mapped through the letterbox into its pixels (raylib
/// coordinates: y down, origin top left) and text is baked at the size it is drawn. Canvases by sort
/// order, each element in hierarchy order (later siblings on top), masks as scissor rectangles inside
/// the canvas's rectangle.
/// </summary>
public static class UiPainter
{
    private enum Kind { Graphic, Caret }

    private readonly record struct Command(Kind Kind, Component Target, (Vector2 Min, Vector2 Max)? Clip, float Alpha);

    /// <summary>Quads the last frame's UI drew and the window pixels they covered (overlaps counted each time).</summary>
    public static int LastQuads { get; private set; }
    public static float LastQuadPixels { get; private set; }

    /// <summary>Off: text is drawn without its outline copies (for measuring what they cost).</summary>
    public static bool TextOutlines { get; set; } = true;

    private static readonly List<Command> Commands = new();
    private static readonly List<float> FanAngles = new();
    private static readonly float[] Corners = { 45f, 135f, 225f, 315f };
    private static bool _init;
    private static long _frame;
    private static (Vector2 Min, Vector2 Max)? _scissor;
    private static bool _scissorOn;
    private static readonly FontTextMeasure Measure = new();
    // Target pixels per canvas unit and where the canvas's top left corner sits.
    private static float _s = 1f, _ox, _oy;

    private const float H = Platform.Camera.CanvasHeight;
    private static readonly (Vector2 Min, Vector2 Max) Whole = (Vector2.Zero, new Vector2(Platform.Camera.CanvasWidth, H));

    /// <summary>Loads the fonts and makes text layout use their real widths; Draw does it on first use.</summary>
    public static void Initialise()
    {
        if (_init) return;
        _init = true;
        FontLibrary.EnsureLoaded();
        if (FontLibrary.HasAnyFace) TextMeasure.Current = Measure;
    }

    public static void Draw(Scene scene, Letterbox box)
    {
        Initialise();
        _s = box.Scale;
        _ox = box.OffsetX;
        _oy = box.OffsetY;
        _frame++;
        LastQuads = 0;
        LastQuadPixels = 0;
        UiSystem.LayoutNow(scene);
        Commands.Clear();
        foreach (var c in UiSystem.CanvasesInOrderForPainter(scene)) Collect(c.GameObject, null, 1f);
        if (Commands.Count == 0) return;

        RequestGlyphs();
        FontLibrary.BakePending();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _scissor = null;
        _scissorOn = false;
        _current = default;
        double now = scene.Engine.TotalTime;
        foreach (var cmd in Commands)
        {
            SetScissor(cmd.Clip);
            try
            {
                switch (cmd.Target)
                {
                    case InputField f when cmd.Kind == Kind.Caret: DrawCaret(f, cmd.Alpha, now); break;
                    case PImage img: DrawImage(img, cmd.Alpha); break;
                    case Platform.Text t: DrawText(t, cmd.Alpha); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"UI drawing of '{cmd.Target.GameObject.Name}' failed: {e.Message}");
            }
        }
        EndScissor();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        UiTextures.Prune(_frame);
        FontLibrary.Prune(_frame);
    }

    private static void Collect(GameObject o, (Vector2 Min, Vector2 Max)? clip, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null)
        {
            alpha *= group.Alpha;
            if (alpha <= 0.001f) return;
        }
        var mask = o.GetComponent<Mask>();
        bool masking = mask != null && mask.IsActiveAndEnabled && o.Transform is RectTransform;
        // Index loops: foreach over these read-only lists would box an enumerator per element visited.
        var comps = o.Components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (masking && !mask!.ShowMaskGraphic) continue;
            Commands.Add(new Command(Kind.Graphic, g, clip, alpha));
        }
        if (masking)
        {
            clip = UiSystem.Intersect(clip, ((RectTransform)o.Transform).WorldBounds);
            if (clip.Value.Max.X <= clip.Value.Min.X || clip.Value.Max.Y <= clip.Value.Min.Y) return;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, clip, alpha);
        if (o.GetComponent<InputField>() is { IsFocused: true } f) Commands.Add(new Command(Kind.Caret, f, clip, alpha));
    }

    // ---- scissor ----

    private static (int X, int Y, int W, int H) _current;

    /// <summary>Clips to the mask's rectangle within the canvas's; the canvas's alone keeps the UI off the bars.</summary>
    private static void SetScissor((Vector2 Min, Vector2 Max)? clip)
    {
        if (clip == _scissor && _scissorOn) return;
        _scissor = clip;
        var c = clip is { } m ? UiSystem.Intersect(Whole, m) : Whole;
        // Edges to the nearest pixel, as the rasteriser fills: a mask drawn at half size must not uncover a row
        // of what it hides.
        int x0 = (int)MathF.Round(_ox + c.Min.X * _s), x1 = (int)MathF.Round(_ox + c.Max.X * _s);
        int yTop = (int)MathF.Round(_oy + (H - c.Max.Y) * _s), yBottom = (int)MathF.Round(_oy + (H - c.Min.Y) * _s);
        var r = (x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
        if (_scissorOn && r == _current) return;
        if (_scissorOn) Raylib.EndScissorMode();
        _current = r;
        Raylib.BeginScissorMode(r.x0, r.yTop, r.Item3, r.Item4);
        _scissorOn = true;
    }

    private static void EndScissor()
    {
        if (_scissorOn) Raylib.EndScissorMode();
        _scissorOn = false;
        _scissor = null;
    }

    // ---- geometry ----

    private static RColor ToRl(PColor c, float alpha) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255), 0, 255));

    private static Vector2 ToScreen(Transform t, float x, float y)
    {
        var p = t.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(_ox + p.X * _s, _oy + (H - p.Y) * _s);
    }

    /// <summary>A textured quad given in the element's local space; uv with v measured from the bottom.</summary>
    private static void Quad(Transform t, uint tex, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, RColor col)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var a = ToScreen(t, min.X, max.Y);   // top left
        var b = ToScreen(t, min.X, min.Y);   // bottom left
        var c = ToScreen(t, max.X, min.Y);   // bottom right
        var d = ToScreen(t, max.X, max.Y);   // top right
        QuadScreen(tex, a, b, c, d, new Vector2(uvMin.X, 1 - uvMax.Y), new Vector2(uvMin.X, 1 - uvMin.Y),
            new Vector2(uvMax.X, 1 - uvMin.Y), new Vector2(uvMax.X, 1 - uvMax.Y), col);
    }

    private static void QuadScreen(uint tex, Vector2 a, Vector2 b, Vector2 c, Vector2 d,
        Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, RColor col)
    {
        LastQuads++;
        LastQuadPixels += MathF.Abs((c.X - a.X) * (d.Y - b.Y) - (d.X - b.X) * (c.Y - a.Y)) * 0.5f;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(ta.X, ta.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(tb.X, tb.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(tc.X, tc.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(td.X, td.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    /// <summary>
    /// A fan of triangles around the first point, local space, uv from the local rect. Each triangle goes
    /// out as a quad with a repeated corner: rlgl forgets the texture when the primitive mode changes.
    /// </summary>
    private static void Fan(Transform t, uint tex, List<Vector2> pts, Vector2 rmin, Vector2 rsize, Vector2 uvMin, Vector2 uvMax, RColor col)
    {
        if (pts.Count < 3) return;
        for (int i = 1; i < pts.Count - 1; i++)
        {
            var (a, ta) = Map(pts[0]);
            var (b, tb) = Map(pts[i]);
            var (c, tc) = Map(pts[i + 1]);
            QuadScreen(tex, a, b, c, c, ta, tb, tc, tc, col);
        }

        (Vector2, Vector2) Map(Vector2 p)
        {
            var f = (p - rmin) / rsize;
            var uv = uvMin + (uvMax - uvMin) * f;
            return (ToScreen(t, p.X, p.Y), new Vector2(uv.X, 1 - uv.Y));
        }
    }

    // ---- images ----

    private static void DrawImage(PImage img, float alpha)
    {
        var t = img.Transform;
        var col = ToRl(img.DrawColor, alpha);
        var (min, size) = img.DrawRect();
        if (size.X <= 0 || size.Y <= 0) return;

        if (img.Sprite == null)
        {
            float r = Math.Min(img.CornerRadius, Math.Min(size.X, size.Y) / 2);
            float ow = Math.Min(img.OutlineWidth, Math.Min(size.X, size.Y) / 2);
            if (ow > 0)
            {
                var oc = ToRl(img.OutlineColor.WithAlpha(img.OutlineColor.A * img.StateTint.A), alpha);
                DrawBox(img, t, min, size, r, oc, fullOnly: img.Type == ImageType.Filled);
                min += new Vector2(ow, ow);
                size -= new Vector2(2 * ow, 2 * ow);
                r = Math.Max(0, r - ow);
            }
            DrawBox(img, t, min, size, r, col, fullOnly: false);
            return;
        }

        var tex = UiTextures.Get(img.Sprite, _frame);
        if (img.Type == ImageType.Filled) DrawFilled(img, t, tex.Id, min, size, col);
        else if (img.Type == ImageType.Sliced && !img.Sprite.Border.IsZero) DrawSliced(t, tex.Id, img.Sprite, min, size, img.BorderScale, col);
        else Quad(t, tex.Id, min, min + size, Vector2.Zero, Vector2.One, col);
    }

    private static void DrawBox(PImage img, Transform t, Vector2 min, Vector2 size, float radius, RColor col, bool fullOnly)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        if (radius >= 0.5f)
        {
            var s = Sprites.RoundedBox(radius);
            var tex = UiTextures.Get(s, _frame);
            if (img.Type == ImageType.Filled && !fullOnly && img.FillMethod == FillMethod.Radial360) DrawFilled(img, t, tex.Id, min, size, col);
            else if (img.Type == ImageType.Filled && !fullOnly)
            {
                var (c0, c1) = FillClip(img, min, size);
                DrawSliced(t, tex.Id, s, min, size, 1f, col, c0, c1);
            }
            else DrawSliced(t, tex.Id, s, min, size, 1f, col);
            return;
        }
        uint white = Rlgl.GetTextureIdDefault();
        if (img.Type == ImageType.Filled && !fullOnly) DrawFilled(img, t, white, min, size, col);
        else Quad(t, white, min, min + size, Vector2.Zero, Vector2.One, col);
    }

    private static void DrawSliced(Transform t, uint tex, Sprite s, Vector2 min, Vector2 size, float scale, RColor col,
        Vector2? clipMin = null, Vector2? clipMax = null)
    {
        var cmin = clipMin ?? min;
        var cmax = clipMax ?? min + size;
        var b = s.Border;
        float l = b.Left * scale, r = b.Right * scale, bo = b.Bottom * scale, to = b.Top * scale;
        // shrink the fixed edges when the rect is smaller than they are
        float kx = l + r > size.X ? size.X / (l + r) : 1f, ky = bo + to > size.Y ? size.Y / (bo + to) : 1f;
        l *= kx; r *= kx; bo *= ky; to *= ky;
        // On the stack: the collector would see four arrays per sliced image per frame otherwise.
        Span<float> xs = [min.X, min.X + l, min.X + size.X - r, min.X + size.X];
        Span<float> ys = [min.Y, min.Y + bo, min.Y + size.Y - to, min.Y + size.Y];
        Span<float> us = [0, b.Left / s.Width, 1 - b.Right / s.Width, 1];
        Span<float> vs = [0, b.Bottom / s.Height, 1 - b.Top / s.Height, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var q0 = new Vector2(xs[i], ys[j]);
                var q1 = new Vector2(xs[i + 1], ys[j + 1]);
                var uv0 = new Vector2(us[i], vs[j]);
                var uv1 = new Vector2(us[i + 1], vs[j + 1]);
                var c0 = Vector2.Max(q0, cmin);
                var c1 = Vector2.Min(q1, cmax);
                if (c1.X <= c0.X || c1.Y <= c0.Y) continue;
                var span = Vector2.Max(q1 - q0, new Vector2(1e-6f));
                Quad(t, tex, c0, c1, uv0 + (uv1 - uv0) * ((c0 - q0) / span), uv0 + (uv1 - uv0) * ((c1 - q0) / span), col);
            }
    }

    /// <summary>The part of the rect a horizontal or vertical fill leaves visible.</summary>
    private static (Vector2 Min, Vector2 Max) FillClip(PImage img, Vector2 min, Vector2 size)
    {
        float f = img.FillAmount;
        var max = min + size;
        return img.FillMethod switch
        {
            FillMethod.Horizontal when img.FillOrigin == 1 => (new Vector2(max.X - size.X * f, min.Y), max),
            FillMethod.Horizontal => (min, new Vector2(min.X + size.X * f, max.Y)),
            FillMethod.Vertical when img.FillOrigin == 1 => (new Vector2(min.X, max.Y - size.Y * f), max),
            _ => (min, new Vector2(max.X, min.Y + size.Y * f)),
        };
    }

    private static readonly List<Vector2> FanPoints = new();

    private static void DrawFilled(PImage img, Transform t, uint tex, Vector2 min, Vector2 size, RColor col)
    {
        float f = img.FillAmount;
        if (f <= 0) return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                if (img.FillOrigin == 1)
                    Quad(t, tex, new Vector2(min.X + size.X * (1 - f), min.Y), min + size, new Vector2(1 - f, 0), Vector2.One, col);
                else
                    Quad(t, tex, min, new Vector2(min.X + size.X * f, min.Y + size.Y), Vector2.Zero, new Vector2(f, 1), col);
                return;
            case FillMethod.Vertical:
                if (img.FillOrigin == 1)
                    Quad(t, tex, new Vector2(min.X, min.Y + size.Y * (1 - f)), min + size, new Vector2(0, 1 - f), Vector2.One, col);
                else
                    Quad(t, tex, min, new Vector2(min.X + size.X, min.Y + size.Y * f), Vector2.Zero, new Vector2(1, f), col);
                return;
        }
        if (f >= 1)
        {
            Quad(t, tex, min, min + size, Vector2.Zero, Vector2.One, col);
            return;
        }
        // radial: sweep from the origin side around the centre, clockwise unless asked otherwise
        var center = min + size / 2;
        float start = (img.FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = img.FillClockwise ? -1f : 1f;
        float sweep = 360f * f;
        FanPoints.Clear();
        FanPoints.Add(center);
        var angles = FanAngles;
        angles.Clear();
        angles.Add(0);
        foreach (float corner in Corners)
        {
            // corner angles measured from the start in the sweep direction
            float rel = ((dir * (corner - start)) % 360 + 360) % 360;
            if (rel > 0 && rel < sweep) angles.Add(rel);
        }
        angles.Add(sweep);
        angles.Sort();
        for (int ai = 0; ai < angles.Count; ai++)
        {
            float rel = angles[ai];
            float a = (start + dir * rel) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // the point where the ray leaves the square around the centre, then stretched to the rect
            float m = Math.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            var q = d / m;
            FanPoints.Add(center + q * size / 2);
        }
        Fan(t, tex, FanPoints, min, size, Vector2.Zero, Vector2.One, col);
    }

    // ---- text ----

    private static int PixelSizeFor(float worldSize)
    {
        int ps = Math.Max(4, (int)MathF.Round(worldSize));
        if (ps > 72) ps = (ps + 7) / 8 * 8;
        return ps;
    }

    /// <summary>
    /// After a new level's stage or a scene change: frees the sprites' textures the last frames did not draw (the
    /// closed result screen's, the old scene's), and after a scene change also the glyph atlases; they are made
    /// again when drawn again, from the sprites' compact bytes.
    /// </summary>
    public static void ReleaseUnused(bool sceneChanged)
    {
        // Not drawn in this frame or the one before: at the release a closed result screen's last frame is two back.
        UiTextures.Release(_frame, 1);
        if (sceneChanged) FontLibrary.ReleaseUnused(_frame, 2);
    }

    /// <summary>
    /// The baked size for text drawn at <paramref name="drawnSize"/> pixels under its own transform's
    /// <paramref name="scale"/>. At rest (scale 1) that is the drawn size. A scale that animates (a pop-in, a
    /// pulse) would pass through a new size nearly every frame, each an atlas baked and kept: such text is
    /// drawn from its size at rest when it is up to a quarter larger or 30 % smaller than that, and below it
    /// from steps of half an octave down, always the step at or above the drawn size (drawn smaller, never
    /// blown up by more than the quarter).
    /// </summary>
    internal static int PixelSizeFor(float drawnSize, float scale)
    {
        if (MathF.Abs(scale - 1f) < 1e-3f || scale > 1.25f || scale <= 0f) return PixelSizeFor(drawnSize);
        float rest = drawnSize / scale;
        const float HalfOctave = 0.70710678f;
        float step = rest;
        while (step * HalfOctave >= drawnSize && step * HalfOctave >= 4f) step *= HalfOctave;
        return PixelSizeFor(step);
    }

    private static void RequestGlyphs()
    {
        foreach (var cmd in Commands)
        {
            if (cmd.Target is not Platform.Text t || string.IsNullOrEmpty(t.Value)) continue;
            var layout = t.GetLayout();
            float scale = MathF.Abs(t.Transform.LossyScale.Y);
            int ps = PixelSizeFor(layout.FontSize * scale * _s, scale);
            var lines = layout.Lines;
            for (int li = 0; li < lines.Count; li++)
                for (int i = lines[li].Start; i < lines[li].Start + lines[li].Length;)
                {
                    int cp = CodepointAt(layout.Source, i, out int n);
                    i += n;
                    if (cp == ' ') continue;
                    FontLibrary.Pick(cp, layout.Bold)?.Atlas(ps, _frame).Request(cp);
                }
        }
    }

    private static int CodepointAt(string s, int i, out int n)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            n = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        n = 1;
        return s[i];
    }

    private static void DrawText(Platform.Text t, float alpha)
    {
        if (string.IsNullOrEmpty(t.Value) || !FontLibrary.HasAnyFace) return;
        var layout = t.GetLayout();
        if (t.ShadowOffset != Vector2.Zero)
            DrawGlyphs(t, layout, ToRl(t.ShadowColor, alpha * t.DrawColor.A), t.ShadowOffset);
        if (t.OutlineWidth > 0 && TextOutlines)
        {
            var oc = ToRl(t.OutlineColor, alpha * t.DrawColor.A);
            float w = t.OutlineWidth;
            int steps = w > 2.5f ? 16 : 8;
            for (int i = 0; i < steps; i++)
            {
                float a = i * MathF.PI * 2 / steps;
                DrawGlyphs(t, layout, oc, new Vector2(MathF.Cos(a), MathF.Sin(a)) * w);
            }
        }
        DrawGlyphs(t, layout, ToRl(t.DrawColor, alpha), Vector2.Zero);
    }

    private static void DrawGlyphs(Platform.Text t, TextLayoutResult layout, RColor col, Vector2 offset)
    {
        var tr = t.Transform;
        var origin = t.LayoutOrigin;
        float scale = MathF.Abs(tr.LossyScale.Y);
        if (scale < 1e-4f) return;
        float worldSize = layout.FontSize * scale;
        float drawnSize = worldSize * _s;         // in target pixels
        int ps = PixelSizeFor(drawnSize, scale);
        float k = drawnSize / ps;                 // drawn pixels per baked pixel
        bool upright = MathF.Abs(tr.Rotation.Z) < 1e-5f && MathF.Abs(tr.Rotation.X) < 1e-5f && MathF.Abs(tr.Rotation.Y) < 1e-5f
                       && MathF.Abs(tr.LossyScale.X - tr.LossyScale.Y) < 1e-4f && tr.LossyScale.X > 0;
        float bold = FontLibrary.FauxBoldOffset(worldSize) * _s;

        var lines = layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float pen = origin.X + line.X;
            float baseline = origin.Y + line.Baseline;
            for (int i = line.Start; i < line.Start + line.Length;)
            {
                int cp = CodepointAt(layout.Source, i, out int n);
                i += n;
                float adv = Measure.Advance(cp, layout.FontSize, layout.Bold);
                var face = FontLibrary.Pick(cp, layout.Bold);
                if (cp != ' ' && face != null)
                {
                    var atlas = face.Atlas(ps, _frame);
                    if (atlas.TryGlyph(cp, out var g, out var rec) && rec.Width > 0)
                    {
                        int pad = atlas.Padding;
                        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                        float gx = (g.OffsetX - pad) * k, gy = (g.OffsetY - atlas.BaselinePixels - pad) * k;
                        float gw = src.Width * k, gh = src.Height * k;
                        int passes = layout.Bold && face.FauxBold ? 2 : 1;
                        for (int pass = 0; pass < passes; pass++)
                        {
                            float bx = pass * bold;
                            if (upright)
                            {
                                var p = tr.TransformPoint(new Vector3(pen, baseline, 0));
                                float sx = MathF.Round(_ox + (p.X + offset.X) * _s) + gx + bx;
                                float sy = MathF.Round(_oy + (H - p.Y - offset.Y) * _s) + gy;
                                if (k == 1f) { sx = MathF.Round(sx); sy = MathF.Round(sy); }
                                GlyphQuad(atlas.Texture, src, new Vector2(sx, sy), new Vector2(sx, sy + gh),
                                    new Vector2(sx + gw, sy + gh), new Vector2(sx + gw, sy), col);
                            }
                            else
                            {
                                // glyph box in local units: baked pixels times size / baked size
                                float u = layout.FontSize / ps;
                                float lx = pen + (gx + bx) / k * u + offset.X / scale, ly = baseline - gy / k * u + offset.Y / scale;
                                float lw = src.Width * u, lh = src.Height * u;
                                GlyphQuad(atlas.Texture, src, ToScreen(tr, lx, ly), ToScreen(tr, lx, ly - lh),
                                    ToScreen(tr, lx + lw, ly - lh), ToScreen(tr, lx + lw, ly), col);
                            }
                        }
                    }
                }
                pen += adv;
            }
        }
    }

    private static void GlyphQuad(Texture2D tex, Rectangle src, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor col)
    {
        float w = tex.Width, h = tex.Height;
        var t0 = new Vector2(src.X / w, src.Y / h);
        var t1 = new Vector2((src.X + src.Width) / w, (src.Y + src.Height) / h);
        QuadScreen(tex.Id, a, b, c, d, t0, new Vector2(t0.X, t1.Y), t1, new Vector2(t1.X, t0.Y), col);
    }

    // ---- input field caret and selection ----

    private static void DrawCaret(InputField f, float alpha, double now)
    {
        var t = f.TextComponent;
        if (t == null || !t.IsActiveAndEnabled) return;
        var layout = t.GetLayout();
        var origin = t.LayoutOrigin;
        float top = layout.Ascent, fs = layout.FontSize;
        uint white = Rlgl.GetTextureIdDefault();
        var m = TextMeasure.Current;
        if (f.HasSelection)
        {
            var a = layout.CaretAt(f.SelectionStart, m);
            var b = layout.CaretAt(f.SelectionEnd, m);
            var y0 = origin.Y + a.Baseline + top;
            Quad(t.Transform, white, new Vector2(origin.X + a.X, y0 - fs * 1.1f), new Vector2(origin.X + b.X, y0 + fs * 0.05f),
                Vector2.Zero, Vector2.One, ToRl(f.SelectionColor, alpha));
        }
        if (!f.CaretVisibleAt(now)) return;
        var (x, baseline, _) = f.Text.Length == 0
            ? (EmptyCaretX(t, layout), layout.Lines.Count > 0 ? layout.Lines[0].Baseline : -layout.Ascent, 0)
            : layout.CaretAt(f.CaretPosition, m);
        float yTop = origin.Y + baseline + top + fs * 0.05f;
        float cx = origin.X + x;
        Quad(t.Transform, white, new Vector2(cx, yTop - fs * 1.15f), new Vector2(cx + f.CaretWidth, yTop), Vector2.Zero, Vector2.One,
            ToRl(f.CaretColor, alpha));
    }

    private static float EmptyCaretX(Platform.Text t, TextLayoutResult layout)
    {
        float w = t.RectTransform.Size.X;
        return ((int)t.Alignment % 3) switch { 0 => 0, 1 => w / 2, _ => w };
    }
}

/// <summary>GPU copies of sprites, uploaded on first use and again when a sprite's version changes.</summary>
internal static unsafe class UiTextures
{
    private sealed class Maker : ISpriteTextureMaker<Texture2D>
    {
        public Texture2D Make(Sprite s, ReadOnlySpan<byte> rgba)
        {
            fixed (byte* p = rgba)
            {
                var img = new Raylib_cs.Image
                {
                    Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                return tex;
            }
        }

        public void Free(in Texture2D texture) => Raylib.UnloadTexture(texture);
    }

    private static readonly SpriteTextures<Texture2D> Cache = new(new Maker());

    public static Texture2D Get(Sprite s, long frame) => Cache.Get(s, frame);

    /// <summary>Sprite textures alive and their bytes, mipmaps included.</summary>
    public static (int Textures, long Bytes) Figures() => (Cache.Count, Cache.Sum(static t => TextureBytes(t, 4)));

    /// <summary>A texture's bytes at the given bytes a texel, a third more with its mipmaps.</summary>
    public static long TextureBytes(in Texture2D t, int texel)
    {
        long b = (long)t.Width * t.Height * texel;
        return t.Mipmaps > 1 ? b * 4 / 3 : b;
    }

    /// <summary>Frees textures of sprites not drawn for a while (about ten seconds at 60 frames a second).</summary>
    public static void Prune(long frame) => Cache.Prune(frame);

    /// <summary>Frees textures of sprites not drawn for more than the given number of frames.</summary>
    public static void Release(long frame, long unusedFrames) => Cache.Release(frame, unusedFrames);
}
