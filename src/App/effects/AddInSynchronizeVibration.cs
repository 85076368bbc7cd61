using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a vibration effect on its object.</summary>
public class AddInSynchronizeVibration : AddInSynchronize<AudioSyncWithRandomLocalPos>
{
    /// <summary>Carried by templates; not read: the effect keeps its own threshold.</summary>
    public float Beat;
    public float beatVibration = 10f;
    public float restVibration;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithRandomLocalPos> ListIn(ParticleData data) => data._SynchronizeVibration;

    protected override void CopyTo(AudioSyncWithRandomLocalPos effect)
    {
        effect.max = beatVibration;
        effect.min = restVibration;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
