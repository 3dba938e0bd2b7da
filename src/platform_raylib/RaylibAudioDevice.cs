using Platform;
using Raylib_cs;

namespace PlatformRaylib;

/// <summary>
/// Sound through raylib. Without an audio device (these machines have none) it stays silent and
/// nothing fails; whether a source is playing is kept by the audio source on the game clock either
/// way. Each clip gets a few voices so that quick repeats overlap instead of cutting each other off.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public required RaylibAudioDevice Owner;
        public Sound[] Sounds = [];
        public int Next;
        public bool Looping;
        public float LoopVolume;
    }

    private readonly List<Voices> _clips = new();
    private bool _disposed;

    public bool IsReal { get; }

    public RaylibAudioDevice(bool verbose = false)
    {
        // Without a sound card ALSA and raylib each print a screenful; one line of our own says it.
        if (!verbose)
        {
            AlsaQuiet.Apply();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
        Raylib.InitAudioDevice();
        if (!verbose) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsReal = Raylib.IsAudioDeviceReady();
        if (!IsReal) Log.Debug("Audio: no audio device; playing silently.");
    }

    public void Play(AudioClip clip, float volume) => Play(clip, volume, false);

    public void Play(AudioClip clip, float volume, bool loop)
    {
        if (!IsReal || _disposed) return;
        var v = VoicesFor(clip);
        if (v.Sounds.Length == 0) return;
        // A free voice if there is one, otherwise the one that started longest ago.
        int pick = -1;
        for (int i = 0; i < v.Sounds.Length; i++)
        {
            int k = (v.Next + i) % v.Sounds.Length;
            if (!Raylib.IsSoundPlaying(v.Sounds[k])) { pick = k; break; }
        }
        if (pick < 0) pick = v.Next;
        v.Next = (pick + 1) % v.Sounds.Length;
        var s = v.Sounds[pick];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        if (loop)
        {
            v.Looping = true;
            v.LoopVolume = volume;
        }
    }

    public void Stop(AudioClip clip)
    {
        if (!IsReal || _disposed) return;
        if (clip.BackendHandle is not Voices v || v.Owner != this) return;
        v.Looping = false;
        foreach (var s in v.Sounds) Raylib.StopSound(s);
    }

    /// <summary>Restarts looping clips that ran out; the window host calls this once per frame.</summary>
    public void Update()
    {
        if (!IsReal || _disposed) return;
        foreach (var v in _clips)
        {
            if (!v.Looping || v.Sounds.Length == 0) continue;
            bool any = false;
            foreach (var s in v.Sounds) any |= Raylib.IsSoundPlaying(s);
            if (any) continue;
            Raylib.SetSoundVolume(v.Sounds[0], v.LoopVolume);
            Raylib.PlaySound(v.Sounds[0]);
        }
    }

    private Voices VoicesFor(AudioClip clip)
    {
        if (clip.BackendHandle is Voices existing && existing.Owner == this) return existing;
        var v = new Voices { Owner = this };
        clip.BackendHandle = v;
        _clips.Add(v);
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return v;
        Sound main;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            main = Raylib.LoadSoundFromWave(wave);
        }
        // An alias of an invalid sound crashes the process: only valid sounds get extra voices.
        if (!Raylib.IsSoundValid(main))
        {
            Log.Error($"Audio: clip '{clip.Name}' could not be loaded.");
            return v;
        }
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = main;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(main);
        v.Sounds = sounds;
        return v;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _clips)
        {
            for (int i = v.Sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(v.Sounds[i]);
            if (v.Sounds.Length > 0) Raylib.UnloadSound(v.Sounds[0]);
            v.Sounds = [];
        }
        _clips.Clear();
        if (IsReal) Raylib.CloseAudioDevice();
    }
}

/// <summary>Silences libasound's own error printing (its default handler writes to stderr).</summary>
internal static unsafe partial class AlsaQuiet
{
    [System.Runtime.InteropServices.LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    // The C handler is variadic; this one takes the fixed arguments and ignores the rest.
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
