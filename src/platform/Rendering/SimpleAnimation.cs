using System.Numerics;

namespace Platform;

/// <summary>
/// A plain animation: plays its clip from the start whenever it is enabled, and puts the model back
/// into the clip's first pose when it is disabled.
/// </summary>
public sealed class SimpleAnimation : Component
{
    private PoseRig? _rig;

    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Play time since it was last enabled, in seconds.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => IsActiveAndEnabled && Clip != null && (Clip.Loop || Time < Clip.Length);

    /// <summary>Plays from the start (enabling the component when it is off).</summary>
    public void Play()
    {
        if (!Enabled) { Enabled = true; return; }
        Rewind();
    }

    public void Stop() => Enabled = false;

    /// <summary>Puts the model into the first pose at once and restarts the play time.</summary>
    public void Rewind()
    {
        Time = 0f;
        Pose(0f);
    }

    protected internal override void OnEnable() => Rewind();

    protected internal override void OnDisable()
    {
        // Being destroyed: the children may already be gone.
        if (!IsDestroyed) Rewind();
    }

    protected internal override void FrameStep()
    {
        if (Clip == null) return;
        float before = Time;
        Time += Platform.Time.DeltaTime * Speed;
        Pose(Time);
        if (Clip.HasEvents) Clip.FireEvents(GameObject, before, Time);
    }

    private void Pose(float t)
    {
        if (Clip == null) return;
        _rig ??= new PoseRig(Transform);
        _rig.Sample(Clip, t);
    }
}
