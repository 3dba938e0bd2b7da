using PlatformRaylib;

namespace App.Tests;

public class TextBakeSizeTests
{
    [Theory]
    [InlineData(48f, 1f, 48)]      // at rest: the drawn size
    [InlineData(48.4f, 1f, 48)]
    [InlineData(100f, 1f, 104)]    // large sizes on steps of 8, as before
    [InlineData(48f * 1.04f, 1.04f, 48)]  // a pulse: its size at rest
    [InlineData(48f * 1.1f, 1.1f, 48)]    // a pop-in's overshoot
    [InlineData(48f * 0.96f, 0.96f, 48)]
    [InlineData(48f * 0.75f, 0.75f, 48)]
    [InlineData(48f * 0.7f, 0.7f, 34)]    // below 0.71: the next half-octave step
    [InlineData(48f * 0.45f, 0.45f, 24)]
    [InlineData(48f * 1.5f, 1.5f, 72)]    // scaled up by much: baked as drawn
    [InlineData(48f * 0.01f, 0.01f, 4)]   // the smallest size there is
    public void ScaledTextIsBakedAtItsSizeAtRestOrAHalfOctaveStep(float drawn, float scale, int expected) =>
        Assert.Equal(expected, UiPainter.PixelSizeFor(drawn, scale));

    [Theory]
    [InlineData(24f)]
    [InlineData(48f)]
    [InlineData(90f)]
    public void APopInBakesAFewSizesAndNeverBlowsOneUpByMoreThanAQuarter(float rest)
    {
        var sizes = new HashSet<int>();
        for (int i = 1; i <= 120; i++)
        {
            float scale = i / 100f; // 0.01 to 1.2, through every size on the way
            float drawn = rest * scale;
            int ps = UiPainter.PixelSizeFor(drawn, scale);
            sizes.Add(ps);
            Assert.True(ps * 1.25f >= drawn - 0.5f, $"scale {scale}: baked {ps} for {drawn}");
        }
        // One baked size per frame's size would be one per whole pixel on the way up.
        Assert.InRange(sizes.Count, 1, 9);
    }
}
