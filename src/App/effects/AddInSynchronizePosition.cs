/*
 * Provides the two height levels and the target list that the inherited Start needs to add, fill
 * and register an AudioSyncWithGivenPos.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a vertical-position effect on its object.</summary>
public class AddInSynchronizePosition : AddInSynchronize<AudioSyncWithGivenPos>
{
    public float Beats;
    public float beatPos;
    public float restPos;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    /// <summary>
    /// Start calls this only with non-null data and adds to the result, so it must return the
    /// data's own list; a copy would lose the effect.
    /// </summary>
    protected override List<AudioSyncWithGivenPos> ListIn(ParticleData data) => data._SynchronizePosition;

    protected override void CopyTo(AudioSyncWithGivenPos effect)
    {
        effect.bias = Beats;
        effect.max = beatPos;
        effect.min = restPos;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
