namespace Platform;

/// <summary>
/// Plays a clip on the engine's audio device. Whether it is playing follows the clip's length on
/// the game clock, so the logic is the same with or without a sound card.
/// </summary>
public sealed class AudioSource : Component
{
    private double _playingUntil = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>How often Play started a clip (for tests and diagnostics).</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (Clip == null || !GameObject.IsAlive(this)) return false;
            var engine = GameObject.Scene?.Engine;
            return engine != null && (Loop ? _playingUntil > double.NegativeInfinity : engine.SceneTime < _playingUntil);
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        var engine = GameObject.Scene?.Engine;
        if (engine == null) return;
        PlayCount++;
        _playingUntil = engine.SceneTime + Clip.Length;
        engine.Audio.Play(Clip, Volume, Loop);
    }

    public void PlayOneShot(AudioClip clip)
    {
        var engine = GameObject.Scene?.Engine;
        if (engine == null) return;
        PlayCount++;
        engine.Audio.Play(clip, Volume);
    }

    public void Stop()
    {
        if (Clip != null && IsPlaying) GameObject.Scene?.Engine.Audio.Stop(Clip);
        _playingUntil = double.NegativeInfinity;
    }
}
