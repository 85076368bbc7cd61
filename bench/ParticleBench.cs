using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;

namespace Zentrova.Bench;

/// <summary>
/// One frame of 20 000 live additive particles of 8 × 8 units spread over the 720 × 1280
/// view, with and without noise: the simulation step alone, and the step plus the quad batch
/// a drawer hands to the GPU. Each operation is one frame at 60 fps, so the mean must stay
/// under 16.7 ms and the allocation column at 0 B.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    public const int LiveParticles = 20_000;

    EngineLoop _loop = null!;
    ParticleSystemRenderer _renderer = null!;
    readonly ParticleBatch _batch = new();

    [Params(false, true)]
    public bool noise;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Headless();
        SceneManager.Register("bench", _ => { });
        _loop.Boot();
        _loop.Step();
        ParticleSimulation.Install(_loop);
        var system = ParticleScenes.Field(noise);
        _renderer = system.GetComponent<ParticleSystemRenderer>()!;
        // Fill to the cap and let the arrays grow: what follows is the steady state.
        _loop.Run(240);
        _batch.Build(_renderer, ParticleView.Reference, bakeTint: false);
        if (system.particleCount < LiveParticles * 95 / 100)
            throw new InvalidOperationException($"only {system.particleCount} particles live");
    }

    [Benchmark]
    public void Simulate() => _loop.Step();

    [Benchmark]
    public int SimulateAndBuild()
    {
        _loop.Step();
        return _batch.Build(_renderer, ParticleView.Reference, bakeTint: false);
    }
}

/// <summary>
/// The same 20 000 particles simulated and drawn each frame by the window's renderer (hidden
/// window, one camera on the 720 × 1280 logical screen, soft 8 × 8 dots, additive). Each
/// operation ends with glFinish, so the GPU's share of the frame is in the time. Needs a
/// display (run under xvfb-run); without one the setup fails with the reason.
/// </summary>
[MemoryDiagnoser]
public class ParticleDrawBench
{
    EngineLoop _loop = null!;

    [Params(false, true)]
    public bool noise;

    [DllImport("libGL.so.1")]
    static extern void glFinish();

    [GlobalSetup]
    public void Setup()
    {
        if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Zentrova bench" }, out var window, out var error))
            throw new InvalidOperationException(error);
        _loop = EngineLoop.Headless();
        SceneManager.Register("bench", _ => { });
        _loop.Boot();
        _loop.Step();
        ParticleSimulation.Install(_loop);
        ParticleDrawer.Register();
        window!.Attach(_loop);
        var cam = new GameObject("camera", typeof(Camera));
        cam.transform.localPosition = new Vector3(0f, 0f, -10f);
        SceneManager.GetActiveScene().AddRoot(cam);
        var system = ParticleScenes.Field(noise);
        _loop.Run(240);
        glFinish();
        if (system.particleCount < ParticleBench.LiveParticles * 95 / 100)
            throw new InvalidOperationException($"only {system.particleCount} particles live");
    }

    [Benchmark]
    public void SimulateAndDraw()
    {
        _loop.Step();
        glFinish();
    }
}

/// <summary>The benchmark's emitter, shared by the headless and the drawn runs.</summary>
internal static class ParticleScenes
{
    /// <summary>A system that keeps about <see cref="ParticleBench.LiveParticles"/> particles alive across the reference screen.</summary>
    public static ParticleSystem Field(bool noise)
    {
        var go = new GameObject("field", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        var ps = go.GetComponent<ParticleSystem>()!;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 2024;
        var main = ps.main;
        main.maxParticles = ParticleBench.LiveParticles;
        main.startLifetime = new MinMaxCurve(1.5f, 2.5f);
        main.startSpeed = new MinMaxCurve(10f, 60f);
        main.startSize = 8f;
        main.startColor = new MinMaxGradient(new Color(1f, 0.45f, 0.2f, 0.6f), new Color(0.3f, 0.6f, 1f, 0.6f));
        main.prewarm = true;
        ps.emission.rateOverTime = ParticleBench.LiveParticles * 0.6f;
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Rectangle;
        shape.scale = new Vector3(720f, 1280f, 1f);
        shape.randomDirectionAmount = 1f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.Between(new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f));
        if (noise)
        {
            ps.noise.enabled = true;
            ps.noise.damping = false;
            ps.noise.frequency = 0.01f;
            ps.noise.strength = 40f;
        }
        go.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = new Material(ShaderRegistry.ParticlesAdditive) { mainTexture = ParticleTextures.softDot };
        SceneManager.GetActiveScene().AddRoot(go);
        return ps;
    }
}
