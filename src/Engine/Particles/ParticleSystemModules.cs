namespace Zentrova.Engine;

// The modules of a particle system: plain data held in its fields, copied deeply with it.
// Curve-valued members are properties over stored fields: a write stores a copy of the value.

/// <summary>What every particle starts with, and how the system plays.</summary>
[Serializable]
public class MainModule
{
    [SerializeField] MinMaxCurve m_StartDelay = new(0f);
    [SerializeField] MinMaxCurve m_StartLifetime = new(5f);
    [SerializeField] MinMaxCurve m_StartSpeed = new(5f);
    [SerializeField] MinMaxCurve m_StartSizeX = new(1f);
    [SerializeField] MinMaxCurve m_StartSizeY = new(1f);
    [SerializeField] MinMaxCurve m_StartSizeZ = new(1f);
    [SerializeField] MinMaxCurve m_StartRotation = new(0f);
    [SerializeField] MinMaxGradient m_StartColor = new(Color.white);
    [SerializeField] MinMaxCurve m_GravityModifier = new(0f);

    /// <summary>Seconds of one cycle of emission.</summary>
    public float duration = 5f;
    public bool loop = true;
    /// <summary>Start as if one full cycle had already played.</summary>
    public bool prewarm;
    /// <summary>Size per axis from <see cref="startSizeX"/>, <see cref="startSizeY"/>, <see cref="startSizeZ"/> instead of <see cref="startSize"/>.</summary>
    public bool startSize3D;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>Playback-rate multiplier: 1 is normal, 0 stands still.</summary>
    public float simulationSpeed = 1f;
    /// <summary>Advance on the unscaled clock (not frozen by a time scale of 0).</summary>
    public bool useUnscaledTime;
    public ParticleSystemScalingMode scalingMode = ParticleSystemScalingMode.Hierarchy;
    public bool playOnAwake = true;
    public int maxParticles = 1000;

    /// <summary>Seconds before emission starts.</summary>
    public MinMaxCurve startDelay { get => m_StartDelay; set => m_StartDelay = MinMaxCurve.Own(value, nameof(startDelay)); }
    /// <summary>Seconds a particle lives.</summary>
    public MinMaxCurve startLifetime { get => m_StartLifetime; set => m_StartLifetime = MinMaxCurve.Own(value, nameof(startLifetime)); }
    /// <summary>Units per second along the shape's emission direction.</summary>
    public MinMaxCurve startSpeed { get => m_StartSpeed; set => m_StartSpeed = MinMaxCurve.Own(value, nameof(startSpeed)); }
    /// <summary>Size in units; the same stored curve as <see cref="startSizeX"/>.</summary>
    public MinMaxCurve startSize { get => m_StartSizeX; set => m_StartSizeX = MinMaxCurve.Own(value, nameof(startSize)); }
    public MinMaxCurve startSizeX { get => m_StartSizeX; set => m_StartSizeX = MinMaxCurve.Own(value, nameof(startSizeX)); }
    public MinMaxCurve startSizeY { get => m_StartSizeY; set => m_StartSizeY = MinMaxCurve.Own(value, nameof(startSizeY)); }
    public MinMaxCurve startSizeZ { get => m_StartSizeZ; set => m_StartSizeZ = MinMaxCurve.Own(value, nameof(startSizeZ)); }
    /// <summary>Degrees about the view axis.</summary>
    public MinMaxCurve startRotation { get => m_StartRotation; set => m_StartRotation = MinMaxCurve.Own(value, nameof(startRotation)); }
    public MinMaxGradient startColor { get => m_StartColor; set => m_StartColor = MinMaxGradient.Own(value, nameof(startColor)); }
    /// <summary>Multiple of the world's gravity (0 for none).</summary>
    public MinMaxCurve gravityModifier { get => m_GravityModifier; set => m_GravityModifier = MinMaxCurve.Own(value, nameof(gravityModifier)); }

