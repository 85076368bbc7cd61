/*
 * Pulses a light's intensity through the base class, which reads and writes it by way of Read and
 * Write.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Brightens the light on its object on the beat.</summary>
public class AudioSyncWithLight : AudioSyncLevel<Light>
{
    /// <summary>
    /// Both levels start at 0, so peak equals rest until one is set.
    /// </summary>
    public float max;
    public float min;
    public bool _IsAffectedToUserSetting;

    protected override float peak => max;
    protected override float rest => min;
    protected override string routineName => nameof(LightIntensity);
    protected override float Read(Light target) => target.intensity;
    protected override void Write(Light target, float value) => target.intensity = value;

    public IEnumerator LightIntensity(float target) => Pulse(target);
}
