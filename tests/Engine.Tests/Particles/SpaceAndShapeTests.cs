/*
 * Checks where particles are born, which way they leave and how the emitter's transform affects
 * them later. The space tests let one particle rise for a second, move, turn or scale the emitter,
 * and measure the quad that Batch builds. The shape tests use EmitFrom to emit 300 particles from
 * one configured shape and read them before any step, so they see birth positions and directions.
 * Range checks over all particles are paired with a search for an outlying one, so a shape that
 * collapses to a point fails too.
 */
using Zentrova.Engine;
using static Zentrova.Engine.Tests.Particles.ParticleWorld;

namespace Zentrova.Engine.Tests.Particles;

public class SpaceAndShapeTests
{
    /// <summary>One particle leaving the emitter's origin upwards at 60 units/s, seen after one second.</summary>
    static ParticleSystem RisingParticle(EngineLoop loop, ParticleSystemSimulationSpace space, ParticleSystemScalingMode scaling = ParticleSystemScalingMode.Hierarchy)
    {
        // Radius 0 shrinks the edge to a point, so the particle starts exactly at the origin.
        // Sixty steps at 60 units/s bring it to (0, 60, 0) while the emitter still has its default
        // transform.
        var ps = Live(p =>
        {
            p.main.simulationSpace = space;
            p.main.scalingMode = scaling;
            p.main.startSpeed = 60f;
            p.shape.enabled = true;
            p.shape.shapeType = ParticleSystemShapeType.Edge;
            p.shape.radius = 0f;
        });
        ps.Emit(1);
        loop.Run(60);
        return ps;
    }

    /// <summary>
    /// The particle sits at (0, 60) with size 10 when the emitter moves by 100 and doubles in
    /// scale. Local with Hierarchy gives y 60 * 2 = 120 and size 20; Shape scaling leaves 60 and
    /// 10, but the move still applies. In World space the position stays while Hierarchy still
    /// doubles the size.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, ParticleSystemScalingMode.Hierarchy, 100f, 120f, 20f)]
    [InlineData(ParticleSystemSimulationSpace.Local, ParticleSystemScalingMode.Shape, 100f, 60f, 10f)]
    [InlineData(ParticleSystemSimulationSpace.World, ParticleSystemScalingMode.Hierarchy, 0f, 60f, 20f)]
    public void Local_particles_follow_the_emitter_transform_scale_included_and_world_ones_stay(
        ParticleSystemSimulationSpace space, ParticleSystemScalingMode scaling, float x, float y, float size)
    {
        var loop = Fresh();
        var ps = RisingParticle(loop, space, scaling);
        ps.transform.position = new Vector3(100f, 0f, 0f);
        ps.transform.localScale = new Vector3(2f, 2f, 2f);
        // Built with no step after the transform changed, so the emitter's current transform has
        // to be read while the quads are made.
        var batch = Batch(ps);
        var centre = QuadCentre(batch, 0);
        Assert.Equal(x, centre.x, 1);
        Assert.Equal(y, centre.y, 1);
        Assert.Equal(size, QuadWidth(batch, 0), 2);
    }

    [Fact]
    public void Local_particles_turn_with_the_emitter()
    {
        var loop = Fresh();
        var ps = RisingParticle(loop, ParticleSystemSimulationSpace.Local);
        // A quarter turn about z carries (0, 60) to (-60, 0), so positive angles turn from +y
        // towards -x.
        ps.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        var centre = QuadCentre(Batch(ps), 0);
        Assert.Equal(-60f, centre.x, 1);
        Assert.Equal(0f, centre.y, 1);
    }

    [Fact]
    public void World_particles_are_born_where_the_emitter_is_and_leave_along_its_rotation()
    {
        var loop = Fresh();
        var ps = Live(p =>
        {
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.main.startSpeed = 60f;
            p.shape.enabled = true;
            p.shape.shapeType = ParticleSystemShapeType.Edge;
            p.shape.radius = 0f;
        });
        // The emitter is placed before Emit, since a world particle takes position and direction
        // from it at birth. Turning by -90 degrees about z sends the edge's upward direction to
        // +x.
        ps.transform.position = new Vector3(50f, 20f, 0f);
        ps.transform.localEulerAngles = new Vector3(0f, 0f, -90f);
        ps.Emit(1);
        var q = LiveParticles(ps)[0];
        Assert.True(q.position == new Vector3(50f, 20f, 0f), $"born at {q.position}");
        Assert.True(q.velocity == new Vector3(60f, 0f, 0f), $"leaving at {q.velocity}");
    }

