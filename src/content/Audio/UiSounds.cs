using Platform;

namespace Content;

/// <summary>The result flow's clips, synthesised once and shared by every source that plays them.</summary>
public static class UiSounds
{
    private static AudioClip? _click, _coin, _coinsEnd, _tick, _fanfare, _star, _pop, _win, _whoosh;

    public static AudioClip Click => _click ??= Synth.Click();
    public static AudioClip Coin => _coin ??= Synth.Coin();
    public static AudioClip CoinsEnd => _coinsEnd ??= Synth.CoinsEnd();
    public static AudioClip Tick => _tick ??= Synth.Tick();
    public static AudioClip Fanfare => _fanfare ??= Synth.Fanfare();
    public static AudioClip Star => _star ??= Synth.Star();

    /// <summary>A soft rising blip for a coin springing up.</summary>
    public static AudioClip Pop => _pop ??= Make("pop", 0.12f, 0.35f, t =>
        MathF.Sin(2f * MathF.PI * (900f + 2400f * t) * t) * MathF.Exp(-t / 0.04f));

    /// <summary>A bright arpeggio with a shimmer, for a roulette win.</summary>
    public static AudioClip Win => _win ??= Make("win", 1.4f, 0.35f, t =>
    {
        float v = 0;
        float[] notes = { 784f, 988f, 1175f, 1568f, 1976f };
        for (int i = 0; i < notes.Length; i++)
        {
            float u = t - i * 0.09f;
            if (u > 0) v += MathF.Sin(2f * MathF.PI * notes[i] * u) * MathF.Exp(-u / (i == notes.Length - 1 ? 0.5f : 0.18f));
        }
        return v * 0.5f + 0.15f * MathF.Sin(2f * MathF.PI * 3136f * t) * MathF.Exp(-t / 0.6f) * MathF.Sin(2f * MathF.PI * 9f * t);
    });

    /// <summary>A short airy sweep for the wheel starting to turn.</summary>
    public static AudioClip Whoosh => _whoosh ??= Make("whoosh", 0.5f, 0.3f, t =>
    {
        float n = MathF.Sin(2f * MathF.PI * (200f + 600f * t) * t + 7f * MathF.Sin(53f * t));
        return n * MathF.Sin(MathF.PI * t / 0.5f);
    });

    private static AudioClip Make(string name, float seconds, float gain, Func<float, float> voice)
    {
        int n = (int)(seconds * Synth.Rate);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float edge = MathF.Min(1f, MathF.Min(t / 0.004f, (seconds - t) / 0.01f));
            samples[i] = (short)(Math.Clamp(voice(t) * gain * edge, -1f, 1f) * short.MaxValue);
        }
        return new AudioClip(name, samples, Synth.Rate);
    }
}
