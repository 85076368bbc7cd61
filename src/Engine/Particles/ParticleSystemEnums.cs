namespace Zentrova.Engine;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter's transform (position, rotation and scale).</summary>
    Local = 0,
    /// <summary>Particles stay where they were emitted.</summary>
    World = 1,
}

public enum ParticleSystemScalingMode
{
    /// <summary>The whole chain of transform scales applies.</summary>
    Hierarchy = 0,
    /// <summary>Only the emitter's own scale applies.</summary>
    Local = 1,
    /// <summary>Scale changes the emitter shape only, not the particles.</summary>
    Shape = 2,
}

public enum ParticleSystemShapeType
{
    Sphere = 0,
    Hemisphere = 1,
    Cone = 2,
    Box = 3,
    Circle = 4,
    Edge = 5,
    Rectangle = 6,
}

public enum ParticleSystemAnimationType
{
    WholeSheet = 0,
    SingleRow = 1,
}

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

public enum ParticleSystemRenderMode
{
    Billboard = 0,
    Stretch = 1,
    HorizontalBillboard = 2,
    VerticalBillboard = 3,
    Mesh = 4,
    None = 5,
}

public enum ParticleSystemSortMode
{
    None = 0,
    Distance = 1,
    OldestInFront = 2,
    YoungestInFront = 3,
}
