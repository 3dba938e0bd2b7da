using System.Numerics;

namespace Content;

public enum LuggageKind { Suitcase, Box, Bag, Trunk }

/// <summary>One piece of a block: its extent in block coordinates, its mass and how it looks.</summary>
public readonly record struct PieceSpec(float X0, float X1, float Y0, float Y1, float Mass, LuggageKind Kind)
{
    public const float Depth = 0.6f;
    public Vector3 Center => new((X0 + X1) / 2, (Y0 + Y1) / 2, 0);
    public Vector3 Size => new(X1 - X0, Y1 - Y0, Depth);
}

/// <summary>
/// The six block layouts. Every piece is one box, all centred at z = 0 and 0.6 deep, so the pile is one
/// row that can be clicked from the camera; blocks span x -0.45 to 1.35 and stack 1.5 apart. Masses within a
/// block stay within 1.8x of each other, which keeps the solver settled. No piece top lies between 0.6 and
/// 1.0, so an object resting on a lower layer is never inside a carrier's catch zone by accident.
/// </summary>
public static class PileGeometry
{
    public static readonly PieceSpec[][] Blocks =
    {
        // 1: a long base, two side by side, a lid
        new PieceSpec[]
        {
            new(-0.45f, 1.35f, 0.0f, 0.6f, 2.2f, LuggageKind.Trunk),
            new(-0.45f, 0.45f, 0.6f, 1.1f, 1.5f, LuggageKind.Suitcase),
            new(0.45f, 1.35f, 0.6f, 1.1f, 1.5f, LuggageKind.Box),
            new(-0.45f, 1.35f, 1.1f, 1.5f, 1.6f, LuggageKind.Bag),
        },
        // 2: two, a bar, two
        new PieceSpec[]
        {
            new(-0.45f, 0.45f, 0.0f, 0.5f, 1.5f, LuggageKind.Box),
            new(0.45f, 1.35f, 0.0f, 0.5f, 1.5f, LuggageKind.Suitcase),
            new(-0.45f, 1.35f, 0.5f, 1.0f, 2.0f, LuggageKind.Trunk),
            new(-0.45f, 0.5f, 1.0f, 1.5f, 1.5f, LuggageKind.Bag),
            new(0.5f, 1.35f, 1.0f, 1.5f, 1.5f, LuggageKind.Box),
        },
        // 3: two uneven columns under a cap
        new PieceSpec[]
        {
            new(-0.45f, 0.45f, 0.0f, 0.6f, 1.8f, LuggageKind.Suitcase),
            new(-0.45f, 0.45f, 0.6f, 1.1f, 1.5f, LuggageKind.Box),
            new(0.45f, 1.35f, 0.0f, 0.5f, 1.5f, LuggageKind.Bag),
            new(0.45f, 1.35f, 0.5f, 1.1f, 1.8f, LuggageKind.Suitcase),
            new(-0.3f, 1.2f, 1.1f, 1.5f, 1.5f, LuggageKind.Trunk),
        },
        // 4: two columns of two under a lid (a gap between the columns swallowed the wine and the egg)
        new PieceSpec[]
        {
            new(-0.45f, 0.45f, 0.0f, 0.55f, 1.5f, LuggageKind.Box),
            new(-0.45f, 0.45f, 0.55f, 1.1f, 1.5f, LuggageKind.Suitcase),
            new(0.45f, 1.35f, 0.0f, 0.55f, 1.5f, LuggageKind.Suitcase),
            new(0.45f, 1.35f, 0.55f, 1.1f, 1.5f, LuggageKind.Box),
            new(-0.45f, 1.35f, 1.1f, 1.5f, 1.8f, LuggageKind.Trunk),
        },
        // 5: three, two, one
        new PieceSpec[]
        {
            new(-0.45f, 0.15f, 0.0f, 0.5f, 1.2f, LuggageKind.Box),
            new(0.15f, 0.75f, 0.0f, 0.5f, 1.2f, LuggageKind.Bag),
            new(0.75f, 1.35f, 0.0f, 0.5f, 1.2f, LuggageKind.Box),
            new(-0.35f, 0.45f, 0.5f, 1.0f, 1.4f, LuggageKind.Suitcase),
            new(0.45f, 1.25f, 0.5f, 1.0f, 1.4f, LuggageKind.Suitcase),
            new(-0.05f, 1.15f, 1.0f, 1.5f, 1.6f, LuggageKind.Trunk),
        },
        // 6: two columns of three
        new PieceSpec[]
        {
            new(-0.45f, 0.45f, 0.0f, 0.5f, 1.5f, LuggageKind.Suitcase),
            new(-0.45f, 0.45f, 0.5f, 1.0f, 1.5f, LuggageKind.Box),
            new(-0.45f, 0.45f, 1.0f, 1.5f, 1.5f, LuggageKind.Bag),
            new(0.45f, 1.35f, 0.0f, 0.5f, 1.5f, LuggageKind.Box),
            new(0.45f, 1.35f, 0.5f, 1.0f, 1.5f, LuggageKind.Bag),
            new(0.45f, 1.35f, 1.0f, 1.5f, 1.5f, LuggageKind.Suitcase),
        },
    };

