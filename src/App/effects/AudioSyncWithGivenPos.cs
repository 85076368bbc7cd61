/*
 * Eases the local height back to min on each update that finds no beat flag set, while a beat
 * restarts a tween from the present height to max. Both paths write through SetHeight, which
 * leaves x and z alone.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Lifts the object on the beat: only the local height moves.</summary>
public class AudioSyncWithGivenPos : AudioSpecturmBase
{
    public float max;
    public float min;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _tween;

    public AudioSyncWithGivenPos()
    {
        _tween = Tweens.Float(this, SetHeight);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        SetHeight(Mathf.Lerp(transform.localPosition.y, min, Tweens.Ease(TotalTimeT)));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartRoutine(nameof(MoveToPosition), MoveToPosition(max));
    }

    /// <summary>
    /// Starting from the present height rather than min avoids a jump when a beat lands mid-fall.
    /// </summary>
    public IEnumerator MoveToPosition(float target) => _tween.Begin(transform.localPosition.y, target);

    bool SetHeight(float y)
    {
        var p = transform.localPosition;
        p.y = y;
        transform.localPosition = p;
        return true;
    }
}
