using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a particle size-over-lifetime effect on its object.</summary>
public class AddInSynchronizeParticleSize : Behaviour
{
    public float Beats;
    public Axis _SelectAxis = Axis.x;
    public float beatSize;
    public float minValue;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncwithParticleSize>();
        effect.bias = Beats;
        effect.axis = _SelectAxis;
        effect.max = beatSize;
        effect.min = minValue;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizeParticleSize.Add(effect);
    }
}
