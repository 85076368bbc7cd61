using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Particles;

/// <summary>A fresh world with one running scene and the particle simulation installed.</summary>
internal static class ParticleWorld
{
    public static EngineLoop Fresh()
    {
        Log.ClearRecent();
        var loop = EngineLoop.Headless();
        SceneManager.Register("particles", _ => { });
        loop.Boot();
        loop.Step();
        ParticleSimulation.Install(loop);
        return loop;
    }

    /// <summary>
    /// A system with a fixed seed that emits nothing by itself, from a point, at rest and for
    /// long lives, set up further by <paramref name="setup"/> before it wakes in the scene.
    /// </summary>
    public static ParticleSystem Live(Action<ParticleSystem>? setup = null, uint seed = 7)
    {
        var go = new GameObject("fx", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        var ps = go.GetComponent<ParticleSystem>()!;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        ps.main.startLifetime = 100f;
        ps.main.startSpeed = 0f;
        ps.main.startSize = 10f;
        ps.main.duration = 100f;
        ps.emission.rateOverTime = 0f;
        ps.shape.enabled = false;
        setup?.Invoke(ps);
        SceneManager.GetActiveScene().AddRoot(go);
        return ps;
    }

    public static ParticleSystemRenderer RendererOf(ParticleSystem ps) => ps.GetComponent<ParticleSystemRenderer>()!;

    public static Particle[] LiveParticles(ParticleSystem ps) => ParticleSimulation.ParticlesOf(ps).ToArray();

    /// <summary>Quads of the system as a default full-screen camera sees them.</summary>
    public static ParticleBatch Batch(ParticleSystem ps)
    {
        var batch = new ParticleBatch();
        batch.Build(RendererOf(ps), ParticleView.Reference);
        return batch;
    }

    public static float QuadWidth(ParticleBatch b, int quad) => Vector3.Distance(b.vertices[quad * 4].position, b.vertices[quad * 4 + 1].position);

    public static float QuadHeight(ParticleBatch b, int quad) => Vector3.Distance(b.vertices[quad * 4 + 1].position, b.vertices[quad * 4 + 2].position);

    public static Vector3 QuadCentre(ParticleBatch b, int quad) => (b.vertices[quad * 4].position + b.vertices[quad * 4 + 2].position) * 0.5f;
}