    public float startDelayMultiplier { get => m_StartDelay.constant; set => m_StartDelay.constant = value; }
    public float startLifetimeMultiplier { get => m_StartLifetime.constant; set => m_StartLifetime.constant = value; }
    public float startSpeedMultiplier { get => m_StartSpeed.constant; set => m_StartSpeed.constant = value; }
    public float startSizeMultiplier { get => m_StartSizeX.constant; set => m_StartSizeX.constant = value; }
    public float startRotationMultiplier { get => m_StartRotation.constant; set => m_StartRotation.constant = value; }
    public float gravityModifierMultiplier { get => m_GravityModifier.constant; set => m_GravityModifier.constant = value; }
}

/// <summary>A timed burst of emission.</summary>
[Serializable]
public class Burst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;
    public MinMaxCurve count = new(30f);
    /// <summary>How many times it fires (0 = every interval while playing).</summary>
    public int cycleCount = 1;
    /// <summary>Seconds between repeats.</summary>
    public float repeatInterval = 0.01f;
    /// <summary>Chance, 0 to 1, that each repeat fires.</summary>
    public float probability = 1f;

    public Burst() { }

    public Burst(float time, float count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = new MinMaxCurve(count);
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }
}

[Serializable]
public class EmissionModule
{
    [SerializeField] MinMaxCurve m_RateOverTime = new(10f);
    [SerializeField] MinMaxCurve m_RateOverDistance = new(0f);

    public bool enabled = true;
    public List<Burst> bursts = new();

    /// <summary>Particles per second.</summary>
    public MinMaxCurve rateOverTime { get => m_RateOverTime; set => m_RateOverTime = MinMaxCurve.Own(value, nameof(rateOverTime)); }
    /// <summary>Particles per unit the emitter moves.</summary>
    public MinMaxCurve rateOverDistance { get => m_RateOverDistance; set => m_RateOverDistance = MinMaxCurve.Own(value, nameof(rateOverDistance)); }

    public float rateOverTimeMultiplier { get => m_RateOverTime.constant; set => m_RateOverTime.constant = value; }
    public float rateOverDistanceMultiplier { get => m_RateOverDistance.constant; set => m_RateOverDistance.constant = value; }

    public int burstCount => bursts.Count;

    public void SetBursts(Burst[] list)
    {
        bursts = new List<Burst>(list ?? Array.Empty<Burst>());
    }

    public Burst GetBurst(int index) => bursts[index];
}

/// <summary>
/// Where particles are born and which way they leave. Cones, boxes and rectangles emit along
/// the shape's +z (turn the shape or the emitter to aim them across the screen), circles and
/// spheres outwards, edges along +y. Boxes and rectangles are a unit cube or square times <see cref="scale"/>.
/// </summary>
[Serializable]
public class ShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    /// <summary>Units.</summary>
    public float radius = 1f;
    /// <summary>Part of the radius that emits, from the edge inwards: 0 the edge only, 1 the whole area.</summary>
    public float radiusThickness = 1f;
    /// <summary>Cone opening in degrees.</summary>
    public float angle = 25f;
    /// <summary>Degrees of the circle, cone or sphere used.</summary>
    public float arc = 360f;
    /// <summary>Cone length in units.</summary>
    public float length = 5f;
    public Vector3 position = Vector3.zero;
    /// <summary>Euler degrees.</summary>
    public Vector3 rotation = Vector3.zero;
    public Vector3 scale = Vector3.one;
    public bool alignToDirection;
    /// <summary>0 to 1: blend each start direction towards a random one.</summary>
    public float randomDirectionAmount;
    /// <summary>0 to 1: blend each start direction towards the outward one from the centre.</summary>
    public float sphericalDirectionAmount;
    /// <summary>Units of random offset added to each start position.</summary>
    public float randomPositionAmount;
}

[Serializable]
public class VelocityOverLifetimeModule
{
    [SerializeField] MinMaxCurve m_X = new(0f);
    [SerializeField] MinMaxCurve m_Y = new(0f);
    [SerializeField] MinMaxCurve m_Z = new(0f);
    [SerializeField] MinMaxCurve m_SpeedModifier = new(1f);

    public bool enabled;
    public ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local;

    /// <summary>Units per second added along x.</summary>
    public MinMaxCurve x { get => m_X; set => m_X = MinMaxCurve.Own(value, nameof(x)); }
    public MinMaxCurve y { get => m_Y; set => m_Y = MinMaxCurve.Own(value, nameof(y)); }
    public MinMaxCurve z { get => m_Z; set => m_Z = MinMaxCurve.Own(value, nameof(z)); }
    /// <summary>Multiplies the particle's whole velocity.</summary>
    public MinMaxCurve speedModifier { get => m_SpeedModifier; set => m_SpeedModifier = MinMaxCurve.Own(value, nameof(speedModifier)); }

