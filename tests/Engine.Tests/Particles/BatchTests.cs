/*
 * Checks how live particles become quads: their size limits, draw order, blend mode, and the cases
 * that give no quads. Each test calls Fresh for a loop, sets up a system through Live, emits, and
 * steps the loop before building a batch, so the batch reads particles that have been through a
 * step. Most builds go through the Batch helper; a test that needs another camera or a renderer
 * without a system calls ParticleBatch.Build itself.
 */
using Zentrova.Engine;
using Zentrova.Engine.Drawing;
using static Zentrova.Engine.Tests.Particles.ParticleWorld;

namespace Zentrova.Engine.Tests.Particles;

public class BatchTests
{
    // The reference view is 1280 units tall.
    [Theory]
    [InlineData(10f, 0.1f, 0.5f, 128f)]   // enlarged to the minimum
    [InlineData(300f, 0.1f, 0.5f, 300f)]  // between the bounds: as it is
    [InlineData(1000f, 0f, 0.5f, 640f)]   // held to the maximum
    [InlineData(0f, 0.05f, 0.5f, 64f)]    // a zero-size particle still shows at the minimum
    [InlineData(1000f, 0.6f, 0.5f, 768f)] // the minimum wins over the maximum
    [InlineData(1000f, 0f, 0f, 1000f)]    // no maximum
    public void Minimum_and_maximum_particle_size_bound_the_drawn_size(float size, float min, float max, float drawn)
    {
        // The limits are fractions of the view's height, so 0.1 of 1280 is 128 and 0.5 is 640. In
        // the fifth row the minimum, 0.6 * 1280 = 768, exceeds the maximum of 640 and still
        // decides the size.
        var loop = Fresh();
        var ps = Live(p => p.main.startSize = size);
        var renderer = RendererOf(ps);
        renderer.minParticleSize = min;
        renderer.maxParticleSize = max;
        ps.Emit(1);
        loop.Step();
        var batch = Batch(ps);
        Assert.Equal(drawn, QuadWidth(batch, 0), 2);
        Assert.Equal(drawn, QuadHeight(batch, 0), 2);
    }

    /// <summary>
    /// The longer side is raised to the minimum and the other follows by the same factor: 4 becomes
    /// 128, a factor of 32, so 2 becomes 64. Limiting each side alone would give a 128 by 128
    /// square.
    /// </summary>
    [Fact]
    public void The_minimum_size_keeps_a_stretched_particle_in_proportion()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.startSize3D = true;
            p.main.startSizeX = 4f;
            p.main.startSizeY = 2f;
        });
        RendererOf(ps).minParticleSize = 0.1f;
        ps.Emit(1);
        loop.Step();
        var batch = Batch(ps);
        Assert.Equal(128f, QuadWidth(batch, 0), 2);
        Assert.Equal(64f, QuadHeight(batch, 0), 2);
    }

    [Fact]
    public void The_minimum_is_a_fraction_of_the_view_of_the_given_camera()
    {
        var loop = Fresh();
        var cam = new GameObject("cam", typeof(Camera));
        // The orthographic size is half the view's height, so this camera sees 640 units and a
        // minimum of 0.1 means 64. Measuring against the reference view would give 128.
        cam.GetComponent<Camera>()!.orthographicSize = 320f;
        SceneManager.GetActiveScene().AddRoot(cam);
        var ps = Live();
        RendererOf(ps).minParticleSize = 0.1f;
        ps.Emit(1);
        loop.Step();
        var batch = new ParticleBatch();
        batch.Build(RendererOf(ps), ParticleView.Of(cam.GetComponent<Camera>()!));
        Assert.Equal(64f, QuadWidth(batch, 0), 2);
    }

    [Theory]
    [InlineData(ParticleSystemSortMode.OldestInFront, new[] { 3f, 2f, 1f })]
    [InlineData(ParticleSystemSortMode.YoungestInFront, new[] { 1f, 2f, 3f })]
    public void Sorting_by_age_draws_the_front_ones_last(ParticleSystemSortMode mode, float[] sizesInDrawOrder)
    {
        var loop = Fresh();
        var ps = Live();
        RendererOf(ps).sortMode = mode;
        // Oldest is size 1, youngest size 3.
        for (int i = 1; i <= 3; i++)
        {
            // The start size serves as a label that tells the particles apart in the batch. The
            // step after each Emit gives them different ages; without it there would be nothing to
            // sort by.
            ps.main.startSize = i;
            ps.Emit(1);
            loop.Step();
        }
        var batch = Batch(ps);
        // Later quads cover earlier ones, so the particle in front comes last: with the oldest in
        // front the sizes read 3, 2, 1. Rounding removes float error from the measured widths.
        Assert.Equal(sizesInDrawOrder, Enumerable.Range(0, 3).Select(q => MathF.Round(QuadWidth(batch, q))));
    }

    [Theory]
    [InlineData("Particles/Additive", BlendMode.Additive)]
    [InlineData("Particles/Alpha Blended", BlendMode.Alpha)]
    [InlineData("Mobile/Particles/Alpha Blended", BlendMode.Alpha)]
    public void Blending_follows_the_material_shader(string shader, BlendMode blend)
    {
        var loop = Fresh();
        var ps = Live();
        RendererOf(ps).sharedMaterial = new Material(shader);
        ps.Emit(1);
        loop.Step();
        Assert.Equal(blend, Batch(ps).blendMode);
    }

    [Fact]
    public void A_renderer_set_to_none_or_without_a_system_builds_nothing()
    {
        var loop = Fresh();
        var ps = Live();
        ps.Emit(4);
        loop.Step();
        // Establishes that the system has something to draw, so the zero after switching the mode
        // comes from the mode alone.
        Assert.Equal(4, Batch(ps).quadCount);
        RendererOf(ps).renderMode = ParticleSystemRenderMode.None;
        Assert.Equal(0, Batch(ps).quadCount);
        var lone = new GameObject("lone", typeof(ParticleSystemRenderer)).GetComponent<ParticleSystemRenderer>()!;
        // Build returns the number of quads, and must cope with a renderer that has no particle
        // system beside it.
        Assert.Equal(0, new ParticleBatch().Build(lone, ParticleView.Reference));
    }
}
