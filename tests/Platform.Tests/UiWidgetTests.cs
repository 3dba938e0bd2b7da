/*
 * Drives the toggle, input field and scroll view as a user would, with taps, keys, drags and wheel
 * steps played through the headless host. Small helpers queue the input and then run it, so a test
 * can read the widget's state right after calling them. Widgets are centred on the 1080 x 1920
 * screen, which lets one tap point reach them. The scroll tests share a three-column grid and
 * measure how far its content has moved above the view's top edge.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class UiWidgetTests
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = Ui.Canvas();
    /// <summary>
    /// The middle of the screen, where every centre-anchored widget here can be hit.
    /// </summary>
    private static readonly Vector2 Mid = new(540, 960);

    [Fact]
    public void Toggle_flips_on_click_and_reports_each_change()
    {
        var tg = Ui.Toggle(_canvas.Transform, "Tgl", "Video", Ui.Center, Vector2.Zero, new Vector2(400, 80));
        var seen = new List<bool>();
        tg.OnValueChanged.AddListener(seen.Add);
        _host.TapScreen(Mid);
        Assert.True(tg.IsOn);
        Assert.True(tg.Graphic!.Enabled);
        _host.TapScreen(Mid);
        // This change is silent, and setting IsOn to the value it already has reports nothing
        // either. Only the two taps and the final change to false reach the listener, which gives
        // true, false, false.
        tg.SetIsOnWithoutNotify(true);
        tg.IsOn = true;
        tg.IsOn = false;
        Assert.Equal([true, false, false], seen);
        Assert.False(tg.Graphic.Enabled);
    }

    /// <summary>
    /// Leaving limit at 0 means no limit: a typing test enters twenty digits and expects them all.
    /// </summary>
    private InputField Field(InputContentType type = InputContentType.Standard, string text = "", int limit = 0)
    {
        var f = Ui.InputField(_canvas.Transform, "Ipt", text, Ui.Center, Vector2.Zero, new Vector2(500, 90), type);
        f.CharacterLimit = limit;
        return f;
    }

    private void Keys(params Key[] keys)
    {
        // The keys are queued first and then played in order by a single RunInput.
        foreach (var k in keys) _host.Input.KeyPress(k);
        _host.RunInput();
    }

    private void Type(string s)
    {
        _host.Input.Type(s);
        _host.RunInput();
    }

    /// <summary>
    /// Integer fields drop letters and dots and accept a minus only at the front: "-12a3.4" becomes
    /// "-1234", but "-8" typed after "7" leaves "78". Standard fields take everything. Focusing by
    /// tap puts the caret at the end, so typing appends.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "120", "abc", "120abc")]
    [InlineData(InputContentType.Standard, "", "99999999999999999999", "99999999999999999999")]
    [InlineData(InputContentType.Standard, "5", "-x.", "5-x.")]
    [InlineData(InputContentType.IntegerNumber, "", "-12a3.4", "-1234")]
    [InlineData(InputContentType.IntegerNumber, "7", "-8", "78")]
    public void Typing_after_focus_appends_as_the_content_type_allows(InputContentType type, string start, string typed, string expected)
    {
        var f = Field(type, start);
        _host.TapScreen(Mid);
        Assert.True(f.IsFocused);
        Type(typed);
        Assert.Equal(expected, f.Text);
        Assert.Equal(expected, f.TextComponent!.Value);
    }

    [Fact]
    public void Caret_keys_backspace_and_delete_edit_where_the_caret_is()
    {
        var f = Field(text: "12345");
        _host.TapScreen(Mid);
        // The caret starts after "12345". Backspace leaves "1234", two steps left put the caret
        // after the 2, and the second Backspace removes that 2.
        Keys(Key.Backspace, Key.Left, Key.Left, Key.Backspace);
        Assert.Equal("134", f.Text);
        // Home and Delete turn "134" into "34"; 9 typed at the front gives "934", and 0 after End
        // gives "9340" with the caret at 4.
        Keys(Key.Home, Key.Delete);
        Type("9");
        Keys(Key.End);
        Type("0");
        Assert.Equal("9340", f.Text);
        Assert.Equal(4, f.CaretPosition);
    }

    [Fact]
    public void Enter_submits_and_unfocuses_escape_restores_and_a_press_elsewhere_ends_the_edit()
    {
        var f = Field(text: "10");
        var ended = new List<string>();
        var submitted = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        f.OnSubmit.AddListener(submitted.Add);

        _host.TapScreen(Mid);
        Type("5");
        Keys(Key.Enter);
        Assert.False(f.IsFocused);
        // The field lost focus on Enter, so this key must have no effect on "105".
        Type("7");
        Assert.Equal("105", f.Text);

        _host.TapScreen(Mid);
        Type("66");
        // Escape drops the typed 66 and restores the text from when the edit began. It still
        // counts as an end of editing, hence the second "105" in ended, but not as a submit.
        Keys(Key.Escape);
        Assert.Equal("105", f.Text);

        _host.TapScreen(Mid);
        Type("1");
        // This point is outside the 500 x 90 field. Ending the edit this way keeps the new text
        // "1051" and reports it, again without a submit.
        _host.TapScreen(new Vector2(100, 100));
        Assert.False(f.IsFocused);
        Assert.Equal(["105"], submitted);
        Assert.Equal(["105", "105", "1051"], ended);
    }

    [Fact]
    public void Paste_and_character_limit()
    {
        var f = Field(InputContentType.IntegerNumber, "1", limit: 4);
        _host.TapScreen(Mid);
        // The paste goes through the same filter as typing: "2x345" loses its x, and after the
        // existing 1 only three more characters fit into four. The second step releases Ctrl so
        // that the later 9 arrives as plain typing.
        _host.Input.Step(s => { s.CtrlHeld = true; s.Clipboard = "2x345"; s.KeysPressed.Add(Key.V); })
            .Step(s => s.CtrlHeld = false);
        _host.RunInput();
        Assert.Equal("1234", f.Text);
        Type("9");
        Assert.Equal("1234", f.Text);
    }

    [Fact]
    public void Caret_blinks_on_the_game_clock_and_shows_again_after_an_edit()
    {
        var f = Field();
        f.CaretBlinkSeconds = 1f;
        _host.TapScreen(Mid);
        // Times are taken from the moment after the focusing tap. With a blink of one second the
        // caret shows at 0.2 and is hidden at 0.7.
        double t0 = _host.Engine.TotalTime;
        Assert.True(f.CaretVisibleAt(t0 + 0.2));
        Assert.False(f.CaretVisibleAt(t0 + 0.7));
        // Moves the clock into the hidden part of the blink, so the caret can only be visible
        // afterwards because the edit restarted it.
        _host.RunSeconds(0.7);
        Type("a");
        Assert.True(f.CaretVisibleAt(_host.Engine.TotalTime));
    }

    // ---- scroll view ----

    private (ScrollRect Scroll, RectTransform Content, List<string> Taps) Grid(int cells)
    {
        // viewport 600 x 400 centred; 3 columns of 180 x 180 cells with 20 spacing: rows of 200
        var (sr, content, _) = Ui.ScrollGrid(_canvas.Transform, "Scroll", Ui.Center, Vector2.Zero, new Vector2(600, 400),
            new Vector2(180, 180), new Vector2(20, 20), 3);
        // Without inertia the content stops where the drag ends, which makes exact offsets
        // testable; the flick test turns it back on.
        sr.Inertia = false;
        var taps = new List<string>();
        for (int i = 0; i < cells; i++)
        {
            // The 1 x 1 size is a placeholder that the grid replaces during the frame run below.
            var img = Ui.Panel(content, "Cell" + i, Ui.Center, Vector2.Zero, Vector2.One, Color.White);
            var name = img.GameObject.Name;
            img.GameObject.AddComponent<EventTrigger>().AddPointerUp(() => taps.Add(name));
        }
        _host.RunFrames(1);
        return (sr, content, taps);
    }

    /// <summary>
    /// The view is 400 tall around y 960, so its top edge is at 1160. The result is 0 when scrolled
    /// to the top and grows as the content moves up to reveal lower rows.
    /// </summary>
    private float ContentTopOffset(RectTransform content) => content.WorldBounds.Max.Y - (960 + 200);

    private void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        _host.Input.Press(from);
        // The cast matters: integer division would give 0 until the last step and turn the drag
        // into one jump. Fewer steps over the same distance mean a faster drag.
        for (int i = 1; i <= steps; i++) _host.Input.Move(Vector2.Lerp(from, to, i / (float)steps));
        _host.Input.Release(to);
        _host.RunInput();
    }

    [Fact]
    public void Drag_scrolls_and_clamps_at_both_ends()
    {
        var (_, content, _) = Grid(12);       // 4 rows: 780 tall, 380 more than the view
        Assert.Equal(780, content.Size.Y, 3);
        Drag(Mid, Mid + new Vector2(0, 200));
        Assert.Equal(200, ContentTopOffset(content), 2);
        // Starting from 200, another 1000 would overshoot, so the content stops at its limit of
        // 780 - 400 = 380. The drag back is longer than needed for the same reason and ends at 0.
        Drag(Mid, Mid + new Vector2(0, 1000));
        Assert.Equal(380, ContentTopOffset(content), 2);
        Drag(Mid, Mid - new Vector2(0, 1500));
        Assert.Equal(0, ContentTopOffset(content), 2);
    }

    [Fact]
    public void Wheel_scrolls_down_and_stops_at_the_end()
    {
        var (sr, content, _) = Grid(12);
        // One wheel step now moves the content by 100. Ten more steps ask for 1100 in total and
        // stop at 380, where the normalized position is 0, so 0 means the bottom.
        sr.ScrollSensitivity = 100;
        _host.Input.Move(Mid).Wheel(-1);
        _host.RunInput();
        Assert.Equal(100, ContentTopOffset(content), 2);
        for (int i = 0; i < 10; i++) _host.Input.Wheel(-1);
        _host.RunInput();
        Assert.Equal(380, ContentTopOffset(content), 2);
        Assert.Equal(0f, sr.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Short_content_stays_at_the_top()
    {
        // Three cells make one row of 180 in a view of 400, so there is nothing to scroll and the
        // drag must not shift it.
        var (_, content, _) = Grid(3);
        Drag(Mid, Mid + new Vector2(0, 150));
        Assert.Equal(0, ContentTopOffset(content), 2);
    }

    [Fact]
    public void A_tap_reaches_the_cell_but_a_drag_does_not()
    {
        var (_, content, taps) = Grid(12);
        // first cell: top-left of the centred grid, centre at (250 + 90, 1160 - 90)
        var cell0 = new Vector2(340, 1070);
        _host.TapScreen(cell0);
        Assert.Equal(["Cell0"], taps);
        // The press starts on Cell0, but once it becomes a drag the scroll view takes over and the
        // cell gets no pointer-up.
        Drag(cell0, cell0 + new Vector2(0, 150));
        Assert.Equal(["Cell0"], taps);
        // after scrolling 150 up, the cell under the same point is in the second row
        _host.TapScreen(cell0);
        // The point was 90 below the content's top and is now 240 below it. The second row spans
        // 200 to 380, so its first cell, Cell3, is hit.
        Assert.Equal(["Cell0", "Cell3"], taps);
        _ = content;
    }

    [Fact]
    public void Mask_clips_hits_outside_the_viewport()
    {
        var back = Ui.Panel(_canvas.Transform, "Back", Ui.Center, Vector2.Zero, new Vector2(1080, 1920), Color.White);
        // made first, so the scroll view lies above it
        var (_, _, taps) = Grid(12);
        int backTaps = 0;
        back.GameObject.AddComponent<EventTrigger>().AddPointerUp(() => backTaps++);
        // row 2 (cells 6..8) lies below the viewport's bottom edge at y 760
        _host.TapScreen(new Vector2(340, 1160 - 400 - 90));
        // The tap at y 670 lies within Cell6, which spans 580 to 760, but below the view's edge.
        // The clipped cell must ignore it and let Back, which fills the screen, receive it.
        Assert.Empty(taps);
        Assert.Equal(1, backTaps);
    }

    [Fact]
    public void Flick_keeps_gliding_with_inertia_and_stays_in_bounds()
    {
        var (sr, content, _) = Grid(30);   // 10 rows
        sr.Inertia = true;
        // Three moves of 100 give the release a clear speed for the glide to continue from.
        Drag(Mid, Mid + new Vector2(0, 300), steps: 3);
        float atRelease = ContentTopOffset(content);
        _host.RunFrames(10);
        float later = ContentTopOffset(content);
        Assert.True(later > atRelease + 10, $"{atRelease} -> {later}");
        // Five seconds are enough for the glide to end at exactly zero speed. Ten rows are 10 x
        // 180 + 9 x 20 = 1980 tall, which leaves 1580 to scroll in a view of 400.
        _host.RunSeconds(5);
        Assert.Equal(Vector2.Zero, sr.Velocity);
        Assert.InRange(ContentTopOffset(content), 0, 1580);
    }
}
