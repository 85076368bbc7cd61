/*
 * Times one round trip of a template through the bundle code. Setup boots an empty scene, then
 * writes the tree from Template to a uniquely named temp file. The benchmark opens that file,
 * loads the template by TemplateName, instantiates it and tears everything down again. Both
 * asynchronous requests are waited for by stepping the shared loop, so the loop must be booted
 * first.
 */
using BenchmarkDotNet.Attributes;
using Zentrova.Engine;

namespace Zentrova.Bench;

/// <summary>
/// Opening a template bundle file, loading its 500-object template and instantiating it into the
/// running scene, all on the fixed-step clock (the open completes in the second frame). Target: 50 ms.
/// In process: the bench project's assembly name differs from its project file's.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class BundleBench
{
    const string TemplateName = "Template500";
    string _path = "";
    EngineLoop _loop = null!;

    /// <summary>A UI root with 499 descendants: pictures, labels and every tenth a particle emitter with its renderer.</summary>
    static GameObject Template(int count)
    {
        var pixels = new byte[64 * 64 * 4];
        // The cast keeps the low 8 bits, so the bytes run through a varied pattern: index 9 gives
        // 279, stored as 23.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 31);
        var texture = new Texture2D(64, 64, pixels) { name = "atlas" };
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var material = new Material(Shader.Find(ShaderRegistry.ParticlesAdditive)) { name = "Glow" };
        material.mainTexture = texture;

        var root = GameObject.CreateUI(TemplateName, typeof(Canvas), typeof(CanvasScaler));
        var all = new List<GameObject> { root };
        for (int i = 1; i < count; i++)
        {
            GameObject go;
            // The test for 10 comes before the test for 3, so number 30 is an emitter, not a
            // label. With a count of 500 this makes 49 emitters, 150 labels and 300 pictures.
            if (i % 10 == 0)
            {
                go = new GameObject($"emitter {i}", typeof(ParticleSystem), typeof(ParticleSystemRenderer));
                go.GetComponent<ParticleSystem>()!.main.startSize = new MinMaxCurve(1f, AnimationCurve.EaseInOut(0, 0, 1, 1));
                go.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = material;
            }
            else if (i % 3 == 0)
            {
                go = GameObject.CreateUI($"label {i}", typeof(Text));
                go.GetComponent<Text>()!.text = $"line {i}";
            }
            else
            {
                go = GameObject.CreateUI($"picture {i}", typeof(Image));
                go.GetComponent<Image>()!.sprite = sprite;
                go.GetComponent<Image>()!.color = new Color(i / (float)count, 0.5f, 1f);
            }
            // Builds a tree with three children per node: objects 1 to 3 go under the root, 4 to 6
            // under object 1. The parent's index is below i, so it is already in the list.
            go.transform.SetParent(all[(i - 1) / 3].transform, false);
            go.transform.localPosition = new Vector3(i % 37, i % 53, 0);
            all.Add(go);
        }
        return root;
    }

    [GlobalSetup]
    public void Setup()
    {
        _loop = EngineLoop.Headless();
        SceneManager.Register("bench", _ => { });
        _loop.Boot();
        _loop.Step();
        _path = Path.Combine(Path.GetTempPath(), $"zentrova-bundle-bench-{Guid.NewGuid():N}.bundle");
        BundleFile.Write(_path, Template(500));
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark]
    public int OpenLoadInstantiate500()
    {
        var open = AssetBundle.LoadFromFileAsync(_path);
        while (!open.isDone) _loop.Step();
        var bundle = open.assetBundle ?? throw new InvalidOperationException(open.error);
        var load = bundle.LoadAssetAsync<GameObject>(TemplateName);
        while (!load.isDone) _loop.Step();
        var copy = EngineObject.Instantiate((GameObject)load.asset!);
        int objects = copy.GetComponentsInChildren<Transform>(includeInactive: true).Length;
        // Unloading, destroying and the step after them are part of the measured time. They keep
        // copies from piling up in the scene from one operation to the next.
        bundle.Unload(true);
        EngineObject.Destroy(copy);
        _loop.Step();
        return objects;
    }
}
