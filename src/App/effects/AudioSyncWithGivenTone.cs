using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Pulses the grey-scale amount on the beat, through the <see cref="GrayscaleEffectApplier"/>
/// on its object, which feeds it to the image's material.
/// </summary>
public class AudioSyncWithGivenTone : AudioSyncLevel<GrayscaleEffectApplier>
{
    public float max = 1f;
    public float min = 0.1f;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] public Image? img;
    [NonSerialized] public Material? mat;
    [NonSerialized] public GrayscaleEffectApplier? grayscale;

    protected override float peak => max;
    protected override float rest => min;
    protected override string routineName => nameof(UIEffectToneLevel);
    protected override float Read(GrayscaleEffectApplier target) => target.effect;
    protected override void Write(GrayscaleEffectApplier target, float value) => target.effect = value;

    public override void Start()
    {
        img = GetComponent<Image>();
        mat = img?.material;
        grayscale = GetComponent<GrayscaleEffectApplier>();
    }

    public IEnumerator UIEffectToneLevel(float target) => Pulse(target);

    /// <summary>The applier found at start; it is not looked up again.</summary>
    protected override GrayscaleEffectApplier? Target()
    {
        if (!EngineObject.IsGone(grayscale)) return grayscale;
        EffectLog.Missing(this, nameof(GrayscaleEffectApplier));
        return null;
    }
}
