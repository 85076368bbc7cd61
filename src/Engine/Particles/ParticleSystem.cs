namespace Zentrova.Engine;

/// <summary>
/// An emitter of particles: its modules (plain data, copied with the object) and its playback
/// state. The simulation itself is the <see cref="simulator"/>'s (see <see cref="IParticleSimulator"/>).
/// Add a <see cref="ParticleSystemRenderer"/> beside it to draw the particles.
/// </summary>
public partial class ParticleSystem : Behaviour
{
    /// <summary>The simulation every system reports to; null leaves particles unsimulated.</summary>
    public static IParticleSimulator? simulator { get; set; }

    [SerializeField] MainModule m_Main = new();
    [SerializeField] EmissionModule m_Emission = new();
    [SerializeField] ShapeModule m_Shape = new();
    [SerializeField] VelocityOverLifetimeModule m_VelocityOverLifetime = new();
    [SerializeField] ColorOverLifetimeModule m_ColorOverLifetime = new();
    [SerializeField] SizeOverLifetimeModule m_SizeOverLifetime = new();
    [SerializeField] RotationOverLifetimeModule m_RotationOverLifetime = new();
    [SerializeField] NoiseModule m_Noise = new();
    [SerializeField] TextureSheetAnimationModule m_TextureSheetAnimation = new();
    [SerializeField] uint m_RandomSeed;
    [SerializeField] bool m_UseAutoRandomSeed = true;

    [NonSerialized] bool _playing;
    [NonSerialized] bool _paused;
    [NonSerialized] bool _emitting;
    [NonSerialized] float _time;
    [NonSerialized] uint _currentSeed;

    /// <summary>The simulator's per-system data (particle arrays); never copied or stored.</summary>
    [NonSerialized] public object? simulationState;

    public MainModule main => m_Main;
    public EmissionModule emission => m_Emission;
    public ShapeModule shape => m_Shape;
    public VelocityOverLifetimeModule velocityOverLifetime => m_VelocityOverLifetime;
    public ColorOverLifetimeModule colorOverLifetime => m_ColorOverLifetime;
    public SizeOverLifetimeModule sizeOverLifetime => m_SizeOverLifetime;
    public RotationOverLifetimeModule rotationOverLifetime => m_RotationOverLifetime;
    public NoiseModule noise => m_Noise;
    public TextureSheetAnimationModule textureSheetAnimation => m_TextureSheetAnimation;

    /// <summary>The seed used when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed
    {
        get => m_RandomSeed;
        set => m_RandomSeed = value;
    }

    /// <summary>Draw a new seed (from the engine's seedable random stream) at every play from stopped.</summary>
    public bool useAutoRandomSeed
    {
        get => m_UseAutoRandomSeed;
        set => m_UseAutoRandomSeed = value;
    }

    /// <summary>The seed of the current run, chosen when playback started from stopped.</summary>
    public uint currentSeed => _currentSeed;

    public bool isPlaying => _playing;
    public bool isPaused => _paused;
    /// <summary>Still emitting: playing and not yet past the end of a non-looping cycle.</summary>
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && !_paused && particleCount == 0;

    public int particleCount => simulator?.ParticleCount(this) ?? 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get => _time;
        set => _time = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    public bool IsAlive(bool withChildren = true) =>
        _playing || particleCount > 0 || (withChildren && Children().Any(c => c != this && c.IsAlive(false)));

    /// <summary>Starts playing (from time 0 when stopped) or resumes a pause.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (ps._playing) continue;
            if (!ps._paused)
            {
                ps._time = 0f;
                ps._currentSeed = ps.m_UseAutoRandomSeed ? (uint)Random.Range(0, int.MaxValue) : ps.m_RandomSeed;
            }
            ps._playing = true;
            ps._paused = false;
            ps._emitting = true;
            simulator?.Play(ps);
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (!ps._playing) continue;
            ps._playing = false;
            ps._paused = true;
            simulator?.Pause(ps);
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless the behaviour clears them.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps._playing = false;
            ps._paused = false;
            ps._emitting = false;
            ps._time = 0f;
            simulator?.Stop(ps, stopBehavior);
        }
    }

    /// <summary>Removes every particle; playback state stays.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren)) simulator?.Clear(ps);
    }

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count > 0) simulator?.Emit(this, count);
    }

    /// <summary>Fast-forwards by <paramref name="seconds"/> and leaves the system paused.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (restart)
            {
                ps._time = 0f;
                ps._currentSeed = ps.m_UseAutoRandomSeed ? (uint)Random.Range(0, int.MaxValue) : ps.m_RandomSeed;
            }
            ps._playing = false;
            ps._paused = true;
            ps._emitting = true;
            simulator?.Simulate(ps, seconds, restart);
        }
    }

    /// <summary>For the simulator: a non-looping cycle has ended, so emission stops while particles live on.</summary>
    public void EndEmission()
    {
        _emitting = false;
    }

    /// <summary>For the simulator: the last particle of a finished run has died.</summary>
    public void Finish()
    {
        _playing = false;
        _paused = false;
        _emitting = false;
    }

    public override void OnEnable()
    {
        simulator?.Attach(this);
        if (m_Main.playOnAwake) Play(false);
    }

    public override void OnDisable()
    {
        Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        simulator?.Detach(this);
    }

    IEnumerable<ParticleSystem> Targets(bool withChildren) => withChildren ? Children() : new[] { this };

    ParticleSystem[] Children() => _gameObject == null ? new[] { this } : GetComponentsInChildren<ParticleSystem>();
}

/// <summary>
/// Draws a particle system's particles. <see cref="minParticleSize"/> and <see cref="maxParticleSize"/>
/// bound each particle's on-screen size as a fraction of the view height.
/// </summary>
public class ParticleSystemRenderer : Renderer
{
    static Material? s_default;

    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;
    /// <summary>Smallest on-screen size, a fraction of the view height (0 = no lower bound).</summary>
    public float minParticleSize;
    /// <summary>Largest on-screen size, a fraction of the view height.</summary>
    public float maxParticleSize = 0.5f;
    public ParticleSystemSortMode sortMode = ParticleSystemSortMode.None;
    /// <summary>Stretch mode: length as a multiple of the width.</summary>
    public float lengthScale = 2f;
    /// <summary>Stretch mode: extra length per unit of speed.</summary>
    public float velocityScale;
    /// <summary>Offset of each particle's pivot, in multiples of its size.</summary>
    public Vector3 pivot = Vector3.zero;

    protected override Material? defaultMaterial =>
        s_default is { dead: false } ? s_default
        : s_default = new Material(Shader.Find(ShaderRegistry.ParticlesAlphaBlended)) { name = "Default-Particle", mainTexture = ParticleTextures.softDot };
}
