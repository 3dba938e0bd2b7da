/*
 * Drives a headless engine frame by frame and checks in which order it calls component hooks,
 * delayed calls, scene switches, drawing and physics steps. Most tests build a small scene through
 * NewHost, run a number of frames and compare the shared Recorder.Events log with an expected
 * list. Recorder writes one entry per hook and then runs an optional callback, through which a
 * test acts from inside a start or a frame step. The log, the clock, the random source and the
 * scene manager are reached through statics, so a test must empty the log before it builds its
 * scene, and its frame numbers count from its own new host.
 */
using Platform;

namespace Platform.Tests;

/// <summary>A component that writes what the engine calls into a shared event log.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Static, so recorders in different objects and scenes write to one list and their relative
    /// order can be compared. It outlives a host; NewHost clears it, and tests that create their
    /// own HeadlessHost clear it themselves.
    /// </summary>
    public static List<string> Events { get; } = new();
    /// <summary>
    /// Make sets this only after AddComponent returns, so a hook run inside AddComponent would show
    /// up in the log as "?.enable" or "?.start".
    /// </summary>
    public string Label = "?";
    public Action<Recorder>? OnStartDo;
    public Action<Recorder>? OnFrameDo;

    protected internal override void Start()
    {
        // Logged before the callback runs, so entries caused by the callback come after this one.
        // "spawner.start" therefore precedes "spawned.enable".
        Events.Add($"{Label}.start");
        OnStartDo?.Invoke(this);
    }

    protected internal override void FrameStep()
    {
        Events.Add($"{Label}.frame{Time.FrameCount}");
        OnFrameDo?.Invoke(this);
    }

    protected internal override void OnEnable() => Events.Add($"{Label}.enable");
    protected internal override void OnDisable() => Events.Add($"{Label}.disable");
    protected internal override void OnDestroy() => Events.Add($"{Label}.destroy");

    /// <summary>
    /// Scheduled by name through Invoke. The frame number after the @ lets a test check exactly
    /// when the call ran, and the @ itself tells delayed calls apart from hooks in the log.
    /// </summary>
    public void Ping() => Events.Add($"{Label}.ping@{Time.FrameCount}");

    public void PingAndReschedule()
    {
        Events.Add($"{Label}.chain@{Time.FrameCount}");
        // A zero delay asked for from within a delayed call: logged as chain@1, it leads to
        // ping@2, not ping@1.
        Invoke(nameof(Ping), 0f);
    }

    /// <summary>
    /// Attaches the object to its parent before the component is added, so under an inactive parent
    /// the recorder is inactive from the outset and logs nothing.
    /// </summary>
    public static GameObject Make(string label, Transform? parent = null)
    {
        var o = new GameObject(label);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.AddComponent<Recorder>().Label = label;
        return o;
    }
}

public sealed class CoreLifecycleTests
{
    /// <summary>
    /// Loading through the host runs the build action at once, so variables assigned in it can be
    /// used as soon as this returns. No frame has run by then: the first RunFrames(1) is frame 1.
    /// </summary>
    private static HeadlessHost NewHost(Action build, float frameTime = 1f / 60f)
    {
        // Must come before LoadScene, or entries left by an earlier test would mix with those of
        // this scene.
        Recorder.Events.Clear();
        var host = new HeadlessHost(frameTime: frameTime);
        host.RegisterScene("Test", build);
        host.LoadScene("Test");
        return host;
    }

    [Fact]
    public void Starts_run_parents_first_then_creation_order_and_before_any_frame_step()
    {
        var host = NewHost(() =>
        {
            // The child is created before its parent on purpose. Starts must then come as parent,
            // child, while frame steps come as child, parent, so the two orders cannot be
            // confused.
            var child = Recorder.Make("child");
            var parent = Recorder.Make("parent");
            child.Transform.SetParent(parent.Transform, false);
            var spawner = Recorder.Make("spawner");
            // Creates an object while starts are being run. It must still start in frame 1, before
            // the first frame step of any object.
            spawner.GetComponent<Recorder>()!.OnStartDo = _ => Recorder.Make("spawned");
        });
        host.RunFrames(2);
        // Only two frames run, so the filter lets the whole log through and an unexpected extra
        // entry would fail the comparison.
        Assert.Equal(new[]
        {
            "parent.enable", "parent.start", "child.enable", "child.start",
            "spawner.enable", "spawner.start", "spawned.enable", "spawned.start",
            // frame steps follow creation order
            "child.frame1", "parent.frame1", "spawner.frame1", "spawned.frame1",
            "child.frame2", "parent.frame2", "spawner.frame2", "spawned.frame2",
        }, Recorder.Events.Where(e => !e.Contains("frame") || e.EndsWith("1") || e.EndsWith("2")));
    }

