using System.Numerics;
using Platform;
using VelkFramework;

namespace Content;

/// <summary>
/// Coin and star pickups: the four templates and where generated levels put them. Placement depends only
/// on the level number, so a retry finds the pickups where they were.
/// </summary>
public static class Pickups
{
    public const string CoinPath = "GameMain/Prefab/Pickup/Coin";
    public const string StarPath = "GameMain/Prefab/Pickup/Star";
    public const string Coin2DPath = "GameMain/Prefab/Pickup/Coin2D";
    public const string Star2DPath = "GameMain/Prefab/Pickup/Star2D";

    /// <summary>Radius of the 3D trigger spheres, in world units.</summary>
    public const float TriggerRadius = 0.15f;

    // Pile geometry of the generated levels: one row at z = 0, blocks 1.5 tall, x from -0.45 to 1.35.
    internal const float PileLeft = -0.45f;
    internal const float PileRight = 1.35f;
    internal const float BlockHeight = 1.5f;

    /// <summary>
    /// Hover spots over the ends of the top layer. The object rests at x 0.2 to 0.85 and is at most 0.16 wide
    /// on each side, so these stay clear of it; a tilting lid, a rolling egg or a toppling bottle sweeps them.
    /// </summary>
    internal static readonly float[] TopSpotsX = { -0.22f, 1.2f };

    /// <summary>Beside the pile's ends, where tumbling luggage falls; above the carriers' catch zones (y 0 to 0.7).</summary>
    internal static readonly float[] SideSpotsX = { PileLeft - 0.24f, PileRight + 0.24f };

    internal const float TopHover = 0.24f;

    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        Resources.RegisterPrefab(CoinPath, () => PickupModels.Coin3D());
        Resources.RegisterPrefab(StarPath, () => PickupModels.Star3D());
        Resources.RegisterPrefab(Coin2DPath, () => PickupModels.Coin2D());
        Resources.RegisterPrefab(Star2DPath, () => PickupModels.Star2D());
    }

    /// <summary>One planned pickup: which template and where, in the stage's local space.</summary>
    public readonly record struct Spot(string Template, Vector3 Position);

    /// <summary>The pickups of a level, from its number alone. Level 1 and below get none.</summary>
    public static IReadOnlyList<Spot> Plan(int level)
    {
        var list = new List<Spot>();
        if (level < 2) return list;
        uint h = Hash((uint)level);
        int pattern = (int)(h % 8);
        int blocks = level < 6 ? 1 : 2;
        float top = blocks * BlockHeight;
        int side = (int)((h >> 8) & 1);
        float topY = top + TopHover;
        // beside the pile at the middle of the upper block, always above the catch zones
        float sideY = MathF.Max(1.05f, top - BlockHeight * 0.5f);

        switch (pattern)
        {
            case 0:
            case 1:
                break;
            case 2:
            case 3:
                list.Add(new Spot(CoinPath, new Vector3(TopSpotsX[side], topY, 0)));
                break;
            case 4:
                list.Add(new Spot(CoinPath, new Vector3(TopSpotsX[0], topY, 0)));
                list.Add(new Spot(CoinPath, new Vector3(TopSpotsX[1], topY, 0)));
                break;
            case 5:
                list.Add(new Spot(CoinPath, new Vector3(SideSpotsX[side], sideY, 0)));
                list.Add(new Spot(CoinPath, new Vector3(TopSpotsX[1 - side], topY, 0)));
                break;
            case 6:
                list.Add(new Spot(StarPath, new Vector3(TopSpotsX[side], topY + 0.04f, 0)));
                break;
            default:
                list.Add(new Spot(StarPath, new Vector3(SideSpotsX[side], sideY, 0)));
                list.Add(new Spot(CoinPath, new Vector3(TopSpotsX[1 - side], topY, 0)));
                break;
        }
        return list;
    }

    /// <summary>Puts the level's pickups under the stage; the stage's build calls this.</summary>
    public static void Place(Transform stage, int level)
    {
        Register();
        foreach (var spot in Plan(level))
        {
            var pickup = GameObject.Instantiate(Resources.Load<Prefab>(spot.Template));
            pickup.Transform.SetParent(stage, false);
            pickup.Transform.LocalPosition = spot.Position;
        }
    }

    // An integer mix (from a well-known 32-bit finaliser) so that neighbouring levels differ.
    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352dU;
        x ^= x >> 15;
        x *= 0x846ca68bU;
        x ^= x >> 16;
        return x;
    }
}

