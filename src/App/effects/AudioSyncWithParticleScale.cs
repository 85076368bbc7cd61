using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Pulses the renderer's minimum particle size on the beat.</summary>
public class AudioSyncWithParticleScale : AudioSpecturmBase
{
    public float max;
    public float min;
    /// <summary>The minimum particle size being shown.</summary>
    public float current;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _tween;
    ParticleSystemRenderer? _renderer;

    public AudioSyncWithParticleScale()
    {
        _tween = Tweens.Float(this, v => { current = v; return true; });
    }

    public override void OnUpdate()
    {
        // Written before this frame's tween step, so the renderer shows last frame's value.
        if (Renderer() is not { } r) return;
        r.minParticleSize = current;
        base.OnUpdate();
        if (m_IsBeat) return;
        current = Mathf.Lerp(current, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartRoutine(nameof(SpwamSize), SpwamSize(max));
    }

    public IEnumerator SpwamSize(float target) => _tween.Begin(current, target);

    ParticleSystemRenderer? Renderer()
    {
        if (EngineObject.IsGone(_renderer)) _renderer = GetComponent<ParticleSystemRenderer>();
        if (_renderer is null) EffectLog.Missing(this, nameof(ParticleSystemRenderer));
        return _renderer;
    }
}
