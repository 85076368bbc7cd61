using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a particle simulation-speed effect on its object.</summary>
public class AddInSynchronizeParticle : Behaviour
{
    public float Beats;
    public float beatSimulation;
    public float restSimulation;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithParticleSimulation>();
        effect.bias = Beats;
        effect.max = beatSimulation;
        effect.min = restSimulation;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._ParticleLists.Add(effect);
    }
}
