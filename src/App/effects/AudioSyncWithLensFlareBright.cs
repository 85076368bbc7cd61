/*
 * Pulses a flare's brightness: the overrides supply the levels and the property access, and
 * FlareBrightness passes its target to Pulse.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Brightens the lens flare on its object on the beat.</summary>
public class AudioSyncWithLensFlareBright : AudioSyncLevel<LensFlare>
{
    public float max = 10f;
    /// <summary>
    /// Starts at 0, so the default swing runs from 0 to 10.
    /// </summary>
    public float min;
    public bool _IsAffectedToUserSetting;

    protected override float peak => max;
    protected override float rest => min;
    protected override string routineName => nameof(FlareBrightness);
    protected override float Read(LensFlare target) => target.brightness;
    protected override void Write(LensFlare target, float value) => target.brightness = value;

    public IEnumerator FlareBrightness(float target) => Pulse(target);
}
