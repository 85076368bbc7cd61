using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a colour effect on its object, with its palette and, for list mode, its targets.</summary>
public class AddInSynchronizeColor : Behaviour
{
    public float Beats;
    /// <summary>List mode: drive the listed targets instead of this object.</summary>
    public bool UseWithoutSelf;
    public Color[] beatColors = Array.Empty<Color>();
    public Color restColor;
    public Image[] _ImageList = Array.Empty<Image>();
    public Text[] _TextList = Array.Empty<Text>();
    public ParticleSystem[] _ParticleSystem = Array.Empty<ParticleSystem>();
    public Light[] _Lights = Array.Empty<Light>();
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    public override void Start()
    {
        var effect = gameObject.AddComponent<AudioSyncWithColor>();
        effect.bias = Beats;
        effect.shouldChangeParticleMatColor = UseWithoutSelf;
        effect.colors = beatColors;
        effect.defaultColor = restColor;
        effect._ImageList = _ImageList;
        effect._TextList = _TextList;
        effect._ParticleSystem = _ParticleSystem;
        effect._Lights = _Lights;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData._SynchronizeColor.Add(effect);
    }
}
