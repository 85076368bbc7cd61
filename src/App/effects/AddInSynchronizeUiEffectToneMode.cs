/*
 * Prepares an AudioSyncWithMtone through the inherited Start, using the amounts below, and lets it
 * join _SynchronizeUiEffectToneMode.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a UI tone effect on its object.</summary>
public class AddInSynchronizeUiEffectToneMode : AddInSynchronize<AudioSyncWithMtone>
{
    public float Beats;
    public float BeatAmount = 1f;
    public float RestAmount = 0.1f;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithMtone> ListIn(ParticleData data) => data._SynchronizeUiEffectToneMode;

    protected override void CopyTo(AudioSyncWithMtone effect)
    {
        effect.bias = Beats;
        effect.max = BeatAmount;
        effect.min = RestAmount;
        // Copied even when _ParticleData is null, so a true flag on the effect does not prove that
        // it was registered in the list.
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
