/*
 * Feeds beat scale, rest scale and axis choice to the AudioSyncWithGivenAxis that the inherited
 * Start adds and, on request, registers in _SynchronizeScales.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a scale effect on its object.</summary>
public class AddInSynchronizeScale : AddInSynchronize<AudioSyncWithGivenAxis>
{
    public float Beats;
    /// <summary>
    /// Against the default rest scale of one, this is a beat growth of 1% on each axis.
    /// </summary>
    public Vector3 beatScale = new(1.01f, 1.01f, 1.01f);
    public Vector3 restScale = Vector3.one;
    public Axiss _ScaleOnAxis = Axiss.All;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithGivenAxis> ListIn(ParticleData data) => data._SynchronizeScales;

    protected override void CopyTo(AudioSyncWithGivenAxis effect)
    {
        effect.bias = Beats;
        // Both vectors are copied whole, whatever axis is chosen; the choice itself goes across
        // separately in axiss.
        effect.max = beatScale;
        effect.min = restScale;
        effect.axiss = _ScaleOnAxis;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
