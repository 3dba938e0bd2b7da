using System.Numerics;
using GameMain;
using Platform;

namespace Content;

/// <summary>
/// The four fragile kinds, each described once: body, mesh, how it lies on the pile and on the carrier,
/// its break and its failed picture. Adding a kind means adding one description here.
/// </summary>
public static class FragileKinds
{
    public static readonly FragileKind Egg = new()
    {
        Number = (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.EGG,
        Name = "Egg",
        Mass = 0.4f,
        Friction = 0.7f,
        Hull = EggHull(),
        Mesh = FragileMeshes.Egg,
        BreakEffect = BreakEffects.Egg,
        BreakRadius = 0.25f,
        FailedPicture = FailedPictures.Egg,
    };

    public static readonly FragileKind Dumbbell = new()
    {
        Number = (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.DUMBBELL,
        Name = "Dumbbell",
        Mass = 1.5f,
        // Lying across the pile it could slide off the pile's shallow depth: a little more grip than bare iron.
        Friction = 0.5f,
        Hull = DumbbellHull(),
        Mesh = FragileMeshes.Dumbbell,
        // The bar runs along the object's Z, so the quarter turn shows it side-on to the camera.
        PileEuler = new Vector3(0, -90, 0),
        CatchEuler = new Vector3(0, -90, 0),
        BreakEffect = BreakEffects.Dumbbell,
        BreakRadius = 0.3f,
        FailedPicture = FailedPictures.Dumbbell,
    };

    public static readonly FragileKind Bomb = new()
    {
        Number = (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.BOMB,
        Name = "Bomb",
        Mass = 1.0f,
        Friction = 0.7f,
        Hull = BombHull(),
        Mesh = FragileMeshes.Bomb,
        BreakEffect = BreakEffects.Bomb,
        // Luggage within this distance of the blast bursts; the rest of the pile stays.
        BreakRadius = 0.45f,
        FailedPicture = FailedPictures.Bomb,
    };

    public static readonly FragileKind Wine = new()
    {
        Number = (int)ImportantObjectCommonScript.E_IMPORTANT_OBJECT.WINE,
        Name = "Wine",
        Mass = 0.8f,
        Friction = 0.7f,
        Hull = WineHull(),
        Mesh = FragileMeshes.Wine,
        PileEuler = new Vector3(0, 180, 0),
        CatchEuler = new Vector3(-26.8f, 180, -90),
        CatchPosition = new Vector3(-0.1f, 1.91f, 0),
        BreakEffect = BreakEffects.Wine,
        BreakRadius = 0.3f,
        FailedPicture = FailedPictures.Wine,
    };

    public static readonly FragileKind[] All = { Egg, Dumbbell, Bomb, Wine };

    public static void Register()
    {
        foreach (var kind in All) kind.Register();
    }

    /// <summary>The description of a kind number; throws for a number no kind has.</summary>
    public static FragileKind Get(int number) =>
        All.FirstOrDefault(k => k.Number == number) ?? throw new ArgumentOutOfRangeException(nameof(number), number, "no fragile kind");

    // ---- collision hulls (origin at the bottom, flat bases so a resting object stays put) ----

    /// <summary>An egg profile turned through 12 segments, the bottom cut flat (about 0.16 across).</summary>
    private static Vector3[] EggHull()
    {
        const float h = 0.285f;
        var pts = new List<Vector3>();
        for (int i = 0; i <= 10; i++)
        {
            float y = h * i / 10f;
            if (i == 10) { pts.Add(new Vector3(0, h, 0)); break; }
            float rad = i == 0 ? 0.08f : EggHullRadius(y / h);
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.PI * 2 / 12;
                pts.Add(new Vector3(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad));
            }
        }
        return pts.ToArray();
    }

    /// <summary>The hull's ring radius at a share u of its height: wider below the middle, narrower at the top.</summary>
    internal static float EggHullRadius(float u) => 0.12f * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow(2 * u - 1, 2))) * (1.08f - 0.16f * u);

    /// <summary>
    /// The dumbbell's bar and weights as one hull along Z: the weights' outline with a broad flat base and
    /// top, so that, lying across the pile, it does not roll towards the camera or away from it.
    /// </summary>
    private static Vector3[] DumbbellHull()
    {
        const float half = 0.25f;
        var outline = new Vector2[] { new(-0.1f, 0f), new(0.1f, 0f), new(0.11f, 0.06f), new(0.11f, 0.13f), new(0.1f, 0.19f), new(-0.1f, 0.19f), new(-0.11f, 0.13f), new(-0.11f, 0.06f) };
        var pts = new List<Vector3>();
        foreach (var p in outline)
        {
            pts.Add(new Vector3(p.X, p.Y, -half));
            pts.Add(new Vector3(p.X, p.Y, half));
        }
        return pts.ToArray();
    }

    /// <summary>A sphere of radius 0.16 with its bottom cut flat.</summary>
    private static Vector3[] BombHull()
    {
        const float r = 0.16f, cut = 0.03f;
        var pts = new List<Vector3>();
        for (int i = 0; i <= 8; i++)
        {
            float phi = MathF.PI * i / 8f;
            float y = -MathF.Cos(phi) * r;
            float rad = MathF.Sin(phi) * r;
            if (y < -r + cut) { y = -r + cut; rad = MathF.Sqrt(r * r - y * y); }
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.PI * 2 / 12;
                pts.Add(new Vector3(MathF.Cos(a) * rad, y + r - cut, MathF.Sin(a) * rad));
            }
        }
        return pts.Distinct().ToArray();
    }

    /// <summary>A 10-sided bottle: body radius 0.08 up to 0.27, shoulder to 0.03 at 0.32, neck to 0.42.</summary>
    private static Vector3[] WineHull()
    {
        var rings = new (float Y, float R)[] { (0f, 0.075f), (0.01f, 0.08f), (0.27f, 0.08f), (0.32f, 0.03f), (0.42f, 0.03f) };
        var pts = new List<Vector3>();
        foreach (var (y, rad) in rings)
            for (int k = 0; k < 10; k++)
            {
                float a = k * MathF.PI * 2 / 10;
                pts.Add(new Vector3(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad));
            }
        return pts.ToArray();
    }
}
