/*
 * Holds the shared material colours, a helper that makes a plain material, and five sky gradients.
 * RegisterSkies publishes each gradient as a material factory in Resources, so a sky is fetched by
 * its path and not through this class.
 */
using Platform;

namespace Content;

/// <summary>Shared materials and the five skies, morning to night.</summary>
public static class Palette
{
    public const string SkyPath = "GameMain/Material/BG";

    public static readonly Color Handle = Color.FromRgb(40, 38, 42);
    public static readonly Color Metal = Color.FromRgb(190, 192, 198);
    public static readonly Color Tape = Color.FromRgb(214, 178, 120);
    public static readonly Color Strap = Color.FromRgb(92, 60, 38);
    public static readonly Color Label = Color.FromRgb(246, 242, 228);
    public static readonly Color Floor = Color.FromRgb(214, 206, 192);
    public static readonly Color FloorRing = Color.FromRgb(160, 150, 140);

    public static Material Solid(string name, Color c, float gloss = 0.3f) => new(name, c) { Glossiness = gloss };

    /// <summary>(top, bottom) of each sky, and the light that goes with it.</summary>
    private static readonly (Color Top, Color Bottom)[] Skies =
    {
        (Color.FromRgb(118, 182, 240), Color.FromRgb(236, 242, 244)), // 1 morning
        (Color.FromRgb(74, 150, 232), Color.FromRgb(214, 234, 246)),  // 2 midday
        (Color.FromRgb(236, 170, 96), Color.FromRgb(252, 226, 178)),  // 3 afternoon
        (Color.FromRgb(120, 84, 160), Color.FromRgb(246, 150, 112)),  // 4 sunset
        (Color.FromRgb(18, 26, 66), Color.FromRgb(70, 84, 140)),      // 5 night
    };

    public static void RegisterSkies()
    {
        // Paths count from 1 while the array counts from 0: Skies[0] becomes GameMain/Material/BG1
        // and Skies[4] becomes BG5.
        for (int i = 0; i < Skies.Length; i++)
        {
            // These locals belong to one pass of the loop, so each factory keeps its own colours
            // and number. A lambda that captured i would see its final value, 5.
            var (top, bottom) = Skies[i];
            int n = i + 1;
            Resources.Register(SkyPath + n, () => new Material("BG" + n) { SkyTop = top, SkyBottom = bottom, Unlit = true });
        }
    }
}
