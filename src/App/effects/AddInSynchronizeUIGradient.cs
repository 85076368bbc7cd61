using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a UI gradient effect on its object.</summary>
public class AddInSynchronizeUIGradient : Behaviour
{
    public float Beats;
    public bool IsSynchronizeOffset;
    public bool IsSynchronizeVerticleHorizontalOffset;
    public bool IsSynchronizeRotation;
    public bool IsSynchronizeTwoColor;
    public bool IsSynchronizeFourColor;
    public float beatOffset;
    public float restOffset;
    public Vector2 VAndHBeatOffset;
    public Vector2 VAndHRestOffset;
    public RotationType Type = RotationType.BySpeed;
    public float beatRotation;
    public float restRotation;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithGradiant>();
        effect.bias = Beats;
        effect.IsSynchronizeOffset = IsSynchronizeOffset;
        effect.IsSynchronizeVerticleHorizontalOffset = IsSynchronizeVerticleHorizontalOffset;
        effect.IsSynchronizeRotation = IsSynchronizeRotation;
        effect.IsSynchronizeTwoColor = IsSynchronizeTwoColor;
        effect.IsSynchronizeFourColor = IsSynchronizeFourColor;
        effect.maxGradiant = beatOffset;
        effect.minGradiant = restOffset;
        effect.maxVhOffset = VAndHBeatOffset;
        effect.minVgOffset = VAndHRestOffset;
        effect.rotatinType = Type;
        effect.gradiantRotateMax = beatRotation;
        effect.gradiantRotateMin = restRotation;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizeUIGradient.Add(effect);
    }
}
