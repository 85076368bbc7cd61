using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The beat tween of the effect family: from the value the property had at the beat to the
/// beat value over <see cref="AudioSpecturmBase.timeToBeat"/>, one step per frame. The step
/// that finds the value at the target clears the effect's beat flag and ends.
/// </summary>
internal sealed class Tween<T> : EffectRoutine where T : struct
{
    readonly AudioSpecturmBase _effect;
    readonly Func<T, T, float, T> _lerp;
    readonly Func<T, T, bool> _same;
    readonly Func<T, bool> _apply;
    T _start;
    T _value;
    T _target;
    float _elapsed;

    /// <param name="apply">Writes a value; false when the driven part is gone, which ends the tween where it is.</param>
    public Tween(AudioSpecturmBase effect, Func<T, T, float, T> lerp, Func<T, T, bool> same, Func<T, bool> apply)
    {
        _effect = effect;
        _lerp = lerp;
        _same = same;
        _apply = apply;
    }

    public Tween<T> Begin(T start, T target)
    {
        _start = start;
        _value = start;
        _target = target;
        _elapsed = 0f;
        Rewind();
        return this;
    }

    protected override bool Step()
    {
        if (_same(_value, _target))
        {
            _effect.m_IsBeat = false;
            return false;
        }
        _value = _lerp(_start, _target, Tweens.Progress(_elapsed, _effect.timeToBeat));
        _elapsed += Time.deltaTime;
        return _apply(_value);
    }
}
