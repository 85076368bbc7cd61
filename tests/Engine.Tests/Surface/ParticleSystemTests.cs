using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface;

public class ParticleSystemTests
{
    [Fact]
    public void Instantiate_copies_the_modules_deeply()
    {
        EngineLoop.Headless();
        var go = new GameObject("fx", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        var ps = go.GetComponent<ParticleSystem>()!;
        ps.noise.separateAxes = true;
        ps.noise.strengthY = new MinMaxCurve(0.2f, 0.9f);
        ps.emission.bursts.Add(new Burst(0.5f, 12f));

        var copy = EngineObject.Instantiate(go).GetComponent<ParticleSystem>()!;
        Assert.NotSame(ps.main, copy.main);
        copy.main.simulationSpeed = 3f;
        copy.noise.strengthYMultiplier = 5f;
        copy.emission.bursts[0].time = 2f;
        copy.sizeOverLifetime.xMultiplier = 0.1f;

        Assert.Equal(1f, ps.main.simulationSpeed);
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, ps.noise.strengthY.mode);
        Assert.Equal(0.9f, ps.noise.strengthY.constant);
        Assert.Equal(0.5f, ps.emission.bursts[0].time);
        Assert.Equal(1f, ps.sizeOverLifetime.xMultiplier);
        Assert.True(copy.noise.separateAxes);
        Assert.Equal(12f, copy.emission.bursts[0].count.constant);
    }

    [Fact]
    public void Module_defaults()
    {
        EngineLoop.Headless();
        var ps = new GameObject("fx", typeof(ParticleSystem)).GetComponent<ParticleSystem>()!;
        Assert.Equal(5f, ps.main.duration);
        Assert.True(ps.main.loop);
        Assert.Equal(5f, ps.main.startLifetime.constant);
        Assert.Equal(5f, ps.main.startSpeed.constant);
        Assert.Equal(1f, ps.main.startSize.constant);
        Assert.Equal(1f, ps.main.simulationSpeed);
        Assert.Equal(1000, ps.main.maxParticles);
        Assert.True(ps.main.playOnAwake);
        Assert.Equal(Color.white, ps.main.startColor.color);
        Assert.Equal(10f, ps.emission.rateOverTime.constant);
        Assert.False(ps.noise.enabled);
        Assert.False(ps.sizeOverLifetime.separateAxes);
        Assert.True(ps.useAutoRandomSeed);
        var r = new GameObject("r", typeof(ParticleSystemRenderer)).GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(0f, r.minParticleSize);
        Assert.Equal(0.5f, r.maxParticleSize);
        Assert.Equal(ParticleSystemRenderMode.Billboard, r.renderMode);
        Assert.True(r.sharedMaterial!.HasProperty("_TintColor"));
    }

    sealed class RecordingSimulator : IParticleSimulator
    {
        public readonly List<string> calls = new();
        public void Attach(ParticleSystem s) => calls.Add("attach");
        public void Detach(ParticleSystem s) => calls.Add("detach");
        public void Play(ParticleSystem s) => calls.Add($"play seed {s.currentSeed}");
        public void Pause(ParticleSystem s) => calls.Add("pause");
        public void Stop(ParticleSystem s, ParticleSystemStopBehavior b) => calls.Add($"stop {b}");
        public void Clear(ParticleSystem s) => calls.Add("clear");
        public void Emit(ParticleSystem s, int count) => calls.Add($"emit {count}");
        public void Simulate(ParticleSystem s, float seconds, bool restart) => calls.Add($"simulate {seconds}");
        public int ParticleCount(ParticleSystem s) => 7;
    }

    [Fact]
    public void Playback_state_reaches_the_simulator_and_plays_on_awake_only_when_live()
    {
        SurfaceWorld.Fresh();
        var sim = new RecordingSimulator();
        ParticleSystem.simulator = sim;
        try
        {
            var go = new GameObject("fx", typeof(ParticleSystem));
            var ps = go.GetComponent<ParticleSystem>()!;
            ps.useAutoRandomSeed = false;
            ps.randomSeed = 42;
            Assert.Empty(sim.calls);
            Assert.False(ps.isPlaying);

            SceneManager.GetActiveScene().AddRoot(go);
            Assert.Equal(new[] { "attach", "play seed 42" }, sim.calls);
            Assert.True(ps.isPlaying && ps.isEmitting);
            Assert.Equal(7, ps.particleCount);

            ps.Pause();
            Assert.True(ps.isPaused);
            ps.time = 1.5f;
            ps.Play();
            Assert.Equal(1.5f, ps.time);
            ps.Stop();
            Assert.False(ps.isPlaying);
            Assert.Equal(0f, ps.time);
            go.SetActive(false);
            Assert.Equal(new[] { "attach", "play seed 42", "pause", "play seed 42", "stop StopEmitting", "stop StopEmittingAndClear", "detach" }, sim.calls);
        }
        finally { ParticleSystem.simulator = null; }
    }

    [Fact]
    public void Play_with_children_starts_child_systems_too()
    {
        EngineLoop.Headless();
        var parent = new GameObject("parent", typeof(ParticleSystem));
        var child = new GameObject("child", typeof(ParticleSystem));
        child.transform.SetParent(parent.transform);
        var ps = parent.GetComponent<ParticleSystem>()!;
        ps.Play(withChildren: false);
        Assert.False(child.GetComponent<ParticleSystem>()!.isPlaying);
        ps.Stop();
        ps.Play();
        Assert.True(child.GetComponent<ParticleSystem>()!.isPlaying);
    }
}
