/*
 * Carries the brightness settings until the inherited Start adds the flare effect, passes them
 * over through CopyTo and, if asked to, lists the effect in _SynchroniseFlare.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a lens-flare brightness effect on its object.</summary>
public class AddInSynchronizeFlare : AddInSynchronize<AudioSyncWithLensFlareBright>
{
    public float Beats;
    public float beatBrightness = 10f;
    public float restBrightness;
    public bool _IsAffectedToUserSetting;
    /// <summary>
    /// When this is null the effect is still added and filled, but it joins no list, even with the
    /// flag above true.
    /// </summary>
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithLensFlareBright> ListIn(ParticleData data) => data._SynchroniseFlare;

    protected override void CopyTo(AudioSyncWithLensFlareBright effect)
    {
        effect.bias = Beats;
        effect.max = beatBrightness;
        effect.min = restBrightness;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