    /// <summary>
    /// Start speed 1 makes each velocity a unit direction, which lets the callers compare it with
    /// cosines and axes directly. The callback runs while the system is being set up, before it
    /// enters the scene.
    /// </summary>
    static Particle[] EmitFrom(Action<ShapeModule> shape)
    {
        Fresh();
        var ps = Live(p =>
        {
            p.main.startSpeed = 1f;
            p.shape.enabled = true;
            shape(p.shape);
        });
        ps.Emit(300);
        return LiveParticles(ps);
    }

    static float Len(Vector3 v) => v.magnitude;

    /// <summary>
    /// Thickness 0 keeps the birth points on the rim, between 39.99 and 40.01, while 1 opens the
    /// whole disc from the centre outwards.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Circle_emits_on_its_edge_or_over_its_area_outwards(float thickness)
    {
        var ps = EmitFrom(s =>
        {
            s.shapeType = ParticleSystemShapeType.Circle;
            s.radius = 40f;
            s.radiusThickness = thickness;
        });
        Assert.All(ps, q => Assert.Equal(0f, q.position.z));
        Assert.All(ps, q => Assert.InRange(Len(q.position), thickness == 0f ? 39.99f : 0f, 40.01f));
        // Both vectors have length 1, so the dot product is the cosine between them; above 0.999
        // the particle leaves almost straight away from the centre.
        Assert.All(ps, q => Assert.True(Vector3.Dot(q.velocity, q.position.normalized) > 0.999f));
        // On the full disc some of the points must lie within half the radius, which rim-only
        // emission would miss.
        if (thickness > 0f) Assert.Contains(ps, q => Len(q.position) < 20f);
    }

    [Fact]
    public void Cone_leaves_its_base_within_its_angle()
    {
        var ps = EmitFrom(s =>
        {
            s.shapeType = ParticleSystemShapeType.Cone;
            s.radius = 10f;
            s.angle = 30f;
        });
        float cos30 = MathF.Cos(30f * Mathf.Deg2Rad);
        // For a unit velocity, z is the cosine of the angle to the cone's axis. Staying within 30
        // degrees means z is at least about 0.866.
        Assert.All(ps, q => Assert.True(q.velocity.z >= cos30 - 1e-4f));
        Assert.All(ps, q => Assert.InRange(Len(q.position), 0f, 10.01f));
        // A z below 0.9 is more than about 25 degrees off the axis, so the directions do spread
        // towards the full angle.
        Assert.Contains(ps, q => q.velocity.z < 0.9f);
    }

    [Fact]
    public void Box_fills_its_scale()
    {
        var ps = EmitFrom(s =>
        {
            s.shapeType = ParticleSystemShapeType.Box;
            s.scale = new Vector3(10f, 20f, 30f);
        });
        // The scale is the full side length around the centre, so 10, 20 and 30 allow 5, 10 and 15
        // to either side.
        Assert.All(ps, q =>
        {
            Assert.InRange(q.position.x, -5f, 5f);
            Assert.InRange(q.position.y, -10f, 10f);
            Assert.InRange(q.position.z, -15f, 15f);
        });
        Assert.Contains(ps, q => q.position.y > 8f);
    }

    [Fact]
    public void Edge_is_a_line_along_x_emitting_up()
    {
        var ps = EmitFrom(s =>
        {
            s.shapeType = ParticleSystemShapeType.Edge;
            s.radius = 50f;
        });
        // The radius is half the line's length: 50 reaches from -50 to 50 along x, and every
        // particle leaves along +y wherever it was born.
        Assert.All(ps, q =>
        {
            Assert.InRange(q.position.x, -50f, 50f);
            Assert.Equal(0f, q.position.y);
            Assert.Equal(new Vector3(0f, 1f, 0f), q.velocity);
        });
        Assert.Contains(ps, q => q.position.x < -40f);
        Assert.Contains(ps, q => q.position.x > 40f);
    }

    [Fact]
    public void Sphere_shell_and_shape_offset()
    {
        var ps = EmitFrom(s =>
        {
            s.shapeType = ParticleSystemShapeType.Sphere;
            s.radius = 10f;
            s.radiusThickness = 0f;
            s.position = new Vector3(100f, 0f, 0f);
        });
        var centre = new Vector3(100f, 0f, 0f);
        // Distance is measured from the shape's own offset, not from the emitter. With thickness 0
        // each point lies on the shell, 10 from that centre.
        Assert.All(ps, q => Assert.Equal(10f, Len(q.position - centre), 2));
        // Points beyond 8 on both sides in z show a full ball, not a flat ring or a half sphere.
        Assert.Contains(ps, q => q.position.z > 8f);
        Assert.Contains(ps, q => q.position.z < -8f);
    }
}
