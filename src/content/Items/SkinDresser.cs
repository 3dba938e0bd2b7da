/*
 * Turns a skin's description into coloured meshes that fit a figure. Hat and Pattern measure the
 * mesh they must fit, look up a cached mesh and, on a miss, have HatParts or PatternParts collect
 * coloured primitives that Build turns into one mesh. A hat is modelled for a unit head and scaled
 * on its object, so head size stays out of its cache key; a pattern is modelled at the body's real
 * size, so its key holds the measurements. Both return an object without a parent, positioned in
 * the space of the anchor or body, ready for Replace to attach.
 */
using System.Numerics;
using Platform;
using static Content.SkinMeshes;

namespace Content;

/// <summary>
/// Builds the 3D parts of a skin: the pattern laid over a capsule-like body and the hat around a round
/// head. Hats are modelled around a head of radius 1 centred at the origin, facing +Z, and placed with the
/// real head's centre and radius, so they fit any head size.
/// </summary>
internal static class SkinDresser
{
    /// <summary>
    /// Replace finds an earlier hat or pattern by its object name, so it has to be called with the
    /// same constant that names the part.
    /// </summary>
    public const string HAT_NAME = "SkinHat";
    public const string PATTERN_NAME = "SkinPattern";

    private static readonly Color Black = Color.FromRgb(34, 32, 40);
    private static readonly Color Leaf = Color.FromRgb(84, 170, 84);
    /// <summary>
    /// Ordered from red to violet. The party hat takes one entry per band from the bottom up, while
    /// the rainbow pattern reads the list backwards so that red ends up on top.
    /// </summary>
    private static readonly Color[] RainbowColors =
    [
        Color.FromRgb(240, 64, 72), Color.FromRgb(255, 150, 40), Color.FromRgb(255, 220, 60),
        Color.FromRgb(80, 200, 100), Color.FromRgb(60, 140, 240), Color.FromRgb(150, 90, 220),
    ];

    /// <summary>Puts obj under parent as its only child of that name.</summary>
    public static void Replace(Transform parent, string name, GameObject? obj)
    {
        // The children are copied to an array first because destroying one may change the list
        // being walked. The new object must not already be a child of that name, or this loop
        // would destroy it too.
        foreach (var child in parent.Children.ToArray())
            if (child.GameObject.Name == name)
            {
                // Hiding the old part first keeps it from being drawn next to its successor even
                // if the destruction takes effect later.
                child.GameObject.SetActive(false);
                GameObject.Destroy(child.GameObject);
            }
        // Passing null only removes the old part, which is what a skin without a hat or with a
        // plain body needs, since Hat and Pattern return null for those.
        if (obj == null) return;
        obj.Name = name;
        obj.Transform.SetParent(parent, false);
    }

    /// <summary>
    /// The base colour is white so that the colours given to the single parts of the mesh show
    /// unchanged.
    /// </summary>
    private static Material VertexColoured(string name, float gloss) => new(name, Color.White) { Glossiness = gloss };

    // ---------------- hats ----------------

    private static readonly MeshCache<(HatKind Hat, int Index, Color Accent, Color Trim)> HatMeshes = new();

