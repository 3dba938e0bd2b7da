using System.Numerics;
using GameMain;
using Platform;

namespace Content;

/// <summary>
/// The fragile objects' templates, built from their kind's description: one convex hull with a flat base,
/// one renderer on the root (so hiding it hides all of it) and the object's component.
/// </summary>
public static class FragileObjects
{
    public const string PrefabPath = "GameMain/Prefab/ImportantObject/ImportantObject";
    public const string EffectPath = "GameMain/Prefab/ImportantEffect/Effect";

    public static void Register()
    {
        FragileKinds.Register();
        foreach (var kind in FragileKinds.All)
        {
            var k = kind;
            Resources.RegisterPrefab(PrefabPath + k.Number, () => Build(k));
            Resources.RegisterPrefab(EffectPath + k.Number, k.BreakEffect);
        }
    }

    public static GameObject Build(int number) => Build(FragileKinds.Get(number));

    public static GameObject Build(FragileKind kind)
    {
        var o = new GameObject("ImportantObject" + kind.Number) { Tag = "ImportantObject" };
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = kind.Mass;
        // About 11 % of the spin lost per physics step: a tilted object settles instead of rolling off the
        // pile (with 5 %, 2.3 % of sampled first builds had no clear the bot could find; with 11 %, 1.1 %).
        rb.AngularDrag = 6f;
        var hull = o.AddComponent<ConvexHullCollider>();
        hull.Points = kind.Hull.ToArray();
        hull.Friction = kind.Friction;
        var rend = o.AddComponent<MeshRenderer>();
        rend.GameObject.AddComponent<MeshFilter>().Mesh = FragileMeshes.Of(kind);
        rend.SharedMaterials = new[] { FragileMeshes.MaterialOf(kind) };
        var script = o.AddComponent<ImportantObjectScript>();
        script.ObjectNum = kind.Number;
        script.Mydirection = Resources.Load<Prefab>(EffectPath + kind.Number);
        return o;
    }
}

/// <summary>The drawn meshes of the fragile kinds, vertex-coloured, origin at the bottom.</summary>
public static class FragileMeshes
{
    private static readonly MeshCache<string> Cache = new();

    public static readonly Color EggShell = Color.FromRgb(250, 240, 222);
    public static readonly Color Yolk = Color.FromRgb(255, 178, 28);
    public static readonly Color Iron = Color.FromRgb(58, 62, 70);
    public static readonly Color Chrome = Color.FromRgb(196, 200, 208);
    public static readonly Color BombBlack = Color.FromRgb(36, 38, 46);
    public static readonly Color Fuse = Color.FromRgb(206, 170, 110);
    public static readonly Color Glass = Color.FromRgb(40, 110, 62);
    public static readonly Color WineColor = Color.FromRgb(132, 16, 40);
    public static readonly Color Label = Color.FromRgb(240, 232, 210);

    public static Mesh Of(FragileKind kind)
    {
        return Cache.Get(kind.Name, kind.Mesh);
    }

    public static Material MaterialOf(FragileKind kind) =>
        new("Fragile" + kind.Number, Color.White) { Glossiness = kind.Name == "Wine" ? 0.85f : 0.55f };

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static Matrix4x4 AlongZ => Matrix4x4.CreateRotationX(MathF.PI / 2);

    // The drawn egg: round at both ends, its broad end below. It reaches 2 cm below the origin so that it
    // encloses the hull's flat foot; that part sits inside whatever the egg rests on and is never seen.
    private const float EggMid = 0.1275f, EggHalf = 0.1675f, EggRadius = 0.126f, EggTaper = 0.12f, EggBottom = -0.02f;

    /// <summary>The drawn egg's radius at a height, 0 outside it.</summary>
    public static float EggRadiusAt(float y)
    {
        float s = (y - EggMid) / EggHalf;
        if (s <= -1f || s >= 1f || y < EggBottom) return 0f;
        return EggRadius * MathF.Sqrt(1 - s * s) * (1 - EggTaper * s);
    }

    public static float EggTop => EggMid + EggHalf;

