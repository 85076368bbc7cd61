namespace Zentrova.Engine;

/// <summary>
/// The particle simulation, attached through <see cref="ParticleSystem.simulator"/>. The
/// system keeps its playback state (playing, paused, emitting, time, seed) and calls these
/// on every change; the simulator owns the particles (it may keep them in
/// <see cref="ParticleSystem.simulationState"/>) and advances the playing systems each frame.
/// Without one a system plays as data only and holds no particles.
/// </summary>
public interface IParticleSimulator
{
    /// <summary>The system became active in a running scene.</summary>
    void Attach(ParticleSystem system);

    /// <summary>The system left the running scene (disabled, deactivated or destroyed).</summary>
    void Detach(ParticleSystem system);

    /// <summary>Playback started from stopped (time 0, a fresh seed in <see cref="ParticleSystem.currentSeed"/>) or resumed from a pause.</summary>
    void Play(ParticleSystem system);

    void Pause(ParticleSystem system);

    /// <summary>Emission stopped; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the particles go too.</summary>
    void Stop(ParticleSystem system, ParticleSystemStopBehavior behavior);

    void Clear(ParticleSystem system);

    void Emit(ParticleSystem system, int count);

    /// <summary>Fast-forwards by <paramref name="seconds"/>, from time 0 when <paramref name="restart"/>; the system is paused afterwards.</summary>
    void Simulate(ParticleSystem system, float seconds, bool restart);

    int ParticleCount(ParticleSystem system);
}
