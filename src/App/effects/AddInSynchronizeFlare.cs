using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a lens-flare brightness effect on its object.</summary>
public class AddInSynchronizeFlare : Behaviour
{
    public float Beats;
    public float beatBrightness = 10f;
    public float restBrightness;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithLensFlareBright>();
        effect.bias = Beats;
        effect.max = beatBrightness;
        effect.min = restBrightness;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchroniseFlare.Add(effect);
    }
}
