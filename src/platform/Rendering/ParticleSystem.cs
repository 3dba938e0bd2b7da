using System.Numerics;

namespace Platform;

/// <summary>A value picked uniformly between two bounds (both included).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
}

/// <summary>Count particles emitted at once, Time seconds after each start of the system's cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where new particles appear and which way they fly, around the object's local +Y.</summary>
public enum ParticleShape { Point, Sphere, Hemisphere, Cone, Box }

/// <summary>The picture a particle is drawn with; every particle faces the camera.</summary>
public enum ParticleLook { Soft, Spark, Shard, Smoke }

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float Spin;
    public Color Color;
}

/// <summary>
/// A particle emitter simulated in the frame step: bursts and continuous emission over a cycle of
/// <see cref="Duration"/> seconds (repeated when looping), each particle living a while under
/// gravity and drag, fading and resizing over its life. The backend draws the particles as camera
/// facing billboards. Random values come from a private sequence seeded from the engine's random
/// source, so a run with the same seed looks the same. With <see cref="PlayOnAwake"/> the system
/// plays from the moment it is added, so a Stop in an earlier start hook keeps it quiet.
/// </summary>
public sealed class ParticleSystem : Component
{
    // Room is made at the first spawn, for as many as its bursts and rate keep alive at once, so a fire that
    // burns on does not grow its array while it plays; a system that never emits (many of a level's effects)
    // has none.
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _emitCarry;
    private int _nextBurst;
    private uint _rng;
    private bool _seeded;
    private bool _playOnAwake = true;

