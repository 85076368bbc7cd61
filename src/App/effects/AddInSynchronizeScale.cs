using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a scale effect on its object.</summary>
public class AddInSynchronizeScale : Behaviour
{
    public float Beats;
    public Vector3 beatScale = new(1.01f, 1.01f, 1.01f);
    public Vector3 restScale = Vector3.one;
    public Axiss _ScaleOnAxis = Axiss.All;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithGivenAxis>();
        effect.bias = Beats;
        effect.max = beatScale;
        effect.min = restScale;
        effect.axiss = _ScaleOnAxis;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizeScales.Add(effect);
    }
}
