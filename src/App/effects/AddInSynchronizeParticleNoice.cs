using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a particle noise-strength effect on its object.</summary>
public class AddInSynchronizeParticleNoice : Behaviour
{
    public float Beats;
    public float beatNoice;
    public float restNoice;
    public Vector3 _beatNoice;
    public Vector3 _restNoice;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithParticleNoice>();
        effect.bias = Beats;
        effect.max = beatNoice;
        effect.min = restNoice;
        effect._beatNoice = _beatNoice;
        effect._restNoice = _restNoice;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._ParticleNoiseList.Add(effect);
    }
}
