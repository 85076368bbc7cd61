using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares an image-fill effect on its object.</summary>
public class AddInSynchronizeImageFill : Behaviour
{
    public float Beats;
    public float BeatAmount = 1f;
    public float RestAmount = 0.1f;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithImageFillAmount>();
        effect.bias = Beats;
        effect.max = BeatAmount;
        effect.min = RestAmount;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizeImageFill.Add(effect);
    }
}
