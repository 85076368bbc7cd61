/*
 * Writes one user-chosen number into the bias of audio effects whose _IsAffectedToUserSetting flag
 * is set, changing the effect objects in place. The template, theme and transition methods each
 * pass their own lists to the generic Apply, which does the filtering and the write. ApplySpeed
 * covers only the simulation and noise lists, and also overwrites the noise beat vector. It shares
 * those two lists' bias with ApplyToTemplate, so whichever runs last decides their threshold.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The user's beat value: it replaces the threshold of every effect flagged to follow the
/// user's setting and touches nothing else (rest and beat values stay as declared).
/// </summary>
public static class BeatRule
{
    /// <summary>
    /// The flag is read through a delegate, so T only has to supply bias through AudioSpecturmBase.
    /// With value 0.4 and entries flagged, unflagged, null, only the first gets bias 0.4; the
    /// others are passed over.
    /// </summary>
    public static void Apply<T>(IEnumerable<T>? effects, Func<T, bool> flagged, float value) where T : AudioSpecturmBase
    {
        // A list that was never set counts as empty, so callers can pass optional lists without
        // checking them.
        if (effects == null) return;
        foreach (var e in effects)
            if (e != null && flagged(e)) e.bias = value;
    }

    /// <summary>The fourteen lists of a template, in their fixed order.</summary>
    public static void ApplyToTemplate(ParticleData data, float value)
    {
        // A null container throws here, before any effect has been changed, unlike a null list,
        // which Apply skips.
        ArgumentNullException.ThrowIfNull(data);
        // The value is stored as given, sign included. A new effect list follows the user's
        // setting only once it has its own call here.
        Apply(data._ParticleLists, e => e._IsAffectedToUserSetting, value);
        Apply(data._ParticleNoiseList, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeColor, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeImageFill, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeLight, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeScales, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeVibration, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeUiEffectToneMode, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeGrayscaleToneMode, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchroniseFlare, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeRotation, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizePosition, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeParticleSize, e => e._IsAffectedToUserSetting, value);
        Apply(data._SynchronizeUIGradient, e => e._IsAffectedToUserSetting, value);
    }

    public static void ApplyToTheme(ThemeDetails theme, float value)
    {
        ArgumentNullException.ThrowIfNull(theme);
        Apply(theme.effectSyncWithColor, e => e._IsAffectedToUserSetting, value);
        Apply(theme.effectWithFilleImage, e => e._IsAffectedToUserSetting, value);
        Apply(theme.effectWithLight, e => e._IsAffectedToUserSetting, value);
        Apply(theme.effectWithGivenAxis, e => e._IsAffectedToUserSetting, value);
        Apply(theme.effectObjectVibration, e => e._IsAffectedToUserSetting, value);
        Apply(theme.effectWithLensFlareBright, e => e._IsAffectedToUserSetting, value);
        Apply(theme.effetcMTone, e => e._IsAffectedToUserSetting, value);
        Apply(theme.grayscaleTone, e => e._IsAffectedToUserSetting, value);
    }

    public static void ApplyToTransition(ImageSetupManager transition, float value)
    {
        ArgumentNullException.ThrowIfNull(transition);
        Apply(transition.audioSyncWithColor, e => e._IsAffectedToUserSetting, value);
        Apply(transition.audioSyncWithImageFillAmount, e => e._IsAffectedToUserSetting, value);
        Apply(transition.audioSyncWithLight, e => e._IsAffectedToUserSetting, value);
        Apply(transition.audioSyncWithGivenAxis, e => e._IsAffectedToUserSetting, value);
        Apply(transition.audioSyncWithRandomLocalPos, e => e._IsAffectedToUserSetting, value);
        Apply(transition.audioSyncWithLensFlareBright, e => e._IsAffectedToUserSetting, value);
        Apply(transition.audioSyncWithMtone, e => e._IsAffectedToUserSetting, value);
    }

    /// <summary>
    /// The speed value in the editor: threshold of the flagged simulation and noise effects, and
    /// the per-axis beat strength of the flagged noise effects.
    /// </summary>
    public static void ApplySpeed(ParticleData data, float value)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The sign is dropped, so -3 and 3 both give a threshold of 3 and a noise beat of (3, 3,
        // 3).
        float v = MathF.Abs(value);
        Apply(data._ParticleLists, e => e._IsAffectedToUserSetting, v);
        // Noise effects get their own loop because two fields change together, while Apply writes
        // only bias.
        foreach (var e in data._ParticleNoiseList)
        {
            if (e == null || !e._IsAffectedToUserSetting) continue;
            e.bias = v;
            // All three axes get the same strength, replacing any per-axis difference the effect
            // had before.
            e._beatNoice = new Vector3(v, v, v);
        }
    }
}