    /// <summary>
    /// Gives null for a skin without a hat. Otherwise the returned object's position and scale are
    /// in the anchor's space, so it must be parented to that anchor without keeping its world
    /// placement, as Replace does.
    /// </summary>
    public static GameObject? Hat(Transform anchor, Transform? head, SkinSpec skin)
    {
        if (skin.Hat == HatKind.None) return null;
        // Head centre and radius in the anchor's space, from the head mesh when there is one.
        var centre = new Vector3(0, -0.26f, 0);
        // These defaults serve when the head is missing or has no mesh. The centre lies 0.26 below
        // the anchor because ItemModels puts its anchor 0.26 above the head's centre.
        float radius = 0.28f;
        var mesh = head?.GameObject.GetComponent<MeshRenderer>()?.Mesh;
        if (head != null && mesh != null)
        {
            var world = head.TransformPoint(mesh.BoundsCenter);
            var local = anchor.InverseTransformPoint(world);
            // Converts lengths in the head's own space to the anchor's. Only the X scales are
            // compared, which presumes uniform scaling; the lower bound avoids a division by zero
            // when the anchor is scaled to nothing.
            float scale = head.LossyScale.X / MathF.Max(1e-6f, anchor.LossyScale.X);
            centre = local;
            // Height is left out of the measure, so a tall head does not widen the hat. An item
            // head with extents of 0.3 and a scale ratio of 1 gives a radius of 0.3.
            radius = MathF.Max(mesh.BoundsExtents.X, mesh.BoundsExtents.Z) * scale;
        }
        int index = Array.IndexOf(Skins.All, skin);
        // Keyed by value, not by a formatted name: every carrier built (each trial's too) asks for its hat.
        var hatMesh = HatMeshes.Get((skin.Hat, index, skin.Accent, skin.Trim), () => HatParts(skin).Build(skin.Hat + "Hat"));
        var o = MeshRenderer.Create(HAT_NAME, hatMesh, VertexColoured(HAT_NAME, skin.Gloss));
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = new Vector3(radius);
        return o;
    }

