using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Pulses the particle noise strength on the beat: one strength, or three per-axis strengths
/// when the noise module separates the axes. A beat does not end the tweens already running:
/// they overlap, the last write of a frame stands, and whichever ends first clears the beat flag.
/// </summary>
public class AudioSyncWithParticleNoice : AudioSpecturmBase
{
    public float max;
    public float min;
    public Vector3 _beatNoice;
    public Vector3 _restNoice;
    public bool _IsAffectedToUserSetting;

    readonly List<NoiseTween> _tweens = new();
    ParticleSystem? _system;

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        if (System() is not { } ps) return;
        var noise = ps.noise;
        float f = Tweens.Ease(TotalTimeT);
        if (noise.separateAxes)
        {
            noise.strengthXMultiplier = Mathf.Lerp(noise.strengthXMultiplier, _restNoice.x, f);
            noise.strengthYMultiplier = Mathf.Lerp(noise.strengthYMultiplier, _restNoice.y, f);
            noise.strengthZMultiplier = Mathf.Lerp(noise.strengthZMultiplier, _restNoice.z, f);
        }
        else
        {
            noise.strengthMultiplier = Mathf.Lerp(noise.strengthMultiplier, min, f);
        }
    }

    public override void OnBeat()
    {
        base.OnBeat();
        // The tweens run unnamed, so this stop finds nothing to end.
        StopRoutine(nameof(ParticleNoice));
        var body = ParticleNoice(max, _beatNoice);
        var routine = StartRoutine(body);
        if (body is NoiseTween t) t.routine = routine;
    }

    /// <summary>The beat tween; the noise mode is read once, here.</summary>
    public IEnumerator ParticleNoice(float beatStrength, Vector3 beatStrengths)
    {
        if (System() is not { } ps) return EffectRoutine.None;
        var noise = ps.noise;
        var tween = FreeTween();
        return noise.separateAxes
            ? tween.BeginAxes(new Vector3(noise.strengthXMultiplier, noise.strengthYMultiplier, noise.strengthZMultiplier), beatStrengths)
            : tween.BeginSingle(noise.strengthMultiplier, beatStrength);
    }

    NoiseTween FreeTween()
    {
        foreach (var t in _tweens)
            if (t.isFree) return t;
        var fresh = new NoiseTween(this);
        _tweens.Add(fresh);
        return fresh;
    }

    ParticleSystem? System()
    {
        if (EngineObject.IsGone(_system)) _system = GetComponent<ParticleSystem>();
        if (_system is null) EffectLog.Missing(this, nameof(ParticleSystem));
        return _system;
    }

    /// <summary>One of the overlapping tweens, kept for reuse once its routine has ended.</summary>
    sealed class NoiseTween : EffectRoutine
    {
        readonly AudioSyncWithParticleNoice _effect;
        bool _axes;
        float _start, _value, _target;
        Vector3 _startAxes, _valueAxes, _targetAxes;
        float _elapsed;
        public Routine? routine;

        public NoiseTween(AudioSyncWithParticleNoice effect) => _effect = effect;

        /// <summary>Not begun, ended, or its routine stopped with its object.</summary>
        public bool isFree => !isActive || routine is { isRunning: false };

        public NoiseTween BeginSingle(float start, float target)
        {
            _axes = false;
            _start = _value = start;
            _target = target;
            return Begin();
        }

        public NoiseTween BeginAxes(Vector3 start, Vector3 target)
        {
            _axes = true;
            _startAxes = _valueAxes = start;
            _targetAxes = target;
            return Begin();
        }

        NoiseTween Begin()
        {
            _elapsed = 0f;
            routine = null;
            Rewind();
            return this;
        }

        protected override bool Step()
        {
            if (_axes ? _valueAxes == _targetAxes : _value == _target)
            {
                _effect.m_IsBeat = false;
                return false;
            }
            float p = Tweens.Progress(_elapsed, _effect.timeToBeat);
            if (_axes) _valueAxes = Vector3.Lerp(_startAxes, _targetAxes, p);
            else _value = Mathf.Lerp(_start, _target, p);
            _elapsed += Time.deltaTime;
            if (_effect.System() is not { } ps) return false;
            var noise = ps.noise;
            if (_axes)
            {
                noise.strengthXMultiplier = _valueAxes.x;
                noise.strengthYMultiplier = _valueAxes.y;
                noise.strengthZMultiplier = _valueAxes.z;
            }
            else
            {
                noise.strengthMultiplier = _value;
            }
            return true;
        }
    }
}
