/*
 * Turns the object each frame by the speed held in defaultPos, which the beat tween raises to max
 * and the easing draws back to min. The turn comes first, so a speed eased in this update shows in
 * the next one.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Spins the object about its local z axis, faster on the beat.</summary>
public class AudioSyncWithRotation : AudioSpecturmBase
{
    public float max;
    public float min;
    /// <summary>The current spin speed, degrees per second.</summary>
    public float defaultPos;
    public bool isInvertRotate;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _tween;

    public AudioSyncWithRotation()
    {
        _tween = Tweens.Float(this, v => { defaultPos = v; return true; });
    }

    public override void OnUpdate()
    {
        // Frame time makes the speed per second: 90 over a 0.02 s frame turns 1.8 degrees.
        float degrees = defaultPos * Time.deltaTime;
        transform.Rotate(0f, 0f, isInvertRotate ? -degrees : degrees);
        base.OnUpdate();
        if (m_IsBeat) return;
        defaultPos = Mathf.Lerp(defaultPos, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartRoutine(nameof(RotationSpeed), RotationSpeed(max));
    }

    public IEnumerator RotationSpeed(float target) => _tween.Begin(defaultPos, target);
}
