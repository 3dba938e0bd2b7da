/*
 * Plays clips through Animator and SimpleAnimation on a headless host whose frame time is fixed at
 * 1/60 s, so a frame count converts exactly to clip time. A test builds a small figure, attaches a
 * component to its root, runs frames, then compares playback time and the children's local
 * transforms with values worked out by hand. xUnit creates a new instance of the class for each
 * test case, so hosts and their recorded errors are not shared.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class AnimationTests
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost _host = new(frameTime: Dt);

    /// <summary>A figure with an arm; clips move the arm (and one moves the leg).</summary>
    private static (GameObject Root, Transform Arm, Transform Leg) Figure()
    {
        // The clips address the children by these names, and the arm's local position equals the
        // first key of Raise, so its rest pose and that clip's first pose are the same.
        var root = new GameObject("Figure");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.3f, 1f, 0f);
        var leg = new GameObject("Leg");
        leg.Transform.SetParent(root.Transform, false);
        leg.Transform.LocalPosition = new Vector3(0.1f, 0.4f, 0f);
        return (root, arm.Transform, leg.Transform);
    }

    /// <summary>
    /// Only Y changes, from 1 to 2 over the length, so at time t inside the clip Y is 1 + t /
    /// length.
    /// </summary>
    private static AnimationClip Raise(float length = 1f, bool loop = true) =>
        new AnimationClip("Raise", loop).Position("Arm", (0f, new Vector3(0.3f, 1f, 0f)), (length, new Vector3(0.3f, 2f, 0f)));

    /// <summary>
    /// Turns the leg only and leaves the arm alone, which lets a test tell which clip posed what.
    /// </summary>
    private static AnimationClip Kick() =>
        new AnimationClip("Kick").Rotation("Leg", (0f, Vector3.Zero), (0.5f, new Vector3(40f, 0f, 0f)));

    [Fact]
    public void The_first_state_plays_from_the_start()
    {
        var (root, _, _) = Figure();
        var anim = root.AddComponent<Animator>().AddState("Stand", Raise()).AddState("Run", Kick());
        _host.RunFrames(1);
        Assert.Equal("Stand", anim.CurrentState);
        // The first frame already counts: time is one step after it, not zero.
        Assert.Equal(Dt, anim.StateTime, 5);
    }

    [Fact]
    public void Playing_the_state_already_playing_continues_it_and_another_state_starts_over()
    {
        var (root, _, _) = Figure();
        var anim = root.AddComponent<Animator>().AddState("Stand", Raise()).AddState("Run", Kick());
        _host.RunFrames(1);
        anim.Play("Run");
        _host.RunFrames(30);
        float before = anim.StateTime;
        // Asks for the same state before each frame; if that restarted it, the time would stay
        // near one step. It ends near 1 s although the last key is at 0.5 s, so StateTime runs on
        // past the clip's end.
        for (int i = 0; i < 30; i++)
        {
            anim.Play("Run");
            _host.RunFrames(1);
        }
        Assert.Equal("Run", anim.CurrentState);
        Assert.Equal(before + 30 * Dt, anim.StateTime, 4);

        anim.Play("Stand");
        // The reset happens inside Play, before another frame runs.
        Assert.Equal(0f, anim.StateTime);
        _host.RunFrames(1);
        Assert.Equal(Dt, anim.StateTime, 5);
    }

    /// <summary>
    /// Thirty frames are 0.5 s, multiplied by both speeds: 0.5 × 2 × 1 gives 1, and a speed of 0
    /// holds time still.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    public void Time_advances_by_frame_time_times_the_speeds(float speed, float stateSpeed, float expected)
    {
        var (root, _, _) = Figure();
        var anim = root.AddComponent<Animator>().AddState("Stand", Raise(10f), stateSpeed);
        anim.Speed = speed;
        _host.RunFrames(30);
        Assert.Equal(expected, anim.StateTime, 4);
    }

    [Fact]
    public void Keyframes_pose_the_child_between_keys_and_a_loop_wraps()
    {
        var (root, arm, _) = Figure();
        root.AddComponent<Animator>().AddState("Raise", Raise(1f));
        // 30 frames reach 0.5 s, so Y is 1.5; 45 more make 1.25 s, which wraps to 0.25 s and Y
        // 1.25.
        _host.RunFrames(30);
        Assert.Equal(1.5f, arm.LocalPosition.Y, 3);
        _host.RunFrames(45);
        Assert.Equal(1.25f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_holds_its_last_pose()
    {
        var (root, arm, _) = Figure();
        root.AddComponent<Animator>().AddState("Raise", Raise(0.5f, loop: false));
        // 1.5 s is three times the clip length, so a pose still at 2 means time was held at the
        // end and not wrapped.
        _host.RunFrames(90);
        Assert.Equal(2f, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_new_state_starts_from_the_rest_pose_not_from_the_last_state()
    {
        var (root, arm, leg) = Figure();
        var anim = root.AddComponent<Animator>().AddState("Kick", Kick()).AddState("Raise", Raise());
        // 20 frames are about 0.33 s, which leaves the leg partway through its turn when the state
        // changes.
        _host.RunFrames(20);
        Assert.NotEqual(Quaternion.Identity, leg.LocalRotation);
        anim.Play("Raise");
        _host.RunFrames(1);
        // Raise does not move the leg: it is back where it was built.
        Assert.Equal(0f, MathUtil.Angle(Quaternion.Identity, leg.LocalRotation), 3);
        Assert.True(arm.LocalPosition.Y > 1f);
    }

    [Fact]
    public void An_unknown_state_is_reported_once_and_the_current_state_goes_on()
    {
        var (root, _, _) = Figure();
        var anim = root.AddComponent<Animator>().AddState("Stand", Raise());
        _host.RunFrames(10);
        float t = anim.StateTime;
        // Asked for twice, yet exactly one error may name it, and the running state's time must
        // neither reset nor skip.
        anim.Play("Fly");
        anim.Play("Fly");
        _host.RunFrames(1);
        Assert.Equal("Stand", anim.CurrentState);
        Assert.Equal(t + Dt, anim.StateTime, 5);
        Assert.Single(_host.Errors, e => e.Contains("'Fly'"));
    }

    [Fact]
    public void Procedural_clips_get_the_time_inside_the_clip()
    {
        var (root, arm, _) = Figure();
        var seen = new List<float>();
        root.AddComponent<Animator>().AddState("Wave", new AnimationClip("Wave", 0.25f, (r, t) =>
        {
            seen.Add(t);
            r.Find("Arm")!.LocalEulerAngles = new Vector3(0, 0, t * 100f);
        }));
        // 20 frames are about 0.333 s, which wraps in the 0.25 s clip to about 0.083 s, so the
        // arm's angle is about 8.33 degrees.
        _host.RunFrames(20);
        Assert.All(seen, t => Assert.InRange(t, 0f, 0.25f));
        Assert.Equal(20 * Dt % 0.25f * 100f, arm.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Events_fire_once_each_time_playback_passes_them()
    {
        var (root, _, _) = Figure();
        int fired = 0;
        var clip = Raise(0.5f).AddEvent(0.25f, _ => fired++);
        root.AddComponent<Animator>().AddState("Raise", clip);
        // The event sits at frame 15, so the counts are taken at frames 14 and 16, clear of
        // rounding. By frame 76, about 1.27 s, the 0.5 s loop has passed it at 0.25, 0.75 and 1.25
        // s: three times.
        _host.RunFrames(14);
        Assert.Equal(0, fired);
        _host.RunFrames(2);
        Assert.Equal(1, fired);
        _host.RunFrames(60);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void Simple_animation_plays_while_enabled_and_rests_in_its_first_pose_when_disabled()
    {
        var (root, arm, _) = Figure();
        var anim = root.AddComponent<SimpleAnimation>();
        anim.Clip = Raise(1f);
        _host.RunFrames(30);
        Assert.True(anim.IsPlaying);
        Assert.Equal(1.5f, arm.LocalPosition.Y, 3);

        // Disabling restores the first pose at once, without a frame, and enabling starts again
        // from 0 rather than from 0.5 s.
        anim.Enabled = false;
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        _host.RunFrames(10);
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        Assert.False(anim.IsPlaying);

        anim.Enabled = true;
        Assert.Equal(0f, anim.Time);
        _host.RunFrames(15);
        Assert.Equal(1.25f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Simple_animation_switched_off_before_it_starts_keeps_the_model_still_until_enabled()
    {
        // The pickup pattern: the owner's start switches the child's animation off at once.
        var (root, arm, _) = Figure();
        var anim = root.AddComponent<SimpleAnimation>();
        anim.Clip = Raise(1f);
        anim.Enabled = false;
        _host.RunFrames(30);
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        anim.Enabled = true;
        _host.RunFrames(30);
        // Y moves about 0.017 a frame, so two decimals still catch a start that is one frame off.
        Assert.Equal(1.5f, arm.LocalPosition.Y, 2);
    }
}
