using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Brightens the lens flare on its object on the beat.</summary>
public class AudioSyncWithLensFlareBright : AudioSpecturmBase
{
    public float max = 10f;
    public float min;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _tween;
    LensFlare? _flare;

    public AudioSyncWithLensFlareBright()
    {
        _tween = Tweens.Float(this, v =>
        {
            if (Target() is not { } t) return false;
            t.brightness = v;
            return true;
        });
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        if (Target() is not { } t) return;
        t.brightness = Mathf.Lerp(t.brightness, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StopRoutine(nameof(FlareBrightness));
        StartRoutine(nameof(FlareBrightness), FlareBrightness(max));
    }

    public IEnumerator FlareBrightness(float target) =>
        Target() is { } t ? _tween.Begin(t.brightness, target) : EffectRoutine.None;

    LensFlare? Target()
    {
        if (EngineObject.IsGone(_flare)) _flare = GetComponent<LensFlare>();
        if (_flare is null) EffectLog.Missing(this, nameof(LensFlare));
        return _flare;
    }
}
