namespace Platform;

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromRgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };
}

/// <summary>
/// Surface look of a mesh: a colour and a few lighting parameters. A sky material carries a top and
/// a bottom colour instead.
/// </summary>
public sealed class Material
{
    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public float Glossiness { get; set; } = 0.3f;
    public Color Emission { get; set; } = Color.Clear;
    public bool Unlit { get; set; }
    public Color SkyTop { get; set; } = new(0.55f, 0.75f, 0.95f, 1f);
    public Color SkyBottom { get; set; } = new(0.95f, 0.95f, 0.9f, 1f);

    /// <summary>For sky materials: how quickly distant things fade into the sky's bottom colour.</summary>
    public float FogDensity { get; set; } = 0.025f;

    /// <summary>A sky: a vertical gradient from top to the horizon, with haze of the bottom colour.</summary>
    public static Material Sky(string name, Color top, Color bottom, float fogDensity = 0.025f) =>
        new(name) { SkyTop = top, SkyBottom = bottom, FogDensity = fogDensity, Unlit = true };

    public Material(string name = "Material") => Name = name;

    public Material(string name, Color color) : this(name) => Color = color;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"Material({Name})";
}

/// <summary>Draws a scene; the window backend implements it, headless runs have none.</summary>
public interface IRenderer
{
    void Render(Scene scene);
}

/// <summary>Plays clips; a device that cannot make sound stays silent but keeps the game clock's view of what plays.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsReal { get; }
    void Play(AudioClip clip, float volume);

    /// <summary>A looping play repeats until stopped.</summary>
    void Play(AudioClip clip, float volume, bool loop) => Play(clip, volume);
    void Stop(AudioClip clip);
}

public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReal => false;
    public int PlayCount { get; private set; }
    public void Play(AudioClip clip, float volume) => PlayCount++;
    public void Stop(AudioClip clip) { }
    public void Dispose() { }
}

/// <summary>A sound in memory: mono 16-bit samples at a sample rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The backend's handle for this clip, created on first play.</summary>
    public object? BackendHandle { get; set; }

    public AudioClip(string name, short[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s)";
}
