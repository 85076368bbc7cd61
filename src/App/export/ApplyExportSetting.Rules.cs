using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The user's beat strength, particle speed and texts applied to the export's fresh copies.</summary>
public partial class ApplyExportSetting
{
    static readonly string[] s_themeLists =
    {
        "effectWithLensFlareBright", "effectSyncWithColor", "effectWithFilleImage", "effectWithLight",
        "effectWithGivenAxis", "effectObjectVibration", "effetcMTone", "grayscaleTone",
    };

    static readonly string[] s_slideshowLists =
    {
        "audioSyncWithLensFlareBright", "audioSyncWithColor", "audioSyncWithImageFillAmount", "audioSyncWithLight",
        "audioSyncWithGivenAxis", "audioSyncWithRandomLocalPos", "audioSyncWithMtone",
    };

    static readonly string[] s_templateLists =
    {
        nameof(ParticleData._ParticleNoiseList), nameof(ParticleData._SynchroniseFlare), nameof(ParticleData._SynchronizeColor),
        nameof(ParticleData._SynchronizeImageFill), nameof(ParticleData._SynchronizeLight), nameof(ParticleData._SynchronizeScales),
        nameof(ParticleData._SynchronizeVibration), nameof(ParticleData._SynchronizeUiEffectToneMode),
        nameof(ParticleData._SynchronizeGrayscaleToneMode), nameof(ParticleData._SynchronizeRotation),
        nameof(ParticleData._SynchronizePosition), nameof(ParticleData._SynchronizeParticleSize), nameof(ParticleData._SynchronizeUIGradient),
    };

    static float beat => ExportController.instance?.beatValue ?? 0f;

    public void ApplyThemeSettings(GameObject theme) =>
        ExportFields.ApplyBeat(ExportFields.ComponentWith(theme, "effetcMTone") ?? ExportFields.ComponentWith(theme, "lstOfUserImage"), beat, s_themeLists);

    public void ApplyTrasncationSettings(GameObject slideshow) =>
        ExportFields.ApplyBeat(ExportFields.ComponentWith(slideshow, "lstOFImage"), beat, s_slideshowLists);

    public void ApplyPaticlesSettings(GameObject template)
    {
        var data = template.GetComponent<ParticleData>();
        if (data == null) return;
        float speed = ExportController.instance?.simulationValue ?? 0f;
        // Flagged or not, unlike the editor: the export retunes every simulation-speed entry.
        foreach (var effect in data._ParticleLists)
        {
            if (effect == null) continue;
            effect.bias = beat;
            effect.max = speed;
        }
        ExportFields.ApplyBeat(data, beat, s_templateLists);
    }

    public void ApplyText(ParticleData data)
    {
        var texts = ExportController.instance?._myTextData?.data;
        if (texts == null || texts.Count == 0) return;
        for (int i = 0; i < data._Texts.Length && i < texts.Count; i++)
        {
            var slot = data._Texts[i];
            if (slot == null) continue;
            foreach (var label in slot._Text) if (label != null) label.text = texts[i];
        }
        for (int i = 0; i < data._Texts.Length && i < texts.Count; i++)
        {
            var slot = data._Texts[i];
            if (slot == null) continue;
            foreach (var label in slot._RichText) if (label != null) label.text = texts[i];
        }
    }

    void PointTemplateCameras(ParticleData data)
    {
        var target = TextureFor(ExportController.instance?.exportResolution ?? 0);
        if (target == null) return;
        foreach (var camera in data._Camera) if (camera != null) camera.targetTexture = target;
    }
}
