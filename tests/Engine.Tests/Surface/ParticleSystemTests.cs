/*
 * Checks the particle system component from three sides: its module data, the particles a running
 * world really produces, and the calls it makes to the static simulator. Tests that need no scene
 * build objects under a headless loop. The others add the object to the active scene, because that
 * is the moment it wakes and starts to play. The playback test swaps in a recording simulator and
 * compares its call list with the expected order, so an extra or missing call fails it too.
 */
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
        // The writes to the copy reach one, two and three levels down: a module, a curve inside a
        // module, and an element of a list. A clone that shared an object at one of these levels
        // would show the change in the originals checked below.
        copy.main.simulationSpeed = 3f;
        copy.noise.strengthYMultiplier = 5f;
        copy.emission.bursts[0].time = 2f;
        copy.sizeOverLifetime.xMultiplier = 0.1f;

        Assert.Equal(1f, ps.main.simulationSpeed);
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, ps.noise.strengthY.mode);
        // A curve made from 0.2 and 0.9 reads its upper bound, 0.9, as the constant. Had the two
        // shared a curve, the multiplier of 5 written to the copy would show up here.
        Assert.Equal(0.9f, ps.noise.strengthY.constant);
        Assert.Equal(0.5f, ps.emission.bursts[0].time);
        Assert.Equal(1f, ps.sizeOverLifetime.xMultiplier);
        Assert.True(copy.noise.separateAxes);
        Assert.Equal(12f, copy.emission.bursts[0].count.constant);
    }

    [Fact]
    public void An_untouched_system_streams_ten_white_particles_a_second_that_fly_at_five_units_a_second_for_five_seconds()
    {
        var loop = Particles.ParticleWorld.Fresh();
        var go = new GameObject("fx", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
        var ps = go.GetComponent<ParticleSystem>()!;
        SceneManager.GetActiveScene().AddRoot(go);

        // Frame counts sit between births, so rounding at a boundary cannot decide the count.
        loop.Run(65);
        Assert.True(ps.isPlaying, "it plays on waking");
        Assert.Equal(10, ps.particleCount);
        var early = Particles.ParticleWorld.LiveParticles(ps);
        Assert.All(early, p => Assert.Equal(5f, p.velocity.magnitude, 0.01f));
        Assert.All(early, p => Assert.Equal(Color.white, p.startColor));
        Assert.All(early, p => Assert.Equal(1f, p.startSize.x));

        // After the first lives end, the stream holds five seconds' worth.
        loop.Run(330);
        // By now 65 + 330 = 395 frames have run. Ten births a second times a life of five seconds
        // gives 50 live particles, so deaths must keep pace with births for the count to hold.
        Assert.Equal(50, ps.particleCount);
        Assert.All(Particles.ParticleWorld.LiveParticles(ps), p => Assert.InRange(p.age, 0f, 5f));
    }

    /// <summary>
    /// Turns the calls it receives into text in one list, so a test can compare content and order
    /// at once. Reading the particle count is not recorded, so a count check leaves the list
    /// untouched, and the fixed 7 shows that the number comes from the simulator.
    /// </summary>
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
        // The simulator is static, so it outlives the test. The finally block puts null back even
        // when an assertion fails.
        ParticleSystem.simulator = sim;
        try
        {
            var go = new GameObject("fx", typeof(ParticleSystem));
            var ps = go.GetComponent<ParticleSystem>()!;
            ps.useAutoRandomSeed = false;
            ps.randomSeed = 42;
            // The object is not in a scene yet, so setting the seed and building the component
            // must reach no simulator.
            Assert.Empty(sim.calls);
            Assert.False(ps.isPlaying);

            SceneManager.GetActiveScene().AddRoot(go);
            Assert.Equal(new[] { "attach", "play seed 42" }, sim.calls);
            Assert.True(ps.isPlaying && ps.isEmitting);
            Assert.Equal(7, ps.particleCount);

            ps.Pause();
            Assert.True(ps.isPaused);
            // The time is moved while paused, and the following Play must resume from 1.5 instead
            // of starting over. Only Stop takes it back to 0.
            ps.time = 1.5f;
            ps.Play();
            Assert.Equal(1.5f, ps.time);
            ps.Stop();
            Assert.False(ps.isPlaying);
            Assert.Equal(0f, ps.time);
            go.SetActive(false);
            // Setting the time adds no entry, and the resumed Play reports seed 42 again.
            // Deactivating the object stops and clears the system before it detaches, although it
            // had already been stopped once.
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
        // Neither object is in a scene, so nothing plays on waking and the child can start only
        // through its parent. The first call must leave it alone; the second, with the default
        // argument, must reach it.
        ps.Play(withChildren: false);
        Assert.False(child.GetComponent<ParticleSystem>()!.isPlaying);
        ps.Stop();
        ps.Play();
        Assert.True(child.GetComponent<ParticleSystem>()!.isPlaying);
    }
}