    public float xMultiplier { get => m_X.constant; set => m_X.constant = value; }
    public float yMultiplier { get => m_Y.constant; set => m_Y.constant = value; }
    public float zMultiplier { get => m_Z.constant; set => m_Z.constant = value; }
    public float speedModifierMultiplier { get => m_SpeedModifier.constant; set => m_SpeedModifier.constant = value; }
}

[Serializable]
public class ColorOverLifetimeModule
{
    [SerializeField] MinMaxGradient m_Color = new(new Gradient());

    public bool enabled;

    /// <summary>Multiplies the start colour over the particle's life (time 0 to 1).</summary>
    public MinMaxGradient color { get => m_Color; set => m_Color = MinMaxGradient.Own(value, nameof(color)); }
}

/// <summary>
/// Size over the particle's life, multiplying its start size. <see cref="size"/> and <see cref="x"/>
/// are one stored curve: the uniform size when <see cref="separateAxes"/> is off, the x size when on.
/// </summary>
[Serializable]
public class SizeOverLifetimeModule
{
    [SerializeField] MinMaxCurve m_X = new(1f);
    [SerializeField] MinMaxCurve m_Y = new(1f);
    [SerializeField] MinMaxCurve m_Z = new(1f);

    public bool enabled;
    public bool separateAxes;

    public MinMaxCurve size { get => m_X; set => m_X = MinMaxCurve.Own(value, nameof(size)); }
    public MinMaxCurve x { get => m_X; set => m_X = MinMaxCurve.Own(value, nameof(x)); }
    public MinMaxCurve y { get => m_Y; set => m_Y = MinMaxCurve.Own(value, nameof(y)); }
    public MinMaxCurve z { get => m_Z; set => m_Z = MinMaxCurve.Own(value, nameof(z)); }

    /// <summary>The size curve's <see cref="MinMaxCurve.constant"/> (same as <see cref="xMultiplier"/>); a write makes it constant.</summary>
    public float sizeMultiplier { get => m_X.constant; set => m_X.constant = value; }
    public float xMultiplier { get => m_X.constant; set => m_X.constant = value; }
    public float yMultiplier { get => m_Y.constant; set => m_Y.constant = value; }
    public float zMultiplier { get => m_Z.constant; set => m_Z.constant = value; }
}

/// <summary>Spin over the particle's life in degrees per second; <see cref="z"/> turns it on screen.</summary>
[Serializable]
public class RotationOverLifetimeModule
{
    [SerializeField] MinMaxCurve m_X = new(0f);
    [SerializeField] MinMaxCurve m_Y = new(0f);
    [SerializeField] MinMaxCurve m_Z = new(45f);

    public bool enabled;
    public bool separateAxes;

    public MinMaxCurve x { get => m_X; set => m_X = MinMaxCurve.Own(value, nameof(x)); }
    public MinMaxCurve y { get => m_Y; set => m_Y = MinMaxCurve.Own(value, nameof(y)); }
    public MinMaxCurve z { get => m_Z; set => m_Z = MinMaxCurve.Own(value, nameof(z)); }

    public float xMultiplier { get => m_X.constant; set => m_X.constant = value; }
    public float yMultiplier { get => m_Y.constant; set => m_Y.constant = value; }
    public float zMultiplier { get => m_Z.constant; set => m_Z.constant = value; }
}

/// <summary>
/// Smooth random drift. <see cref="strength"/> and <see cref="strengthX"/> are one stored curve:
/// the strength on every axis when <see cref="separateAxes"/> is off, the x strength when on.
/// </summary>
[Serializable]
public class NoiseModule
{
    [SerializeField] MinMaxCurve m_StrengthX = new(1f);
    [SerializeField] MinMaxCurve m_StrengthY = new(1f);
    [SerializeField] MinMaxCurve m_StrengthZ = new(1f);
    [SerializeField] MinMaxCurve m_ScrollSpeed = new(0f);
    [SerializeField] MinMaxCurve m_PositionAmount = new(1f);
    [SerializeField] MinMaxCurve m_RotationAmount = new(0f);
    [SerializeField] MinMaxCurve m_SizeAmount = new(0f);

