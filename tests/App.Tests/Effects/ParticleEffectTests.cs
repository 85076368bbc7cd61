/*
 * Checks the effects that drive particle size, renderer scale, simulation speed and noise. Size
 * and Noise build a particle system with one effect on it, and the tests then step single frames
 * and compare the modules with worked values. A frame lasts 1/60 s against a tween of 0.025 s, so
 * a tween shows start, two thirds and end. A beat begins when the sound crosses the threshold in
 * either direction, so holding Loud gives one beat, while Loud followed by Quiet gives two.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

public class ParticleEffectTests
{
    /// <summary>
    /// Returns before any frame has run, so the caller can still change settings; Settle then runs
    /// the effect for the first time.
    /// </summary>
    static (ParticleSystem ps, AudioSyncwithParticleSize e) Size(EffectWorld w, Axis axis, float max, float min)
    {
        var ps = w.Live("size", typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
        var e = ps.gameObject.AddComponent<AudioSyncwithParticleSize>();
        e.axis = axis;
        e.max = max;
        e.min = min;
        return (ps, e);
    }

    static Vector3 Multipliers(ParticleSystem ps) =>
        new(ps.sizeOverLifetime.xMultiplier, ps.sizeOverLifetime.yMultiplier, ps.sizeOverLifetime.zMultiplier);

    [Fact]
    public void All_three_size_multipliers_go_one_after_another_on_one_clock()
    {
        var w = new EffectWorld();
        var (ps, e) = Size(w, Axis.XYZ, 3f, 1f);
        w.Settle();
        // From 1 to 3 at two thirds of the way, about 2.333.
        float twoThirds = Mathf.Lerp(1f, 3f, EffectWorld.Dt / 0.025f);
        // Expected state after each loud frame. The x axis uses up the tween time in frames 0 to
        // 2. The clock is not restarted for y and z, so each of them jumps straight to 3 in a
        // frame of its own, and the flag falls one frame after z lands.
        var frames = new (Vector3 size, bool beat)[]
        {
            (new(1f, 1f, 1f), true),
            (new(twoThirds, 1f, 1f), true),
            (new(3f, 1f, 1f), true),
            (new(3f, 3f, 1f), true),
            (new(3f, 3f, 3f), true),
            (new(3f, 3f, 3f), false),
        };
        for (int f = 0; f < frames.Length; f++)
        {
            w.Frame(EffectWorld.Loud);
            Assert.True(frames[f].size == Multipliers(ps), $"frame {f}: {Multipliers(ps)}");
            Assert.Equal(frames[f].beat, e.m_IsBeat);
        }
        // The first easing step comes one frame after the flag has fallen, and moves all three
        // axes together.
        w.Frame(EffectWorld.Loud);
        float eased = Mathf.Lerp(3f, 1f, e.timeStep * EffectWorld.Dt);
        Near.Equal(new Vector3(eased, eased, eased), Multipliers(ps));
    }

    [Fact]
    public void The_size_eases_back_at_the_rate_time_step_half_a_percent_of_its_distance_per_second()
    {
        var w = new EffectWorld();
        var (ps, e) = Size(w, Axis.x, 2f, 1f);
        w.Settle();
        // Three frames to land on 2 and a fourth to clear the flag; easing has not begun yet.
        for (int i = 0; i < 4; i++) w.Frame(EffectWorld.Loud);
        Assert.False(e.m_IsBeat);
        Assert.Equal(2f, ps.sizeOverLifetime.xMultiplier);

        // Loud is held, so no new beat interrupts the easing. One second at a rate of 0.005 covers
        // about 0.00499 of the distance of 1.
        for (int i = 0; i < 60; i++) w.Frame(EffectWorld.Loud);
        Assert.InRange(2f - ps.sizeOverLifetime.xMultiplier, 0.0049f, 0.0051f);
        // Together with the second above this makes a full minute: 1 + e^-0.3 is about 1.741.
        for (int i = 0; i < 59 * 60; i++) w.Frame(EffectWorld.Loud);
        Assert.InRange(ps.sizeOverLifetime.xMultiplier, 1.72f, 1.76f);
        Assert.Equal(1f, ps.sizeOverLifetime.yMultiplier);
    }

    [Fact]
    public void The_renderer_shows_the_particle_scale_one_frame_late_and_starts_at_zero()
    {
        var w = new EffectWorld();
        var go = w.Live("scale", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        var r = go.GetComponent<ParticleSystemRenderer>()!;
        var e = go.AddComponent<AudioSyncWithParticleScale>();
        e.max = 0.4f;
        e.min = 0.1f;
        Assert.Equal(0f, r.minParticleSize);
        w.Settle();
        Assert.Equal(0f, r.minParticleSize);
        float previous = e.current;
        // A value other than zero is needed here, or the one-frame delay checked below could not
        // be seen.
        Assert.NotEqual(0f, previous);
        for (int i = 0; i < 6; i++)
        {
            w.Frame(i == 0 ? EffectWorld.Loud : EffectWorld.Quiet);
            // The renderer must show what the effect held at the end of the previous frame, so the
            // new value is remembered only after the check.
            Assert.Equal(previous, r.minParticleSize);
            previous = e.current;
        }
    }

    [Fact]
    public void Particle_simulation_with_rest_zero_slows_towards_a_standstill()
    {
        var w = new EffectWorld();
        var ps = w.Live("sim", typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
        ps.gameObject.AddComponent<AudioSyncWithParticleSimulation>();
        // Two seconds without a beat; the range also rejects a speed that overshoots below zero.
        for (int i = 0; i < 120; i++) w.Frame(EffectWorld.Quiet);
        Assert.InRange(ps.main.simulationSpeed, 0f, 0.001f);
    }

    /// <summary>
    /// The axes flag picks the noise mode. max and min serve the single strength, the two vectors
    /// the separate axes; their values differ so that a test can tell which set was used.
    /// </summary>
    static (ParticleSystem ps, AudioSyncWithParticleNoice e) Noise(EffectWorld w, bool axes)
    {
        var ps = w.Live("noise", typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
        ps.noise.separateAxes = axes;
        var e = ps.gameObject.AddComponent<AudioSyncWithParticleNoice>();
        e.max = 4f;
        e.min = 1f;
        e._beatNoice = new Vector3(2f, 3f, 4f);
        e._restNoice = new Vector3(0.5f, 0.5f, 0.5f);
        return (ps, e);
    }

    [Fact]
    public void Noise_tweens_of_consecutive_beats_overlap_and_the_first_to_end_clears_the_flag()
    {
        var w = new EffectWorld();
        var (ps, e) = Noise(w, axes: false);
        w.Settle();
        // Read after the first frame, because easing has already moved the strength by then and
        // both tweens start from this value.
        float s = ps.noise.strength.constant;
        float p = EffectWorld.Dt / 0.025f;

        w.Frame(EffectWorld.Loud);   // first tween starts and writes s
        Assert.Equal(s, ps.noise.strength.constant, 1e-5f);
        w.Frame(EffectWorld.Quiet);  // second starts from s; the first, stepping after it, writes two thirds
        Assert.Equal(Mathf.Lerp(s, 4f, p), ps.noise.strength.constant, 1e-5f);
        w.Frame(EffectWorld.Quiet);  // the first lands, then the second writes its two thirds last
        Assert.Equal(Mathf.Lerp(s, 4f, p), ps.noise.strength.constant, 1e-5f);
        Assert.True(e.m_IsBeat);
        w.Frame(EffectWorld.Quiet);  // the first ends and clears the flag; the second lands
        Assert.Equal(4f, ps.noise.strength.constant, 1e-5f);
        Assert.False(e.m_IsBeat);
        w.Frame(EffectWorld.Quiet);  // the easing writes before the second ends
        // The flag was cleared a frame earlier, so easing runs here: 4 - 3 × 7/60 is 3.65.
        Assert.Equal(Mathf.Lerp(4f, 1f, 7f * EffectWorld.Dt), ps.noise.strength.constant, 1e-5f);
    }

    [Fact]
    public void Separate_noise_axes_tween_to_the_three_beat_strengths_and_ease_to_the_three_rest_ones()
    {
        var w = new EffectWorld();
        var (ps, e) = Noise(w, axes: true);
        w.Settle();
        // The three axes share one tween and land together, unlike the size multipliers, which go
        // one after another.
        for (int i = 0; i < 3; i++) w.Frame(EffectWorld.Loud);
        var n = ps.noise;
        Near.Equal(new Vector3(2f, 3f, 4f), new Vector3(n.strengthX.constant, n.strengthY.constant, n.strengthZ.constant));
        // Five seconds of easing leave far less than the tolerance of 0.001.
        for (int i = 0; i < 300; i++) w.Frame(EffectWorld.Loud);
        Near.Equal(new Vector3(0.5f, 0.5f, 0.5f), new Vector3(n.strengthX.constant, n.strengthY.constant, n.strengthZ.constant), 1e-3f);
        Assert.False(e.m_IsBeat);
    }

    [Fact]
    public void Switching_the_noise_mode_changes_the_easing_at_once_while_a_running_tween_keeps_its_mode()
    {
        var w = new EffectWorld();
        var (ps, e) = Noise(w, axes: false);
        w.Settle();
        w.Frame(EffectWorld.Loud);
        ps.noise.separateAxes = true;
        // Remembered at the switch, to show that the running tween goes on writing the single
        // strength and leaves y alone.
        float y = ps.noise.strengthY.constant;
        w.Frame(EffectWorld.Loud);
        w.Frame(EffectWorld.Loud);
        Assert.Equal(4f, ps.noise.strength.constant, 1e-5f);
        Assert.Equal(y, ps.noise.strengthY.constant);

        w.Frame(EffectWorld.Loud);
        Assert.False(e.m_IsBeat);
        w.Frame(EffectWorld.Loud);
        // The x axis starts from the 4 that the single-strength tween left behind, and one step
        // takes it to about 3.592; y starts from its untouched value.
        Assert.Equal(Mathf.Lerp(4f, 0.5f, 7f * EffectWorld.Dt), ps.noise.strengthX.constant, 1e-5f);
        Assert.Equal(Mathf.Lerp(y, 0.5f, 7f * EffectWorld.Dt), ps.noise.strengthY.constant, 1e-5f);
    }

    [Fact]
    public void A_noise_curve_is_read_as_its_constant_and_the_first_write_makes_it_a_constant()
    {
        var w = new EffectWorld();
        var ps = w.Live("noise", typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
        // The curve counts as its constant 2, so the first easing step towards 0 gives 2 - 2 ×
        // 7/60, about 1.767, and writes it back as a plain constant.
        ps.noise.strength = new MinMaxCurve(2f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var e = ps.gameObject.AddComponent<AudioSyncWithParticleNoice>();
        w.Settle();
        Assert.Equal(ParticleSystemCurveMode.Constant, ps.noise.strength.mode);
        Assert.Equal(Mathf.Lerp(2f, 0f, 7f * EffectWorld.Dt), ps.noise.strength.constant, 1e-5f);
        Assert.False(e.m_IsBeat);
    }
}
