using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a vibration effect on its object.</summary>
public class AddInSynchronizeVibration : Behaviour
{
    /// <summary>Carried by templates; not read: the effect keeps its own threshold.</summary>
    public float Beat;
    public float beatVibration = 10f;
    public float restVibration;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithRandomLocalPos>();
        effect.max = beatVibration;
        effect.min = restVibration;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizeVibration.Add(effect);
    }
}
