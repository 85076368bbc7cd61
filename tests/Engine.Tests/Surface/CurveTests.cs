/*
 * Checks the value types that particle modules are configured with: curves with a mode, keyframe
 * curves, and gradients. InMode supplies one sample per curve mode for the tests that go through
 * the modes. A recurring rule is that writing a scalar or a colour replaces whatever was there
 * with a constant, and the module tests show that such a write stays within its own axis and its
 * own module.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface;

public class CurveTests
{
    /// <summary>
    /// Each mode gets numbers of its own, so a result shows which field was read. The two curves
    /// are flat at 0 and 1, which makes the blend factor alone decide the value before the
    /// multiplier 5.
    /// </summary>
    static MinMaxCurve InMode(ParticleSystemCurveMode mode) => mode switch
    {
        ParticleSystemCurveMode.Constant => new MinMaxCurve(3f),
        ParticleSystemCurveMode.TwoConstants => new MinMaxCurve(2f, 7f),
        ParticleSystemCurveMode.Curve => new MinMaxCurve(4f, AnimationCurve.Linear(0f, 0f, 1f, 1f)),
        _ => new MinMaxCurve(5f, AnimationCurve.Constant(0f, 1f, 0f), AnimationCurve.Constant(0f, 1f, 1f)),
    };

    /// <summary>
    /// With two constants the scalar is the upper one, 7; with curves it is the multiplier, not a
    /// sampled value.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemCurveMode.Constant, 3f)]
    [InlineData(ParticleSystemCurveMode.TwoConstants, 7f)]
    [InlineData(ParticleSystemCurveMode.Curve, 4f)]
    [InlineData(ParticleSystemCurveMode.TwoCurves, 5f)]
    public void Constant_reads_the_scalar_of_each_mode(ParticleSystemCurveMode mode, float expected)
    {
        var c = InMode(mode);
        Assert.Equal(mode, c.mode);
        Assert.Equal(expected, c.constant);
    }

    [Theory]
    [InlineData(ParticleSystemCurveMode.Constant)]
    [InlineData(ParticleSystemCurveMode.TwoConstants)]
    [InlineData(ParticleSystemCurveMode.Curve)]
    [InlineData(ParticleSystemCurveMode.TwoCurves)]
    public void Writing_constant_turns_any_mode_into_that_constant(ParticleSystemCurveMode mode)
    {
        var c = InMode(mode);
        c.constant = 9f;
        Assert.Equal(ParticleSystemCurveMode.Constant, c.mode);
        Assert.Equal(9f, c.constant);
        // Two different times and blend factors give the same 9, so nothing of the former curve or
        // range is left.
        Assert.Equal(9f, c.Evaluate(0.1f, 0f));
        Assert.Equal(9f, c.Evaluate(0.9f, 1f));
    }

    /// <summary>
    /// Two constants: 2 + 0.2 * (7 - 2) = 3. Curve: 0.25 on the line times 4 = 1. Two curves: 0.4
    /// between 0 and 1, times 5 = 2.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemCurveMode.Constant, 0.5f, 0.5f, 3f)]
    [InlineData(ParticleSystemCurveMode.TwoConstants, 0.5f, 0.2f, 3f)]
    [InlineData(ParticleSystemCurveMode.Curve, 0.25f, 0f, 1f)]
    [InlineData(ParticleSystemCurveMode.TwoCurves, 0.5f, 0.4f, 2f)]
    public void Evaluate_follows_the_mode(ParticleSystemCurveMode mode, float time, float lerp, float expected)
    {
        Assert.Equal(expected, InMode(mode).Evaluate(time, lerp), 4);
    }

    [Fact]
    public void A_float_converts_to_a_constant_curve()
    {
        MinMaxCurve c = 2.5f;
        Assert.Equal(ParticleSystemCurveMode.Constant, c.mode);
        Assert.Equal(2.5f, c.constant);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("y")]
    [InlineData("z")]
    public void Size_multipliers_read_and_write_their_own_axis_curve(string axis)
    {
        // The multipliers 1, 2 and 3 differ, so reading a neighbour's axis would be noticed.
        var m = new SizeOverLifetimeModule
        {
            x = new MinMaxCurve(1f, AnimationCurve.Linear(0, 0, 1, 1)),
            y = new MinMaxCurve(2f, AnimationCurve.Linear(0, 0, 1, 1)),
            z = new MinMaxCurve(3f, AnimationCurve.Linear(0, 0, 1, 1)),
        };
        // Fetches the curve from the module at each call, so the checks after Write see the stored
        // state and not an earlier reference.
        MinMaxCurve Curve() => axis switch { "x" => m.x, "y" => m.y, _ => m.z };
        float Read() => axis switch { "x" => m.xMultiplier, "y" => m.yMultiplier, _ => m.zMultiplier };
        void Write(float v) { if (axis == "x") m.xMultiplier = v; else if (axis == "y") m.yMultiplier = v; else m.zMultiplier = v; }

        Assert.Equal(Curve().curveMultiplier, Read());
        Write(1.8f);
        Assert.Equal(ParticleSystemCurveMode.Constant, Curve().mode);
        Assert.Equal(1.8f, Curve().constant);
        Assert.Equal(1.8f, Read());
        // The two axes that weren't written must still be curves; a write that spread to them
        // would have made them constants.
        var others = new[] { ("x", m.x), ("y", m.y), ("z", m.z) }.Where(p => p.Item1 != axis).Select(p => p.Item2.mode);
        Assert.All(others, mode => Assert.Equal(ParticleSystemCurveMode.Curve, mode));
    }

    [Fact]
    public void Size_is_the_x_curve_so_the_uniform_multiplier_and_x_agree()
    {
        var m = new SizeOverLifetimeModule();
        // Size and x are two names for one curve, so a write through either shows in the other,
        // while y keeps its default of 1.
        m.sizeMultiplier = 1.4f;
        Assert.Equal(1.4f, m.xMultiplier);
        m.xMultiplier = 0.6f;
        Assert.Equal(0.6f, m.size.constant);
        Assert.Equal(1f, m.yMultiplier);
    }

    [Fact]
    public void A_noise_strength_curve_reads_its_constant_and_the_first_write_makes_it_constant()
    {
        var n = new NoiseModule { strength = new MinMaxCurve(0.7f, AnimationCurve.Linear(0, 1, 1, 0)) };
        Assert.Equal(0.7f, n.strength.constant);
        Assert.Equal(0.7f, n.strengthX.constant);
        // Reads 0.7 from the curve's multiplier and writes back 1.7 as a constant, which drops the
        // curve's shape.
        n.strength = new MinMaxCurve(n.strength.constant + 1f);
        Assert.Equal(ParticleSystemCurveMode.Constant, n.strength.mode);
        n.strengthYMultiplier = 4f;
        Assert.Equal(4f, n.strengthY.constant);
        // Writing y leaves x at 1.7, so the strength axes are stored apart.
        Assert.Equal(1.7f, n.strengthXMultiplier, 5);
    }

    [Fact]
    public void A_module_keeps_its_own_copy_of_a_curve_it_is_given()
    {
        var shared = new MinMaxCurve(2f);
        var a = new SizeOverLifetimeModule { y = shared };
        var b = new SizeOverLifetimeModule { y = shared };
        // Both modules were given the same curve. Writing through one must change neither the
        // other nor the caller's curve, which would happen if they held it by reference.
        a.yMultiplier = 5f;
        Assert.Equal(2f, b.yMultiplier);
        Assert.Equal(2f, shared.constant);
    }

    /// <summary>
    /// Times before the first key and after the last return the end values, so -1 gives 0 and 3
    /// gives 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 10f)]
    public void A_linear_curve_interpolates_and_clamps_outside_its_keys(float t, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 10f).Evaluate(t), 4);
    }

    [Fact]
    public void Flat_tangents_ease_and_an_infinite_tangent_steps()
    {
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // With flat ends the curve follows 3t² - 2t³, about 0.028 at 0.1, well below the straight
        // line, yet exactly 0.5 halfway.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        // The infinite tangent leaves the first key, so its value 2 is held right up to the next
        // key and jumps to 8 there.
        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 8f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(8f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order()
    {
        var c = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        Assert.Equal(0f, c[0].time);
        // AddKey returns the index where the key lands in time order, here between the two
        // existing ones. A second key at the same time is refused with -1 and the stored value
        // stays 3.
        Assert.Equal(1, c.AddKey(0.5f, 3f));
        Assert.Equal(-1, c.AddKey(0.5f, 4f));
        Assert.Equal(3f, c.Evaluate(0.5f), 4);
    }

    [Fact]
    public void A_gradient_blends_colour_and_alpha_keys_separately()
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 1f) },
                  new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f) });
        // Colour is a quarter of the way from red to blue, but the alpha keys end at 0.5, so the
        // same time is halfway through the fade. Beyond 0.5 the last alpha is held.
        var mid = g.Evaluate(0.25f);
        Assert.Equal(0.75f, mid.r, 4);
        Assert.Equal(0.25f, mid.b, 4);
        Assert.Equal(0.5f, mid.a, 4);
        Assert.Equal(0f, g.Evaluate(0.9f).a);
        g.mode = GradientMode.Fixed;
        // In fixed mode nothing is blended: a time between two keys takes the colour of the later
        // one, here blue.
        Assert.Equal(Color.blue.b, g.Evaluate(0.25f).b);
    }

    [Fact]
    public void A_min_max_gradient_picks_by_mode_and_a_colour_write_makes_it_constant()
    {
        var two = new MinMaxGradient(Color.black, Color.white);
        // Time is ignored between two plain colours; the second argument blends them, so 0.5 gives
        // mid grey.
        Assert.Equal(0.5f, two.Evaluate(0f, 0.5f).g, 4);
        two.color = Color.red;
        Assert.Equal(ParticleSystemGradientMode.Color, two.mode);
        Assert.Equal(Color.red, two.Evaluate(0.3f, 0.1f));
        // A gradient converts implicitly and is then sampled by time, so 0.25 between black and
        // white gives 0.25.
        MinMaxGradient fromGradient = Gradient.Between(Color.black, Color.white);
        Assert.Equal(0.25f, fromGradient.Evaluate(0.25f).r, 4);
    }
}
