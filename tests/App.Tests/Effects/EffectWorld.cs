using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

/// <summary>A running scene on a fixed 60 fps clock, with the spectrum level set per frame.</summary>
internal sealed class EffectWorld
{
    public const float Quiet = 0f;
    /// <summary>Above the default threshold of 10: a frame at this level after a quiet one beats.</summary>
    public const float Loud = 20f;
    public static readonly float Dt = 1f / 60f;

    public readonly EngineLoop loop;

    public EffectWorld()
    {
        loop = EngineLoop.Headless();
        SceneManager.Register("effects", _ => { });
        loop.Boot();
        loop.Step();
        AudioSpectrum.spectrumValue = Quiet;
        Log.ClearRecent();
    }

    public static Scene scene => SceneManager.GetActiveScene();

    /// <summary>An object in the running scene; its components start in the next frame.</summary>
    public GameObject Live(string name, params Type[] components)
    {
        var go = new GameObject(name, components);
        scene.AddRoot(go);
        return go;
    }

    public void Frame(float level)
    {
        AudioSpectrum.spectrumValue = level;
        loop.Step();
    }

    /// <summary>Lets fresh effects start and run one quiet frame, so that the next loud frame beats.</summary>
    public void Settle() => Frame(Quiet);

    /// <summary>Engine lines that show a step threw instead of checking.</summary>
    public static bool AnythingThrew() =>
        Log.Recent.Any(l => l.Contains(" failed in ", StringComparison.Ordinal) || l.StartsWith("[error] Routine ", StringComparison.Ordinal));
}
