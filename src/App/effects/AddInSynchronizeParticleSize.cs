/*
 * Configures an AudioSyncwithParticleSize with an axis and two sizes when the inherited Start
 * runs, and names _SynchronizeParticleSize as the list it can be registered in.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a particle size-over-lifetime effect on its object.</summary>
public class AddInSynchronizeParticleSize : AddInSynchronize<AudioSyncwithParticleSize>
{
    public float Beats;
    public Axis _SelectAxis = Axis.x;
    public float beatSize;
    public float minValue;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncwithParticleSize> ListIn(ParticleData data) => data._SynchronizeParticleSize;

    protected override void CopyTo(AudioSyncwithParticleSize effect)
    {
        effect.bias = Beats;
        // The axis is x unless the declaration sets another; it is copied once, so both sizes
        // below go with the axis chosen before start.
        effect.axis = _SelectAxis;
        effect.max = beatSize;
        effect.min = minValue;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
