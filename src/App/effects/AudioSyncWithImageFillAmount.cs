using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Fills the image on its object further on the beat.</summary>
public class AudioSyncWithImageFillAmount : AudioSpecturmBase
{
    public float max = 1f;
    public float min = 0.1f;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _tween;
    Image? _image;

    public AudioSyncWithImageFillAmount()
    {
        _tween = Tweens.Float(this, v =>
        {
            if (Target() is not { } t) return false;
            t.fillAmount = v;
            return true;
        });
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        if (Target() is not { } t) return;
        t.fillAmount = Mathf.Lerp(t.fillAmount, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StopRoutine(nameof(ImageFill));
        StartRoutine(nameof(ImageFill), ImageFill(max));
    }

    public IEnumerator ImageFill(float target) =>
        Target() is { } t ? _tween.Begin(t.fillAmount, target) : EffectRoutine.None;

    Image? Target()
    {
        if (EngineObject.IsGone(_image)) _image = GetComponent<Image>();
        if (_image is null) EffectLog.Missing(this, nameof(Image));
        return _image;
    }
}
