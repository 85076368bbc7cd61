/*
 * Passes simulation-speed levels to an AudioSyncWithParticleSimulation created by the inherited
 * Start, which may then register it in _ParticleLists.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a particle simulation-speed effect on its object.</summary>
public class AddInSynchronizeParticle : AddInSynchronize<AudioSyncWithParticleSimulation>
{
    public float Beats;
    public float beatSimulation;
    public float restSimulation;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    /// <summary>
    /// Start looks at this only after the effect has been added and filled, so false keeps the
    /// effect out of the list but does not stop it from being created.
    /// </summary>
    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithParticleSimulation> ListIn(ParticleData data) => data._ParticleLists;

    protected override void CopyTo(AudioSyncWithParticleSimulation effect)
    {
        effect.bias = Beats;
        effect.max = beatSimulation;
        effect.min = restSimulation;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
