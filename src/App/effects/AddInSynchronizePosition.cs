using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a vertical-position effect on its object.</summary>
public class AddInSynchronizePosition : Behaviour
{
    public float Beats;
    public float beatPos;
    public float restPos;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithGivenPos>();
        effect.bias = Beats;
        effect.max = beatPos;
        effect.min = restPos;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizePosition.Add(effect);
    }
}
