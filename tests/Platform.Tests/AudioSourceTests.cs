/*
 * Checks that an AudioSource's play state follows game time and that the right requests reach the
 * audio device. The constructor installs a recording device, which makes no sound and only logs
 * clip names and loop flags, before a test creates its source. Tests then play, stop or destroy
 * the source, run frames of 1/60 s, and read its state or the log.
 */
namespace Platform.Tests;

public sealed class AudioSourceTests
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost _host = new(frameTime: Dt);
    private readonly RecordingAudio _device = new();

    public AudioSourceTests() => _host.Engine.Audio = _device;

    private sealed class RecordingAudio : IAudioDevice
    {
        public List<(string Clip, bool Loop)> Played { get; } = new();
        public List<string> Stopped { get; } = new();
        public bool IsReal => false;
        /// <summary>
        /// Forwards as not looping, so calls to either overload land in the same list.
        /// </summary>
        public void Play(AudioClip clip, float volume) => Play(clip, volume, false);
        public void Play(AudioClip clip, float volume, bool loop) => Played.Add((clip.Name, loop));
        public void Stop(AudioClip clip) => Stopped.Add(clip.Name);
        public void Dispose() { }
    }

    /// <summary>
    /// The length in seconds comes from the sample count over the rate: 0.5 s at 22050 is 11025
    /// samples, all silent.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int rate = 22050) => new(name, new short[(int)(seconds * rate)], rate);

    private AudioSource Source(AudioClip clip)
    {
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        // One frame runs with the clip set, so the object is already live when the test calls
        // Play.
        _host.RunFrames(1);
        return s;
    }

    /// <summary>
    /// 0.5 s is 30 frames and 1.2 s is 72; each pair looks one frame before and one after the end,
    /// avoiding rounding on the boundary itself.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 29, true)]
    [InlineData(0.5f, 31, false)]
    [InlineData(1.2f, 71, true)]
    [InlineData(1.2f, 73, false)]
    public void A_source_plays_for_its_clip_length_on_the_game_clock(float seconds, int framesLater, bool playing)
    {
        var s = Source(Clip("Pop", seconds));
        s.Play();
        Assert.True(s.IsPlaying);
        _host.RunFrames(framesLater);
        Assert.Equal(playing, s.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_the_clip_and_stop_ends_it()
    {
        var s = Source(Clip("Pop", 0.5f));
        s.Play();
        _host.RunFrames(20);
        s.Play();
        // 40 frames after the first Play the 30-frame clip would be over; it still plays because
        // the second Play began only 20 frames ago.
        _host.RunFrames(20);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        // A single entry shows that restarting sends the device no stop; only Stop does.
        Assert.Equal(new[] { "Pop" }, _device.Stopped);
        Assert.Equal(2, s.PlayCount);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_and_tells_the_device_to_loop()
    {
        var s = Source(Clip("Hum", 0.2f));
        s.Loop = true;
        s.Play();
        // 2 s is ten lengths of the clip, yet the device got one play request: repeating is left
        // to it.
        _host.RunFrames(120);
        Assert.True(s.IsPlaying);
        Assert.Equal(("Hum", true), _device.Played.Single());
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_sound_without_making_the_source_play()
    {
        var s = Source(Clip("Pop", 0.5f));
        s.PlayOneShot(Clip("Ding", 0.3f));
        Assert.False(s.IsPlaying);
        Assert.Equal(("Ding", false), _device.Played.Single());
    }

    [Fact]
    public void Without_a_sound_device_play_state_is_the_same()
    {
        // Replaces the recorder before the source is made; the 15-frame clip is then checked at
        // frames 14 and 16.
        _host.Engine.Audio = new NullAudioDevice();
        var s = Source(Clip("Pop", 0.25f));
        s.Play();
        _host.RunFrames(14);
        Assert.True(s.IsPlaying);
        _host.RunFrames(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_a_destroyed_source_is_silent()
    {
        // Built by hand because PlayOnAwake must be set before the object's first frame, which the
        // Source helper would already have run.
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        s.Clip = Clip("Pop", 1f);
        s.PlayOnAwake = true;
        _host.RunFrames(1);
        Assert.True(s.IsPlaying);
        GameObject.Destroy(s.GameObject);
        // Only about two frames of a 1 s clip have passed, so the silence comes from the
        // destruction and not from the clip ending.
        _host.RunFrames(1);
        Assert.False(s.IsPlaying);
    }
}