    [Fact]
    public void A_component_never_starts_inside_instantiate_so_the_caller_can_set_fields_first()
    {
        string? seen = null;
        var host = NewHost(() => { });
        Resources.Local.RegisterPrefab("Test/Rec", () => Recorder.Make("tmpl"));
        var made = GameObject.Instantiate(Resources.Load<Prefab>("Test/Rec")!);
        var rec = made.GetComponent<Recorder>()!;
        // Neither enable nor start has been logged: Instantiate returns with both still to come,
        // which leaves the caller room to set Label and OnStartDo below.
        Assert.Empty(Recorder.Events);
        rec.Label = "configured";
        rec.OnStartDo = r => seen = r.Label;
        host.RunFrames(1);
        Assert.Equal("configured", seen);

        // The second copy still carries "tmpl", so setting "configured" on the first one did not
        // reach what later copies are made from.
        var second = GameObject.Instantiate(Resources.Load<Prefab>("Test/Rec")!);
        Assert.NotSame(made, second);
        Assert.Equal("tmpl", second.GetComponent<Recorder>()!.Label);
        // The registry is reached through a static, so the name is taken out again rather than
        // left for later tests.
        Resources.Local.Unregister("Test/Rec");
    }

    [Fact]
    public void An_object_destroyed_during_the_frame_runs_no_hook_after_that_and_is_freed_at_frame_end()
    {
        GameObject? victim = null;
        var host = NewHost(() =>
        {
            // Created before the victim, so its frame step runs first. That is why no
            // "victim.frame2" may appear: the victim is already destroyed when its turn comes in
            // frame 2.
            var killer = Recorder.Make("killer");
            victim = Recorder.Make("victim");
            Recorder.Make("victimChild", victim.Transform);
            killer.GetComponent<Recorder>()!.OnFrameDo = r =>
            {
                if (Time.FrameCount != 2) return;
                GameObject.Destroy(victim);
                // Destruction shows at once through IsAlive, while the disable and destroy hooks
                // wait for the end of the frame. The log has "alive=False" ahead of them.
                Recorder.Events.Add($"alive={GameObject.IsAlive(victim)}");
                // A second Destroy in the same frame must change nothing; the expected log holds a
                // single disable and destroy for the victim.
                GameObject.Destroy(victim);
            };
        });
        host.RunFrames(3);
        var frames2on = Recorder.Events.SkipWhile(e => e != "killer.frame2").ToList();
        // Children are torn down before their parent, and each object gets disable directly
        // followed by destroy.
        Assert.Equal(new[]
        {
            "killer.frame2", "alive=False",
            "victimChild.disable", "victimChild.destroy", "victim.disable", "victim.destroy",
            "killer.frame3",
        }, frames2on);
        Assert.Null(GameObject.Find("victim"));
        // Only the killer is left; the victim's child went with it.
        Assert.Equal(1, host.Scene.ObjectCount);
    }

    /// <summary>
    /// The delay counts from the start hook, which runs in frame 1 when the clock already shows one
    /// frame time. The expected frame is thus 1 + delay / frameTime: 0.3 s at 1/60 s gives 1 + 18 =
    /// 19, and 1.2 s at 0.1 s gives 1 + 12 = 13. A zero delay runs in frame 1 itself.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1f / 60f, 61)]
    [InlineData(0.3f, 1f / 60f, 19)]
    [InlineData(0.0f, 1f / 60f, 1)]
    [InlineData(1.2f, 0.1f, 13)]
    [InlineData(0.5f, 1f / 30f, 16)]
    [InlineData(2.0f, 0.02f, 101)]
    public void A_delayed_call_runs_in_the_first_frame_at_or_after_its_due_time(float delay, float frameTime, int expectedFrame)
    {
        var host = NewHost(() =>
            Recorder.Make("a").GetComponent<Recorder>()!.OnStartDo = r => r.Invoke(nameof(Recorder.Ping), delay), frameTime);
        // The five extra frames would expose a call that repeats, since exactly one ping is
        // expected.
        host.RunFrames(expectedFrame + 5);
        Assert.Equal(new[] { $"a.ping@{expectedFrame}" }, Recorder.Events.Where(e => e.Contains("ping")));
    }

