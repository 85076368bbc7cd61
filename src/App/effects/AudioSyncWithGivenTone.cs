using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Pulses the grey-scale amount on the beat, through the <see cref="GrayscaleEffectApplier"/>
/// on its object, which feeds it to the image's material.
/// </summary>
public class AudioSyncWithGivenTone : AudioSpecturmBase
{
    public float max = 1f;
    public float min = 0.1f;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] public Image? img;
    [NonSerialized] public Material? mat;
    [NonSerialized] public GrayscaleEffectApplier? grayscale;

    readonly Tween<float> _tween;

    public AudioSyncWithGivenTone()
    {
        _tween = Tweens.Float(this, v =>
        {
            if (Applier() is not { } g) return false;
            g.effect = v;
            return true;
        });
    }

    public override void Start()
    {
        img = GetComponent<Image>();
        mat = img?.material;
        grayscale = GetComponent<GrayscaleEffectApplier>();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        if (Applier() is not { } g) return;
        g.effect = Mathf.Lerp(g.effect, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StopRoutine(nameof(UIEffectToneLevel));
        StartRoutine(nameof(UIEffectToneLevel), UIEffectToneLevel(max));
    }

    public IEnumerator UIEffectToneLevel(float target) =>
        Applier() is { } g ? _tween.Begin(g.effect, target) : EffectRoutine.None;

    GrayscaleEffectApplier? Applier()
    {
        if (!EngineObject.IsGone(grayscale)) return grayscale;
        EffectLog.Missing(this, nameof(GrayscaleEffectApplier));
        return null;
    }
}
