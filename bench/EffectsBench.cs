using BenchmarkDotNet.Attributes;
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Bench;

/// <summary>
/// One frame of a headless loop running 100 beat effects of every kind, each on an object
/// with the part it drives. The level toggles across the threshold every <see cref="BeatEvery"/>
/// frames (0: never), so each toggle is a beat for every effect. Runs in-process: the engine
/// world is process-wide, and the generated out-of-process project would look for a project
/// file named after the assembly.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class EffectsBench
{
    const int Effects = 100;

    EngineLoop _loop = null!;
    int _frame;
    bool _loud;

    [Params(0, 15, 1)]
    public int BeatEvery;

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Headless();
        SceneManager.Register("bench", _ => { });
        _loop.Boot();
        _loop.Step();
        AudioSpectrum.spectrumValue = 0f;
        var scene = SceneManager.GetActiveScene();
        for (int i = 0; i < Effects; i++) scene.AddRoot(Make(i));
        // Past the starts, the first beats and the growth of every pool and list.
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        if (BeatEvery > 0 && _frame++ % BeatEvery == 0) _loud = !_loud;
        AudioSpectrum.spectrumValue = _loud ? 20f : 0f;
        _loop.Step();
    }

    static GameObject Make(int i)
    {
        switch (i % 15)
        {
            case 0: return With<AudioSyncWithGivenAxis>(new GameObject("scale"));
            case 1: return With<AudioSyncWithGivenPos>(new GameObject("pos"), e => e.max = 5f);
            case 2: return With<AudioSyncWithRandomLocalPos>(new GameObject("vibration"));
            case 3: return With<AudioSyncWithRotation>(new GameObject("spin"), e => { e.max = 90f; e.min = 10f; });
            case 4: return With<AudioSyncWithParticleSimulation>(Particles("sim"), e => e.max = 2f);
            case 5: return With<AudioSyncWithParticleScale>(Particles("scale"), e => e.max = 0.2f);
            case 6: return With<AudioSyncwithParticleSize>(Particles("size"), e => { e.axis = Axis.XYZ; e.max = 2f; e.min = 1f; });
            case 7: return With<AudioSyncWithParticleNoice>(Particles("noise"), e => e.max = 2f);
            case 8:
                {
                    var listed = new[] { Particles("a"), Particles("b") };
                    var go = new GameObject("colour", typeof(Image));
                    foreach (var p in listed) p.transform.SetParent(go.transform);
                    return With<AudioSyncWithColor>(go, e =>
                    {
                        e.shouldChangeParticleMatColor = i % 2 == 0;
                        e.colors = new[] { Color.red, Color.blue };
                        e._ParticleSystem = listed.Select(p => p.GetComponent<ParticleSystem>()!).ToArray();
                    });
                }
            case 9: return With<AudioSyncWithLight>(new GameObject("light", typeof(Light)), e => e.max = 3f);
            case 10: return With<AudioSyncWithLensFlareBright>(new GameObject("flare", typeof(LensFlare)));
            case 11: return With<AudioSyncWithImageFillAmount>(new GameObject("fill", typeof(Image)));
            case 12: return With<AudioSyncWithMtone>(new GameObject("tone", typeof(Image), typeof(UITone)));
            case 13: return With<AudioSyncWithGivenTone>(new GameObject("grey", typeof(Image), typeof(GrayscaleEffectApplier)));
            default:
                return With<AudioSyncWithGradiant>(new GameObject("gradient", typeof(Image), typeof(UIGradient)), e =>
                {
                    e.IsSynchronizeOffset = true;
                    e.IsSynchronizeVerticleHorizontalOffset = true;
                    e.IsSynchronizeRotation = true;
                    e.maxGradiant = 0.5f;
                    e.maxVhOffset = new Vector2(0.3f, 0.6f);
                    e.gradiantRotateMax = 200f;
                });
        }
    }

    static GameObject Particles(string name) => new(name, typeof(ParticleSystem), typeof(ParticleSystemRenderer));

    static GameObject With<T>(GameObject go, Action<T>? setup = null) where T : AudioSpecturmBase, new()
    {
        var e = go.AddComponent<T>();
        setup?.Invoke(e);
        return go;
    }
}
