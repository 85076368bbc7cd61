/*
 * Pulses an image's fillAmount by giving the base class a peak, a rest level and access to the
 * property; ImageFill hands its target to Pulse, and routineName must keep matching that method's
 * name.
 */
using System.Collections;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Fills the image on its object further on the beat.</summary>
public class AudioSyncWithImageFillAmount : AudioSyncLevel<Image>
{
    public float max = 1f;
    public float min = 0.1f;
    public bool _IsAffectedToUserSetting;

    protected override float peak => max;
    protected override float rest => min;
    protected override string routineName => nameof(ImageFill);
    protected override float Read(Image target) => target.fillAmount;
    protected override void Write(Image target, float value) => target.fillAmount = value;

    public IEnumerator ImageFill(float target) => Pulse(target);
}
