using N = System.Numerics;

namespace Zentrova.Engine;

/// <summary>
/// The engine's particle simulation on the CPU. <see cref="Install"/> makes it the
/// <see cref="ParticleSystem.simulator"/> and steps every live system once per frame in
/// <see cref="FramePhase.Animate"/>, by <see cref="Time.deltaTime"/> (or the unscaled
/// frame time) times the system's <see cref="MainModule.simulationSpeed"/>. When a later
/// loop replaces the world, the first system to wake moves the step onto that loop.
/// </summary>
public sealed class ParticleSimulation : IParticleSimulator
{
    /// <summary>9.81 m/s² at the sprite scale of 100 units per metre, pointing down the screen.</summary>
    public static readonly Vector3 defaultGravity = new(0f, -981f, 0f);

    readonly List<ParticleSystem> _systems = new();
    readonly Action _step;
    EngineLoop? _loop;

    /// <summary>Acceleration in world units per second², scaled per system by its gravity modifier.</summary>
    public Vector3 gravity = defaultGravity;

    ParticleSimulation() => _step = StepAll;

    /// <summary>
    /// Makes the simulation the engine's simulator and hooks its step into the loop's
    /// animate phase. Systems already playing in the running scenes join at once.
    /// Installing again on the same loop returns the installed simulation.
    /// </summary>
    public static ParticleSimulation Install(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (ParticleSystem.simulator is not ParticleSimulation sim)
        {
            sim = new ParticleSimulation();
            ParticleSystem.simulator = sim;
        }
        sim.HookOnto(loop);
        foreach (var ps in World.FindObjectsOfType<ParticleSystem>())
        {
            if (!ps.isActiveAndEnabled || sim._systems.Contains(ps)) continue;
            sim.Attach(ps);
            if (ps.isPlaying) sim.Play(ps);
        }
        return sim;
    }

    /// <summary>Removes the simulation from the engine: systems keep their settings and hold no particles.</summary>
    public static void Uninstall()
    {
        if (ParticleSystem.simulator is not ParticleSimulation sim) return;
        sim._loop?.RemoveHook(FramePhase.Animate, sim._step);
        sim._loop = null;
        foreach (var ps in sim._systems) ps.simulationState = null;
        sim._systems.Clear();
        ParticleSystem.simulator = null;
    }

    /// <summary>The installed simulation, if the engine's simulator is this one.</summary>
    public static ParticleSimulation? installed => ParticleSystem.simulator as ParticleSimulation;

    /// <summary>Systems the simulation steps, in the order they woke.</summary>
    public int systemCount => _systems.Count;

    internal static N.Vector3 gravityInWorld => (installed?.gravity ?? defaultGravity).ToNumerics();

    /// <summary>The live particles of a system (empty when it has none or another simulator runs it).</summary>
    public static ReadOnlySpan<Particle> ParticlesOf(ParticleSystem system) =>
        system?.simulationState is ParticleEmitter e ? new ReadOnlySpan<Particle>(e.particles, 0, e.count) : default;

    void HookOnto(EngineLoop loop)
    {
        if (ReferenceEquals(_loop, loop)) return;
        _loop?.RemoveHook(FramePhase.Animate, _step);
        // A new loop is a new world: systems of the old one are gone.
        foreach (var ps in _systems) ps.simulationState = null;
        _systems.Clear();
        _loop = loop;
        loop.AddHook(FramePhase.Animate, _step);
    }

    void StepAll()
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var ps = _systems[i];
            if (ps.dead || ps.simulationState is not ParticleEmitter e)
            {
                _systems.RemoveAt(i--);
                continue;
            }
            if (ps.isPaused || e.paused) continue;
            if (!ps.isPlaying && e.count == 0) continue;
            var main = ps.main;
            float speed = main.simulationSpeed;
            if (!(speed >= 0f) || float.IsInfinity(speed))
            {
                if (!e.Warned(ParticleEmitter.Warning.SimulationSpeed)) e.Warn(ParticleEmitter.Warning.SimulationSpeed, $"simulation speed {speed} is not usable; the system stands still");
                continue;
            }
            float dt = (main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
            // Beyond the longest frame the clock allows, a fast system takes several smooth steps.
            if (dt > ParticleEmitter.MaxSubstep * 10f) e.FastForward(dt, ps.isPlaying && ps.isEmitting);
            else e.Advance(dt, ps.isPlaying && ps.isEmitting);
        }
    }

    static ParticleEmitter StateOf(ParticleSystem system)
    {
        if (system.simulationState is ParticleEmitter e) return e;
        e = new ParticleEmitter(system);
        system.simulationState = e;
        return e;
    }

    public void Attach(ParticleSystem system)
    {
        if (EngineLoop.current is { } loop) HookOnto(loop);
        StateOf(system);
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void Detach(ParticleSystem system)
    {
        _systems.Remove(system);
        system.simulationState = null;
    }

    public void Play(ParticleSystem system)
    {
        var e = StateOf(system);
        if (e.paused)
        {
            e.paused = false;
            return;
        }
        e.Restart();
        if (system.main.prewarm && system.main.loop) e.Prewarm();
    }

    public void Pause(ParticleSystem system) => StateOf(system).paused = true;

    public void Stop(ParticleSystem system, ParticleSystemStopBehavior behavior)
    {
        if (system.simulationState is not ParticleEmitter e) return;
        e.paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) e.Clear();
    }

    public void Clear(ParticleSystem system)
    {
        if (system.simulationState is ParticleEmitter e) e.Clear();
    }

    public void Emit(ParticleSystem system, int count) => StateOf(system).EmitNow(count);

    public void Simulate(ParticleSystem system, float seconds, bool restart)
    {
        var e = StateOf(system);
        if (restart)
        {
            e.Clear();
            e.Restart();
        }
        e.paused = true;
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            e.Warn(ParticleEmitter.Warning.SimulateSeconds, $"cannot simulate {seconds} s; nothing is simulated");
            return;
        }
        e.FastForward(seconds, system.isEmitting);
    }

    public int ParticleCount(ParticleSystem system) => system.simulationState is ParticleEmitter e ? e.count : 0;
}
