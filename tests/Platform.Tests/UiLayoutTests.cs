/*
 * Checks the arithmetic that turns anchors, pivots, offsets and margins into world rectangles.
 * Most tests build a small tree under a canvas and compare world bounds or positions with
 * hand-computed numbers, without running a frame first. The root canvas and grid tests run one
 * frame before they read. Parents mostly use a zero pivot, so that their offset is their lower
 * left corner and the sums stay simple.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class UiLayoutTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// A null pivot is passed on to Ui.Element as it is; tests whose numbers depend on a particular
    /// corner give one.
    /// </summary>
    private static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null) =>
        Ui.Element(name, parent, anchor, pos, size, pivot);

    /// <summary>
    /// The expected corner is parent size x anchor + offset - pivot x child size. First row: 540 -
    /// 50 = 490 and 960 - 25 = 935. Last row: 800 - 60 - 50 = 690 and 200 - 40 - 25 = 135.
    /// </summary>
    [Theory]
    // parent size, anchor, pivot, anchored position, expected world min corner of a 100 x 50 child
    [InlineData(1080, 1920, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 490, 935)]
    [InlineData(1080, 1920, 0f, 1f, 0f, 1f, 20, -30, 20, 1840)]
    [InlineData(400, 300, 1f, 0f, 1f, 0f, -10, 10, 290, 10)]
    [InlineData(400, 300, 0.5f, 1f, 0.5f, 1f, 0, -20, 150, 230)]
    [InlineData(800, 200, 1f, 1f, 0.5f, 0.5f, -60, -40, 690, 135)]
    public void Anchored_child_lands_where_its_anchor_pivot_and_offset_say(float pw, float ph, float ax, float ay,
        float px, float py, float x, float y, float minX, float minY)
    {
        var canvas = Ui.Canvas();
        // parent sits with its bottom-left corner at canvas point (0, 0)
        var parent = Box("Parent", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(pw, ph), Vector2.Zero);
        var child = Box("Child", parent.Transform, new Vector2(ax, ay), new Vector2(x, y), new Vector2(100, 50), new Vector2(px, py));
        // Read straight after building, so the bounds have to be right without a frame having
        // passed.
        var (min, max) = child.RectTransform!.WorldBounds;
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(minX + 100, minY + 50), max);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(600, 400)]
    [InlineData(300, 900)]
    public void Stretched_child_keeps_its_margins_at_any_parent_size(float pw, float ph)
    {
        var canvas = Ui.Canvas();
        var parent = Box("Parent", canvas.Transform, Vector2.Zero, new Vector2(50, 60), new Vector2(pw, ph), Vector2.Zero);
        var child = Ui.Stretched("Child", parent.Transform, left: 10, bottom: 20, right: 30, top: 40);
        var (min, max) = child.RectTransform!.WorldBounds;
        // The lower corner is the parent's corner plus the left and bottom margins: 50 + 10 and 60
        // + 20. It does not depend on the parent's size; the upper one does, for example (620,
        // 420) for a 600 x 400 parent.
        Assert.Equal(new Vector2(60, 80), min);
        Assert.Equal(new Vector2(50 + pw - 30, 60 + ph - 40), max);
    }

    [Fact]
    public void Children_follow_their_anchors_when_the_parent_is_resized_later()
    {
        var canvas = Ui.Canvas();
        var panel = Box("Panel", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        var fill = Ui.Stretched("Fill", panel.Transform, 5, 5, 5, 5);
        var title = Box("Title", fill.Transform, Ui.Top, new Vector2(0, -10), new Vector2(50, 20), new Vector2(0.5f, 1));
        // Resizing only the outermost box must reach two levels down. Fill becomes 5..395 by
        // 5..295. Title hangs from its top centre (200, 295), so it spans 175..225 across and, 10
        // below the top and 20 tall, 265..285 up.
        panel.RectTransform!.SizeDelta = new Vector2(400, 300);
        Assert.Equal((new Vector2(5, 5), new Vector2(395, 295)), fill.RectTransform!.WorldBounds);
        Assert.Equal((new Vector2(175, 265), new Vector2(225, 285)), title.RectTransform!.WorldBounds);
    }

    [Fact]
    public void Reparenting_under_canvas_keeps_local_layout_or_world_position_as_asked()
    {
        var canvas = Ui.Canvas();
        var holder = Box("Holder", canvas.Transform, Vector2.Zero, new Vector2(300, 400), new Vector2(200, 200), Vector2.Zero);

        var a = Box("A", holder.Transform, Ui.Center, new Vector2(10, 0), new Vector2(50, 50));
        var worldBefore = a.Transform.Position;
        // True keeps the world position: holder's centre is (400, 500), so A stays at (410, 500)
        // under its new parent.
        a.Transform.SetParent(canvas.Transform, true);
        Assert.Equal(worldBefore, a.Transform.Position);

        var b = Box("B", holder.Transform, Ui.Center, new Vector2(10, 0), new Vector2(50, 50));
        // False keeps the offset (10, 0) instead and lets the world position change, from (410,
        // 500) to 540 + 10 = 550 across and 960 up.
        b.Transform.SetParent(canvas.Transform, false);
        // the anchored offset is now from the canvas centre
        Assert.Equal(new Vector3(550, 960, 0), b.Transform.Position);
        Assert.Equal(new Vector2(10, 0), b.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void Root_canvas_stays_pinned_to_the_screen_under_a_moved_parent()
    {
        var world = new GameObject("World");
        world.Transform.Position = new Vector3(5, -3, 2);
        var canvas = Ui.Canvas();
        canvas.Transform.SetParent(world.Transform, true);
        var el = Box("El", canvas.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10), Vector2.Zero);
        // The frame gives the canvas its chance to be pinned. El then sits at exactly its own
        // offset with z 0, with no trace of the parent's (5, -3, 2).
        _host.RunFrames(1);
        Assert.Equal(new Vector3(100, 100, 0), el.Transform.Position);
    }

    [Fact]
    public void Grid_places_cells_in_rows_and_grows_the_content()
    {
        var canvas = Ui.Canvas();
        var (_, content, grid) = Ui.ScrollGrid(canvas.Transform, "Scroll", Ui.Center, Vector2.Zero, new Vector2(700, 500),
            new Vector2(200, 150), new Vector2(20, 10), 3, new RectOffset(0, 0, 5, 5));
        // Three columns take 3 x 200 + 2 x 20 = 640 of the 700 wide view. Upper left alignment
        // puts the spare 60 on the right, so the second column starts at 220.
        grid.ChildAlignment = GridAlignment.UpperLeft;
        // ToList matters: Select is lazy, and without it the boxes would be created anew at each
        // enumeration.
        var cells = Enumerable.Range(0, 7).Select(i => Box("Cell" + i, content, Ui.Center, Vector2.Zero, new Vector2(1, 1))).ToList();
        // The grid sets cell positions and content height during a frame, so nothing below could
        // be read earlier.
        _host.RunFrames(1);
        // 3 rows: 5 + 3 x 150 + 2 x 10 + 5
        Assert.Equal(480, content.Size.Y, 3);
        var view = content.Parent as RectTransform;
        var (vmin, vmax) = view!.WorldBounds;
        var (c4min, c4max) = cells[4].RectTransform!.WorldBounds;
        // cell 4: second row, second column
        Assert.Equal(vmin.X + 220, c4min.X, 3);
        // From the view's top go down 5 of padding, one row with its spacing (150 + 10), then the
        // cell's own height of 150 to reach its lower edge.
        Assert.Equal(vmax.Y - 5 - 160 - 150, c4min.Y, 3);
        // The cells asked for 1 x 1, so this size comes from the grid.
        Assert.Equal(new Vector2(200, 150), c4max - c4min);
    }
}
