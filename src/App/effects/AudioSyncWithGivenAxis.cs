using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Pulses the local scale on the beat, on every axis or on one of them.</summary>
public class AudioSyncWithGivenAxis : AudioSpecturmBase
{
    public Vector3 max = new(1.01f, 1.01f, 1.01f);
    public Vector3 min = Vector3.one;
    public Axiss axiss = Axiss.All;
    public bool _IsAffectedToUserSetting;

    readonly Tween<Vector3> _tween;

    public AudioSyncWithGivenAxis()
    {
        _tween = Tweens.Vec3(this, ApplyScale);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        // The whole scale goes back to rest, whatever the pulsing axis.
        transform.localScale = Vector3.Lerp(transform.localScale, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartRoutine(nameof(MoveToScale), MoveToScale(max));
    }

    public IEnumerator MoveToScale(Vector3 target) => _tween.Begin(transform.localScale, target);

    bool ApplyScale(Vector3 v)
    {
        // A single pulsing axis leaves the other two exactly at rest.
        transform.localScale = axiss switch
        {
            Axiss.x => new Vector3(v.x, min.y, min.z),
            Axiss.y => new Vector3(min.x, v.y, min.z),
            Axiss.z => new Vector3(min.x, min.y, v.z),
            _ => v,
        };
        return true;
    }
}
