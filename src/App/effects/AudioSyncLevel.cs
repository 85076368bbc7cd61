using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The shape shared by the beat effects that drive one number of one component on their object
/// (a light's intensity, a tone's factor, a fill amount, a flare's brightness, a grey-scale
/// amount): each beat tweens it up to the peak under the effect's own routine name, and between
/// beats it eases back towards the rest level. A missing component is logged, never thrown.
/// </summary>
public abstract class AudioSyncLevel<T> : AudioSpecturmBase where T : Component
{
    readonly Tween<float> _tween;
    T? _target;

    protected AudioSyncLevel()
    {
        _tween = Tweens.Float(this, v =>
        {
            if (Target() is not { } t) return false;
            Write(t, v);
            return true;
        });
    }

    /// <summary>Where a beat takes the number (the effect's <c>max</c>).</summary>
    protected abstract float peak { get; }
    /// <summary>Where it settles between beats (the effect's <c>min</c>).</summary>
    protected abstract float rest { get; }
    /// <summary>The name the pulse runs under, so a new beat restarts it.</summary>
    protected abstract string routineName { get; }

    protected abstract float Read(T target);
    protected abstract void Write(T target, float value);

    /// <summary>The component driven: the one of type <typeparamref name="T"/> on this object.</summary>
    protected virtual T? Target()
    {
        if (EngineObject.IsGone(_target)) _target = GetComponent<T>();
        if (_target is null) EffectLog.Missing(this, typeof(T).Name);
        return _target;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        if (Target() is not { } t) return;
        Write(t, Mathf.Lerp(Read(t), rest, Tweens.Ease(TotalTimeT)));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartRoutine(routineName, Pulse(peak));
    }

    /// <summary>The tween from the current number to <paramref name="target"/>; nothing when the component is missing.</summary>
    protected IEnumerator Pulse(float target) =>
        Target() is { } t ? _tween.Begin(Read(t), target) : EffectRoutine.None;
}
