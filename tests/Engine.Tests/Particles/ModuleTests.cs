/*
 * Checks what each particle module does to motion, size, colour and texture coordinates. Modules
 * are switched on in the callback given to Live, particles are emitted by hand, and the loop runs
 * for a known number of sixtieths of a second. Results are then read either from the particles
 * through LiveParticles or from the quads of a built batch, depending on whether the module
 * changes the simulation or the drawing. Expected values follow from the run time, so changing a
 * frame count or a lifetime changes them too.
 */
using Zentrova.Engine;
using static Zentrova.Engine.Tests.Particles.ParticleWorld;

namespace Zentrova.Engine.Tests.Particles;

public class ModuleTests
{
    /// <summary>
    /// Expected sides are the multiplier times a start size of 10, which Live leaves in place. In
    /// the first row x = 2 scales both sides to 20 although y is 3.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 3f, 20f, 20f)]  // y is ignored: the one size curve scales both sides
    [InlineData(true, 2f, 3f, 20f, 30f)]
    [InlineData(true, 1f, 0.5f, 10f, 5f)]
    public void Size_over_lifetime_multiplies_per_axis_only_with_separate_axes(bool separate, float x, float y, float width, float height)
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.separateAxes = separate;
            p.sizeOverLifetime.xMultiplier = x;
            p.sizeOverLifetime.yMultiplier = y;
        });
        ps.Emit(1);
        loop.Step();
        var batch = Batch(ps);
        Assert.Equal(width, QuadWidth(batch, 0), 3);
        Assert.Equal(height, QuadHeight(batch, 0), 3);
    }

    [Fact]
    public void A_size_curve_follows_the_particle_life_until_a_multiplier_write_makes_it_constant()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startLifetime = 2f;
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        });
        ps.Emit(1);
        // One second is half of the 2 s life, so the linear curve stands at 0.5 and the width is
        // 5.
        loop.Run(60);
        Assert.Equal(5f, QuadWidth(Batch(ps), 0), 1);
        // Writing the multiplier replaces the curve with the constant 3, giving 30. Had it only
        // scaled the curve, the width at this age would be 15.
        ps.sizeOverLifetime.sizeMultiplier = 3f;
        Assert.Equal(30f, QuadWidth(Batch(ps), 0), 3);
    }

    [Fact]
    public void Start_size_per_axis_gives_a_quad_of_those_sides()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startSize3D = true;
            p.main.startSizeX = 12f;
            p.main.startSizeY = 4f;
        });
        ps.Emit(1);
        loop.Step();
        var batch = Batch(ps);
        Assert.Equal(12f, QuadWidth(batch, 0), 3);
        Assert.Equal(4f, QuadHeight(batch, 0), 3);
    }

    /// <summary>How far particles at rest drift per axis over half a second of noise.</summary>
    static Vector3 NoiseDrift(bool separate, float strength, float y, float z)
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.shape.enabled = true;
            p.shape.shapeType = ParticleSystemShapeType.Box;
            // Spreads the particles widely, so they meet different parts of the noise field and
            // the average does not hang on one spot.
            p.shape.scale = new Vector3(400f, 400f, 400f);
            p.noise.enabled = true;
            p.noise.damping = false;
            p.noise.frequency = 0.01f;
            p.noise.separateAxes = separate;
            p.noise.strength = strength;
            p.noise.strengthY = y;
            p.noise.strengthZ = z;
        });
        ps.Emit(50);
        // Positions are paired by index with those after the run, so no particle may be born, die
        // or change places in between.
        var start = LiveParticles(ps);
        loop.Run(30);
        var end = LiveParticles(ps);
        var drift = Vector3.zero;
        for (int i = 0; i < start.Length; i++)
        {
            var d = end[i].position - start[i].position;
            // Absolute values keep drifts in opposite directions from cancelling out in the
            // average.
            drift += new Vector3(MathF.Abs(d.x), MathF.Abs(d.y), MathF.Abs(d.z));
        }
        return drift / start.Length;
    }

    [Fact]
    public void Noise_uses_one_strength_on_every_axis_until_separate_axes_is_switched_on()
    {
        var single = NoiseDrift(false, 60f, 0f, 0f);
        Assert.True(single.x > 2f && single.y > 2f && single.z > 2f, $"single strength moves every axis: {single}");

        // With separate axes off, the y and z strengths must have no effect. The comparison with
        // zero is exact, which also shows that nothing else moves the particles.
        var silentSingle = NoiseDrift(false, 0f, 60f, 60f);
        Assert.Equal(Vector3.zero, silentSingle);

        var perAxis = NoiseDrift(true, 0f, 60f, 0f);
        Assert.Equal(0f, perAxis.x);
        Assert.Equal(0f, perAxis.z);
        Assert.True(perAxis.y > 2f, $"only y moves: {perAxis}");
    }

    [Fact]
    public void Stronger_noise_moves_particles_proportionally_farther()
    {
        var weak = NoiseDrift(false, 20f, 0f, 0f);
        var strong = NoiseDrift(false, 40f, 0f, 0f);
        // Doubling the strength should double the drift. The range around 2 leaves room for
        // particles that, moved farther, meet other parts of the field.
        Assert.InRange(strong.x / weak.x, 1.7f, 2.3f);
    }

    [Fact]
    public void Gravity_accelerates_by_the_modifier()
    {
        var loop = Fresh();
        var ps = Live(p => p.main.gravityModifier = 0.5f);
        ps.Emit(1);
        loop.Run(60);
        var q = LiveParticles(ps)[0];
        // Half of 981 is 490.5 units per second squared, so one second gives that speed downwards.
        // The distance would be 245.25 in exact motion; adding it up over 60 steps differs by
        // about 1.7 percent, which the 5 percent margin allows.
        Assert.Equal(-981f * 0.5f, q.velocity.y, 1);
        Assert.InRange(q.position.y, -981f * 0.5f * 0.5f * 1.05f, -981f * 0.5f * 0.5f * 0.95f);
    }

    [Fact]
    public void Velocity_over_lifetime_adds_to_the_motion_without_building_up()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.velocityOverLifetime.enabled = true;
            p.velocityOverLifetime.x = 30f;
        });
        ps.Emit(1);
        loop.Run(60);
        var q = LiveParticles(ps)[0];
        // A steady 30 units per second for one second moves the particle 30 units. If the module's
        // velocity were added to the particle's own in every step, the distance would grow far
        // beyond that; its own velocity therefore stays 0 and only totalVelocity includes the 30.
        Assert.Equal(30f, q.position.x, 2);
        Assert.Equal(0f, q.velocity.x);
        Assert.Equal(30f, q.totalVelocity.x, 3);
    }

    [Fact]
    public void Rotation_over_lifetime_turns_the_quad()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startSize3D = true;
            p.main.startSizeX = 20f;
            p.main.startSizeY = 10f;
            p.rotationOverLifetime.enabled = true;
            p.rotationOverLifetime.z = 90f;
        });
        ps.Emit(1);
        loop.Run(60);
        Assert.Equal(90f, LiveParticles(ps)[0].rotation, 1);
        // Vertices 0 and 1 are the ends of the quad's lower side before turning. A rise of +20
        // from one to the other also fixes the direction of the turn as counter-clockwise.
        var v = Batch(ps).vertices;
        // A quarter turn stands the 20-wide side upright.
        Assert.Equal(0f, v[1].position.x - v[0].position.x, 1);
        Assert.Equal(20f, v[1].position.y - v[0].position.y, 1);
    }

    [Fact]
    public void Colour_is_start_colour_times_colour_over_lifetime_times_twice_the_tint()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startLifetime = 2f;
            p.main.startColor = new Color(1f, 0.5f, 0.25f, 1f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.Between(new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f));
        });
        ps.Emit(1);
        loop.Run(60);
        // Halfway through life the gradient's alpha is 0.5 and its colour still white. The start
        // colour comes through unchanged, so the tint in place here is neutral once doubled.
        AssertColour(new Color(1f, 0.5f, 0.25f, 0.5f), Batch(ps).vertices[0].color);

        // Doubled, this tint is (0.5, 1, 1, 1), so only red is halved.
        RendererOf(ps).material!.SetColor("_TintColor", new Color(0.25f, 0.5f, 0.5f, 0.5f));
        AssertColour(new Color(0.5f, 0.5f, 0.25f, 0.5f), Batch(ps).vertices[0].color);

        // Left to the GPU, the tint stays out of the vertex colours.
        var untinted = new ParticleBatch();
        untinted.Build(RendererOf(ps), ParticleView.Reference, bakeTint: false);
        AssertColour(new Color(1f, 0.5f, 0.25f, 0.5f), untinted.vertices[0].color);
    }

    [Theory]
    [InlineData(ParticleSystemAnimationType.WholeSheet, 0, 0.1f, 0f, 1f)]     // frame 0: top-left tile
    [InlineData(ParticleSystemAnimationType.WholeSheet, 0, 0.6f, 0f, 0.5f)]   // frame 2 of 4: second row
    [InlineData(ParticleSystemAnimationType.WholeSheet, 0, 0.8f, 0.5f, 0.5f)]
    [InlineData(ParticleSystemAnimationType.SingleRow, 1, 0.6f, 0.5f, 0.5f)]  // frame 1 of 2 in row 1
    public void Texture_sheet_picks_the_tile_for_the_point_of_life(ParticleSystemAnimationType kind, int row, float life, float u0, float vTop)
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startLifetime = 1f;
            var sheet = p.textureSheetAnimation;
            sheet.enabled = true;
            sheet.numTilesX = 2;
            sheet.numTilesY = 2;
            sheet.animation = kind;
            sheet.rowIndex = row;
        });
        ps.Emit(1);
        // The frame is the point of life times the number of frames, rounded down: 0.6 * 4 = 2.4
        // gives frame 2, the left tile of the second row, and 0.8 gives frame 3 beside it. In a
        // single row only its two tiles count, so 0.6 * 2 = 1.2 gives frame 1.
        loop.Run((int)MathF.Round(life * 60f));
        var v = Batch(ps).vertices;
        // Upper-left corner at the tile's top-left, lower-right half a sheet across and down (v up).
        Assert.Equal(u0, v[3].uv.x, 4);
        Assert.Equal(vTop, v[3].uv.y, 4);
        Assert.Equal(u0 + 0.5f, v[1].uv.x, 4);
        Assert.Equal(vTop - 0.5f, v[1].uv.y, 4);
    }

    /// <summary>
    /// Compares all four channels within a small tolerance, because the colours are products of
    /// floats, and prints both colours on failure.
    /// </summary>
    static void AssertColour(Color expected, Color actual)
    {
        const float tolerance = 1e-3f;
        Assert.True(MathF.Abs(expected.r - actual.r) < tolerance && MathF.Abs(expected.g - actual.g) < tolerance
            && MathF.Abs(expected.b - actual.b) < tolerance && MathF.Abs(expected.a - actual.a) < tolerance, $"expected {expected}, got {actual}");
    }
}
