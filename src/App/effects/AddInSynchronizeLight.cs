using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a light-intensity effect on its object.</summary>
public class AddInSynchronizeLight : Behaviour
{
    public float Beats;
    public float beatIntensity;
    public float restIntensity;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithLight>();
        effect.bias = Beats;
        effect.max = beatIntensity;
        effect.min = restIntensity;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizeLight.Add(effect);
    }
}