    [Fact]
    public void Delayed_calls_are_cancelled_with_their_component_and_a_call_scheduled_by_a_call_waits_a_frame()
    {
        Recorder? doomed = null;
        var host = NewHost(() =>
        {
            doomed = Recorder.Make("doomed").GetComponent<Recorder>()!;
            // Due at about frame 7 (1/60 s + 6/60 s). The object is destroyed after frame 1 and 20
            // more frames are run, well past that point, so a call that survived its component
            // would be seen.
            doomed.OnStartDo = r => r.Invoke(nameof(Recorder.Ping), 0.1f);
            var chain = Recorder.Make("chain").GetComponent<Recorder>()!;
            chain.OnStartDo = r => r.Invoke(nameof(Recorder.PingAndReschedule), 0f);
        });
        host.RunFrames(1);
        // Confirms that the call really was pending; without this, the missing ping below could
        // also mean that it had never been scheduled.
        Assert.True(doomed!.IsInvoking(nameof(Recorder.Ping)));
        GameObject.Destroy(doomed.GameObject);
        host.RunFrames(20);
        Assert.Equal(new[] { "chain.chain@1", "chain.ping@2" },
            Recorder.Events.Where(e => e.Contains('@')));
    }

    [Fact]
    public void Invoking_an_unknown_method_logs_an_error_and_schedules_nothing()
    {
        var host = NewHost(() => Recorder.Make("a").GetComponent<Recorder>()!.OnStartDo = r => r.Invoke("Nope", 0f));
        host.RunFrames(2);
        // The engine reports the problem through the host's error list, and the message must name
        // the method that was asked for.
        Assert.Contains(host.Errors, e => e.Contains("Nope"));
    }

    /// <summary>
    /// Written by scene A and read after scene B has taken over, to show that a switch leaves
    /// static state alone.
    /// </summary>
    private static int _survivesSceneSwitch;

    [Fact]
    public void A_scene_switch_happens_after_the_frame_destroys_the_old_scene_keeps_statics_and_restarts_time()
    {
        Recorder.Events.Clear();
        var host = new HeadlessHost();
        host.RegisterScene("A", () =>
        {
            var a = Recorder.Make("a1");
            a.GetComponent<Recorder>()!.OnFrameDo = _ =>
            {
                // Asked for in the middle of frame 3, before a2 has had its step. The log must
                // still show "a2.frame3" ahead of the first "a1.disable", so the switch waits
                // until the frame's steps are done.
                if (Time.FrameCount == 3) { _survivesSceneSwitch = 42; SceneManager.LoadScene("B"); }
            };
            Recorder.Make("a2");
        });
        host.RegisterScene("B", () => Recorder.Make("b"));
        host.LoadScene("A");
        host.RunFrames(3);
        // After frame 3 the new scene is already current, but its level time is still zero and b
        // has logged nothing; b starts in frame 4.
        Assert.Equal("B", host.Scene.Name);
        Assert.Equal(0, Time.TimeSinceLevelLoad);
        host.RunFrames(1);
        Assert.Equal(42, _survivesSceneSwitch);
        // The frame number runs on across the switch ("b.frame4"), whereas the time since the
        // level load begins again and equals one frame time after this frame.
        Assert.Equal(new[] { "a1.frame3", "a2.frame3", "a1.disable", "a1.destroy", "a2.disable", "a2.destroy", "b.enable", "b.start", "b.frame4" },
            Recorder.Events.SkipWhile(e => e != "a1.frame3"));
        Assert.Equal(1f / 60f, Time.TimeSinceLevelLoad, 5);
    }

    /// <summary>Notes each frame it is asked to draw, and which objects had started by then.</summary>
    private sealed class DrawLog : IRenderer
    {
        public readonly List<string> Drawn = new();
        /// <summary>
        /// Gives entries such as "4:x,late". The slice drops the six characters of ".start",
        /// leaving the label. Names come from the log, not from the scene, so x is still listed
        /// after its scene has been replaced.
        /// </summary>
        public void Render(Scene scene) =>
            Drawn.Add($"{Time.FrameCount}:{string.Join(",", Recorder.Events.Where(e => e.EndsWith(".start")).Select(e => e[..^6]))}");
    }

    public enum HoldCase { ObjectMadeInFrameStep, SceneSwitch, AskedEveryFrame }

