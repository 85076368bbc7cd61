/*
 * Checks the motion the audio effects share: a beat tweens a property to its beat value, then an
 * easing draws it back to its rest value. A table builds one effect per driven property together
 * with a reader and its expected bounds, and two theories run the same frame-by-frame script over
 * it. The remaining tests use a light to cover restarts, zero-length and finished tweens, and long
 * frames. A beat comes from the level crossing the threshold in either direction between frames,
 * so the order of Loud and Quiet frames is the real input. Frames last 1/60 s except in the last
 * test.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

/// <summary>The beat tween and the rest easing that every member of the family shares.</summary>
public class GenericTweenTests
{
    /// <summary>An effect driving one float, how to read it, its beat and rest values and its easing rate.</summary>
    internal sealed record Case(AudioSpecturmBase effect, Func<float> read, float target, float rest, float rate);

    /// <summary>
    /// Each entry is a factory, since its objects must live in the world of the running test.
    /// Entries give the property a start away from its rest value, and bounds left unset rely on
    /// the effect's defaults, such as 10 and 0 for the vibration.
    /// </summary>
    static readonly Dictionary<string, Func<EffectWorld, Case>> s_cases = new()
    {
        ["scale"] = w =>
        {
            var go = w.Live("scale");
            // This is not the start the test sees: Settle eases once first, so 1.2 becomes 1.2 -
            // 0.2 * 7/60, about 1.177. That is why the theories read the start after settling.
            go.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
            var e = go.AddComponent<AudioSyncWithGivenAxis>();
            e.max = new Vector3(2f, 2f, 2f);
            return new(e, () => go.transform.localScale.x, 2f, 1f, e.TotalTimeT);
        },
        ["position"] = w =>
        {
            var go = w.Live("position");
            go.transform.localPosition = new Vector3(7f, 3f, -2f);
            var e = go.AddComponent<AudioSyncWithGivenPos>();
            e.max = 8f;
            e.min = 1f;
            // Only y is read; the bounds 8 and 1 apply to the vertical position.
            return new(e, () => go.transform.localPosition.y, 8f, 1f, e.TotalTimeT);
        },
        ["vibration"] = w =>
        {
            var e = w.Live("vibration").AddComponent<AudioSyncWithRandomLocalPos>();
            e.scaleQty = 3f;
            return new(e, () => e.scaleQty, 10f, 0f, e.TotalTimeT);
        },
        ["spin"] = w =>
        {
            var e = w.Live("spin").AddComponent<AudioSyncWithRotation>();
            e.defaultPos = 50f;
            e.max = 90f;
            return new(e, () => e.defaultPos, 90f, 0f, e.TotalTimeT);
        },
        ["simulation"] = w =>
        {
            var ps = w.Live("simulation", typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
            var e = ps.gameObject.AddComponent<AudioSyncWithParticleSimulation>();
            e.max = 3f;
            e.min = 0.5f;
            return new(e, () => ps.main.simulationSpeed, 3f, 0.5f, e.TotalTimeT);
        },
        ["particle scale"] = w =>
        {
            var go = w.Live("particle scale", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
            var e = go.AddComponent<AudioSyncWithParticleScale>();
            e.current = 0.1f;
            e.max = 0.3f;
            // Reads the effect's own current value, so this entry checks the tweened number and
            // not what it does to the particles.
            return new(e, () => e.current, 0.3f, 0f, e.TotalTimeT);
        },
        ["size y"] = w =>
        {
            var ps = w.Live("size", typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
            ps.sizeOverLifetime.yMultiplier = 1.5f;
            var e = ps.gameObject.AddComponent<AudioSyncwithParticleSize>();
            e.axis = Axis.y;
            e.max = 4f;
            e.min = 1f;
            // The one entry that eases at timeStep and not at TotalTimeT, so it returns to rest
            // far more slowly. At a timeStep of 0.005 the first easing frame moves 4 towards 1 by
            // only 3 * 0.005 / 60 = 0.00025, which the tolerance of 1e-5 still detects.
            return new(e, () => ps.sizeOverLifetime.yMultiplier, 4f, 1f, e.timeStep);
        },
        ["noise"] = w =>
        {
            var ps = w.Live("noise", typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
            ps.noise.strength.constant = 1.5f;
            var e = ps.gameObject.AddComponent<AudioSyncWithParticleNoice>();
            e.max = 5f;
            return new(e, () => ps.noise.strength.constant, 5f, 0f, e.TotalTimeT);
        },
        ["light"] = w =>
        {
            var light = w.Live("light", typeof(Light)).GetComponent<Light>()!;
            var e = light.gameObject.AddComponent<AudioSyncWithLight>();
            e.max = 4f;
            e.min = 0.5f;
            return new(e, () => light.intensity, 4f, 0.5f, e.TotalTimeT);
        },
        ["flare"] = w =>
        {
            var flare = w.Live("flare", typeof(LensFlare)).GetComponent<LensFlare>()!;
            var e = flare.gameObject.AddComponent<AudioSyncWithLensFlareBright>();
            e.min = 2f;
            return new(e, () => flare.brightness, 10f, 2f, e.TotalTimeT);
        },
        ["fill"] = w =>
        {
            var image = w.Live("fill", typeof(Image)).GetComponent<Image>()!;
            image.fillAmount = 0.5f;
            var e = image.gameObject.AddComponent<AudioSyncWithImageFillAmount>();
            // Expects the default bounds, 1 on the beat and 0.1 at rest, as do the tone and
            // grayscale entries.
            return new(e, () => image.fillAmount, 1f, 0.1f, e.TotalTimeT);
        },
        ["tone"] = w =>
        {
            var tone = w.Live("tone", typeof(Image), typeof(UITone)).GetComponent<UITone>()!;
            tone.factor = 0.5f;
            var e = tone.gameObject.AddComponent<AudioSyncWithMtone>();
            return new(e, () => tone.factor, 1f, 0.1f, e.TotalTimeT);
        },
        ["grayscale"] = w =>
        {
            var go = w.Live("grayscale", typeof(Image), typeof(GrayscaleEffectApplier));
            var applier = go.GetComponent<GrayscaleEffectApplier>()!;
            applier.effect = 0.5f;
            var e = go.AddComponent<AudioSyncWithGivenTone>();
            return new(e, () => applier.effect, 1f, 0.1f, e.TotalTimeT);
        },
        ["gradient offset"] = w =>
        {
            var g = w.Live("gradient offset", typeof(Image), typeof(UIGradient)).GetComponent<UIGradient>()!;
            g.offset = 0.2f;
            var e = g.gameObject.AddComponent<AudioSyncWithGradiant>();
            e.IsSynchronizeOffset = true;
            e.maxGradiant = 0.8f;
            e.minGradiant = -0.3f;
            return new(e, () => g.offset, 0.8f, -0.3f, e.TotalTimeT);
        },
        ["gradient angle"] = w =>
        {
            var g = w.Live("gradient angle", typeof(Image), typeof(UIGradient)).GetComponent<UIGradient>()!;
            g.direction = UIGradient.Direction.Angle;
            g.rotation = 30f;
            var e = g.gameObject.AddComponent<AudioSyncWithGradiant>();
            e.IsSynchronizeRotation = true;
            // Inherent makes the beat drive the angle itself between the two bounds. The next
            // entry leaves the type unset, and there the bounds apply to the spin speed.
            e.rotatinType = RotationType.Inherent;
            e.gradiantRotateMax = 120f;
            e.gradiantRotateMin = 10f;
            return new(e, () => g.rotation, 120f, 10f, e.TotalTimeT);
        },
        ["gradient spin speed"] = w =>
        {
            var g = w.Live("gradient spin", typeof(Image), typeof(UIGradient)).GetComponent<UIGradient>()!;
            g.direction = UIGradient.Direction.Angle;
            var e = g.gameObject.AddComponent<AudioSyncWithGradiant>();
            e.IsSynchronizeRotation = true;
            e.current = 40f;
            e.gradiantRotateMax = 300f;
            // The tweened value is the speed in current; the gradient's rotation merely
            // accumulates from it and would not match the bounds.
            return new(e, () => e.current, 300f, 0f, e.TotalTimeT);
        },
    };

    /// <summary>
    /// Supplies names only, because a Case needs a world and is built inside the test.
    /// </summary>
    public static TheoryData<string> Cases() => new(s_cases.Keys);

    /// <summary>The named tweens; the noise effect's overlap instead (see its own tests).</summary>
    public static TheoryData<string> RestartingCases() => new(s_cases.Keys.Where(k => k != "noise"));

    /// <summary>
    /// Traces one beat over five frames. With a tween of 0.025 s a frame covers 0.667 of it: frame
    /// 1 applies the start, the next gives 2/3 of the way, the third reaches 1.33 and is clamped to
    /// the target, the fourth ends the tween and clears m_IsBeat, the fifth eases. Adding a frame
    /// of delay or removing one breaks this sequence.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_tween_applies_the_start_in_the_beat_frame_lands_on_frame_2_and_hands_over_on_frame_4(string name)
    {
        var w = new EffectWorld();
        var c = s_cases[name](w);
        w.Settle();
        float start = c.read();
        // If start and rest were equal, an effect that wrongly eased during the beat frame would
        // pass the next check unnoticed.
        Assert.NotEqual(c.rest, start);
        float d = EffectWorld.Dt;

        // The rise from 0 to 20 is the only beat. The level then stays loud, so the following
        // frames step the tween without restarting it.
        w.Frame(EffectWorld.Loud);
        Assert.Equal(start, c.read(), 1e-5f);
        Assert.True(c.effect.m_IsBeat);

        w.Frame(EffectWorld.Loud);
        Assert.Equal(Mathf.Lerp(start, c.target, d / 0.025f), c.read(), 1e-5f);
        Assert.True(c.effect.m_IsBeat);

        w.Frame(EffectWorld.Loud);
        Assert.Equal(c.target, c.read(), 1e-5f);
        Assert.True(c.effect.m_IsBeat);

        // The value was already there a frame ago; this frame only notices the end. Easing is held
        // off until the flag is down, so the beat value shows for two frames.
        w.Frame(EffectWorld.Loud);
        Assert.Equal(c.target, c.read(), 1e-5f);
        Assert.False(c.effect.m_IsBeat);

        w.Frame(EffectWorld.Loud);
        // The first easing step covers rate * d of the distance, 7/60 or about 0.117 for effects
        // at rate 7.
        Assert.Equal(Mathf.Lerp(c.target, c.rest, c.rate * d), c.read(), 1e-5f);
        Assert.False(EffectWorld.AnythingThrew());
    }

    /// <summary>
    /// Alternating levels cross the threshold every frame, rising and falling, so each frame starts
    /// the tween anew and applies its start value. The tween never gets a second step, and the
    /// raised flag keeps the easing out, so the property stands still.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestartingCases))]
    public void Beats_on_consecutive_frames_hold_the_property_where_it_was(string name)
    {
        var w = new EffectWorld();
        var c = s_cases[name](w);
        w.Settle();
        float held = c.read();

        foreach (var level in new[] { EffectWorld.Loud, EffectWorld.Quiet, EffectWorld.Loud, EffectWorld.Quiet, EffectWorld.Loud })
        {
            w.Frame(level);
            Assert.Equal(held, c.read(), 1e-5f);
            Assert.True(c.effect.m_IsBeat);
        }
    }

    /// <summary>
    /// Complements the test above: with one free frame between beats, the restarted tween advances
    /// from wherever the last one stopped. At p = 1/6 the light goes from 0 to 1.5, is held there
    /// by the falling beat, then reaches 1.5 + 7.5/6 = 2.75.
    /// </summary>
    [Fact]
    public void Beats_on_every_second_frame_keep_driving_towards_the_beat_value()
    {
        var w = new EffectWorld();
        var light = w.Live("light", typeof(Light)).GetComponent<Light>()!;
        light.intensity = 0f;
        var e = light.gameObject.AddComponent<AudioSyncWithLight>();
        e.max = 9f;
        e.timeToBeat = 0.1f;
        w.Settle();
        float p = EffectWorld.Dt / 0.1f;

        // Rises beat on the first frame, falls beat on the third; the frames between step the tween.
        w.Frame(EffectWorld.Loud);
        w.Frame(EffectWorld.Loud);
        float afterFirst = Mathf.Lerp(0f, 9f, p);
        Assert.Equal(afterFirst, light.intensity, 1e-5f);
        w.Frame(EffectWorld.Quiet);
        Assert.Equal(afterFirst, light.intensity, 1e-5f);
        w.Frame(EffectWorld.Quiet);
        Assert.Equal(Mathf.Lerp(afterFirst, 9f, p), light.intensity, 1e-5f);
    }

    /// <summary>
    /// No intensity is set, so the test relies on a new Light already being at 1. With nothing to
    /// cover, the tween finishes in the beat frame itself and the flag is down when the frame ends,
    /// not three frames later.
    /// </summary>
    [Fact]
    public void A_beat_while_the_property_holds_the_beat_value_ends_the_tween_inside_the_beat()
    {
        var w = new EffectWorld();
        var light = w.Live("light", typeof(Light)).GetComponent<Light>()!;
        var e = light.gameObject.AddComponent<AudioSyncWithLight>();
        e.max = 1f;
        e.min = 1f;
        w.Settle();

        w.Frame(EffectWorld.Loud);
        Assert.False(e.m_IsBeat);
        Assert.Equal(1f, light.intensity);
    }

    /// <summary>
    /// A restart takes the current value as its new start and the full 0.5 s as its new length. The
    /// steps go 0 to 3.33 after ten frames, stay there in the frame of the falling beat, then
    /// Lerp(3.33, 10, 1/30), about 3.56.
    /// </summary>
    [Fact]
    public void A_long_hand_set_tween_takes_its_time_and_a_further_beat_restarts_it_from_where_it_got()
    {
        var w = new EffectWorld();
        var light = w.Live("light", typeof(Light)).GetComponent<Light>()!;
        light.intensity = 0f;
        var e = light.gameObject.AddComponent<AudioSyncWithLight>();
        e.max = 10f;
        e.min = 0f;
        e.timeToBeat = 0.5f;
        w.Settle();

        w.Frame(EffectWorld.Loud);
        // The level stays loud, so there is no crossing and no new beat during these ten steps.
        for (int i = 0; i < 10; i++) w.Frame(EffectWorld.Loud);
        Assert.True(e.m_IsBeat);
        float reached = light.intensity;
        Assert.Equal(Mathf.Lerp(0f, 10f, 10 * EffectWorld.Dt / 0.5f), reached, 1e-4f);

        w.Frame(EffectWorld.Quiet);
        Assert.Equal(reached, light.intensity, 1e-5f);
        w.Frame(EffectWorld.Quiet);
        Assert.Equal(Mathf.Lerp(reached, 10f, EffectWorld.Dt / 0.5f), light.intensity, 1e-4f);
    }

    /// <summary>
    /// With timeToBeat 0 the progress would be elapsed time divided by zero, NaN at the start. The
    /// beat value must be written in the beat frame instead, and the flag falls one frame later.
    /// </summary>
    [Fact]
    public void A_tween_of_no_length_lands_at_once_instead_of_writing_nan()
    {
        var w = new EffectWorld();
        var light = w.Live("light", typeof(Light)).GetComponent<Light>()!;
        var e = light.gameObject.AddComponent<AudioSyncWithLight>();
        e.max = 6f;
        e.timeToBeat = 0f;
        w.Settle();

        w.Frame(EffectWorld.Loud);
        Assert.Equal(6f, light.intensity);
        w.Frame(EffectWorld.Loud);
        Assert.False(e.m_IsBeat);
    }

    /// <summary>
    /// The easing covers 7 * frame time of the distance. From 1/7 s upwards that is 1 or more and
    /// must be clamped: here 7 * 0.2 = 1.4 has to land exactly on 0.25 and not overshoot it.
    /// </summary>
    [Fact]
    public void The_easing_lands_on_the_rest_value_when_a_frame_lasts_a_seventh_of_a_second_or_longer()
    {
        // Builds its own loop because EffectWorld is fixed to 1/60 s. The spectrum level is static
        // and may still be loud from another test, so it is reset by hand.
        var loop = EngineLoop.Headless(0.2);
        SceneManager.Register("effects", _ => { });
        loop.Boot();
        loop.Step();
        AudioSpectrum.spectrumValue = 0f;
        var go = new GameObject("light", typeof(Light));
        var e = go.AddComponent<AudioSyncWithLight>();
        e.min = 0.25f;
        SceneManager.GetActiveScene().AddRoot(go);
        loop.Step();
        Assert.Equal(0.25f, go.GetComponent<Light>()!.intensity);
    }
}
