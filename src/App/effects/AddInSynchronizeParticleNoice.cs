/*
 * Gives a new AudioSyncWithParticleNoice two sets of beat and rest levels, one of single numbers
 * and one of vectors, before the inherited Start registers it in _ParticleNoiseList on request.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a particle noise-strength effect on its object.</summary>
public class AddInSynchronizeParticleNoice : AddInSynchronize<AudioSyncWithParticleNoice>
{
    public float Beats;
    public float beatNoice;
    public float restNoice;
    public Vector3 _beatNoice;
    public Vector3 _restNoice;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithParticleNoice> ListIn(ParticleData data) => data._ParticleNoiseList;

    protected override void CopyTo(AudioSyncWithParticleNoice effect)
    {
        effect.bias = Beats;
        effect.max = beatNoice;
        effect.min = restNoice;
        // The vector levels travel beside max and min rather than replacing them; nothing here
        // chooses between the two sets.
        effect._beatNoice = _beatNoice;
        effect._restNoice = _restNoice;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
