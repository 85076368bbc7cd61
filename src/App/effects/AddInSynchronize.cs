using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The shape every effect declaration shares: on start it adds its effect to its object, copies
/// its settings across, and, when the effect follows the user's settings, registers it in the
/// particle data's list for that kind so the settings sliders reach it.
/// </summary>
public abstract class AddInSynchronize<TEffect> : Behaviour where TEffect : AudioSpecturmBase, new()
{
    /// <summary>The declaration's <c>_IsAffectedToUserSetting</c>.</summary>
    protected abstract bool followsUserSettings { get; }
    /// <summary>The declaration's <c>_ParticleData</c>.</summary>
    protected abstract ParticleData? particleData { get; }

    protected abstract void CopyTo(TEffect effect);
    /// <summary>The list of <paramref name="data"/> that holds effects of this kind.</summary>
    protected abstract List<TEffect> ListIn(ParticleData data);

    public override void Start()
    {
        var effect = gameObject.AddComponent<TEffect>();
        CopyTo(effect);
        var data = particleData;
        if (followsUserSettings && data != null) ListIn(data).Add(effect);
    }
}
