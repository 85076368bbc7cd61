/*
 * Checks when particles are born and how long the system counts as playing: steady rates, bursts,
 * the cap, delay, prewarm, and stopping. Live applies a test's settings, loop.Run advances whole
 * frames of a sixtieth of a second, and particleCount is then compared with a count worked out by
 * hand. That count covers only living particles, so the tests of births also need lifetimes longer
 * than the run.
 */
using Zentrova.Engine;
using static Zentrova.Engine.Tests.Particles.ParticleWorld;

namespace Zentrova.Engine.Tests.Particles;

public class EmissionTests
{
    // Frame counts sit between whole particles, so the check does not hang on rounding at a boundary.
    [Theory]
    [InlineData(10f, 65, 10)]
    [InlineData(30f, 41, 20)]
    [InlineData(100f, 7, 11)]
    [InlineData(0f, 60, 0)]
    public void Rate_over_time_emits_that_many_per_second(float rate, int frames, int expected)
    {
        // Births are rate * frames / 60 with the fraction dropped: 10 * 65 / 60 = 10.8 gives 10,
        // and 100 * 7 / 60 = 11.7 gives 11.
        var loop = Fresh();
        var ps = Live(p => p.emission.rateOverTime = rate);
        loop.Run(frames);
        Assert.Equal(expected, ps.particleCount);
    }

    [Theory]
    [InlineData(1, 0.25f, 1f, 29, 0)]    // before the burst
    [InlineData(1, 0.25f, 1f, 31, 12)]   // just after it
    [InlineData(3, 0.25f, 1f, 46, 24)]   // two of three repeats so far
    [InlineData(3, 0.25f, 1f, 70, 36)]   // all three
    [InlineData(3, 0.25f, 0f, 70, 0)]    // probability 0 never fires
    public void Bursts_fire_their_count_at_their_times(int cycles, float interval, float probability, int frames, int expected)
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            // The burst is due at 0.5 s, which is frame 30, and repeats every 0.25 s, at frames 45
            // and 60. By frame 46 two have fired, 2 * 12 = 24, and by frame 70 all three, 36. The
            // tested frames stay clear of the due ones.
            p.emission.SetBursts(new[] { new Burst(0.5f, 12f, cycles, interval) { probability = probability } });
        });
        loop.Run(frames);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void A_looping_cycle_fires_its_bursts_again_every_cycle()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.duration = 1f;
            p.emission.SetBursts(new[] { new Burst(0.2f, 5f) });
        });
        // The first burst is 2.3 s old by now and must still be alive for the total of 15.
        loop.Run(150); // 2.5 s: bursts at 0.2, 1.2 and 2.2
        Assert.Equal(15, ps.particleCount);
    }

    /// <summary>
    /// Time zero is the edge of the first step's interval; a check that left out the start would
    /// lose this burst.
    /// </summary>
    [Fact]
    public void A_burst_at_time_zero_fires_in_the_first_frame()
    {
        var loop = Fresh();
        var ps = Live(p => p.emission.SetBursts(new[] { new Burst(0f, 8f) }));
        loop.Step();
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void Max_particles_caps_the_live_count()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.emission.rateOverTime = 1000f;
            p.main.maxParticles = 50;
        });
        // Half a second at this rate would give 500 births, so the cap is reached long before the
        // end. The manual Emit that follows shows that the cap holds for direct calls too.
        loop.Run(30);
        Assert.Equal(50, ps.particleCount);
        ps.Emit(10);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void Start_delay_holds_emission_and_the_cycle_clock_back()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startDelay = 0.5f;
            p.emission.rateOverTime = 60f;
        });
        // The delay lasts 30 frames, so after 28 nothing is born and the system's time still reads
        // zero. Ten frames past the delay at 60 per second give about 10 particles, with one
        // either way for the frame on the boundary.
        loop.Run(28);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(0f, ps.time);
        loop.Run(12); // 40 frames: 10 past the delay
        Assert.InRange(ps.particleCount, 9, 11);
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_as_if_a_cycle_had_played()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.duration = 2f;
            p.main.prewarm = true;
            p.main.startLifetime = 1f;
            p.emission.rateOverTime = 10f;
        });
        // One second of births are alive; the oldest are nearly a second old already.
        Assert.InRange(ps.particleCount, 9, 11);
        Assert.True(LiveParticles(ps).Max(q => q.age) > 0.8f);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_then_finishes_when_its_last_particle_dies()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.duration = 1f;
            p.main.loop = false;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 20f;
        });
        // 65 frames are just past the 1 s cycle. Emission is over, but particles born in the last
        // half second still live, and they keep isPlaying true.
        loop.Run(65);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 1, 10);
        // Brings the total to 95 frames, or 1.58 s, past the 1.5 s at which the last possible
        // particle dies.
        loop.Run(30);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Without_play_on_awake_nothing_is_emitted_until_play()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.playOnAwake = false;
            p.emission.rateOverTime = 60f;
        });
        loop.Run(30);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        loop.Run(30);
        Assert.InRange(ps.particleCount, 29, 31);
    }

    [Fact]
    public void Stop_lets_particles_live_on_and_stop_with_clear_removes_them()
    {
        var loop = Fresh();
        var ps = Live(p => p.emission.rateOverTime = 60f);
        loop.Run(30);
        int before = ps.particleCount;
        ps.Stop();
        loop.Run(30);
        Assert.Equal(before, ps.particleCount);
        // Even the youngest particle has aged by the 30 frames run since Stop, so this shows that
        // particles go on living instead of freezing. The equal count above shows that none were
        // added or lost.
        Assert.True(LiveParticles(ps).All(q => q.age > 0.45f));
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }
}
