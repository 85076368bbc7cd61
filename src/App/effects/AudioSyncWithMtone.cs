using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Strengthens the UI tone effect on its object on the beat.</summary>
public class AudioSyncWithMtone : AudioSpecturmBase
{
    public float max = 1f;
    public float min = 0.1f;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _tween;
    UITone? _tone;

    public AudioSyncWithMtone()
    {
        _tween = Tweens.Float(this, v =>
        {
            if (Target() is not { } t) return false;
            t.factor = v;
            return true;
        });
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        if (Target() is not { } t) return;
        t.factor = Mathf.Lerp(t.factor, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        StopRoutine(nameof(UIEffectToneLevel));
        StartRoutine(nameof(UIEffectToneLevel), UIEffectToneLevel(max));
    }

    public IEnumerator UIEffectToneLevel(float target) =>
        Target() is { } t ? _tween.Begin(t.factor, target) : EffectRoutine.None;

    UITone? Target()
    {
        if (EngineObject.IsGone(_tone)) _tone = GetComponent<UITone>();
        if (_tone is null) EffectLog.Missing(this, nameof(UITone));
        return _tone;
    }
}
