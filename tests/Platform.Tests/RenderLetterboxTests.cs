/*
 * Checks how Letterbox.Fit places the 1080 by 1920 canvas in a window of another shape, and how
 * points map between the two. Window points count from the top left with Y down and canvas points
 * from the bottom left with Y up, so the mapping flips Y as well as shifting and scaling.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class RenderLetterboxTests
{
    /// <summary>
    /// The scale is the smaller of w/1080 and h/1920, and the space left over is halved. For 1280
    /// by 960 that is min(1.185, 0.5) = 0.5, so the canvas is 540 wide and starts at (1280 - 540) /
    /// 2 = 370.
    /// </summary>
    [Theory]
    // window size, expected scale, offset x, offset y
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1280, 960, 0.5f, 370f, 0f)]      // wide: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]      // tall: bars above and below
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]
    [InlineData(90, 80, 1f / 24f, 22.5f, 0f)]    // tiny
    public void Canvas_is_fitted_centred_and_scaled_uniformly(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        // The small allowance is for float rounding in the scaled size.
        Assert.True(box.Width <= w + 1e-3f && box.Height <= h + 1e-3f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 960)]
    [InlineData(540, 1200)]
    [InlineData(333, 777)]
    public void Window_corners_of_the_canvas_map_to_canvas_corners_with_y_up(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        var topLeft = new Vector2(box.OffsetX, box.OffsetY);
        var bottomRight = new Vector2(box.OffsetX + box.Width, box.OffsetY + box.Height);
        AssertNear(new Vector2(0, Camera.CanvasHeight), box.WindowToCanvas(topLeft));
        AssertNear(new Vector2(Camera.CanvasWidth, 0), box.WindowToCanvas(bottomRight));
        // The bars are equal on both sides, so the window's middle is the canvas's middle at any
        // size.
        AssertNear(new Vector2(540, 960), box.WindowToCanvas(new Vector2(w / 2f, h / 2f)));
        // A point a quarter in from the left and a quarter down from the top.
        var p = new Vector2(box.OffsetX + box.Width * 0.25f, box.OffsetY + box.Height * 0.25f);
        // A quarter of 1080 is 270; a quarter down from the top leaves three quarters of 1920
        // below, which is 1440.
        AssertNear(new Vector2(270, 1440), box.WindowToCanvas(p));
        AssertNear(p, box.CanvasToWindow(box.WindowToCanvas(p)));
    }

    [Fact]
    public void A_click_on_a_bar_lies_outside_the_canvas()
    {
        var box = Letterbox.Fit(1280, 960);
        // The bar is 370 wide, so x = 100 maps to (100 - 370) / 0.5 = -540. The mapping does not
        // clamp, so ContainsWindowPoint is what tells a bar from the canvas.
        var onLeftBar = box.WindowToCanvas(new Vector2(100, 480));
        Assert.True(onLeftBar.X < 0);
        Assert.False(box.ContainsWindowPoint(new Vector2(100, 480)));
        Assert.True(box.ContainsWindowPoint(new Vector2(640, 480)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 500)]
    [InlineData(-5, 10)]
    public void A_window_with_no_area_shows_nothing_and_maps_without_failing(int w, int h)
    {
        // Dividing by a zero scale would give infinity or NaN, which would spread into whatever
        // used the point.
        var box = Letterbox.Fit(w, h);
        Assert.True(box.IsEmpty);
        var p = box.WindowToCanvas(new Vector2(3, 4));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