/// <summary>The pickup objects: models, triggers, sparkle, sound and the collecting component.</summary>
internal static class PickupModels
{
    private static readonly Material Gold = new("PickupGold", UiArt.Rgb(255, 206, 60))
    {
        Glossiness = 0.85f,
        Emission = new Color(0.42f, 0.3f, 0.05f, 1f),
    };

    private static readonly Material GoldLight = new("PickupGoldLight", UiArt.Rgb(255, 240, 160))
    {
        Glossiness = 0.9f,
        Emission = new Color(0.5f, 0.42f, 0.16f, 1f),
    };

    private static readonly Material GoldDark = new("PickupGoldDark", UiArt.Rgb(226, 150, 20))
    {
        Glossiness = 0.8f,
        Emission = new Color(0.18f, 0.1f, 0f, 1f),
    };

    private static readonly Material StarYellow = new("PickupStar", UiArt.Rgb(255, 230, 70))
    {
        Glossiness = 0.75f,
        Emission = new Color(0.45f, 0.36f, 0.06f, 1f),
    };

    private static readonly MeshCache<string> Meshes = new();

    // Cylinders stand along Y; the coin child is turned so that its local z points up (the spin axis)
    // and its faces look at the camera.
    private static Mesh CoinMesh => Meshes.Get("coin", static () => Mesh.Cylinder(0.125f, 0.035f, 36));
    private static Mesh CoinRimMesh => Meshes.Get("coinrim", static () => Mesh.Torus(0.118f, 0.022f, 36, 10));
    private static Mesh StarMesh => Meshes.Get("star", static () => StarPrism(0.18f, 0.08f, 0.06f));

