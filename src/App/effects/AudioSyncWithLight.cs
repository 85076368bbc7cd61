using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Brightens the light on its object on the beat.</summary>
public class AudioSyncWithLight : AudioSpecturmBase
{
    public float max;
    public float min;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _tween;
    Light? _light;

    public AudioSyncWithLight()
    {
        _tween = Tweens.Float(this, v =>
        {
            if (Target() is not { } l) return false;
            l.intensity = v;
            return true;
        });
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        if (Target() is not { } l) return;
        l.intensity = Mathf.Lerp(l.intensity, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StopRoutine(nameof(LightIntensity));
        StartRoutine(nameof(LightIntensity), LightIntensity(max));
    }

    public IEnumerator LightIntensity(float target) =>
        Target() is { } l ? _tween.Begin(l.intensity, target) : EffectRoutine.None;

    Light? Target()
    {
        if (EngineObject.IsGone(_light)) _light = GetComponent<Light>();
        if (_light is null) EffectLog.Missing(this, nameof(Light));
        return _light;
    }
}