    public static Mesh Egg()
    {
        var profile = new List<(float, float)> { (EggBottom, 0f) };
        const int rings = 28;
        float s0 = (EggBottom - EggMid) / EggHalf;
        for (int i = 0; i <= rings; i++)
        {
            // Rings spaced by angle so the rounded top gets as many as the sides.
            float t = MathF.Acos(Math.Clamp(s0, -1f, 1f)) * (1 - i / (float)rings);
            float y = EggMid + EggHalf * MathF.Cos(t);
            profile.Add((y, i == rings ? 0f : EggRadiusAt(y)));
        }
        return Lathe("Egg", profile.ToArray(), 28, EggShell);
    }

    // The bar's height: halfway up the weights, whose flat bases rest on the floor like the hull's.
    private const float DumbbellAxis = 0.095f;

    public static Mesh Dumbbell()
    {
        // A bar with a weight plate and a chrome collar at each end along Z, in the hull's outline.
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Mesh.Cylinder(0.028f, 0.34f, 16), AlongZ * At(0, DumbbellAxis, 0)),
            (Mesh.RoundedBox(0.22f, 0.19f, 0.075f, 0.03f), At(0, DumbbellAxis, -0.2f)),
            (Mesh.RoundedBox(0.22f, 0.19f, 0.075f, 0.03f), At(0, DumbbellAxis, 0.2f)),
            (Mesh.RoundedBox(0.16f, 0.135f, 0.03f, 0.02f), At(0, DumbbellAxis, -0.25f)),
            (Mesh.RoundedBox(0.16f, 0.135f, 0.03f, 0.02f), At(0, DumbbellAxis, 0.25f)),
            (Mesh.Cylinder(0.034f, 0.1f, 16), AlongZ * At(0, DumbbellAxis, 0)),
        };
        return Mesh.Combine("Dumbbell", parts, partColors: new[] { Chrome, Iron, Iron, Chrome, Chrome, Iron });
    }

    public static Mesh Bomb()
    {
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Mesh.Sphere(0.16f, 28, 16), At(0, 0.13f, 0)),
            (Mesh.Cylinder(0.045f, 0.05f, 16), At(0, 0.3f, 0)),
            (Mesh.Cylinder(0.012f, 0.09f, 8), Matrix4x4.CreateRotationZ(-0.5f) * At(0.02f, 0.36f, 0)),
            (Mesh.Sphere(0.02f, 10, 6), At(0.045f, 0.4f, 0)),
        };
        return Mesh.Combine("Bomb", parts, partColors: new[] { BombBlack, Chrome, Fuse, Yolk });
    }

    public static Mesh Wine()
    {
        var bottle = Lathe("WineBottle", new (float, float)[]
        {
            (0f, 0f), (0f, 0.072f), (0.01f, 0.08f), (0.27f, 0.08f), (0.3f, 0.06f), (0.32f, 0.032f), (0.4f, 0.03f), (0.42f, 0.032f), (0.42f, 0f),
        }, 24, Glass);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (bottle, Matrix4x4.Identity),
            (Mesh.Cylinder(0.0815f, 0.1f, 24), At(0, 0.15f, 0)),
            (Mesh.Cylinder(0.0325f, 0.05f, 16), At(0, 0.4f, 0)),
        };
        return Mesh.Combine("Wine", parts, partColors: new[] { Glass, Label, WineColor });
    }

    /// <summary>A surface of revolution about +Y from (height, radius) pairs, bottom to top.</summary>
    internal static Mesh Lathe(string name, (float Y, float R)[] profile, int segments, Color color)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i < profile.Length; i++)
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.PI * 2 / segments;
                v.Add(new Vector3(MathF.Cos(a) * profile[i].R, profile[i].Y, MathF.Sin(a) * profile[i].R));
            }
        int row = segments + 1;
        for (int i = 0; i < profile.Length - 1; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * row + s, b = a + 1, c = a + row, d = c + 1;
                idx.Add(a); idx.Add(c); idx.Add(b);
                idx.Add(b); idx.Add(c); idx.Add(d);
            }
        var mesh = new Mesh(name, v.ToArray(), null, idx.ToArray(), Enumerable.Repeat(color, v.Count).ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }
}