    // ---- settings ----
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public FloatRange StartLifetime { get; set; } = new(0.6f, 1f);
    public FloatRange StartSpeed { get; set; } = new(1f, 2f);
    public FloatRange StartSize { get; set; } = new(0.1f, 0.2f);
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f, 360f);
    /// <summary>Degrees per second.</summary>
    public FloatRange Spin { get; set; } = new(0f, 0f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>A second start colour: each particle takes a random mix of the two.</summary>
    public Color? StartColorAlt { get; set; }
    /// <summary>Multiplies the colour by the end of life (the default fades out).</summary>
    public Color EndTint { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Share of the life over which a particle fades in.</summary>
    public float FadeIn { get; set; }
    /// <summary>Size multiplier at the end of life.</summary>
    public float EndSize { get; set; } = 1f;
    public Vector3 Gravity { get; set; }
    public float Drag { get; set; }
    public float RateOverTime { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    /// <summary>Radius of the sphere, cone base or half size of the box.</summary>
    public float Radius { get; set; } = 0.1f;
    /// <summary>Half angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    public int MaxParticles { get; set; } = 256;
    public ParticleLook Look { get; set; } = ParticleLook.Soft;
    /// <summary>Adds light instead of covering (glows, sparkles).</summary>
    public bool Additive { get; set; }
    /// <summary>Particles stay where they were emitted when the object moves; otherwise they move with it.</summary>
    public bool WorldSpace { get; set; } = true;
    /// <summary>Destroys the object once a non-looping run has finished and its last particle died.</summary>
    public bool DestroyWhenFinished { get; set; }

    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set
        {
            _playOnAwake = value;
            if (Started || _seeded) return;
            if (value) Play();
            else Stop(clear: true);
        }
    }

    // ---- state ----

    /// <summary>From Play until stopped, or until a non-looping run has finished and every particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Still making new particles.</summary>
    public bool IsEmitting => _playing && _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public bool IsAlive() => IsEmitting || _count > 0;

    internal override void Attached()
    {
        if (_playOnAwake) Play();
    }

    /// <summary>Starts a new cycle; particles already flying stay.</summary>
    public void Play()
    {
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; the particles in flight finish their lives unless clear is set.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
            _playing = false;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whatever the playing state.</summary>
    public void Emit(int count)
    {
        Matrix4x4 toWorld = WorldSpace ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < count; i++) Spawn(toWorld);
    }

    protected internal override void FrameStep() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        if (_playing && _emitting) EmitFor(dt);

        var g = Gravity * dt;
        float damp = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;
        int n = _count;
        for (int i = 0; i < n;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--n];
                continue;
            }
            p.Velocity = (p.Velocity + g) * damp;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        _count = n;

        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            if (DestroyWhenFinished) GameObject.Destroy(GameObject);
        }
    }

    private void EmitFor(float dt)
    {
        float before = _cycleTime;
        float after = before + dt;
        Matrix4x4 toWorld = WorldSpace ? Transform.LocalToWorld : Matrix4x4.Identity;
        while (true)
        {
            float end = MathF.Min(after, Duration);
            // A burst at time 0 fires in the first frame of each cycle.
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= end)
            {
                for (int i = 0; i < Bursts[_nextBurst].Count; i++) Spawn(toWorld);
                _nextBurst++;
            }
            if (RateOverTime > 0f)
            {
                _emitCarry += (end - before) * RateOverTime;
                int whole = (int)_emitCarry;
                _emitCarry -= whole;
                for (int i = 0; i < whole; i++) Spawn(toWorld);
            }
            if (after < Duration) { _cycleTime = after; return; }
            if (!Looping)
            {
                _cycleTime = Duration;
                _emitting = false;
                return;
            }
            after -= Duration;
            before = 0f;
            _nextBurst = 0;
            if (Duration <= 0f) { _cycleTime = 0f; return; }
        }
    }

    /// <summary>Particles alive at one moment at most: every burst of a cycle plus a lifetime's worth of the rate.</summary>
    private int AliveAtOnce()
    {
        int n = 0;
        foreach (var b in Bursts) n += b.Count;
        if (RateOverTime > 0f) n += (int)MathF.Ceiling(RateOverTime * StartLifetime.Max) + 1;
        return n;
    }

    /// <summary>Slots the particle array has now.</summary>
    internal int Capacity => _particles.Length;

    private void Spawn(in Matrix4x4 toWorld)
    {
        if (_count >= MaxParticles) return;
        if (!_seeded)
        {
            _seeded = true;
            _rng = (uint)GameRandom.Range(1, int.MaxValue);
        }
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(Math.Max(8, _particles.Length * 2), AliveAtOnce())));

        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Point:
                pos = Vector3.Zero;
                dir = UnitVector();
                break;
            case ParticleShape.Hemisphere:
                dir = UnitVector();
                dir.Y = MathF.Abs(dir.Y);
                pos = dir * Radius * MathF.Cbrt(Next01());
                break;
            case ParticleShape.Cone:
            {
                float a = Next01() * MathF.Tau, r = Radius * MathF.Sqrt(Next01());
                pos = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                float tilt = ConeAngle * MathUtil.Deg2Rad * MathF.Sqrt(Next01());
                float b = Next01() * MathF.Tau;
                dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(b), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(b));
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3(NextSigned(), NextSigned(), NextSigned()) * Radius;
                dir = Vector3.UnitY;
                break;
            default:
                dir = UnitVector();
                pos = dir * Radius * MathF.Cbrt(Next01());
                break;
        }

        ref var p = ref _particles[_count++];
        p.Position = Vector3.Transform(pos, toWorld);
        p.Velocity = Vector3.TransformNormal(dir, toWorld) * Pick(StartSpeed);
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Pick(StartLifetime));
        p.Size = Pick(StartSize);
        p.Rotation = Pick(StartRotation);
        p.Spin = Pick(Spin);
        p.Color = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, Next01()) : StartColor;
    }

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorAt(in Particle p)
    {
        float t = p.Age / p.Lifetime;
        var c = p.Color;
        float r = c.R * (1f + (EndTint.R - 1f) * t);
        float g = c.G * (1f + (EndTint.G - 1f) * t);
        float b = c.B * (1f + (EndTint.B - 1f) * t);
        float a = c.A * (1f + (EndTint.A - 1f) * t);
        if (FadeIn > 0f && t < FadeIn) a *= t / FadeIn;
        return new Color(r, g, b, a);
    }

    public float SizeAt(in Particle p) => p.Size * (1f + (EndSize - 1f) * (p.Age / p.Lifetime));

    private float Pick(FloatRange r) => r.Min + (r.Max - r.Min) * Next01();

    private float NextSigned() => Next01() * 2f - 1f;

    private Vector3 UnitVector()
    {
        float z = NextSigned(), a = Next01() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
    }

    // xorshift32: no allocation, and the engine's sequence is touched only once per system.
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777215f);
    }

    // ---- looks that content and the demo share ----

    /// <summary>A short burst of glittering stars that drift up and fade.</summary>
    public ParticleSystem UseSparkle(Color color, int count = 24)
    {
        Look = ParticleLook.Spark;
        Additive = true;
        Duration = 0.6f;
        Looping = false;
        StartLifetime = new(0.45f, 0.9f);
        StartSpeed = new(0.8f, 2.2f);
        StartSize = new(0.12f, 0.3f);
        Spin = new(-180f, 180f);
        StartColor = color;
        StartColorAlt = Color.White;
        EndTint = new(1f, 1f, 1f, 0f);
        EndSize = 0.3f;
        Gravity = new(0f, -1.5f, 0f);
        Drag = 1.5f;
        Shape = ParticleShape.Sphere;
        Radius = 0.15f;
        Bursts.Clear();
        Bursts.Add(new ParticleBurst(0f, count));
        RateOverTime = 0f;
        return this;
    }

    /// <summary>Pieces thrown out that fall and spin, as when something breaks.</summary>
    public ParticleSystem UseShards(Color color, int count = 30)
    {
        Look = ParticleLook.Shard;
        Additive = false;
        Duration = 0.2f;
        Looping = false;
        StartLifetime = new(0.8f, 1.4f);
        StartSpeed = new(2f, 4.5f);
        StartSize = new(0.08f, 0.2f);
        Spin = new(-540f, 540f);
        StartColor = color;
        StartColorAlt = Color.Lerp(color, Color.White, 0.4f);
        EndTint = new(1f, 1f, 1f, 0f);
        FadeIn = 0f;
        EndSize = 0.8f;
        Gravity = new(0f, -9.8f, 0f);
        Drag = 0.4f;
        Shape = ParticleShape.Hemisphere;
        Radius = 0.2f;
        Bursts.Clear();
        Bursts.Add(new ParticleBurst(0f, count));
        RateOverTime = 0f;
        return this;
    }

    /// <summary>Soft puffs that rise, grow and thin out.</summary>
    public ParticleSystem UseSmoke(Color color, float rate = 14f, bool looping = true)
    {
        Look = ParticleLook.Smoke;
        Additive = false;
        Duration = 2f;
        Looping = looping;
        StartLifetime = new(1.2f, 2f);
        StartSpeed = new(0.3f, 0.8f);
        StartSize = new(0.3f, 0.5f);
        Spin = new(-40f, 40f);
        StartColor = color;
        StartColorAlt = Color.Lerp(color, Color.White, 0.3f);
        EndTint = new(1f, 1f, 1f, 0f);
        FadeIn = 0.15f;
        EndSize = 2.6f;
        Gravity = new(0f, 0.4f, 0f);
        Drag = 0.8f;
        Shape = ParticleShape.Cone;
        Radius = 0.2f;
        ConeAngle = 20f;
        Bursts.Clear();
        RateOverTime = rate;
        return this;
    }
}
