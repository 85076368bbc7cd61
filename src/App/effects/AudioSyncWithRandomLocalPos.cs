using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Makes the object tremble around its home position, harder on the beat.</summary>
public class AudioSyncWithRandomLocalPos : AudioSpecturmBase
{
    /// <summary>The current vibration amplitude, in local units.</summary>
    public float scaleQty;
    /// <summary>The home position, taken when the effect starts.</summary>
    public Vector3 currPos;
    public float max = 10f;
    public float min;
    public bool _IsAffectedToUserSetting;

    readonly Tween<float> _tween;

    public AudioSyncWithRandomLocalPos()
    {
        _tween = Tweens.Float(this, v => { scaleQty = v; return true; });
    }

    public override void OnStart()
    {
        currPos = transform.localPosition;
    }

    public override void OnUpdate()
    {
        // A fresh point every frame; the depth is left as it is.
        var r = Zentrova.Engine.Random.insideUnitSphere;
        transform.localPosition = new Vector3(currPos.x + r.x * scaleQty, currPos.y + r.y * scaleQty, transform.localPosition.z);
        base.OnUpdate();
        if (m_IsBeat) return;
        scaleQty = Mathf.Lerp(scaleQty, min, Tweens.Ease(TotalTimeT));
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartRoutine(nameof(ObjectVibration), ObjectVibration(max));
    }

    public IEnumerator ObjectVibration(float target) => _tween.Begin(scaleQty, target);
}
