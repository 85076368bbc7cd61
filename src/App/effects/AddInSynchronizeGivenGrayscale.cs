/*
 * Hands a bias and two grey-scale amounts to an AudioSyncWithGivenTone that the inherited Start
 * adds, then offers _SynchronizeGrayscaleToneMode as the list to register it in.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a grey-scale effect on its object (which needs a <see cref="GrayscaleEffectApplier"/>).</summary>
public class AddInSynchronizeGivenGrayscale : AddInSynchronize<AudioSyncWithGivenTone>
{
    public float Beats;
    public float BeatAmount = 1f;
    public float RestAmount = 0.1f;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithGivenTone> ListIn(ParticleData data) => data._SynchronizeGrayscaleToneMode;

    protected override void CopyTo(AudioSyncWithGivenTone effect)
    {
        effect.bias = Beats;
        // The beat amount becomes the upper setting and the rest amount the lower; untouched
        // defaults give max 1 and min 0.1.
        effect.max = BeatAmount;
        effect.min = RestAmount;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
