/*
 * Exercises how taps, presses and releases find their target among overlapping UI elements and
 * what the handlers there receive. Tests stack images under a 1080 x 1920 canvas, play pointer
 * input through the headless host, and mostly compare one ordered log of "name.up" and
 * "name.click" strings, so a missing, extra or misplaced event fails. The host is created before
 * the canvas because field initializers run in textual order. xUnit builds a new instance per
 * test, which gives every test an empty log.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class UiEventTests
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = Ui.Canvas();
    private readonly List<string> _log = new();

    /// <summary>A button image with an event-trigger list that records its pointer-up and click events.</summary>
    private Image Button(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        // The anchor and the pivot are both zero, so pos is the lower left corner measured from
        // the parent's lower left corner. With pos (100, 100) and size (300, 300) the image covers
        // 100 to 400 on both axes. The position is written again after the pivot change to make
        // sure it refers to that corner.
        var img = Ui.Panel(parent, name, Vector2.Zero, pos, size, Color.White);
        img.RectTransform.Pivot = Vector2.Zero;
        img.RectTransform.AnchoredPosition = pos;
        var trigger = img.GameObject.AddComponent<EventTrigger>();
        trigger.AddPointerUp(() => _log.Add(name + ".up"));
        trigger.AddPointerClick(() => _log.Add(name + ".click"));
        return img;
    }

    private void Tap(Vector2 p) => _host.TapScreen(p);

    [Fact]
    public void Topmost_sibling_gets_the_press_and_the_one_below_gets_nothing()
    {
        // Below covers 100..400 and Above 200..500. The point (250, 250) lies in both and must
        // reach only the later sibling, while (150, 150) lies in Below alone and proves that Below
        // can still be hit.
        Button("Below", _canvas.Transform, new Vector2(100, 100), new Vector2(300, 300));
        Button("Above", _canvas.Transform, new Vector2(200, 200), new Vector2(300, 300));
        Tap(new Vector2(250, 250));
        Tap(new Vector2(150, 150));
        Assert.Equal(["Above.up", "Above.click", "Below.up", "Below.click"], _log);
    }

    [Fact]
    public void Child_draws_over_its_parent_and_takes_the_hit()
    {
        var parent = Button("Parent", _canvas.Transform, new Vector2(100, 100), new Vector2(400, 400));
        // The child's offset counts from the parent's corner, so it covers 150..250 on the canvas
        // and the tap at 170 lies inside both. The parent has handlers too, yet logs nothing: the
        // events do not bubble up.
        Button("Child", parent.Transform, new Vector2(50, 50), new Vector2(100, 100));
        Tap(new Vector2(170, 170));
        Assert.Equal(["Child.up", "Child.click"], _log);
    }

    [Fact]
    public void Hidden_element_and_its_children_get_nothing_and_let_the_press_through()
    {
        Button("Back", _canvas.Transform, new Vector2(0, 0), new Vector2(1080, 1920));
        var panel = Button("Panel", _canvas.Transform, new Vector2(100, 100), new Vector2(400, 400));
        Button("Inner", panel.Transform, new Vector2(0, 0), new Vector2(400, 400));
        // Only the panel is switched off. Inner is never touched itself, so its silence and its
        // absence from the name search both come from its parent's state.
        panel.GameObject.SetActive(false);
        Tap(new Vector2(200, 200));
        Assert.Equal(["Back.up", "Back.click"], _log);
        Assert.Null(_canvas.GameObject.Scene!.FindByName("Inner"));
    }

    [Fact]
    public void Raycast_target_off_passes_through_but_disabled_graphic_still_lets_children_hit()
    {
        var back = Button("Back", _canvas.Transform, new Vector2(0, 0), new Vector2(600, 600));
        var glass = Button("Glass", _canvas.Transform, new Vector2(0, 0), new Vector2(600, 600));
        // Glass lies over Back with the same area, so the tap reaches Back only because Glass no
        // longer takes part in hit testing.
        glass.RaycastTarget = false;
        Tap(new Vector2(50, 50));
        Assert.Equal(["Back.up", "Back.click"], _log);

        _log.Clear();
        var frame = Button("Frame", _canvas.Transform, new Vector2(0, 0), new Vector2(600, 600));
        // Disabling the graphic differs from deactivating the object: Frame stops taking hits but
        // its child does not. At (300, 300) there is only Frame, so Back gets the tap; at (50, 50)
        // Knob, covering 0..100, takes it.
        frame.Enabled = false;
        Button("Knob", frame.Transform, new Vector2(0, 0), new Vector2(100, 100));
        Tap(new Vector2(300, 300));
        Tap(new Vector2(50, 50));
        Assert.Equal(["Back.up", "Back.click", "Knob.up", "Knob.click"], _log);
        _ = back;
    }

    [Fact]
    public void Pointer_up_goes_to_the_pressed_element_wherever_released_and_click_only_over_it()
    {
        Button("A", _canvas.Transform, new Vector2(0, 0), new Vector2(200, 200));
        Button("B", _canvas.Transform, new Vector2(500, 0), new Vector2(200, 200));
        // The press lands on A (x 0..200) and the release on B (x 500..700). A still gets its
        // pointer-up, neither gets a click, and B gets no pointer-up because it was not pressed.
        _host.Input.Press(new Vector2(100, 100)).Move(new Vector2(600, 100)).Release(new Vector2(600, 100));
        _host.RunInput();
        Assert.Equal(["A.up"], _log);
    }

    [Fact]
    public void Handlers_added_at_run_time_to_a_template_list_fire_in_order()
    {
        Resources.Local.RegisterPrefab("Test/Box", () =>
        {
            var o = new GameObject("Box", ui: true);
            o.AddComponent<Image>();
            var t = o.AddComponent<EventTrigger>();
            // The template already holds a pointer-up entry without handlers. The handlers added
            // below must join this entry, which is why the list is later expected to hold a single
            // item.
            t.Triggers.Add(new EventTrigger.Entry(EventTriggerType.PointerUp));
            o.RectTransform!.Place(Ui.Center, Vector2.Zero, new Vector2(200, 200));
            return o;
        });
        var box = GameObject.Instantiate(Resources.Load<Prefab>("Test/Box")!);
        // Passing false keeps the local layout, so the centre anchor now refers to the canvas and
        // the box surrounds the tap point (540, 960).
        box.Transform.SetParent(_canvas.Transform, false);
        var trigger = box.GetComponent<EventTrigger>()!;
        trigger.AddPointerUp(() => _log.Add("first"));
        // Placed between two good handlers to show that an exception does not stop the ones after
        // it; the host collects its message in Errors.
        trigger.AddPointerUp(() => throw new InvalidOperationException("boom"));
        trigger.AddPointerUp(() => _log.Add("third"));
        Assert.Single(trigger.Triggers);
        Tap(new Vector2(540, 960));
        Assert.Equal(["first", "third"], _log);
        Assert.Contains(_host.Errors, e => e.Contains("boom"));
        // The registry is reached through a static member, so the entry would otherwise outlive
        // this test.
        Resources.Local.Unregister("Test/Box");
    }

    [Fact]
    public void Press_on_ui_is_reported_so_game_code_can_ignore_it()
    {
        Button("Hud", _canvas.Transform, new Vector2(0, 1700), new Vector2(1080, 220));
        // Starts as null because both assertions fail on null, so a press that the probe did not
        // see cannot pass for an answer.
        bool? overAtPress = null;
        var probe = new GameObject("Probe").AddComponent<Probe>();
        // Reads the flag in the same frame as the press, which is when game code has to decide.
        // Hud covers y 1700 to 1920, so the tap at 1800 is over the UI and the one at 500 is not.
        probe.OnFrame = () => { if (Input.PointerPressed) overAtPress = UiSystem.PointerOverUi; };
        Tap(new Vector2(500, 1800));
        Assert.True(overAtPress);
        Tap(new Vector2(500, 500));
        Assert.False(overAtPress);
    }

    [Fact]
    public void Later_canvas_sort_order_draws_and_hits_on_top()
    {
        var top = Ui.Canvas("Overlay", sortOrder: 5);
        Button("Low", _canvas.Transform, new Vector2(0, 0), new Vector2(500, 500));
        Button("High", top.Transform, new Vector2(0, 0), new Vector2(500, 500));
        Tap(new Vector2(10, 10));
        // Moves the overlay from above the first canvas to below it. The second tap at the same
        // point then hits Low, so the order is not fixed when the canvas is made.
        top.SortOrder = -1;
        Tap(new Vector2(10, 10));
        Assert.Equal(["High.up", "High.click", "Low.up", "Low.click"], _log);
    }

    [Fact]
    public void Button_click_event_and_pressed_tint()
    {
        var img = Ui.Panel(_canvas.Transform, "Btn", Ui.Center, Vector2.Zero, new Vector2(300, 120), Color.White);
        var btn = img.GameObject.AddComponent<UiButton>();
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        // Press and release run in separate frames so that the tint can be read while the button
        // is held. White has R = 1, so any value below 1 shows the darkening, and the release must
        // restore plain white.
        _host.Input.Press(new Vector2(540, 960));
        _host.RunFrames(1);
        Assert.True(img.DrawColor.R < 1f);
        _host.Input.Release(new Vector2(540, 960));
        _host.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.White, img.DrawColor);
        btn.Interactable = false;
        Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Lets a test run a delegate inside the engine's frame step; with no delegate set it does
    /// nothing.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action? OnFrame;
        protected internal override void FrameStep() => OnFrame?.Invoke();
    }
}
