using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a spin effect on its object.</summary>
public class AddInSynchronizeRotation : AddInSynchronize<AudioSyncWithRotation>
{
    public float Beats;
    public float beatSpeed;
    public float restSpeed;
    /// <summary>Carried by templates; not read.</summary>
    public float speed;
    /// <summary>Spin in the negative direction about the local z axis.</summary>
    public bool ClockWise;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithRotation> ListIn(ParticleData data) => data._SynchronizeRotation;

    protected override void CopyTo(AudioSyncWithRotation effect)
    {
        effect.bias = Beats;
        effect.max = beatSpeed;
        effect.min = restSpeed;
        effect.isInvertRotate = ClockWise;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
