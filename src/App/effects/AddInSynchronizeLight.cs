/*
 * Supplies the light-specific steps of the inherited Start: which settings go to the new
 * AudioSyncWithLight, and that _SynchronizeLight is the list it may join.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a light-intensity effect on its object.</summary>
public class AddInSynchronizeLight : AddInSynchronize<AudioSyncWithLight>
{
    public float Beats;
    /// <summary>
    /// Zero unless set, as is the rest level; with both left alone, max and min are 0 and there is
    /// no range between beat and rest.
    /// </summary>
    public float beatIntensity;
    public float restIntensity;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithLight> ListIn(ParticleData data) => data._SynchronizeLight;

    protected override void CopyTo(AudioSyncWithLight effect)
    {
        effect.bias = Beats;
        effect.max = beatIntensity;
        effect.min = restIntensity;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
