namespace Zentrova.Engine;

/// <summary>
/// One live particle, as the simulation keeps it. Position and velocity are in the system's
/// simulation space: the emitter's space (before its transform) for
/// <see cref="ParticleSystemSimulationSpace.Local"/>, world space otherwise.
/// </summary>
public struct Particle
{
    public Vector3 position;
    /// <summary>The velocity carried from frame to frame: start speed plus gravity.</summary>
    public Vector3 velocity;
    /// <summary>What moved the particle in its last step, with velocity over lifetime and noise.</summary>
    public Vector3 totalVelocity;
    /// <summary>Start size per axis (all three the same unless the start size is per axis).</summary>
    public Vector3 startSize;
    public Color startColor;
    /// <summary>Degrees about the view axis.</summary>
    public float rotation;
    public float age;
    public float lifetime;
    /// <summary>Size factor from the noise field (1 without noise).</summary>
    public float noiseSize;
    /// <summary>The particle's own random value, from which curves between two bounds pick their blend.</summary>
    public uint randomSeed;

    /// <summary>Age as a fraction of the lifetime, 0 to 1.</summary>
    public readonly float normalizedAge => lifetime > 0f ? Mathf.Clamp01(age / lifetime) : 1f;
}
