using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The user's beat and speed settings applied to a shown template.</summary>
internal static class CatalogueTuning
{
    /// <summary>
    /// The beat value replaces the threshold of every effect the template flagged to follow it;
    /// a speed value scales the rest speed of its particle systems. Values of 0 (never set) leave the template as built.
    /// </summary>
    public static void Apply(ParticleData data)
    {
        var record = ExportController.instance;
        if (record == null) return;
        if (record.beatValue > 0f)
            foreach (var effect in Effects(data))
                if (effect != null) effect.bias = record.beatValue;
        if (record.simulationValue > 0f)
            foreach (var ps in data.GetComponentsInChildren<ParticleSystem>())
                ps.main.simulationSpeed = record.simulationValue;
    }

    static IEnumerable<AudioSpecturmBase> Effects(ParticleData d) =>
        d._ParticleLists.Cast<AudioSpecturmBase>().Concat(d._ParticleNoiseList).Concat(d._SynchronizeColor)
            .Concat(d._SynchronizeImageFill).Concat(d._SynchronizeLight).Concat(d._SynchronizeScales)
            .Concat(d._SynchronizeVibration).Concat(d._SynchroniseFlare).Concat(d._SynchronizeUiEffectToneMode)
            .Concat(d._SynchronizeGrayscaleToneMode).Concat(d._SynchronizeRotation).Concat(d._SynchronizePosition)
            .Concat(d._SynchronizeParticleSize).Concat(d._SynchronizeUIGradient);
}

