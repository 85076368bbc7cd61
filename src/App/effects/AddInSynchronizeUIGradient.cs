/*
 * Collects switches and beat/rest pairs for offset, two-way offset and rotation, which CopyTo
 * moves to an AudioSyncWithGradiant added by the inherited Start; that effect can then join
 * _SynchronizeUIGradient.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Declares a UI gradient effect on its object.</summary>
public class AddInSynchronizeUIGradient : AddInSynchronize<AudioSyncWithGradiant>
{
    public float Beats;
    /// <summary>
    /// These five switches are separate flags, so several can be true at once; nothing here makes
    /// them exclude each other.
    /// </summary>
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

    protected override bool followsUserSettings => _IsAffectedToUserSetting;
    protected override ParticleData? particleData => _ParticleData;
    protected override List<AudioSyncWithGradiant> ListIn(ParticleData data) => data._SynchronizeUIGradient;

    protected override void CopyTo(AudioSyncWithGradiant effect)
    {
        effect.bias = Beats;
        // Switches and levels are all copied without conditions, so a pair whose switch is false
        // still reaches the effect.
        effect.IsSynchronizeOffset = IsSynchronizeOffset;
        effect.IsSynchronizeVerticleHorizontalOffset = IsSynchronizeVerticleHorizontalOffset;
        effect.IsSynchronizeRotation = IsSynchronizeRotation;
        effect.IsSynchronizeTwoColor = IsSynchronizeTwoColor;
        effect.IsSynchronizeFourColor = IsSynchronizeFourColor;
        // The names differ on the two sides: beat values go to the max fields and rest values to
        // the min fields, including minVgOffset for the two-way offset.
        effect.maxGradiant = beatOffset;
        effect.minGradiant = restOffset;
        effect.maxVhOffset = VAndHBeatOffset;
        effect.minVgOffset = VAndHRestOffset;
        effect.rotatinType = Type;
        effect.gradiantRotateMax = beatRotation;
        effect.gradiantRotateMin = restRotation;
        effect._IsAffectedToUserSetting = _IsAffectedToUserSetting;
    }
}
