/*
 * Pulses the factor of a UITone between two levels, read from the fields through peak and rest, so
 * a changed field shows at the next read; UIEffectToneLevel only forwards its target to Pulse.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Strengthens the UI tone effect on its object on the beat.</summary>
public class AudioSyncWithMtone : AudioSyncLevel<UITone>
{
    public float max = 1f;
    public float min = 0.1f;
    public bool _IsAffectedToUserSetting;

    protected override float peak => max;
    protected override float rest => min;
    protected override string routineName => nameof(UIEffectToneLevel);
    protected override float Read(UITone target) => target.factor;
    protected override void Write(UITone target, float value) => target.factor = value;

    public IEnumerator UIEffectToneLevel(float target) => Pulse(target);
}