    /// <summary>
    /// In the first two cases something new appears in frame 3 and can start only in frame 4, so
    /// frame 3 is left undrawn. The scene switch gets this without calling HoldPicture itself. In
    /// the third case a hold is asked for in each frame: 1 is skipped, 2 is drawn despite the new
    /// request, 3 is skipped, and so on, so a hold never suppresses two frames in a row.
    /// </summary>
    [Theory]
    [InlineData(HoldCase.ObjectMadeInFrameStep, "1:x|2:x|4:x,late|5:x,late")]
    [InlineData(HoldCase.SceneSwitch, "1:x|2:x|4:x,b|5:x,b")]
    [InlineData(HoldCase.AskedEveryFrame, "2:x|4:x|6:x")]
    public void A_held_picture_skips_drawing_the_frame_whose_new_objects_have_not_started(HoldCase kind, string drawn)
    {
        var log = new DrawLog();
        Recorder.Events.Clear();
        var host = new HeadlessHost();
        host.RegisterScene("A", () =>
        {
            Recorder.Make("x").GetComponent<Recorder>()!.OnFrameDo = r =>
            {
                var engine = r.GameObject.Scene!.Engine;
                if (kind == HoldCase.AskedEveryFrame) engine.HoldPicture();
                else if (Time.FrameCount == 3 && kind == HoldCase.ObjectMadeInFrameStep)
                {
                    Recorder.Make("late");
                    engine.HoldPicture();
                }
                else if (Time.FrameCount == 3) SceneManager.LoadScene("B");
            };
        });
        host.RegisterScene("B", () => Recorder.Make("b"));
        host.LoadScene("A");
        host.Engine.Renderer = log;
        // Six frames end the alternating case on a drawn frame, so no hold is left over for the
        // last check in any of the three cases.
        host.RunFrames(kind == HoldCase.AskedEveryFrame ? 6 : 5);
        Assert.Equal(drawn, string.Join("|", log.Drawn));
        Assert.False(host.Engine.PictureHeld);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_and_the_current_scene_stays()
    {
        var host = NewHost(() => Recorder.Make("x"));
        // Requested outside a frame; the error and the unchanged scene are checked once a frame
        // has run.
        SceneManager.LoadScene("Missing");
        host.RunFrames(1);
        Assert.Equal("Test", host.Scene.Name);
        Assert.Contains(host.Errors, e => e.Contains("Missing"));
    }

    [Fact]
    public void An_inactive_object_and_its_children_run_no_hooks_until_shown_again()
    {
        GameObject? parent = null;
        GameObject? late = null;
        var host = NewHost(() =>
        {
            parent = Recorder.Make("p");
            Recorder.Make("c", parent.Transform);
            late = Recorder.Make("late");
            // Switched off while the scene is being built, before any hook could run. It logs
            // nothing, not even a disable, until it is shown for frame 3, and only then gets its
            // enable and start.
            late.SetActive(false);
        });
        host.RunFrames(1);
        // The child follows its parent and both log a disable. When shown again they get enable
        // but no second start, since a start happens once per component.
        parent!.SetActive(false);
        host.RunFrames(1);
        parent.SetActive(true);
        late!.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new[]
        {
            "p.enable", "p.start", "c.enable", "c.start", "p.frame1", "c.frame1",
            "p.disable", "c.disable",
            "p.enable", "c.enable", "late.enable", "late.start", "p.frame3", "c.frame3", "late.frame3",
        }, Recorder.Events);
        // Hiding the parent did not clear the child's own active flag, which is why the child came
        // back together with the parent.
        Assert.False(parent.Transform.GetChild(0).GameObject.ActiveSelf == false);
    }