    /// <summary>A star embossed on both faces of the coin (the faces look along the coin's local Y).</summary>
    private static Mesh CoinStarMesh => Meshes.Get("coinstars", static () => Mesh.Combine("CoinStars", new[]
    {
        (StarPrism(0.075f, 0.032f, 0.006f), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.019f, 0)),
        (StarPrism(0.075f, 0.032f, 0.006f), Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, -0.019f, 0)),
    }));
    private static Mesh CoinFlat => Meshes.Get("coinflat", static () => Mesh.Cylinder(0.13f, 0.01f, 36));
    private static Mesh StarFlat => Meshes.Get("starflat", static () => StarPrism(0.17f, 0.075f, 0.008f));

    public static GameObject Coin3D()
    {
        var root = Root("PickupCoin", UiSounds.Coin);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = Pickups.TriggerRadius;
        trigger.IsTrigger = true;
        var coin = new GameObject("Coin");
        coin.Transform.SetParent(root.Transform, false);
        coin.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);
        MeshRenderer.Create("Face", CoinMesh, Gold, coin.Transform);
        MeshRenderer.Create("Rim", CoinRimMesh, GoldDark, coin.Transform).Transform.LocalScale = new Vector3(1, 1.6f, 1);
        MeshRenderer.Create("Emboss", CoinStarMesh, GoldLight, coin.Transform);
        coin.AddComponent<SimpleAnimation>().Clip = CollectClip("CoinGet");
        Kirakira(root, UiArt.Rgb(255, 220, 90));
        root.AddComponent<CoinControllerScript>();
        return root;
    }

    public static GameObject Star3D()
    {
        var root = Root("PickupStar", UiSounds.Star);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = Pickups.TriggerRadius + 0.02f;
        trigger.IsTrigger = true;
        var star = new GameObject("Star");
        star.Transform.SetParent(root.Transform, false);
        MeshRenderer.Create("Body", StarMesh, StarYellow, star.Transform);
        star.AddComponent<SimpleAnimation>().Clip = CollectClip("StarGet");
        Kirakira(root, UiArt.Rgb(255, 250, 170));
        root.AddComponent<StarControllerScript>();
        return root;
    }

    public static GameObject Coin2D()
    {
        var root = Root("PickupCoin2D", UiSounds.Coin);
        var trigger = root.AddComponent<CircleCollider2D>();
        trigger.Radius = Pickups.TriggerRadius;
        trigger.IsTrigger = true;
        var coin = new GameObject("Coin2D");
        coin.Transform.SetParent(root.Transform, false);
        coin.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);
        MeshRenderer.Create("Face", CoinFlat, Gold, coin.Transform);
        Kirakira(root, UiArt.Rgb(255, 220, 90));
        root.AddComponent<Coin2dControlScript>();
        return root;
    }

    public static GameObject Star2D()
    {
        var root = Root("PickupStar2D", UiSounds.Star);
        var trigger = root.AddComponent<CircleCollider2D>();
        trigger.Radius = Pickups.TriggerRadius + 0.02f;
        trigger.IsTrigger = true;
        var star = new GameObject("Star2D");
        star.Transform.SetParent(root.Transform, false);
        MeshRenderer.Create("Body", StarFlat, StarYellow, star.Transform);
        Kirakira(root, UiArt.Rgb(255, 250, 170));
        root.AddComponent<Star2dControlScript>();
        return root;
    }

    private static GameObject Root(string name, AudioClip clip)
    {
        var root = new GameObject(name);
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = clip;
        audio.Volume = 0.8f;
        return root;
    }

    private static void Kirakira(GameObject root, Color color)
    {
        var kira = new GameObject("kirakira");
        kira.Transform.SetParent(root.Transform, false);
        var ps = kira.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.UseSparkle(color, 26);
        ps.StartSize = new FloatRange(0.06f, 0.16f);
        ps.StartSpeed = new FloatRange(0.6f, 1.6f);
    }

    /// <summary>The collect motion: a hop up with a swell, then shrinking away within 0.6 s.</summary>
    private static AnimationClip CollectClip(string name) =>
        new AnimationClip(name, loop: false)
            .Position("", (0f, Vector3.Zero), (0.25f, new Vector3(0, 0.35f, 0)), (0.6f, new Vector3(0, 0.5f, 0)))
            .Scale("", (0f, Vector3.One), (0.2f, new Vector3(1.35f, 1.35f, 1.35f)), (0.6f, new Vector3(0.01f, 0.01f, 0.01f)));

    /// <summary>A five-pointed star in the XY plane, extruded along z by 2 × halfDepth, with flat faces.</summary>
    private static Mesh StarPrism(float outer, float inner, float halfDepth)
    {
        var rim = new Vector2[10];
        for (int i = 0; i < rim.Length; i++)
        {
            float a = i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            rim[i] = new Vector2(-r * MathF.Sin(a), r * MathF.Cos(a));
        }
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int s = v.Count;
            v.Add(a); v.Add(b); v.Add(c);
            n.Add(normal); n.Add(normal); n.Add(normal);
            idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
        }
        // the faces bulge a little at the centre, so the star catches the light
        var front = new Vector3(0, 0, -halfDepth * 1.8f);
        var back = new Vector3(0, 0, halfDepth * 1.8f);
        for (int i = 0; i < rim.Length; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % rim.Length];
            var pf = new Vector3(p, -halfDepth);
            var qf = new Vector3(q, -halfDepth);
            var pb = new Vector3(p, halfDepth);
            var qb = new Vector3(q, halfDepth);
            // rim runs counter-clockwise seen from -z (the camera), so these wind outward
            Tri(front, qf, pf);
            Tri(back, pb, qb);
            Tri(pf, qf, qb);
            Tri(pf, qb, pb);
        }
        return new Mesh("StarPrism", v.ToArray(), n.ToArray(), idx.ToArray());
    }
}
