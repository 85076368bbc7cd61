using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The root component of a particle template: the effects that follow the user's settings
/// (stored ones first, then those the declarations register when the template starts), the
/// watermark's place, the replaceable texts and the cameras that render into the preview.
/// </summary>
public class ParticleData : Behaviour
{
    /// <summary>The template root that woke most recently.</summary>
    public static ParticleData? instance;

    public WaterMarkPosition _WaterMarkPosition;
    public List<AudioSyncWithParticleSimulation> _ParticleLists = new();
    public List<AudioSyncWithParticleNoice> _ParticleNoiseList = new();
    public List<AudioSyncWithColor> _SynchronizeColor = new();
    public List<AudioSyncWithImageFillAmount> _SynchronizeImageFill = new();
    public List<AudioSyncWithLight> _SynchronizeLight = new();
    public List<AudioSyncWithGivenAxis> _SynchronizeScales = new();
    public List<AudioSyncWithRandomLocalPos> _SynchronizeVibration = new();
    public List<AudioSyncWithLensFlareBright> _SynchroniseFlare = new();
    public List<AudioSyncWithMtone> _SynchronizeUiEffectToneMode = new();
    public List<AudioSyncWithGivenTone> _SynchronizeGrayscaleToneMode = new();
    public List<AudioSyncWithRotation> _SynchronizeRotation = new();
    public List<AudioSyncWithGivenPos> _SynchronizePosition = new();
    public List<AudioSyncwithParticleSize> _SynchronizeParticleSize = new();
    public List<AudioSyncWithGradiant> _SynchronizeUIGradient = new();
    public UserTextList[] _Texts = Array.Empty<UserTextList>();
    public Camera[] _Camera = Array.Empty<Camera>();

    public override void Awake()
    {
        instance = this;
    }
}
