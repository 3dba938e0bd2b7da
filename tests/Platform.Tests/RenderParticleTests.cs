/*
 * Checks the particle system frame by frame: emission, bursts, looping, the particle cap, motion,
 * seeding and the end of a run. Each test makes a HeadlessHost, sets up a system, calls Play where
 * it should start, and steps the host with RunFrames. Time moves only through those frames, so the
 * frame counts stand for seconds at 60 frames a second. Most systems come from Emitter, which
 * gives short defaults that a test overrides through its callback.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class RenderParticleTests
{
    /// <summary>
    /// At this step 30 frames are half a second; changing it would shift the frame counts written
    /// into the tests.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static ParticleSystem Emitter(Action<ParticleSystem>? setup = null, bool playOnAwake = false)
    {
        var o = new GameObject("Fx");
        o.Transform.Position = new Vector3(1, 2, 3);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        // The callback runs last, so whatever a test sets there wins over the defaults above.
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_the_run_ends_when_the_last_particle_dies()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var ps = Emitter(p => p.Bursts.Add(new ParticleBurst(0f, 12)));
        // PlayOnAwake is off, so a frame passes and nothing starts until Play is called.
        host.RunFrames(1);
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.RunFrames(1);
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // 26 frames are about 0.43 s, still inside the 0.5 s lifetime; ten more reach 0.6 s, when
        // the whole burst is gone.
        host.RunFrames(25);
        Assert.Equal(12, ps.ParticleCount);
        host.RunFrames(10);
        Assert.Equal(0, ps.ParticleCount);
        // The cycle of a second is not over yet: no new particles, but still playing.
        Assert.True(ps.IsPlaying);
        // 76 frames are about 1.27 s, past the 1 s duration. A run ends once its cycle is over and
        // no particle is left.
        host.RunFrames(40);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Theory]
    [InlineData(30f, 1f, 30)]
    [InlineData(45f, 2f, 90)]
    [InlineData(7.5f, 1f, 7)]
    public void Continuous_emission_makes_rate_times_duration_particles(float rate, float duration, int expected)
    {
        var host = new HeadlessHost(frameTime: Dt);
        int emitted = 0, last = 0;
        var ps = Emitter(p =>
        {
            p.RateOverTime = rate;
            p.Duration = duration;
            // No particle dies within the test, so each rise in ParticleCount is exactly what was
            // emitted that frame.
            p.StartLifetime = 100f;
        });
        ps.Play();
        // The extra 30 frames run half a second past the end, which would show up emission that
        // fails to stop.
        for (int i = 0; i < (int)(duration * 60) + 30; i++)
        {
            host.RunFrames(1);
            emitted += ps.ParticleCount - last;
            last = ps.ParticleCount;
        }
        // One particle fewer is accepted because frame times add up with rounding. A fraction is
        // never rounded up: 7.5 gives at most 7.
        Assert.InRange(emitted, expected - 1, expected);
        Assert.False(ps.IsEmitting);
    }

    [Theory]
    [InlineData(36f, 0.35f, 0.6f, 0, true)]   // a fire that burns on
    [InlineData(10f, 1.2f, 2f, 0, false)]     // smoke rising from it
    [InlineData(0f, 0.5f, 0.9f, 40, false)]   // one blast
    [InlineData(25f, 0.5f, 1f, 30, true)]     // a blast that goes on burning
    public void The_particle_array_is_made_once_for_all_a_system_keeps_alive(float rate, float minLife, float maxLife, int burst, bool looping)
    {
        var host = new HeadlessHost(frameTime: Dt);
        var ps = Emitter(p =>
        {
            p.RateOverTime = rate;
            p.StartLifetime = new FloatRange(minLife, maxLife);
            p.Duration = 1.6f;
            p.Looping = looping;
            if (burst > 0) p.Bursts.Add(new ParticleBurst(0f, burst));
        });
        ps.Play();
        while (ps.ParticleCount == 0) host.RunFrames(1);
        // Capacity is read once the first particles exist, when the array has been made, and must
        // then hold for the rest of the run.
        int made = ps.Capacity;
        int most = 0;
        // 400 frames are about 6.7 s, more than four cycles of 1.6 s, so a looping system gets
        // well past its fullest moment.
        for (int i = 0; i < 400; i++)
        {
            host.RunFrames(1);
            most = Math.Max(most, ps.ParticleCount);
        }
        Assert.True(most > 0);
        Assert.Equal(made, ps.Capacity);
    }

    [Fact]
    public void The_particle_array_never_outgrows_the_cap()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var ps = Emitter(p =>
        {
            p.MaxParticles = 20;
            p.RateOverTime = 200f;
            p.StartLifetime = 2f;
        });
        ps.Play();
        // A rate of 200 would give about 200 particles in this second, and none dies within 2 s,
        // so the cap is what stops the count at 20.
        host.RunFrames(60);
        Assert.Equal(20, ps.ParticleCount);
        Assert.Equal(20, ps.Capacity);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_every_cycle()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var ps = Emitter(p =>
        {
            p.Looping = true;
            p.Duration = 0.5f;
            // Particles outlive the whole test, so the count is the sum of the bursts fired so
            // far.
            p.StartLifetime = 10f;
            p.Bursts.Add(new ParticleBurst(0f, 3));
            p.Bursts.Add(new ParticleBurst(0.25f, 2));
        });
        ps.Play();
        // One frame past 60 makes sure that the burst opening the third cycle at 1.0 s has fired.
        host.RunFrames(61);
        // Cycles start at 0, 0.5 and 1.0 s.
        Assert.Equal(3 + 2 + 3 + 2 + 3, ps.ParticleCount);
        // A plain Stop ends emission but lets living particles finish, so the 13 are still there a
        // second later. With clear they go at once and the system no longer plays.
        ps.Stop();
        host.RunFrames(60);
        Assert.Equal(13, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Theory]
    [InlineData(1, 256, 1)]
    [InlineData(8, 256, 8)]
    [InlineData(9, 256, 9)]
    [InlineData(65, 256, 65)]
    [InlineData(300, 256, 256)]
    [InlineData(40, 24, 24)]
    public void A_burst_emits_every_particle_up_to_the_cap(int burst, int cap, int expected)
    {
        var host = new HeadlessHost(frameTime: Dt);
        var ps = Emitter(p =>
        {
            p.MaxParticles = cap;
            p.Bursts.Add(new ParticleBurst(0f, burst));
        });
        // Before Play there are no particles to read; the view is empty, not a row of blank
        // entries up to the cap.
        Assert.Equal(0, ps.Particles.Length);
        ps.Play();
        host.RunFrames(1);
        Assert.Equal(expected, ps.ParticleCount);
        // Each entry in the view must be a particle that was really set up; a slot that was
        // counted but not filled would have a zero Lifetime.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Lifetime > 0f && p.Age >= 0f));
    }

    [Fact]
    public void The_particle_cap_holds()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var ps = Emitter(p =>
        {
            p.MaxParticles = 20;
            p.Bursts.Add(new ParticleBurst(0f, 500));
        });
        ps.Play();
        host.RunFrames(1);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void Particles_fly_from_the_object_under_gravity_and_fade()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var ps = Emitter(p =>
        {
            p.Shape = ParticleShape.Point;
            // With a point shape and no speed, gravity is the only thing that moves the particle,
            // so X must stay at the object's 1.
            p.StartSpeed = 0f;
            p.Gravity = new Vector3(0, -10f, 0);
            p.StartLifetime = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        ps.Play();
        // About half a second of fall at 10 is roughly 1.25 units, taking Y from 2 to near 0.75.
        // Half the lifetime is gone too, so alpha is near 0.5.
        host.RunFrames(31);
        var p = ps.Particles[0];
        Assert.Equal(new Vector3(1, 2, 3).X, p.Position.X, 4);
        Assert.True(p.Position.Y < 2f - 1f);
        var c = ps.ColorAt(p);
        Assert.InRange(c.A, 0.45f, 0.52f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        // Each run gets a new host, so nothing but the seed can make two runs differ.
        static Vector3[] Run(int seed)
        {
            var host = new HeadlessHost(seed: seed, frameTime: Dt);
            var ps = Emitter(p =>
            {
                p.UseShards(Color.White, 16);
                // Set after the preset, so it holds whatever UseShards put there, and the Play
                // below starts the run.
                p.PlayOnAwake = false;
            });
            ps.Play();
            host.RunFrames(20);
            return ps.Particles.ToArray().Select(x => x.Position).ToArray();
        }
        var a = Run(7);
        Assert.Equal(16, a.Length);
        // Positions are compared exactly, with no tolerance: the same seed must repeat every step
        // of the arithmetic.
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
    }

    [Fact]
    public void Play_on_awake_counts_from_creation_so_a_stop_in_an_earlier_start_wins()
    {
        // The pickup pattern: the owner stops its child's sparkle in its own start, before the child starts.
        var host = new HeadlessHost(frameTime: Dt);
        var owner = new GameObject("Pickup");
        var fx = new GameObject("kirakira");
        fx.Transform.SetParent(owner.Transform, false);
        // Built without Emitter, which would turn PlayOnAwake off and leave nothing for the owner
        // to stop.
        var ps = fx.AddComponent<ParticleSystem>().UseSparkle(Color.White);
        owner.AddComponent<StopsChildEffect>();
        host.RunFrames(30);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // The early Stop cancels just the automatic start; an explicit Play still works
        // afterwards.
        ps.Play();
        host.RunFrames(1);
        Assert.True(ps.ParticleCount > 0);
    }

    private sealed class StopsChildEffect : Component
    {
        protected internal override void Start() => GetComponentInChildren<ParticleSystem>()!.Stop();
    }

    [Fact]
    public void A_finished_effect_can_remove_its_object()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var ps = Emitter(p =>
        {
            p.Duration = 0.5f;
            p.StartLifetime = 0.3f;
            p.Bursts.Add(new ParticleBurst(0f, 5));
            p.DestroyWhenFinished = true;
        });
        ps.Play();
        // At about 0.33 s the particles have died but the 0.5 s cycle still runs, so the object
        // must stay. At 0.67 s both are over and it is removed.
        host.RunFrames(20);
        Assert.True(GameObject.IsAlive(ps.GameObject));
        host.RunFrames(20);
        Assert.False(GameObject.IsAlive(ps.GameObject));
    }
}
