/*
 * Checks the life of an asset bundle from opening and loading to closing, on a bundle file written
 * anew for each test. Requests complete as the loop steps, so tests either step it by hand, use
 * helpers that run a request to its end, or let a routine wait as BundleLoaderProbe does. Unload
 * decides what happens to the templates and assets, and placed copies survive it. Many checks use
 * == null on purpose: it is also true for a destroyed engine object whose C# reference remains.
 */
using System.Collections;
using Zentrova.Engine.Tests.Data;

namespace Zentrova.Engine.Tests.Bundles;

/// <summary>Opens a bundle, loads a template and places a copy under a parent, as the app's loader does.</summary>
public sealed class BundleLoaderProbe : Behaviour
{
    [NonSerialized] public string path = "";
    [NonSerialized] public string objectName = "";
    [NonSerialized] public GameObject? placed;
    /// <summary>
    /// Each entry ends with a frame number, from which the test works out how long each wait took.
    /// </summary>
    [NonSerialized] public List<string> steps = new();

    /// <summary>
    /// The fields must be set before this runs, because the routine reads path on its first pass.
    /// </summary>
    public override void Start() => StartRoutine(Load());

    IEnumerator Load()
    {
        var open = AssetBundle.LoadFromFileAsync(path);
        steps.Add($"open asked at {Time.frameCount}");
        yield return open;
        steps.Add($"open done at {Time.frameCount}");
        // A failed open leaves assetBundle null; the routine then ends with placed still null.
        if (open.assetBundle == null) yield break;
        var load = open.assetBundle.LoadAssetAsync<GameObject>(objectName);
        yield return load;
        steps.Add($"load done at {Time.frameCount}");
        // The template stays in the bundle and only a copy goes under this object.
        if (load.asset is GameObject template) placed = Instantiate(template, transform);
    }
}

public sealed class AssetBundleTests : IDisposable
{
    readonly TempFolder _dir = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the fresh world exists before the
    /// bundle is written. xUnit makes a new instance per test, which gives each its own world and
    /// file.
    /// </summary>
    readonly EngineLoop _loop = BundleWorld.Fresh();
    readonly string _path;

    public AssetBundleTests()
    {
        _path = _dir.File("rich.bundle");
        BundleFile.Write(_path, BundleFixtures.RichTree());
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void On_a_fixed_clock_an_open_completes_at_the_start_of_the_second_frame_and_a_load_on_the_next()
    {
        var open = AssetBundle.LoadFromFileAsync(_path);
        Assert.False(open.isDone);
        _loop.Step();
        // One step is not enough; the tests on frame counts rest on the open taking exactly two.
        Assert.False(open.isDone);
        _loop.Step();
        Assert.True(open.isDone);
        var bundle = open.assetBundle!;
        Assert.True(bundle.isLoaded);
        Assert.Equal("rich", bundle.name);
        Assert.Equal(1, bundle.formatVersion);
        Assert.Equal(new[] { bundle }, AssetBundle.GetAllLoadedAssetBundles());

        var load = bundle.LoadAssetAsync<GameObject>("Template");
        Assert.False(load.isDone);
        // The bundle is already open, so a load needs a single step.
        _loop.Step();
        Assert.True(load.isDone);
        Assert.Equal("Template", load.asset!.name);
    }

    [Fact]
    public void A_routine_waits_for_the_open_and_the_load_and_places_a_live_copy()
    {
        var holder = new GameObject("Holder");
        var loader = holder.AddComponent<BundleLoaderProbe>();
        loader.path = _path;
        loader.objectName = "Template";
        // Added last, so that path and objectName are in place before the probe starts.
        SceneManager.GetActiveScene().AddRoot(holder);
        // Stops as soon as the copy is placed and gives up after 10 steps, where 3 or so are
        // enough.
        Assert.True(_loop.RunUntil(() => loader.placed != null, 10));

        Assert.Same(holder.transform, loader.placed!.transform.parent);
        Assert.True(loader.placed.isLive);
        Assert.Equal("Template(Clone)", loader.placed.name);
        Assert.Equal(1, loader.placed.GetComponent<BundleProbe>()!.awakes);
        // Takes the last word of "open asked at N" as the base, so the check holds whatever frame
        // the loop was on.
        int asked = int.Parse(loader.steps[0].Split(' ')[^1]);
        Assert.Equal(new[] { $"open asked at {asked}", $"open done at {asked + 2}", $"load done at {asked + 3}" }, loader.steps);
    }

    [Fact]
    public void Closing_with_its_objects_destroys_the_templates_and_assets_but_not_the_copies()
    {
        var bundle = _loop.Open(_path);
        var template = _loop.Load(bundle, "Template");
        // Materials, texture and template are fetched while the bundle is open, since they are
        // what the checks after closing look at.
        var materials = bundle.materials;
        var probe = template.GetComponent<BundleProbe>()!;
        var texture = probe.texture!;
        var copy = EngineObject.Instantiate(template);

        bundle.Unload(true);
        _loop.Step();

        Assert.True(bundle == null);
        // The reference still works although it compares equal to null, so its state can be read.
        Assert.False(bundle!.isLoaded);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(template == null);
        Assert.True(texture == null);
        Assert.All(materials, m => Assert.True(m == null));
        Assert.False(copy == null);
        Assert.True(copy.isLive);
        // The copy shares the bundle's texture and has none of its own, so it lives on with a
        // destroyed texture.
        Assert.True(copy.GetComponent<BundleProbe>()!.texture == null);

        // Loading from a closed bundle does not throw: the request finishes with no asset and an
        // error text.
        var late = _loop.Finish(bundle.LoadAssetAsync("Template"));
        Assert.Null(late.asset);
        Assert.Contains("is closed", late.error);
    }

    [Fact]
    public void Closing_without_its_objects_keeps_them_usable()
    {
        var bundle = _loop.Open(_path);
        var template = _loop.Load(bundle, "Template");
        var texture = template.GetComponent<BundleProbe>()!.texture!;
        bundle.Unload(false);
        _loop.Step();

        Assert.True(bundle == null);
        Assert.False(template == null);
        Assert.False(texture == null);
        var copy = EngineObject.Instantiate(template);
        // The same texture object, not a second one: copies refer to the assets that were kept.
        Assert.Same(texture, copy.GetComponent<BundleProbe>()!.texture);
        Assert.Equal(8, texture.width);
    }

    [Fact]
    public void The_same_file_opens_again_only_after_it_is_closed()
    {
        var first = _loop.Open(_path);
        // The second open finishes as a failed request and leaves the first bundle open.
        var again = _loop.Finish(AssetBundle.LoadFromFileAsync(_path));
        Assert.Null(again.assetBundle);
        Assert.Contains("a bundle from the same file is already open", again.error);

        // Closing frees the path for either argument; this round uses false and the next one true.
        first.Unload(false);
        var second = _loop.Open(_path);
        Assert.NotSame(first, second);
        Assert.NotNull(_loop.Load(second, "Template"));
        second.Unload(true);
        var third = _loop.Open(_path);
        Assert.True(third.isLoaded);
        AssetBundle.UnloadAllAssetBundles(false);
        Assert.False(third.isLoaded);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Materials_list_their_shader_names_and_can_be_rebound_to_the_apps_shaders()
    {
        var bundle = _loop.Open(_path);
        var materials = bundle.materials;
        Assert.Equal(new[] { "Odd", "Glow" }, materials.Select(m => m.name).ToArray());
        Assert.Equal(bundle.LoadAllAssets<Material>(), materials);

        var glow = materials.Single(m => m.name == "Glow");
        // The app has this shader, so the material is bound to the registered object itself and
        // not to a copy.
        Assert.Same(Shader.Find(ShaderRegistry.ParticlesAdditive), glow.shader);
        Assert.Equal(2.5f, glow.GetFloat("_InvFade"));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.75f), glow.GetColor("_TintColor"));
        Assert.Same(bundle.LoadAsset<Texture2D>("textures/glow.png"), glow.mainTexture);

        // A shader the app lacks stays the bundle's own, by name, until the app re-binds it.
        var odd = materials.Single(m => m.name == "Odd");
        Assert.Equal("Custom/NotInTheApp", odd.shader!.name);
        Assert.Null(Shader.Find(odd.shader.name));
        // Registering alone changes no material; the loop below looks each shader up by name and
        // assigns it.
        ShaderRegistry.Register("Custom/NotInTheApp", ShaderProperty.Float("_Amount", 0.25f));
        foreach (var m in bundle.materials)
            if (Shader.Find(m.shader!.name) is { } ours) m.shader = ours;
        // odd came from the earlier list and the loop used a new one, so both lists hold the same
        // material objects.
        Assert.Same(Shader.Find("Custom/NotInTheApp"), odd.shader);
        Assert.Equal(0.25f, odd.GetFloat("_Amount"));
    }

