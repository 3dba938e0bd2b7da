using System.Numerics;
using Platform;

namespace Content;

/// <summary>Turns a UI element steadily about its own z axis (light rays behind a prize).</summary>
public sealed class UiSpin : Component
{
    public float DegreesPerSecond = 20f;

    protected override void FrameStep() => Transform.Rotate(new Vector3(0f, 0f, DegreesPerSecond * Time.DeltaTime));
}

/// <summary>A gentle breathing scale, so the button to press next draws the eye.</summary>
public sealed class UiPulse : Component
{
    public float Amount = 0.04f;
    public float Period = 1.2f;
    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void FrameStep()
    {
        _t += Time.DeltaTime;
        float s = 1f + Amount * MathF.Sin(_t * MathF.PI * 2f / Period);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Springs the element in from small whenever it is shown.</summary>
public sealed class UiPopIn : Component
{
    public float Duration = 0.35f;
    public float Delay;
    private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        Apply();
    }

    protected override void FrameStep()
    {
        if (_t > Delay + Duration) return;
        _t += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float u = Math.Clamp((_t - Delay) / Duration, 0f, 1f);
        // ease-out-back: overshoots a little before settling at 1
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float s = u <= 0f ? 0.01f : 1f + c3 * MathF.Pow(u - 1f, 3) + c1 * MathF.Pow(u - 1f, 2);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Plays the object's own audio each time it is shown.</summary>
public sealed class UiSoundOnShow : Component
{
    protected override void OnEnable() => GetComponent<AudioSource>()?.Play();
}
