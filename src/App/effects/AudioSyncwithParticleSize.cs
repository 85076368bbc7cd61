using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Pulses the size-over-lifetime multipliers on the beat. Eases back at the rate
/// <see cref="AudioSpecturmBase.timeStep"/>, so after a beat the size stays near the beat value.
/// </summary>
public class AudioSyncwithParticleSize : AudioSpecturmBase
{
    public Axis axis = Axis.x;
    public float max;
    public float min;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _single;
    readonly AllAxes _all;
    ParticleSystem? _system;
    int _tweenAxis;

    public AudioSyncwithParticleSize()
    {
        _single = Tweens.Float(this, v => SetMultiplier(_tweenAxis, v));
        _all = new AllAxes(this);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        if (System() is not { } ps) return;
        var size = ps.sizeOverLifetime;
        float f = Tweens.Ease(timeStep);
        switch (axis)
        {
            case Axis.x: size.xMultiplier = Mathf.Lerp(size.xMultiplier, min, f); break;
            case Axis.y: size.yMultiplier = Mathf.Lerp(size.yMultiplier, min, f); break;
            case Axis.z: size.zMultiplier = Mathf.Lerp(size.zMultiplier, min, f); break;
            default:
                size.xMultiplier = Mathf.Lerp(size.xMultiplier, min, f);
                size.yMultiplier = Mathf.Lerp(size.yMultiplier, min, f);
                size.zMultiplier = Mathf.Lerp(size.zMultiplier, min, f);
                break;
        }
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartRoutine(nameof(ParticleSimmulation), ParticleSimmulation(max));
    }

    /// <summary>The beat tween; the axis selection is read once, here.</summary>
    public IEnumerator ParticleSimmulation(float target)
    {
        if (System() is not { } ps) return EffectRoutine.None;
        var size = ps.sizeOverLifetime;
        if (axis == Axis.XYZ)
            return _all.Begin(new Vector3(size.xMultiplier, size.yMultiplier, size.zMultiplier), target);
        _tweenAxis = (int)axis;
        return _single.Begin(Multiplier(size, _tweenAxis), target);
    }

    static float Multiplier(SizeOverLifetimeModule size, int i) =>
        i switch { 0 => size.xMultiplier, 1 => size.yMultiplier, _ => size.zMultiplier };

    bool SetMultiplier(int i, float v)
    {
        if (System() is not { } ps) return false;
        var size = ps.sizeOverLifetime;
        switch (i)
        {
            case 0: size.xMultiplier = v; break;
            case 1: size.yMultiplier = v; break;
            default: size.zMultiplier = v; break;
        }
        return true;
    }

    ParticleSystem? System()
    {
        if (EngineObject.IsGone(_system)) _system = GetComponent<ParticleSystem>();
        if (_system is null) EffectLog.Missing(this, nameof(ParticleSystem));
        return _system;
    }

    /// <summary>
    /// The three multipliers on one clock: x tweens first; in the step that finds x at the
    /// beat value, y is set by the same clock (already past the duration, so it lands at once);
    /// z follows in the next step; the step after that ends the tween.
    /// </summary>
    sealed class AllAxes : EffectRoutine
    {
        readonly AudioSyncwithParticleSize _effect;
        Vector3 _start;
        Vector3 _value;
        float _target;
        float _elapsed;
        int _axis;

        public AllAxes(AudioSyncwithParticleSize effect) => _effect = effect;

        public AllAxes Begin(Vector3 start, float target)
        {
            _start = start;
            _value = start;
            _target = target;
            _elapsed = 0f;
            _axis = 0;
            Rewind();
            return this;
        }

        protected override bool Step()
        {
            while (_axis < 3 && _value[_axis] == _target) _axis++;
            if (_axis == 3)
            {
                _effect.m_IsBeat = false;
                return false;
            }
            float v = Mathf.Lerp(_start[_axis], _target, Tweens.Progress(_elapsed, _effect.timeToBeat));
            _value[_axis] = v;
            _elapsed += Time.deltaTime;
            return _effect.SetMultiplier(_axis, v);
        }
    }
}