    /// <summary>
    /// Three ways to keep w from running: its object is inactive, its component is disabled, or it
    /// hangs under an inactive parent. Each is undone from within the start of k in frame 4, and w
    /// must then start in that same frame.
    /// </summary>
    [Theory]
    [InlineData("activate")]
    [InlineData("enable")]
    [InlineData("reparent")]
    public void A_waiting_component_starts_in_the_frame_another_start_lets_it_run(string how)
    {
        GameObject? hidden = null, shelf = null;
        var host = NewHost(() =>
        {
            // A plain object without a recorder, so the shelf never adds entries of its own to the
            // log.
            shelf = new GameObject("shelf");
            shelf.SetActive(false);
            hidden = Recorder.Make("w");
            if (how == "activate") hidden.SetActive(false);
            if (how == "enable") hidden.GetComponent<Recorder>()!.Enabled = false;
            if (how == "reparent") hidden.Transform.SetParent(shelf.Transform, false);
        });
        host.RunFrames(3);
        Assert.Empty(Recorder.Events);

        // A new object whose start lets the waiting one run: it starts before that frame's steps.
        var waker = Recorder.Make("k");
        waker.GetComponent<Recorder>()!.OnStartDo = _ =>
        {
            if (how == "activate") hidden!.SetActive(true);
            if (how == "enable") hidden!.GetComponent<Recorder>()!.Enabled = true;
            if (how == "reparent") hidden!.Transform.SetParent(null, false);
        };
        host.RunFrames(1);
        // Starts follow the waking order, k before w, but frame steps follow creation order, so w,
        // which was made first, steps before k.
        Assert.Equal(new[] { "k.enable", "k.start", "w.enable", "w.start", "w.frame4", "k.frame4" }, Recorder.Events);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_still_run()
    {
        int stored = 0;
        var host = NewHost(() =>
        {
            // Counts before it throws. A count of 2 after two frames shows that the exception did
            // not stop the component from being called again.
            Recorder.Make("bad").GetComponent<Recorder>()!.OnFrameDo = _ => { stored++; throw new FormatException("not a number"); };
            Recorder.Make("good");
        });
        host.RunFrames(2);
        Assert.Equal(2, stored);
        Assert.Contains("good.frame2", Recorder.Events);
        // One error per throw, carrying both the exception's message and the name of the hook it
        // came from.
        Assert.Equal(2, host.Errors.Count(e => e.Contains("not a number") && e.Contains("FrameStep")));
    }

    [Fact]
    public void Lookups_by_name_and_tag_skip_inactive_and_destroyed_objects()
    {
        var host = NewHost(() => { });
        var a = new GameObject("Thing") { Tag = "Luggage" };
        var b = new GameObject("Thing") { Tag = "Luggage" };
        // Both objects match; the one created first is returned.
        Assert.Same(a, GameObject.Find("Thing"));
        a.SetActive(false);
        Assert.Same(b, GameObject.FindWithTag("Luggage"));
        // No frame runs between this call and the lookups below, so a destroyed object must drop
        // out of them at once and not only at the end of the frame.
        GameObject.Destroy(b);
        Assert.Null(GameObject.Find("Thing"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Luggage"));
        host.RunFrames(1);
    }

    [Fact]
    public void Component_lookups_search_depth_first_with_the_object_itself_first()
    {
        NewHost(() => { });
        var root = new GameObject("root");
        var c1 = new GameObject("c1"); c1.Transform.SetParent(root.Transform, false);
        var c1a = new GameObject("c1a"); c1a.Transform.SetParent(c1.Transform, false);
        var c2 = new GameObject("c2"); c2.Transform.SetParent(root.Transform, false);
        // This recorder sits two levels down in the first branch, the next one only one level down
        // in the second. Depth-first search finds c1a first; a search level by level would return
        // the one on c2.
        var deep = c1a.AddComponent<Recorder>();
        c2.AddComponent<Recorder>();
        Assert.Same(deep, root.GetComponentInChildren<Recorder>());
        var own = root.AddComponent<Recorder>();
        Assert.Same(own, root.GetComponentInChildren<Recorder>());
        Assert.Equal(3, root.GetComponentsInChildren<Recorder>().Length);
        Assert.Same(c1a.Transform, root.Transform.Find("c1/c1a"));
        // The path starts at the direct children. c1a is a grandchild, so its bare name finds
        // nothing while "c1/c1a" does.
        Assert.Null(root.Transform.Find("c1a"));
    }

    [Fact]
    public void A_destroyed_component_is_removed_at_frame_end_and_its_object_lives_on()
    {
        Recorder? rec = null;
        var host = NewHost(() => rec = Recorder.Make("solo").GetComponent<Recorder>());
        host.RunFrames(1);
        GameObject.Destroy(rec);
        // Only the component counts as destroyed, and it does so immediately. Its GameObject can
        // still be reached through it, both here and after its removal.
        Assert.False(GameObject.IsAlive(rec));
        Assert.True(GameObject.IsAlive(rec!.GameObject));
        host.RunFrames(2);
        Assert.Null(rec.GameObject.GetComponent<Recorder>());
        Assert.DoesNotContain("solo.frame2", Recorder.Events);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void A_component_switched_off_before_it_is_destroyed_hears_disable_once(string how)
    {
        GameObject? parent = null;
        var host = NewHost(() => parent = Recorder.Make("p"));
        // Made after the scene was built but before the first frame, so the child is enabled in
        // frame 1 like its parent.
        var child = Recorder.Make("c", parent!.Transform);
        host.RunFrames(1);
        var rec = child.GetComponent<Recorder>()!;
        switch (how)
        {
            case "disable": rec.Enabled = false; break;
            case "deactivate": child.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        host.RunFrames(1);
        GameObject.Destroy(child);
        host.RunFrames(1);
        // Destroying a component that is already off adds only its destroy entry; a second
        // "c.disable" would fail here.
        Assert.Equal(new[] { "c.enable", "c.disable", "c.destroy" }, Recorder.Events.Where(e => e.StartsWith("c.") && !e.StartsWith("c.frame") && e != "c.start"));
    }

    [Theory]
    [InlineData("move the next sibling out")]
    [InlineData("destroy the next sibling")]
    [InlineData("add a sibling")]
    public void A_hook_that_changes_the_hierarchy_while_it_is_switched_off_leaves_no_one_out(string what)
    {
        GameObject? parent = null;
        var host = NewHost(() =>
        {
            parent = Recorder.Make("p");
            foreach (var label in new[] { "a", "b", "c", "d" }) Recorder.Make(label, parent.Transform);
        });
        host.RunFrames(1);
        var b = parent!.Transform.GetChild(1).GameObject;
        // Sits next to the recorder on "a", so the change to the hierarchy happens while the walk
        // over p's children is at the first of them and b, c and d are still to come.
        parent.Transform.GetChild(0).GameObject.AddComponent<OnDisableDo>().Do = () =>
        {
            switch (what)
            {
                case "move the next sibling out": b.Transform.SetParent(null); break;
                case "destroy the next sibling": GameObject.Destroy(b); break;
                default: Recorder.Make("e", parent.Transform); break;
            }
        };
        // Lets the component just added be enabled first; one that was never enabled gets no
        // disable hook, and the change would not take place.
        host.RunFrames(1);
        Recorder.Events.Clear();
        parent.SetActive(false);
        // The walk goes over the children as they were: c and d come after the one that was moved or destroyed.
        var expected = what == "add a sibling" ? new[] { "p.disable", "a.disable", "b.disable", "c.disable", "d.disable" }
            : new[] { "p.disable", "a.disable", "c.disable", "d.disable" };
        Assert.Equal(expected, Recorder.Events);
        // Moved out to the root, b stays active and hears no disable. In the other two cases it
        // ends up inactive: destroyed in one, hidden with its parent in the other. The added
        // sibling "e" is born under an inactive parent and so logs nothing.
        Assert.True(b.ActiveInHierarchy == (what == "move the next sibling out"));
    }

    /// <summary>
    /// Runs an action from inside the disable hook, the one hook for which Recorder has no
    /// callback.
    /// </summary>
    private sealed class OnDisableDo : Component
    {
        public Action? Do;
        protected internal override void OnDisable() => Do?.Invoke();
    }

    [Fact]
    public void Switching_a_component_off_and_on_alternates_disable_and_enable()
    {
        Recorder? rec = null;
        var host = NewHost(() => rec = Recorder.Make("a").GetComponent<Recorder>());
        host.RunFrames(1);
        // The component is effective only while both its own flag and its object are on. The first
        // switch logs disable; the next two calls change one condition while the other is still
        // off and log nothing; the fourth logs enable. Destroy then adds the last disable and
        // destroy.
        rec!.Enabled = false;
        rec.GameObject.SetActive(false);
        rec.Enabled = true;
        rec.GameObject.SetActive(true);
        GameObject.Destroy(rec);
        host.RunFrames(1);
        Assert.Equal(new[] { "a.enable", "a.start", "a.frame1", "a.disable", "a.enable", "a.disable", "a.destroy" }, Recorder.Events);
    }

    [Fact]
    public void Frame_steps_run_before_the_delayed_calls_due_in_the_same_frame()
    {
        var host = NewHost(() =>
        {
            var a = Recorder.Make("a").GetComponent<Recorder>()!;
            a.OnStartDo = r => r.Invoke(nameof(Recorder.Ping), 0.05f);
            // Created after a, so its frame step shows that the ping waits for the steps of all
            // objects and not just for a's own.
            Recorder.Make("b");
        });
        host.RunFrames(6);
        // Scheduled in frame 1 (at 1/60 s): due at 4/60 s.
        var frame4 = Recorder.Events.SkipWhile(e => e != "a.frame4").Take(3);
        Assert.Equal(new[] { "a.frame4", "b.frame4", "a.ping@4" }, frame4);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    public void A_delayed_call_due_in_the_frame_its_component_is_destroyed_does_not_run(string what)
    {
        var host = NewHost(() =>
        {
            var a = Recorder.Make("a").GetComponent<Recorder>()!;
            a.OnStartDo = r => r.Invoke(nameof(Recorder.Ping), 0.05f);
            // The ping is due in frame 4, and the component goes away in the frame step of that
            // same frame. Steps run before delayed calls, so the call is found already cancelled.
            a.OnFrameDo = r =>
            {
                if (Time.FrameCount != 4) return;
                if (what == "component") GameObject.Destroy(r);
                else GameObject.Destroy(r.GameObject);
            };
        });
        host.RunFrames(6);
        // Proves that frame 4 was reached, so the missing ping is not merely due to too few
        // frames.
        Assert.Contains("a.frame4", Recorder.Events);
        Assert.DoesNotContain(Recorder.Events, e => e.Contains("ping"));
    }

    /// <summary>
    /// Counts physics steps per frame. An entry is opened by the first step of a frame, so a frame
    /// without physics steps adds none and the last entry belongs to the latest frame that had
    /// some.
    /// </summary>
    private sealed class PhysicsCounter : Component
    {
        public readonly List<int> StepsPerFrame = new();
        /// <summary>
        /// No frame has the number -1, so the first step opens an entry instead of indexing into an
        /// empty list.
        /// </summary>
        private long _frame = -1;

        protected internal override void PhysicsStep()
        {
            if (Time.FrameCount != _frame) { _frame = Time.FrameCount; StepsPerFrame.Add(0); }
            StepsPerFrame[^1]++;
        }
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_capped_number_of_physics_steps_and_the_backlog_is_dropped()
    {
        PhysicsCounter? counter = null;
        var host = NewHost(() => counter = new GameObject("p").AddComponent<PhysicsCounter>(), frameTime: 0.04f);
        host.RunFrames(2);
        Assert.Equal(new[] { 2, 2 }, counter!.StepsPerFrame);
        // At two steps per 0.04 s, a frame of one second would ask for about 50; the engine must
        // stop at its cap.
        host.FrameTime = 1f;
        host.RunFrames(1);
        Assert.Equal(Engine.MaxPhysicsStepsPerFrame, counter.StepsPerFrame[^1]);
        // The second left over from the long frame is not caught up later.
        host.FrameTime = 0.04f;
        host.RunFrames(1);
        Assert.Equal(2, counter.StepsPerFrame[^1]);
    }

    [Fact]
    public void Delayed_destruction_happens_after_its_delay()
    {
        GameObject? o = null;
        // Scheduled before frame 1, so 0.5 s falls at frame 30. After 29 frames (about 0.483 s)
        // the object must still live; checking again after 31 leaves one frame of room for
        // rounding.
        var host = NewHost(() => { o = Recorder.Make("timed"); GameObject.Destroy(o, 0.5f); });
        host.RunFrames(29);
        Assert.True(GameObject.IsAlive(o));
        host.RunFrames(2);
        Assert.False(GameObject.IsAlive(o));
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_seeds_replay()
    {
        NewHost(() => { });
        var seen = new HashSet<int>();
        // With 2000 draws from six values, missing one by chance is practically impossible, so the
        // set shows both that 1 and 6 occur and that 7 does not.
        for (int i = 0; i < 2000; i++) seen.Add(GameRandom.Range(1, 7));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, seen.OrderBy(x => x));
        for (int i = 0; i < 2000; i++)
        {
            float f = GameRandom.Range(0.2f, 0.85f);
            Assert.InRange(f, 0.2f, 0.85f);
        }
        // Creating an engine seeds the static random source, so the five draws must directly
        // follow each constructor. Equal seeds then give equal sequences, although the first
        // engine had already drawn numbers.
        var e1 = new Engine(seed: 7);
        var a = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        var e2 = new Engine(seed: 7);
        var b = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        GC.KeepAlive(e1); GC.KeepAlive(e2);
    }
}
