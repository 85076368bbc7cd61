using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a UI tone effect on its object.</summary>
public class AddInSynchronizeUiEffectToneMode : Behaviour
{
    public float Beats;
    public float BeatAmount = 1f;
    public float RestAmount = 0.1f;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithMtone>();
        effect.bias = Beats;
        effect.max = BeatAmount;
        effect.min = RestAmount;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizeUiEffectToneMode.Add(effect);
    }
}