    public const float LuggageFriction = 0.5f;
    public const float GroundFriction = 0.8f;

    /// <summary>The tutorial pile of level 1: three layers that teach taking the bottom away last.</summary>
    public static readonly PieceSpec[] Tutorial =
    {
        new(-0.45f, 1.35f, 0.0f, 0.5f, 2.0f, LuggageKind.Trunk),
        new(-0.45f, 0.45f, 0.5f, 1.0f, 1.5f, LuggageKind.Suitcase),
        new(0.45f, 1.35f, 0.5f, 1.0f, 1.5f, LuggageKind.Box),
    };
}

/// <summary>Convex outlines of the fragile objects, origin at the bottom, flat bases so they rest still.</summary>
public static class ObjectShapes
{
    /// <summary>An egg profile turned through 12 segments, the bottom cut flat (about 0.16 across).</summary>
    public static List<Vector3> Egg()
    {
        const float h = 0.285f, r = 0.12f;
        var pts = new List<Vector3>();
        for (int i = 0; i <= 10; i++)
        {
            float y = h * i / 10f;
            float u = y / h;
            // Wider below the middle, narrower at the top.
            float rad = r * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow(2 * u - 1, 2))) * (1.08f - 0.16f * u);
            if (i == 0) rad = 0.08f;
            if (i == 10) { pts.Add(new Vector3(0, h, 0)); break; }
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.PI * 2 / 12;
                pts.Add(new Vector3(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad));
            }
        }
        return pts;
    }

    /// <summary>A hexagonal prism along X, a flat face down: the dumbbell's bar and weights as one hull.</summary>
    public static List<Vector3> Dumbbell()
    {
        const float r = 0.11f, half = 0.25f;
        var pts = new List<Vector3>();
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.PI / 6 + k * MathF.PI / 3;
            float y = r * MathF.Sin(a) + r * MathF.Sin(MathF.PI / 3);
            float z = r * MathF.Cos(a);
            pts.Add(new Vector3(-half, y, z));
            pts.Add(new Vector3(half, y, z));
        }
        return pts;
    }

    /// <summary>A sphere of radius 0.16 with its bottom cut flat.</summary>
    public static List<Vector3> Bomb()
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
        return pts.Distinct().ToList();
    }

    /// <summary>A 10-sided bottle: body radius 0.08 up to 0.27, shoulder to 0.03 at 0.32, neck to 0.42.</summary>
    public static List<Vector3> Wine()
    {
        var rings = new (float Y, float R)[] { (0f, 0.075f), (0.01f, 0.08f), (0.27f, 0.08f), (0.32f, 0.03f), (0.42f, 0.03f) };
        var pts = new List<Vector3>();
        foreach (var (y, rad) in rings)
            for (int k = 0; k < 10; k++)
            {
                float a = k * MathF.PI * 2 / 10;
                pts.Add(new Vector3(MathF.Cos(a) * rad, y, MathF.Sin(a) * rad));
            }
        return pts;
    }

    public static readonly (float Mass, float Friction)[] Physics =
    {
        (0, 0),
        (0.4f, 0.7f), // egg
        (1.5f, 0.4f), // dumbbell
        (1.0f, 0.7f), // bomb
        (0.8f, 0.7f), // wine
    };
}
