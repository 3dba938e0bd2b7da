/*
 * Builds the game's sound effects as 16-bit sample arrays from formulas, with no audio assets
 * read. Each public method hands Make a name, a length, a gain and a voice, and Make calls that
 * voice once per sample in time order. Voices are sums of the Sine, Noise and Tone helpers, shaped
 * by Env. No state is kept, so each call computes a new clip; UiSounds caches several of them for
 * reuse.
 */
using Platform;

namespace Content;

/// <summary>
/// Every sound of the game, synthesised at start-up: short enveloped tones, noise bursts and chirps.
/// Deterministic (fixed seeds), so the clips are the same on every run.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    private delegate float Voice(float t, Random rng);

    private static AudioClip Make(string name, float seconds, float gain, Voice voice, int seed = 1)
    {
        // The product is truncated: 0.18 s gives 3969 samples.
        int n = (int)(seconds * Rate);
        var samples = new short[n];
        // The generator belongs to this one clip, so adding or dropping a Noise call in a voice
        // shifts all the noise after it.
        var rng = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = voice(t, rng) * gain;
            // Short fades at both ends avoid clicks.
            float edge = MathF.Min(1f, MathF.Min(t / 0.004f, (seconds - t) / 0.01f));
            // Clamping comes before the cast because summed voices can pass 1, and the scaled
            // value must fit a short.
            samples[i] = (short)(Math.Clamp(v * edge, -1f, 1f) * short.MaxValue);
        }
        return new AudioClip(name, samples, Rate);
    }

    private static float Sine(float f, float t) => MathF.Sin(2f * MathF.PI * f * t);
    /// <summary>
    /// Rises linearly to 1 at attack, then falls to about 0.37 one decay later. A negative t would
    /// give a negative level, so callers guard or clamp it.
    /// </summary>
    private static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
    private static float Noise(Random rng) => (float)(rng.NextDouble() * 2 - 1);

    private static float Tone(float t, float start, float freq, float len, float decay)
    {
        // Time restarts at the note's onset, so its sines begin at phase zero wherever it sits in
        // the clip.
        float u = t - start;
        if (u < 0 || u > len) return 0;
        return (Sine(freq, u) + 0.3f * Sine(freq * 2, u) + 0.1f * Sine(freq * 3, u)) * Env(u, 0.005f, decay);
    }

    /// <summary>A soft pop when a piece is taken away.</summary>
    public static AudioClip Remove() => Make("remove", 0.18f, 0.6f, (t, _) =>
        Sine(520 + 900 * MathF.Exp(-t / 0.03f), t) * Env(t, 0.002f, 0.05f));

    /// <summary>A cardboard-and-leather thud for luggage hitting something.</summary>
    public static AudioClip LuggageHit(int variant = 0) => Make("luggage_hit" + variant, 0.22f, 0.7f, (t, rng) =>
    {
        // Variants 0, 1 and 2 sound at 90, 110 and 130 Hz, and the seed moves with them so the
        // slap differs too.
        float body = Sine(90 + 20 * variant, t) * Env(t, 0.002f, 0.06f);
        float slap = Noise(rng) * Env(t, 0.001f, 0.015f) * 0.6f;
        return body + slap;
    }, 10 + variant);

    public static AudioClip Catch() => Make("catch", 0.6f, 0.45f, (t, _) =>
        Tone(t, 0f, 784, 0.25f, 0.12f) + Tone(t, 0.09f, 988, 0.25f, 0.12f) + Tone(t, 0.18f, 1175, 0.4f, 0.18f));

    public static AudioClip EggCrack() => Make("egg_crack", 0.45f, 0.7f, (t, rng) =>
    {
        float crack = Noise(rng) * (Env(t, 0.001f, 0.02f) + 0.6f * Env(MathF.Max(0, t - 0.06f), 0.001f, 0.02f) * (t > 0.06f ? 1 : 0));
        float squish = Noise(rng) * 0.25f * Env(MathF.Max(0, t - 0.1f), 0.02f, 0.12f) * (t > 0.1f ? 1 : 0);
        return crack + squish;
    }, 3);

    public static AudioClip MetalClang() => Make("clang", 0.9f, 0.45f, (t, _) =>
        (Sine(310, t) + 0.7f * Sine(737, t) + 0.5f * Sine(1290, t) + 0.3f * Sine(2110, t)) * Env(t, 0.001f, 0.25f) * 0.5f);

    public static AudioClip Explosion() => Make("explosion", 1.2f, 0.9f, (t, rng) =>
    {
        // The changing frequency multiplies the whole of t, so the heard pitch falls faster than
        // the formula reads: at 0.2 s it yields 56 Hz, yet the phase advances at 45 Hz.
        float rumble = Sine(45 + 30 * MathF.Exp(-t / 0.2f), t) * Env(t, 0.005f, 0.35f);
        float blast = Noise(rng) * Env(t, 0.002f, 0.18f);
        return rumble * 0.8f + blast * 0.7f;
    }, 4);

    public static AudioClip GlassBreak() => Make("glass", 0.8f, 0.5f, (t, rng) =>
    {
        float shards = 0;
        for (int k = 0; k < 5; k++)
        {
            // Onsets spread out: 0, 0.05, 0.12, 0.21 and 0.32 s.
            float s = 0.04f * k + 0.01f * k * k;
            if (t > s) shards += Sine(2400 + 700 * k, t - s) * Env(t - s, 0.001f, 0.06f + 0.02f * k);
        }
        return shards * 0.35f + Noise(rng) * Env(t, 0.001f, 0.03f) * 0.5f;
    }, 5);

    public static AudioClip Coin() => Make("coin", 0.25f, 0.4f, (t, _) =>
        Tone(t, 0, 1319, 0.08f, 0.05f) + Tone(t, 0.06f, 1760, 0.19f, 0.08f));

    /// <summary>
    /// The last note ends at 0.21 + 0.29 = 0.5 s, the clip's length; a longer one would be cut off
    /// unless the clip grows too.
    /// </summary>
    public static AudioClip Star() => Make("star", 0.5f, 0.4f, (t, _) =>
        Tone(t, 0, 1047, 0.2f, 0.1f) + Tone(t, 0.07f, 1319, 0.2f, 0.1f) + Tone(t, 0.14f, 1568, 0.3f, 0.15f) + Tone(t, 0.21f, 2093, 0.29f, 0.15f));

    public static AudioClip Click() => Make("click", 0.08f, 0.5f, (t, _) => Sine(1200, t) * Env(t, 0.001f, 0.015f));

    public static AudioClip Tick() => Make("tick", 0.05f, 0.35f, (t, rng) => (Sine(2200, t) + Noise(rng) * 0.3f) * Env(t, 0.0005f, 0.008f), 6);

    /// <summary>
    /// The final two notes start together at 0.45 s as a chord, the lower one quieter.
    /// </summary>
    public static AudioClip Fanfare() => Make("fanfare", 1.3f, 0.4f, (t, _) =>
        Tone(t, 0.00f, 523, 0.3f, 0.15f) + Tone(t, 0.15f, 659, 0.3f, 0.15f) + Tone(t, 0.30f, 784, 0.3f, 0.15f)
        + Tone(t, 0.45f, 1047, 0.85f, 0.35f) + 0.6f * Tone(t, 0.45f, 784, 0.85f, 0.35f));

    public static AudioClip CoinsEnd() => Make("coins_end", 0.5f, 0.4f, (t, _) =>
        Tone(t, 0, 1568, 0.15f, 0.06f) + Tone(t, 0.08f, 2093, 0.42f, 0.15f));

    public static AudioClip Fail() => Make("fail", 0.8f, 0.4f, (t, _) =>
        Tone(t, 0, 392, 0.3f, 0.2f) + Tone(t, 0.2f, 330, 0.3f, 0.2f) + Tone(t, 0.4f, 262, 0.4f, 0.3f));
}
