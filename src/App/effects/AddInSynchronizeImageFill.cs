/*
 * Sets up an AudioSyncWithImageFillAmount from the values held here, with the inherited Start
 * calling CopyTo first and ListIn afterwards, if at all.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares an image-fill effect on its object.</summary>
public class AddInSynchronizeImageFill : AddInSynchronize<AudioSyncWithImageFillAmount>
{
    public float Beats;
    /// <summary>
    /// Read once, when CopyTo runs at start; changing it later does not reach the effect already
    /// added, whose max must be changed instead.
    /// </summary>
    public float BeatAmount = 1f;
    public float RestAmount = 0.1f;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithImageFillAmount> ListIn(ParticleData data) => data._SynchronizeImageFill;

    protected override void CopyTo(AudioSyncWithImageFillAmount effect)
    {
        effect.bias = Beats;
        effect.max = BeatAmount;
        effect.min = RestAmount;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
