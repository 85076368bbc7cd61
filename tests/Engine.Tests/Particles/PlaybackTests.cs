/*
 * Checks how particle time runs: ageing, speed, pausing, seeding, and which loop drives the
 * simulation. Most tests build a world with Fresh, add one system with Live, advance it by Emit,
 * Simulate or loop steps, then read its count or a particle snapshot. The expected numbers rest on
 * sixty steps making one second. The loop, scene, log and installed simulation are reached through
 * statics, so the world must be set up before Live adds its object to the active scene.
 */
using Zentrova.Engine;
using static Zentrova.Engine.Tests.Particles.ParticleWorld;

namespace Zentrova.Engine.Tests.Particles;

public class PlaybackTests
{
    /// <summary>
    /// Steps until the count reaches zero and returns the steps taken. The cap ends the loop for
    /// particles that don't die, and the caller's range check then fails instead of hanging.
    /// </summary>
    static int FramesToDie(EngineLoop loop, ParticleSystem ps)
    {
        int frames = 0;
        while (ps.particleCount > 0 && frames < 10000)
        {
            loop.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Expected frames are lifetime / speed * 60, so 2 s at speed 1 gives 120 and 1 s at speed 2
    /// gives 30. One frame either way is allowed for rounding in the summed age.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(2f, 1f, 120)]
    [InlineData(1f, 2f, 30)]   // double speed halves the time to die
    [InlineData(1f, 0.5f, 120)]
    public void A_particle_lives_its_lifetime_at_the_simulation_speed(float lifetime, float speed, int frames)
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startLifetime = lifetime;
            p.main.simulationSpeed = speed;
        });
        ps.Emit(3);
        Assert.InRange(FramesToDie(loop, ps), frames - 1, frames + 1);
    }

    [Fact]
    public void Random_lifetimes_stay_between_their_two_constants()
    {
        var loop = Fresh();
        var ps = Live(p => p.main.startLifetime = new MinMaxCurve(1f, 3f));
        ps.Emit(200);
        var lifetimes = LiveParticles(ps).Select(q => q.lifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 1f, 3f));
        // Of the two units between the constants, more than 1.5 must be covered, so a generator
        // stuck near one value fails even though it stays in range.
        Assert.True(lifetimes.Max() - lifetimes.Min() > 1.5f);
    }

    [Fact]
    public void Simulation_speed_zero_stops_motion_and_ageing_and_resumes_after()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSpeed = 100f;
            p.shape.enabled = true;
            p.shape.shapeType = ParticleSystemShapeType.Circle;
        });
        ps.Emit(5);
        loop.Run(10);
        var before = LiveParticles(ps);
        ps.main.simulationSpeed = 0f;
        // Two seconds of steps is twice the lifetime, so particles that still aged would be gone
        // by now.
        loop.Run(120);
        var after = LiveParticles(ps);
        Assert.Equal(before.Select(q => q.position), after.Select(q => q.position));
        Assert.Equal(before.Select(q => q.age), after.Select(q => q.age));
        ps.main.simulationSpeed = 1f;
        // Ten of the sixty frames were used before the stop, which leaves about fifty.
        Assert.InRange(FramesToDie(loop, ps), 49, 51);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Time_scale_zero_freezes_particles_unless_they_run_on_unscaled_time(bool unscaled, bool moves)
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startSpeed = 60f;
            p.main.useUnscaledTime = unscaled;
            p.shape.enabled = true;
            p.shape.shapeType = ParticleSystemShapeType.Edge;
            p.shape.radius = 0f;
        });
        // Emitted before time is frozen, so the particle exists in both cases. Thirty steps at 60
        // units/s lift it about 30 units on unscaled time, past the 29 limit, and leave it at 0 on
        // scaled time.
        ps.Emit(1);
        Time.timeScale = 0f;
        loop.Run(30);
        Assert.Equal(moves, LiveParticles(ps)[0].position.y > 29f);
    }

    /// <summary>
    /// Builds a new world for each run, so that the seed is the only input that differs. Speed,
    /// lifetime, birth point and noise are all in play, and 45 steps at 40 per second give about 30
    /// particles, none old enough to die at the 2 s minimum.
    /// </summary>
    static Vector3[] RunWithSeed(uint seed)
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startSpeed = new MinMaxCurve(20f, 80f);
            p.main.startLifetime = new MinMaxCurve(2f, 4f);
            p.shape.enabled = true;
            p.shape.shapeType = ParticleSystemShapeType.Sphere;
            p.shape.radius = 50f;
            p.emission.rateOverTime = 40f;
            p.noise.enabled = true;
            p.noise.frequency = 0.02f;
            p.noise.strength = 30f;
        }, seed);
        loop.Run(45);
        return LiveParticles(ps).Select(q => q.position).ToArray();
    }

    [Fact]
    public void The_same_seed_gives_the_same_positions_and_another_seed_others()
    {
        var first = RunWithSeed(11);
        var again = RunWithSeed(11);
        var other = RunWithSeed(12);
        Assert.True(first.Length > 20);
        Assert.Equal(first, again);
        // Trimmed to the first run's length, so extra particles alone can't make the two runs
        // count as different.
        Assert.NotEqual(first, other.Take(first.Length));
    }

    [Fact]
    public void Simulate_fast_forwards_and_leaves_the_system_paused()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.playOnAwake = false;
            p.emission.rateOverTime = 10f;
        });
        // 1.55 s at 10 per second is 15.5, of which 15 are whole particles. The half keeps the
        // count away from a rounding edge.
        ps.Simulate(1.55f);
        Assert.True(ps.isPaused);
        Assert.Equal(15, ps.particleCount);
        loop.Run(60);
        Assert.Equal(15, ps.particleCount);
        ps.Play();
        loop.Run(60);
        // One more second of play adds about ten to the 15 already there.
        Assert.InRange(ps.particleCount, 24, 26);
    }

    [Fact]
    public void Bad_settings_are_logged_once_and_never_throw()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.maxParticles = -5;
            p.main.simulationSpeed = float.NaN;
            p.emission.rateOverTime = 60f;
        });
        loop.Run(10);
        Assert.Equal(0, ps.particleCount);
        // Single demands exactly one match, so a message repeated on each of the ten steps would
        // fail.
        Assert.Single(Log.Recent, l => l.Contains("simulation speed NaN"));
        // With the speed valid again, ten steps at 60 per second would emit about ten particles,
        // so the zero count below now comes from the negative cap.
        ps.main.simulationSpeed = 1f;
        loop.Run(10);
        Assert.Equal(0, ps.particleCount);
        Assert.Single(Log.Recent, l => l.Contains("maxParticles -5"));
        ps.Simulate(float.PositiveInfinity);
        Assert.Contains(Log.Recent, l => l.Contains("cannot simulate"));
    }

    [Fact]
    public void A_new_loop_takes_over_the_step_without_installing_again()
    {
        Fresh();
        // This second loop gets no Install call; the one made inside Fresh has to carry over to
        // it.
        var next = EngineLoop.Headless();
        SceneManager.Register("next", _ => { });
        next.Boot();
        next.Step();
        var ps = Live(p => p.emission.rateOverTime = 60f);
        next.Run(31);
        Assert.InRange(ps.particleCount, 30, 31);
        Assert.Equal(1, ParticleSimulation.installed!.systemCount);
    }

    [Fact]
    public void Installing_after_systems_woke_picks_up_the_playing_ones()
    {
        // The installed simulation is static and may remain from another test, so it is removed to
        // get a world that really lacks one.
        ParticleSimulation.Uninstall();
        var loop = EngineLoop.Headless();
        SceneManager.Register("late", _ => { });
        loop.Boot();
        loop.Step();
        var ps = Live(p => p.emission.rateOverTime = 60f);
        loop.Run(10);
        Assert.Equal(0, ps.particleCount);
        ParticleSimulation.Install(loop);
        loop.Run(31);
        // Only the 31 steps after Install count. Catching up on the ten earlier ones would give
        // about 40.
        Assert.InRange(ps.particleCount, 30, 31);
    }
}