    [Fact]
    public void An_unknown_name_loads_nothing_and_says_so()
    {
        var bundle = _loop.Open(_path);
        var request = _loop.Finish(bundle.LoadAssetAsync<GameObject>("Missing"));
        Assert.Null(request.asset);
        Assert.Empty(request.allAssets);
        Assert.Contains("no GameObject named 'Missing'", request.error);
        Assert.True(Log.Contains("no GameObject named 'Missing'"));
        // The name exists but belongs to a GameObject, so a request for a Material finds nothing:
        // name and type must both match.
        Assert.Null(_loop.Finish(bundle.LoadAssetAsync<Material>("Template")).asset);
        // Failed loads must not leave anything in the scene.
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.False(bundle.Contains("Missing"));
        Assert.True(bundle.Contains("Template"));
        // Contains takes an asset's path inside the bundle as well as an object's name.
        Assert.True(bundle.Contains("materials/Glow.json"));
    }

    [Fact]
    public void A_load_asked_before_closing_finishes_with_an_error()
    {
        var bundle = _loop.Open(_path);
        var request = bundle.LoadAssetAsync("Template");
        // Closes while the request is still waiting; it must end with an error on the next step,
        // or a routine yielding on it would hang.
        bundle.Unload(true);
        _loop.Step();
        Assert.True(request.isDone);
        Assert.Null(request.asset);
        Assert.Contains("is closed", request.error);
    }

    [Fact]
    public void Inspecting_and_opening_at_once_take_no_frames()
    {
        var path = _path;
        var info = BundleFile.Inspect(path);
        Assert.Equal(1, info.formatVersion);
        var o = Assert.Single(info.objects);
        // The count of 4 covers the whole tree of the template, while the list itself has that one
        // entry.
        Assert.Equal(("Template", 4), (o.name, o.objectCount));
        Assert.Contains("ParticleSystem", o.componentTypes);
        Assert.Contains(info.assets, a => a.path == "textures/star.png" && a.type == "Texture2D" && a.detail.StartsWith("8 x 4", StringComparison.Ordinal));
        Assert.Contains(info.assets, a => a.path == "audio/beat.wav" && a.detail.StartsWith("2 ch, 44100 Hz", StringComparison.Ordinal));

        // Works with no step of the loop, and also shows that Inspect did not leave the file
        // marked as open, which would have made this return nothing.
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.NotNull(bundle.LoadAsset<GameObject>("Template"));
        bundle.Unload(true);
    }
}
