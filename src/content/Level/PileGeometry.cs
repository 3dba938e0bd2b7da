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
