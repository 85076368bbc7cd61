/*
 * Runs through the inherited Start, which adds an AudioSyncWithColor, has CopyTo fill it once, and
 * lists it in _SynchronizeColor only when the flag is on and a ParticleData is set.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a colour effect on its object, with its palette and, for list mode, its targets.</summary>
public class AddInSynchronizeColor : AddInSynchronize<AudioSyncWithColor>
{
    public float Beats;
    /// <summary>List mode: drive the listed targets instead of this object.</summary>
    public bool UseWithoutSelf;
    /// <summary>
    /// May stay empty: the effect then uses white on each beat.
    /// </summary>
    public Color[] beatColors = Array.Empty<Color>();
    public Color restColor;
    public Image[] _ImageList = Array.Empty<Image>();
    public Text[] _TextList = Array.Empty<Text>();
    public ParticleSystem[] _ParticleSystem = Array.Empty<ParticleSystem>();
    public Light[] _Lights = Array.Empty<Light>();
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithColor> ListIn(ParticleData data) => data._SynchronizeColor;

    protected override void CopyTo(AudioSyncWithColor effect)
    {
        effect.bias = Beats;
        // Has to be set, like the particle systems below, before the effect's own Start, which
        // reads this flag and collects one material per listed system.
        effect.shouldChangeParticleMatColor = UseWithoutSelf;
        // The array is shared, not cloned, so replacing an entry later changes the effect's
        // palette too.
        effect.colors = beatColors;
        effect.defaultColor = restColor;
        effect._ImageList = _ImageList;
        effect._TextList = _TextList;
        effect._ParticleSystem = _ParticleSystem;
        effect._Lights = _Lights;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
