using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a spin effect on its object.</summary>
public class AddInSynchronizeRotation : Behaviour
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

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithRotation>();
        effect.bias = Beats;
        effect.max = beatSpeed;
        effect.min = restSpeed;
        effect.isInvertRotate = ClockWise;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizeRotation.Add(effect);
    }
}
