/*
 * Carries the user's values from ExportController.instance into copies that have just been placed
 * in the export scene. PlaceTheme and PlaceSlideshow call one method each for their copy, while
 * SetUpTemplate takes a particle template through its settings, then its texts, then its cameras.
 * The record is read again at each call, and a missing one counts as strength 0, speed 0 and no
 * texts. A copy without the component a method looks for is left as it is.
 */
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The user's beat strength, particle speed and texts applied to the export's fresh copies.</summary>
public partial class ApplyExportSetting
{
    static float beat => ExportController.instance?.beatValue ?? 0f;

    public void ApplyThemeSettings(GameObject theme)
    {
        if (theme.GetComponent<ThemeDetails>() is { } details) BeatRule.ApplyToTheme(details, beat);
    }

    public void ApplyTrasncationSettings(GameObject slideshow)
    {
        if (slideshow.GetComponent<ImageSetupManager>() is { } show) BeatRule.ApplyToTransition(show, beat);
    }

    public void ApplyPaticlesSettings(GameObject template)
    {
        var data = template.GetComponent<ParticleData>();
        if (data == null) return;
        float b = beat, speed = ExportController.instance?.simulationValue ?? 0f;
        // Flagged or not, unlike the editor: the export retunes every simulation-speed entry.
        foreach (var effect in data._ParticleLists)
        {
            if (effect == null) continue;
            effect.bias = b;
            effect.max = speed;
        }
        // From here on the entry's own flag goes along with the strength, so BeatRule can tell
        // which entries follow the user.
        BeatRule.Apply(data._ParticleNoiseList, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchroniseFlare, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeColor, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeImageFill, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeLight, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeScales, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeVibration, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeUiEffectToneMode, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeGrayscaleToneMode, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeRotation, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizePosition, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeParticleSize, e => e._IsAffectedToUserSetting, b);
        BeatRule.Apply(data._SynchronizeUIGradient, e => e._IsAffectedToUserSetting, b);
    }

    public void ApplyText(ParticleData data)
    {
        var texts = ExportController.instance?._myTextData?.data;
        if (texts == null || texts.Count == 0) return;
        // Slot i takes text i and the shorter side ends the loop: with three slots and two texts,
        // slots 0 and 1 are written and slot 2 keeps the template's wording.
        for (int i = 0; i < data._Texts.Length && i < texts.Count; i++)
            if (data._Texts[i] is { } slot)
                foreach (var label in slot._Text) if (label != null) label.text = texts[i];
        for (int i = 0; i < data._Texts.Length && i < texts.Count; i++)
            if (data._Texts[i] is { } slot)
                foreach (var label in slot._RichText) if (label != null) label.text = texts[i];
    }

    void PointTemplateCameras(ParticleData data)
    {
        // Without a record the quality is 0, which has no texture, so the cameras keep the targets
        // they came with.
        var target = TextureFor(ExportController.instance?.exportResolution ?? 0);
        if (target == null) return;
        foreach (var camera in data._Camera) if (camera != null) camera.targetTexture = target;
    }
}