    public bool enabled;
    public bool separateAxes;
    /// <summary>Noise cycles per unit.</summary>
    public float frequency = 0.5f;
    /// <summary>
    /// Scale the strength in proportion to the frequency (unchanged at the default 0.5), so the
    /// wiggle keeps its pace as the field's features shrink or grow.
    /// </summary>
    public bool damping = true;
    public int octaveCount = 1;
    public float octaveMultiplier = 0.5f;
    public float octaveScale = 2f;

    /// <summary>Units per second of displacement at full noise.</summary>
    public MinMaxCurve strength { get => m_StrengthX; set => m_StrengthX = MinMaxCurve.Own(value, nameof(strength)); }
    public MinMaxCurve strengthX { get => m_StrengthX; set => m_StrengthX = MinMaxCurve.Own(value, nameof(strengthX)); }
    public MinMaxCurve strengthY { get => m_StrengthY; set => m_StrengthY = MinMaxCurve.Own(value, nameof(strengthY)); }
    public MinMaxCurve strengthZ { get => m_StrengthZ; set => m_StrengthZ = MinMaxCurve.Own(value, nameof(strengthZ)); }
    /// <summary>How fast the noise field moves over time.</summary>
    public MinMaxCurve scrollSpeed { get => m_ScrollSpeed; set => m_ScrollSpeed = MinMaxCurve.Own(value, nameof(scrollSpeed)); }
    /// <summary>Multiplies the noise's push on positions.</summary>
    public MinMaxCurve positionAmount { get => m_PositionAmount; set => m_PositionAmount = MinMaxCurve.Own(value, nameof(positionAmount)); }
    /// <summary>Degrees per second of spin at full noise.</summary>
    public MinMaxCurve rotationAmount { get => m_RotationAmount; set => m_RotationAmount = MinMaxCurve.Own(value, nameof(rotationAmount)); }
    /// <summary>Swing of the size at full noise: 0.5 lets particles range from half to one and a half times their size.</summary>
    public MinMaxCurve sizeAmount { get => m_SizeAmount; set => m_SizeAmount = MinMaxCurve.Own(value, nameof(sizeAmount)); }

    public float strengthMultiplier { get => m_StrengthX.constant; set => m_StrengthX.constant = value; }
    public float strengthXMultiplier { get => m_StrengthX.constant; set => m_StrengthX.constant = value; }
    public float strengthYMultiplier { get => m_StrengthY.constant; set => m_StrengthY.constant = value; }
    public float strengthZMultiplier { get => m_StrengthZ.constant; set => m_StrengthZ.constant = value; }
    public float scrollSpeedMultiplier { get => m_ScrollSpeed.constant; set => m_ScrollSpeed.constant = value; }
}

/// <summary>Flip-book animation over a grid of tiles of the particle texture.</summary>
[Serializable]
public class TextureSheetAnimationModule
{
    [SerializeField] MinMaxCurve m_FrameOverTime = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
    [SerializeField] MinMaxCurve m_StartFrame = new(0f);

    public bool enabled;
    public int numTilesX = 1;
    public int numTilesY = 1;
    public ParticleSystemAnimationType animation = ParticleSystemAnimationType.WholeSheet;
    /// <summary>Row used by <see cref="ParticleSystemAnimationType.SingleRow"/>.</summary>
    public int rowIndex;
    /// <summary>Play-throughs of the sheet per particle life.</summary>
    public float cycleCount = 1f;

    /// <summary>Frame as a fraction of the sheet (0 to 1) over the particle's life.</summary>
    public MinMaxCurve frameOverTime { get => m_FrameOverTime; set => m_FrameOverTime = MinMaxCurve.Own(value, nameof(frameOverTime)); }
    public MinMaxCurve startFrame { get => m_StartFrame; set => m_StartFrame = MinMaxCurve.Own(value, nameof(startFrame)); }

    public float frameOverTimeMultiplier { get => m_FrameOverTime.constant; set => m_FrameOverTime.constant = value; }
}
