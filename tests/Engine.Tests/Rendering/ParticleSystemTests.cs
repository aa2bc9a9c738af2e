/*
 * Runs particle systems without a window and checks how many particles live, how they move and
 * fade, and when a system plays, emits or stops. The tests get a host and a system from Make and
 * advance time through the host; the allocation test calls Simulate itself. Counts can be
 * predicted because Make turns rate emission off, leaving bursts, Emit and whatever rate a test
 * sets. Each test builds its own host, so no clock or scene is shared.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The setup callback runs after the defaults, so it can override the zero rate or the seed,
    /// and before the first step, so the system has its full configuration when time starts.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem Particles) Make(Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost();
        var particles = host.Scene.CreateObject("splash").AddComponent<ParticleSystem>();
        particles.EmissionRate = 0f;
        particles.RandomSeed = 42;
        setup(particles);
        return (host, particles);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_at_their_time()
    {
        var (host, particles) = Make(p =>
        {
            p.Duration = 1f;
            p.StartLifetime = 10f;
            p.Bursts.Add(new ParticleBurst(0f, 30));
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
        });

        // The first step passes time 0 and fires the 30. Half a second later the 5 join them, and
        // at 1 s the next cycle fires the 30 again, giving 65. The ten-second lifetime keeps
        // deaths out of the sums.
        host.Step();
        Assert.Equal(30, particles.ParticleCount);
        host.RunSeconds(0.5);
        Assert.Equal(35, particles.ParticleCount);
        host.RunSeconds(0.5);
        Assert.Equal(65, particles.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_one_shot_system_then_stops_playing()
    {
        var (host, particles) = Make(p =>
        {
            p.Loop = false;
            p.Duration = 0.2f;
            p.StartLifetime = new FloatRange(0.4f, 0.6f);
            p.StartColor = Color.White;
            p.ColorOverLifetime = Color.Clear;
            p.Bursts.Add(new ParticleBurst(0f, 50));
        });

        host.Step();
        Assert.True(particles.IsPlaying);
        Assert.Equal(50, particles.ParticleCount);
        host.RunSeconds(0.3);

        // 0.3 s into lives of 0.4..0.6 s: a quarter to a half of the fade left.
        Assert.All(particles.Particles.ToArray(), p => Assert.InRange(p.Color.A, 0.24f, 0.51f));
        // The 0.2 s duration is over, so emission has ended, but living particles keep the system
        // playing.
        Assert.False(particles.IsEmitting);
        Assert.True(particles.IsPlaying);

        // Together with the earlier steps this passes 0.65 s, beyond the longest life of 0.6 s, so
        // the last particle is gone and playing ends.
        host.RunSeconds(0.35);
        Assert.Equal(0, particles.ParticleCount);
        Assert.False(particles.IsPlaying);
    }

    [Fact]
    public void Rate_emission_follows_the_clock_and_unscaled_systems_keep_running_while_paused()
    {
        var (host, scaled) = Make(p =>
        {
            p.EmissionRate = 20f;
            p.StartLifetime = 100f;
        });
        // This system shares the host with the first, so both see the same clock and differ only
        // in which time they follow.
        var unscaled = host.Scene.CreateObject("ui burst").AddComponent<ParticleSystem>();
        unscaled.EmissionRate = 20f;
        unscaled.StartLifetime = 100f;
        unscaled.UseUnscaledTime = true;

        host.RunSeconds(1);
        // 20 per second for one second gives 20; 19 is accepted because summed fractions of a
        // particle can fall just short at the last step.
        Assert.InRange(scaled.ParticleCount, 19, 20);
        host.Runtime.Time.TimeScale = 0f;
        // The positions are copied before the paused second, so the later comparison shows that
        // nothing moved, not just that nothing was born.
        var positions = scaled.Particles.ToArray().Select(p => p.Position).ToArray();
        host.RunSeconds(1);

        Assert.InRange(scaled.ParticleCount, 19, 20);
        Assert.Equal(positions, scaled.Particles.ToArray().Select(p => p.Position));
        // Two real seconds at 20 per second make 40, although the second of them ran at time scale
        // 0.
        Assert.InRange(unscaled.ParticleCount, 39, 40);
    }

    [Fact]
    public void The_particle_count_never_exceeds_the_maximum()
    {
        var (host, particles) = Make(p =>
        {
            p.MaxParticles = 25;
            p.StartLifetime = 10f;
            p.EmissionRate = 1000f;
        });

        particles.Emit(100);
        Assert.Equal(25, particles.ParticleCount);
        // The rate asks for 500 more in this half second and none die within it, so only the limit
        // holds the count at 25.
        host.RunSeconds(0.5);
        Assert.Equal(25, particles.ParticleCount);

        // Lowering the limit below the living count must also remove particles: after the next
        // Emit 10 remain, not the earlier 25.
        particles.MaxParticles = 10;
        particles.Emit(1);
        Assert.Equal(10, particles.ParticleCount);
    }

    [Fact]
    public void A_playing_system_allocates_nothing_per_step()
    {
        // The host is dropped and the system stepped directly, so the measurement holds the
        // particle work alone. That is also why Play is called by hand.
        var (_, particles) = Make(p =>
        {
            p.EmissionRate = 200f;
            p.StartLifetime = new FloatRange(0.2f, 0.5f);
            p.ColorOverLifetime = Color.Clear;
            p.Gravity = new Vector3(0f, -9.81f, 0f);
            p.Bursts.Add(new ParticleBurst(0.1f, 20));
            p.Duration = 0.5f;
        });
        particles.Play();
        // One second of warm-up covers two full 0.5 s cycles, bursts included, so first-use costs
        // and buffer growth fall before the measurement.
        for (var i = 0; i < 60; i++)
        {
            particles.Simulate(1f / 60f);
        }

        // The counter belongs to this thread, so tests running in parallel on others do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            particles.Simulate(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass in which nothing was allocated because nothing was alive.
        Assert.True(particles.ParticleCount > 0);
    }

    [Fact]
    public void Particles_start_on_the_shape_moving_as_it_points_and_fall_with_gravity()
    {
        var (host, particles) = Make(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Cone;
            p.ShapeRadius = 0.5f;
            p.ConeAngle = 20f;
            p.StartSpeed = 4f;
            p.StartLifetime = 5f;
            p.Gravity = new Vector3(0f, -10f, 0f);
        });
        // Moved before Emit, because world-space particles take their start from where the emitter
        // is at that moment.
        particles.Transform.Position = new Vector3(3f, 1f, 0f);

        particles.Emit(40);
        Assert.All(particles.Particles.ToArray(), p =>
        {
            Assert.InRange(Vector3.Distance(p.Position, new Vector3(3f, 1f, 0f)), 0f, 0.5001f);
            // A direction at most 20 degrees off straight up keeps at least 4 * cos(20°), about
            // 3.76, of the speed on Y.
            Assert.True(p.Velocity.Y >= 4f * MathF.Cos(20f * MathF.PI / 180f) - 1e-3f);
        });
        // Emitted particles keep moving although the system never plays. A second of gravity takes
        // 10 off an upward speed of at most 4, leaving about -6 or less, and the five-second life
        // keeps all 40.
        host.RunSeconds(1);

        Assert.False(particles.IsPlaying);
        Assert.Equal(40, particles.ParticleCount);
        Assert.All(particles.Particles.ToArray(), p => Assert.True(p.Velocity.Y < -5f));
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay_behind()
    {
        var (host, world) = Make(p =>
        {
            p.StartSpeed = 0f;
            p.StartLifetime = 10f;
            // A box of no size and no start speed put the particle exactly on the emitter, which
            // allows exact comparison later.
            p.Shape = ParticleShape.Box;
            p.BoxSize = Vector3.Zero;
        });
        // Both systems sit on one object, so a single move tests both spaces.
        var local = world.GameObject.AddComponent<ParticleSystem>();
        local.SimulationSpace = ParticleSimulationSpace.Local;
        local.StartSpeed = 0f;
        local.StartLifetime = 10f;
        local.Shape = ParticleShape.Box;
        local.BoxSize = Vector3.Zero;
        world.Emit(1);
        local.Emit(1);

        world.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Step();

        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.ParticleToWorld));
        Assert.Equal(new Vector3(5f, 0f, 0f), Vector3.Transform(local.Particles[0].Position, local.ParticleToWorld));
    }

    [Fact]
    public void Disabling_clears_the_system_and_enabling_plays_it_again_on_awake()
    {
        var (host, particles) = Make(p =>
        {
            p.EmissionRate = 30f;
            p.StartLifetime = 10f;
        });
        host.RunSeconds(0.5);
        Assert.True(particles.ParticleCount > 0);
        Assert.Contains(particles, RenderRegistry.Get(host.Runtime).ParticleSystems);

        // The count and the registry are checked without a step in between: disabling takes effect
        // at once.
        particles.GameObject.SetActive(false);
        Assert.Equal(0, particles.ParticleCount);
        Assert.Empty(RenderRegistry.Get(host.Runtime).ParticleSystems);

        particles.GameObject.SetActive(true);
        Assert.True(particles.IsPlaying);
    }
}
