/*
 * Tweens the simulation speed to max on a beat and eases it toward min while the beat flag is
 * clear. The tween callback and the easing both write the speed straight to the particle system.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Speeds the particle system's simulation up on the beat.</summary>
public class AudioSyncWithParticleSimulation : AudioSpecturmBase
{
    public float max;
    public float min;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _tween;
    ParticleSystem? _system;

    public AudioSyncWithParticleSimulation()
    {
        _tween = Tweens.Float(this, v =>
        {
            if (System() is not { } ps) return false;
            ps.main.simulationSpeed = v;
            return true;
        });
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        if (System() is not { } ps) return;
        ps.main.simulationSpeed = Mathf.Lerp(ps.main.simulationSpeed, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartRoutine(nameof(ParticleSimmulation), ParticleSimmulation(max));
    }

    /// <summary>
    /// Begins at the speed now in force; without a particle system no tween begins.
    /// </summary>
    public IEnumerator ParticleSimmulation(float target) =>
        System() is { } ps ? _tween.Begin(ps.main.simulationSpeed, target) : EffectRoutine.None;

    ParticleSystem? System()
    {
        // The component is cached and looked up again only once gone; a failed lookup is logged
        // and gives null, which each caller tests.
        if (EngineObject.IsGone(_system)) _system = GetComponent<ParticleSystem>();
        if (_system is null) EffectLog.Missing(this, nameof(ParticleSystem));
        return _system;
    }
}