    /// <summary>
    /// Lengths here are in head radii, with Y up and angle 0 at the front. Where matrices are
    /// multiplied, the leftmost applies first: scale the primitive, place it within the hat, then
    /// move the whole hat by m. A kind without a case yields an empty set of parts.
    /// </summary>
    internal static Parts HatParts(SkinSpec skin)
    {
        var p = new Parts();
        var a = skin.Accent;
        var t = skin.Trim;
        switch (skin.Hat)
        {
            case HatKind.Cap:
                // Every hat keeps clear of the eyes (up to about 0.3 above the head's centre).
                p.Add(SphereCap(1.07f, 0.34f), a, Vector3.Zero);
                p.Add(Cylinder, Darken(a, 0.85f), new Vector3(0, 0.42f, 0.86f), Euler(-6, 0, 0), new Vector3(0.8f, 0.07f, 0.6f));
                p.Add(Sphere, a, new Vector3(0, 1.06f, 0), null, new Vector3(0.12f));
                // The badge lies about 1.05 from the head's centre, close to the cap's shell of
                // 1.07, and is flattened along the direction it faces so that it sits like a disc.
                p.Add(Sphere, t, Around(0, 0.82f, 0.66f), Facing(Around(0, 0.82f, 0.66f)), new Vector3(0.18f, 0.18f, 0.07f));
                break;
            case HatKind.Beanie:
                p.Add(SphereCap(1.07f, 0.32f), a, Vector3.Zero);
                p.Add(Torus(0.13f), t, new Vector3(0, 0.4f, 0), null, new Vector3(0.99f));
                p.Add(Torus(0.07f), t, new Vector3(0, 0.72f, 0), null, new Vector3(0.8f));
                p.Add(Sphere, t, new Vector3(0, 1.16f, 0), null, new Vector3(0.28f));
                break;
            case HatKind.StrawHat:
            {
                var tilt = Euler(-6, 0, 7);
                // Brim, crown and ribbon share this tilt and lift, so the hat moves as one piece.
                // The ribbon's radius of 1.0 against the crown's 0.98 keeps it visible outside the
                // straw.
                var m = Matrix4x4.CreateFromQuaternion(tilt) * Matrix4x4.CreateTranslation(0, 0.45f, 0);
                p.Add(Cylinder, a, Matrix4x4.CreateScale(1.95f, 0.07f, 1.95f) * m);
                p.Add(Frustum(1f, 0.86f), a, Matrix4x4.CreateScale(0.98f, 0.62f, 0.98f) * Matrix4x4.CreateTranslation(0, 0.3f, 0) * m);
                p.Add(Frustum(1f, 0.97f), t, Matrix4x4.CreateScale(1.0f, 0.2f, 1.0f) * Matrix4x4.CreateTranslation(0, 0.12f, 0) * m);
                break;
            }
            case HatKind.Crown:
                p.Add(Frustum(0.8f, 0.9f), a, new Vector3(0, 0.98f, 0), null, new Vector3(0.86f, 0.36f, 0.86f));
                for (int i = 0; i < 5; i++)
                {
                    float deg = i * 72f;
                    var basePos = Around(deg, 0.74f, 1.3f);
                    // The right-hand rotation applies first: the cone leans outward by 0.18
                    // radians, then turns to its place on the ring. The lean carries the tip from
                    // radius 0.74 to about 0.78, which is where the ball on top is placed.
                    p.Add(Cone, a, basePos, Euler(0, deg, 0) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f), new Vector3(0.17f, 0.42f, 0.17f));
                    p.Add(Sphere, t == Color.White ? a : Color.FromRgb(255, 236, 140), Around(deg, 0.78f, 1.54f), null, new Vector3(0.085f));
                    // The jewels sit 36 degrees on, halfway between two points. With five of them,
                    // numbers 0, 2 and 4 take the trim colour, so the last and the first are
                    // neighbours of the same colour.
                    p.Add(Sphere, i % 2 == 0 ? t : Color.FromRgb(60, 130, 240), Around(deg + 36, 0.83f, 0.98f),
                        Facing(Around(deg + 36, 1, 0)), new Vector3(0.1f, 0.1f, 0.06f));
                }
                break;
            case HatKind.ChefHat:
                p.Add(Cylinder, a, new Vector3(0, 0.98f, 0), null, new Vector3(0.86f, 0.5f, 0.86f));
                p.Add(Sphere, a, new Vector3(0, 1.62f, 0), null, new Vector3(0.78f, 0.62f, 0.78f));
                for (int i = 0; i < 5; i++)
                    p.Add(Sphere, a, Around(i * 72 + 20, 0.55f, 1.42f), null, new Vector3(0.48f));
                // Slightly wider than the cylinder, 0.88 against 0.86, so that the band is not
                // buried in it.
                p.Add(Frustum(1f, 1f), t, new Vector3(0, 0.8f, 0), null, new Vector3(0.88f, 0.12f, 0.88f));
                break;
            case HatKind.BunnyEars:
                foreach (float side in new[] { -1f, 1f })
                {
                    var rot = Euler(-8, 0, -side * 13);
                    var pos = new Vector3(side * 0.36f, 1.55f, -0.05f);
                    p.Add(Capsule, a, pos, rot, new Vector3(0.42f, 0.78f, 0.2f));
                    // The offset is rotated together with the ear, which keeps the lining on the
                    // ear's front face however the ear is tilted.
                    p.Add(Capsule, t, pos + Vector3.Transform(new Vector3(0, 0.02f, 0.06f), rot), rot, new Vector3(0.24f, 0.6f, 0.12f));
                }
                p.Add(Arc(1.03f, 0.06f, 10, 170), Color.FromRgb(255, 120, 170), new Vector3(0, 0.0f, 0.05f));
                break;
            case HatKind.NinjaBand:
                // This strip crosses the height of the eyes but lies only 0.018 above the head.
                // The eyes of the item model reach about 1.09 head radii from the centre, so they
                // still stick out through it.
                p.Add(SphereBand(1.018f, -0.08f, 0.3f, -62, 62), t, Vector3.Zero);
                p.Add(Torus(0.11f), a, new Vector3(0, 0.45f, 0), null, new Vector3(0.92f));
                p.Add(Sphere, a, new Vector3(0, 0.45f, -0.98f), null, new Vector3(0.16f));
                foreach (float side in new[] { -1f, 1f })
                    p.Add(Capsule, a, new Vector3(side * 0.2f, 0.18f, -1.15f), Euler(40, side * 20, side * 22), new Vector3(0.22f, 0.3f, 0.08f));
                break;
            case HatKind.AstronautHelmet:
                // The shell stays white or nearly white whatever the accent is; the accent shows
                // on the side discs and the antenna's ball.
                p.Add(Sphere, a == Color.White ? a : Color.FromRgb(244, 246, 250), new Vector3(0, 0.02f, 0), null, new Vector3(1.42f));
                // The visor is a second ellipsoid pushed forward until it bulges out of the shell:
                // its front reaches 0.78 + 0.7 = 1.48 against the shell's 1.42. The highlight
                // after it lies just outside the visor's surface for the same reason.
                p.Add(Sphere, t, new Vector3(0, 0.08f, 0.78f), null, new Vector3(1.02f, 0.82f, 0.7f));
                p.Add(Sphere, new Color(1, 1, 1, 1), new Vector3(-0.38f, 0.42f, 1.38f), Facing(new Vector3(-0.3f, 0.35f, 1)), new Vector3(0.22f, 0.1f, 0.04f));
                foreach (float side in new[] { -1f, 1f })
                    p.Add(Cylinder, a, new Vector3(side * 1.38f, 0.05f, 0), Euler(0, 0, 90), new Vector3(0.36f, 0.24f, 0.36f));
                p.Add(Cylinder, Color.FromRgb(150, 156, 170), new Vector3(0.62f, 1.5f, -0.1f), Euler(0, 0, -18), new Vector3(0.05f, 0.55f, 0.05f));
                p.Add(Sphere, a, new Vector3(0.71f, 1.78f, -0.1f), null, new Vector3(0.12f));
                p.Add(Torus(0.22f), Color.FromRgb(200, 204, 214), new Vector3(0, -1.22f, 0), null, new Vector3(0.95f));
                break;
            case HatKind.TopHat:
                p.Add(Cylinder, a, new Vector3(0, 0.8f, 0), Euler(0, 0, 4), new Vector3(1.34f, 0.08f, 1.34f));
                p.Add(Cylinder, a, new Vector3(0.04f, 1.38f, 0), Euler(0, 0, 4), new Vector3(0.8f, 1.12f, 0.8f));
                p.Add(Cylinder, t, new Vector3(0.02f, 0.98f, 0), Euler(0, 0, 4), new Vector3(0.82f, 0.22f, 0.82f));
                break;
            case HatKind.PartyHat:
            {
                var m = Matrix4x4.CreateFromQuaternion(Euler(0, 0, -12)) * Matrix4x4.CreateTranslation(0.12f, 0.82f, 0);
                // Must not exceed the number of rainbow colours, since the band number indexes
                // that array.
                const int bands = 6;
                const float height = 1.5f, baseR = 0.62f;
                for (int i = 0; i < bands; i++)
                {
                    float y0 = height * i / bands, y1 = height * (i + 1) / bands;
                    // The radius shrinks linearly to 0 at the tip. Band 0 runs from 0.62 to about
                    // 0.517 and the last from about 0.103 to 0. As r0 is taken at the band's lower
                    // edge it stays above 0, so the ratio r1 / r0 is defined.
                    float r0 = baseR * (1 - y0 / height), r1 = baseR * (1 - y1 / height);
                    var band = Frustum(1f, r1 / r0);
                    p.Add(band, RainbowColors[i], Matrix4x4.CreateScale(r0, y1 - y0, r0) * Matrix4x4.CreateTranslation(0, (y0 + y1) / 2, 0) * m);
                }
                p.Add(Sphere, Color.White, Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(0, height, 0) * m);
                break;
            }
            case HatKind.VikingHelmet:
                p.Add(SphereCap(1.09f, 0.3f), a, Vector3.Zero);
                p.Add(Torus(0.11f), Color.FromRgb(196, 150, 70), new Vector3(0, 0.38f, 0), null, new Vector3(1.03f));
                // The quarter turn about Y swings the arch from ear to ear into a ridge running
                // from front to back.
                p.Add(Arc(1.1f, 0.07f, 22, 158), Color.FromRgb(196, 150, 70), Vector3.Zero, Euler(0, 90, 0));
                foreach (float side in new[] { -1f, 1f })
                {
                    // Each horn is a thick lower piece leaning far out and a steeper cone above
                    // it. The lower piece narrows to 0.22 * 0.55 = 0.121, close to the cone's base
                    // of 0.125, so the joint looks continuous.
                    p.Add(Frustum(1f, 0.55f), t, new Vector3(side * 0.98f, 0.62f, 0), Euler(0, 0, -side * 62), new Vector3(0.22f, 0.5f, 0.22f));
                    p.Add(Cone, t, new Vector3(side * 1.3f, 1.06f, 0), Euler(0, 0, -side * 22), new Vector3(0.125f, 0.55f, 0.125f));
                }
                break;
            case HatKind.Headphones:
                p.Add(Arc(1.16f, 0.1f, 12, 168), t, Vector3.Zero);
                foreach (float side in new[] { -1f, 1f })
                {
                    // The quarter turn about Z lays the cylinder's axis along X, so its flat faces
                    // point away from the ears.
                    p.Add(Cylinder, a, new Vector3(side * 1.06f, 0.02f, 0), Euler(0, 0, 90), new Vector3(0.44f, 0.3f, 0.44f));
                    p.Add(Cylinder, t, new Vector3(side * 1.22f, 0.02f, 0), Euler(0, 0, 90), new Vector3(0.3f, 0.06f, 0.3f));
                }
                break;
            case HatKind.FlowerCrown:
                p.Add(Torus(0.07f), Leaf, new Vector3(0, 0.44f, 0), null, new Vector3(0.93f));
                for (int i = 0; i < 7; i++)
                {
                    // Seven flowers stand about 51.4 degrees apart, starting 10 degrees off the
                    // front. The leaf added 25 degrees after each one falls roughly midway to the
                    // next.
                    float deg = i * (360f / 7) - 10;
                    var c = Around(deg, 0.97f, 0.46f);
                    var q = Facing(Around(deg, 1, 0.3f));
                    var petal = i % 2 == 0 ? a : t;
                    for (int k = 0; k < 5; k++)
                    {
                        float pa = k * 72 * MathF.PI / 180;
                        // The petals lie on a small circle in the flower's own plane and are then
                        // turned by q, which keeps the flower flat against the outward direction
                        // at its place on the wreath.
                        var off = Vector3.Transform(new Vector3(MathF.Cos(pa) * 0.14f, MathF.Sin(pa) * 0.14f, 0.02f), q);
                        p.Add(SmallSphere, petal, c + off, q, new Vector3(0.11f, 0.11f, 0.06f));
                    }
                    p.Add(SmallSphere, Color.FromRgb(255, 210, 60), c + Vector3.Transform(new Vector3(0, 0, 0.05f), q), q, new Vector3(0.08f));
                    p.Add(SmallSphere, Leaf, Around(deg + 25, 0.95f, 0.4f), Facing(Around(deg + 25, 1, 0)), new Vector3(0.12f, 0.06f, 0.05f));
                }
                break;
            case HatKind.Bow:
            {
                var m = Matrix4x4.CreateFromQuaternion(Euler(-10, 0, -28)) * Matrix4x4.CreateTranslation(0.42f, 0.86f, 0.1f);
                foreach (float side in new[] { -1f, 1f })
                {
                    // A loop is scaled, tilted and moved to its side in the bow's own space before
                    // m puts the bow on the head. Tilt and offset both follow the sign of side,
                    // which mirrors the two loops.
                    var loop = Matrix4x4.CreateScale(0.42f, 0.28f, 0.16f) * Matrix4x4.CreateFromQuaternion(Euler(0, 0, side * 18))
                        * Matrix4x4.CreateTranslation(side * 0.36f, 0.04f, 0) * m;
                    p.Add(Sphere, a, loop);
                    p.Add(SmallSphere, t, Matrix4x4.CreateScale(0.07f, 0.07f, 0.03f) * Matrix4x4.CreateTranslation(side * 0.42f, 0.1f, 0.15f) * m);
                    p.Add(SmallSphere, t, Matrix4x4.CreateScale(0.06f, 0.06f, 0.03f) * Matrix4x4.CreateTranslation(side * 0.26f, -0.05f, 0.15f) * m);
                }
                p.Add(Sphere, a, Matrix4x4.CreateScale(0.15f, 0.17f, 0.15f) * m);
                break;
            }
            case HatKind.WizardHat:
            {
                var m = Matrix4x4.CreateFromQuaternion(Euler(-10, 0, 6)) * Matrix4x4.CreateTranslation(0, 0.62f, 0);
                p.Add(Cylinder, a, Matrix4x4.CreateScale(1.65f, 0.06f, 1.65f) * m);
                p.Add(Cone, a, Matrix4x4.CreateScale(0.96f, 1.9f, 0.96f) * Matrix4x4.CreateTranslation(0, 0.95f, 0) * m);
                p.Add(Frustum(1f, 0.9f), t, Matrix4x4.CreateScale(0.93f, 0.2f, 0.93f) * Matrix4x4.CreateTranslation(0, 0.12f, 0) * m);
                // The angle by which the cone's surface normal rises above the horizontal, about
                // 27 degrees for radius 0.96 and height 1.9. Stars oriented with it lie flat on
                // the slope.
                float slope = MathF.Atan2(0.96f, 1.9f);
                foreach (var (deg, h, s) in new[] { (0f, 0.75f, 0.2f), (70f, 1.15f, 0.15f), (-60f, 0.5f, 0.13f), (180f, 0.9f, 0.17f) })
                {
                    // The cone's radius at height h, plus 0.03 to lift the star off the surface.
                    // At h = 0.75 that is about 0.581 + 0.03 = 0.611.
                    float r = 0.96f * (1 - h / 1.9f) + 0.03f;
                    var pos = Around(deg, r, h);
                    var normal = Around(deg, MathF.Cos(slope), MathF.Sin(slope));
                    p.Add(Star, t, Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(Facing(normal)) * Matrix4x4.CreateTranslation(pos) * m);
                }
                break;
            }
        }
        return p;
    }

    // ---------------- body patterns ----------------

    /// <summary>The body's shape read from its mesh: axis centre, radius and the length of the straight part.</summary>
    private readonly record struct BodyShape(Vector3 Centre, float Radius, float Half, float Straight)
    {
        /// <summary>
        /// Takes a height relative to the body's centre. Along the straight part the radius is
        /// constant; beyond it the round cap follows a circle. With radius 0.3 and straight part
        /// 0.1, height 0.28 lies 0.18 into the cap and gives 0.24. Past the end of the body the
        /// result is 0 instead of the root of a negative number.
        /// </summary>
        public float RadiusAt(float y)
        {
            float d = MathF.Abs(y) - Straight;
            return d <= 0 ? Radius : MathF.Sqrt(MathF.Max(0, Radius * Radius - d * d));
        }

        /// <summary>
        /// Points away from the nearest point on the axis of the straight part, so it is horizontal
        /// there and tips up or down on the caps. In the example above, height 0.28 gives 0.24
        /// outward and 0.18 up, normalized to 0.8 and 0.6.
        /// </summary>
        public Vector3 Normal(float deg, float y)
        {
            float cy = Math.Clamp(y, -Straight, Straight);
            var p = Around(deg, RadiusAt(y), y);
            return Vector3.Normalize(p - new Vector3(0, cy, 0));
        }
    }

    /// <summary>
    /// Gives null for a plain skin. The result belongs under the body transform, and needs no scale
    /// because the pattern is built from the body's measured size.
    /// </summary>
    public static GameObject? Pattern(Transform body, SkinSpec skin)
    {
        if (skin.Pattern == SkinPattern.Plain) return null;
        var mesh = body.GameObject.GetComponent<MeshRenderer>()?.Mesh;
        // Without a mesh the shape of the item model's torso is assumed. Otherwise the straight
        // half-length is the half height minus the radius, 0.4 - 0.3 = 0.1 for that torso, and not
        // below 0 for a body wider than it is tall.
        var shape = mesh == null
            ? new BodyShape(new Vector3(0, 0.36f, 0), 0.3f, 0.4f, 0.1f)
            : new BodyShape(mesh.BoundsCenter, MathF.Max(mesh.BoundsExtents.X, mesh.BoundsExtents.Z), mesh.BoundsExtents.Y,
                MathF.Max(0, mesh.BoundsExtents.Y - MathF.Max(mesh.BoundsExtents.X, mesh.BoundsExtents.Z)));
        int index = Array.IndexOf(Skins.All, skin);
        // The index stands in for the skin's colours, so the skin has to be an entry of Skins.All;
        // others all get -1. The centre can stay out of the key because the mesh is built around
        // the origin and only the object is moved to the centre.
        var key = $"pattern{skin.Pattern}_{index}_{shape.Radius:0.###}_{shape.Half:0.###}";
        var patternMesh = Cached(key, () => PatternParts(skin, shape).Build(skin.Pattern + "Pattern"));
        var o = MeshRenderer.Create(PATTERN_NAME, patternMesh, VertexColoured(PATTERN_NAME, skin.Gloss));
        o.Transform.LocalPosition = shape.Centre;
        return o;
    }

    /// <summary>A band of the body surface between two heights (relative to the centre), lifted a little off it.</summary>
    private static Mesh Band(BodyShape s, float y0, float y1, float fromDeg = 0, float toDeg = 360)
    {
        var profile = new List<(float, float)>();
        const int n = 10;
        // Lifts the band by 3.5 percent of the radius so that it does not coincide with the body's
        // surface and flicker. The eleven samples below let it follow the curve of the caps.
        float lift = s.Radius * 0.035f;
        for (int k = 0; k <= n; k++)
        {
            float y = y0 + (y1 - y0) * k / n;
            profile.Add((s.RadiusAt(y) + lift, y));
        }
        // A closed ring gets more segments than a partial strip; the limit of 359 leaves room for
        // rounding in the angles.
        return Lathe("Band", profile, fromDeg, toDeg, toDeg - fromDeg >= 359 ? 36 : 14);
    }

    /// <summary>
    /// Heights are fractions of the half height h, from -h at the bottom to h at the top, and sizes
    /// are fractions of the radius r, so a pattern adapts to the proportions of the body.
    /// </summary>
    private static Parts PatternParts(SkinSpec skin, BodyShape s)
    {
        var p = new Parts();
        var a = skin.Accent;
        float h = s.Half, r = s.Radius;
        switch (skin.Pattern)
        {
            case SkinPattern.Stripes:
                for (int i = 0; i < 4; i++)
                {
                    // The stripes start at -0.62h, -0.26h, 0.10h and 0.46h, and the topmost ends
                    // at 0.61h.
                    float y = -h * 0.62f + i * h * 0.36f;
                    p.Add(Band(s, y, y + h * 0.15f), a, Matrix4x4.Identity);
                }
                break;
            case SkinPattern.Rainbow:
                for (int i = 0; i < RainbowColors.Length; i++)
                {
                    // Six touching bands cover the body from -h to 0.7h and leave the top bare.
                    float y0 = -h + i * h * 1.7f / RainbowColors.Length, y1 = y0 + h * 1.7f / RainbowColors.Length;
                    p.Add(Band(s, y0, y1), RainbowColors[RainbowColors.Length - 1 - i], Matrix4x4.Identity);
                }
                break;
            case SkinPattern.Overalls:
                p.Add(Band(s, -h, -h * 0.05f), a, Matrix4x4.Identity);
                // The bib starts at -0.1h, a little below the trousers' edge at -0.05h, and the
                // front straps start below the bib's top. These overlaps prevent gaps between the
                // pieces.
                p.Add(Band(s, -h * 0.1f, h * 0.42f, -42, 42), a, Matrix4x4.Identity);
                foreach (float side in new[] { -1f, 1f })
                {
                    p.Add(Band(s, h * 0.35f, h * 0.97f, side * 24 - 6, side * 24 + 6), a, Matrix4x4.Identity);
                    // The back straps are centred on 156 and 204 degrees and reach down to the
                    // trousers, as there is no bib behind.
                    p.Add(Band(s, -h * 0.1f, h * 0.97f, 180 + side * 24 - 6, 180 + side * 24 + 6), a, Matrix4x4.Identity);
                    var bp = Around(side * 24, s.RadiusAt(h * 0.36f) + r * 0.05f, h * 0.36f);
                    p.Add(Sphere, skin.Trim, bp, Facing(s.Normal(side * 24, h * 0.36f)), new Vector3(r * 0.09f, r * 0.09f, r * 0.05f));
                }
                p.Add(Band(s, h * 0.02f, h * 0.2f, -18, 18), Darken(a, 0.8f), Matrix4x4.Identity);
                break;
            case SkinPattern.Dots:
            {
                // Turning by the golden angle from dot to dot spreads them evenly without visible
                // columns. The half step in the height formula keeps the dots off the ends of the
                // range, from about -0.82h to 0.67h.
                float golden = 137.508f;
                for (int i = 0; i < 26; i++)
                {
                    float y = -h * 0.85f + (h * 1.55f) * (i + 0.5f) / 26;
                    float deg = i * golden;
                    var pos = Around(deg, s.RadiusAt(y) + r * 0.01f, y);
                    p.Add(Sphere, a, pos, Facing(s.Normal(deg, y)), new Vector3(r * 0.13f, r * 0.13f, r * 0.04f));
                }
                break;
            }
            case SkinPattern.Buttons:
                for (int i = 0; i < 3; i++)
                    foreach (float side in new[] { -1f, 1f })
                    {
                        // Three rows at 0.4h, 0.1h and -0.2h, with a button 16 degrees to either
                        // side of the front.
                        float y = h * 0.4f - i * h * 0.3f;
                        float deg = side * 16;
                        var pos = Around(deg, s.RadiusAt(y) + r * 0.02f, y);
                        p.Add(Sphere, skin.Trim, pos, Facing(s.Normal(deg, y)), new Vector3(r * 0.08f, r * 0.08f, r * 0.05f));
                    }
                p.Add(Band(s, h * 0.62f, h * 0.8f), skin.Trim, Matrix4x4.Identity);
                break;
            case SkinPattern.Stars:
                // Each entry holds an angle, a height as a fraction of h and a size as a fraction
                // of r.
                foreach (var (deg, yk, sk) in new[] { (0f, 0.25f, 0.2f), (-40f, -0.3f, 0.15f), (45f, -0.1f, 0.17f), (110f, 0.3f, 0.14f),
                             (-110f, 0.1f, 0.15f), (180f, -0.2f, 0.17f), (20f, -0.62f, 0.13f) })
                {
                    float y = h * yk;
                    var pos = Around(deg, s.RadiusAt(y) + r * 0.02f, y);
                    p.Add(Star, skin.Trim, Matrix4x4.CreateScale(r * sk, r * sk, r * 0.12f) * Matrix4x4.CreateFromQuaternion(Facing(s.Normal(deg, y)))
                        * Matrix4x4.CreateTranslation(pos));
                }
                break;
        }
        return p;
    }

    /// <summary>
    /// Scales the colour channels and keeps alpha, so a factor below 1 gives a darker shade of
    /// equal opacity.
    /// </summary>
    private static Color Darken(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
