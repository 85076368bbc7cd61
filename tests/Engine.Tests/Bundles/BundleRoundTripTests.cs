/*
 * Checks that object trees survive being written to a bundle file and loaded again, and that the
 * file itself has the expected form. Most tests build a tree, send it through RoundTrip or
 * BundleFile, and examine the result with TreeComparer or direct assertions. The others cover the
 * comparer itself, the PNG encoding, and what happens to content that cannot be stored. Loading
 * needs frames to pass, so it goes through the loop made for each test.
 */
using System.IO.Compression;
using System.Text;
using Zentrova.Engine.Tests.Data;

namespace Zentrova.Engine.Tests.Bundles;

public sealed class BundleRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so folder and loop are not shared
    /// and fixed file names cannot collide.
    /// </summary>
    readonly TempFolder _dir = new();
    readonly EngineLoop _loop = BundleWorld.Fresh();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Writes the tree to a real file and loads it back by the root's name. The bundle is handed
    /// out for tests that load from it again.
    /// </summary>
    GameObject RoundTrip(GameObject root, out AssetBundle bundle)
    {
        var path = _dir.File("tree.bundle");
        BundleFile.Write(path, root);
        bundle = _loop.Open(path);
        return _loop.Load(bundle, root.name);
    }

    [Fact]
    public void A_rich_tree_comes_back_equal_with_references_into_the_copy()
    {
        var original = BundleFixtures.RichTree();
        var loaded = RoundTrip(original, out _);

        Assert.Null(TreeComparer.Difference(original, loaded));

        // These checks repeat part of the comparison by hand, so that a mistake in the comparer
        // cannot hide a misdirected reference.
        var probe = loaded.GetComponent<BundleProbe>()!;
        var camera = loaded.transform.Find("Camera")!.gameObject;
        var hidden = loaded.transform.Find("Sparkles/Hidden")!;
        Assert.Same(camera, probe.target);
        Assert.Same(camera.GetComponent<Camera>(), probe.camera);
        Assert.Same(camera.GetComponent<Camera>(), probe.slots[0].camera);
        Assert.Same(hidden, probe.targetTransform);
        Assert.Same(probe, probe.sibling);
        Assert.Same(hidden.GetComponent<Image>(), probe.anyComponent);
        Assert.Same(loaded, probe.targets[2]);
        Assert.Same(probe, loaded.GetComponent<Button>()!.onClick.GetPersistentCall(0).target);

        // Shared assets stay shared: the sprite's texture is the probe's texture.
        Assert.Same(probe.texture, probe.sprite!.texture);
        // A field typed as the base Texture, a RenderTexture field and the camera must all end at
        // one object, as they did in the original.
        Assert.Same(probe.renderTexture, probe.anyTexture);
        Assert.Same(probe.renderTexture, camera.GetComponent<Camera>()!.targetTexture);
        Assert.IsType<BundleSlotPlus>(probe.polymorphic);
        Assert.IsType<BundleSlotPlus>(probe.slots[1]);
        Assert.IsType<RectTransform>(loaded.transform);
        Assert.IsType<RectTransform>(hidden);
    }

    [Fact]
    public void The_comparer_notices_a_changed_field_a_misdirected_reference_and_a_changed_asset()
    {
        var a = BundleFixtures.RichTree();
        // Sets the baseline: an untouched copy shows no difference, so each one found below comes
        // from the single change made before it.
        Assert.Null(TreeComparer.Difference(a, EngineObject.Instantiate(a)));

        var b = EngineObject.Instantiate(a);
        b.GetComponent<BundleProbe>()!.slots[0].inner[0].label = "changed";
        Assert.Contains("label", TreeComparer.Difference(a, b));

        var c = EngineObject.Instantiate(a);
        // The new target is the copy's own root, which lies inside the tree, so only the check of
        // recorded pairs can notice it.
        c.GetComponent<BundleProbe>()!.target = c;
        Assert.Contains("target", TreeComparer.Difference(a, c));

        var d = EngineObject.Instantiate(a);
        // Same name and size with seed 4 in place of 3, so nothing but the pixels gives the change
        // away.
        d.GetComponent<BundleProbe>()!.texture = BundleFixtures.Texture("star", 8, 4, 4);
        Assert.NotNull(TreeComparer.Difference(a, d));
    }

    [Fact]
    public void Properties_with_effects_behave_as_set_in_code_after_loading()
    {
        var original = BundleFixtures.RichTree();
        var loaded = RoundTrip(original, out _);
        var p0 = original.GetComponent<BundleProbe>()!;
        var p1 = loaded.GetComponent<BundleProbe>()!;
        // The times include the key positions 0, 0.5 and 1, points before the first colour key at
        // 0.25, and 1.7, which lies past the last curve key and so depends on the wrap mode.
        foreach (var t in new[] { 0f, 0.1f, 0.3f, 0.5f, 0.8f, 1f, 1.7f })
        {
            Assert.Equal(p0.gradient.Evaluate(t), p1.gradient.Evaluate(t));
            Assert.Equal(p0.curve.Evaluate(t), p1.curve.Evaluate(t));
            Assert.Equal(p0.minMax.Evaluate(t, 0.3f), p1.minMax.Evaluate(t, 0.3f));
        }
        Assert.Equal(8, p1.guarded);
        var ps0 = original.GetComponentInChildren<ParticleSystem>()!;
        var ps1 = loaded.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, ps1.main.startLifetime.mode);
        Assert.Equal(ps0.main.startSize.Evaluate(0.4f), ps1.main.startSize.Evaluate(0.4f));
        Assert.Equal(ps0.main.startColor.Evaluate(0.6f), ps1.main.startColor.Evaluate(0.6f));
        Assert.Equal(2, ps1.emission.burstCount);
        Assert.Equal(3, ps1.emission.GetBurst(0).cycleCount);
        // The two size properties must be separate objects after loading, or setting one would
        // change the other.
        Assert.NotSame(ps1.main.startSize, ps1.main.startSizeY);
        var rect = (RectTransform)loaded.transform;
        Assert.Equal(((RectTransform)original.transform).offsetMin, rect.offsetMin);
        Assert.Equal(new Vector3(0, 0, 30), rect.localEulerAngles);
        // The only Image sits on the inactive Hidden object, so the search has to include inactive
        // ones.
        var image = loaded.GetComponentInChildren<Image>(includeInactive: true)!;
        Assert.Equal(0.3f, image.fillAmount);
        Assert.True(image.isVerticesDirty);
    }

    [Fact]
    public void A_loaded_tree_is_an_inert_template_until_instantiated()
    {
        var loaded = RoundTrip(BundleFixtures.RichTree(), out var bundle);
        var probe = loaded.GetComponent<BundleProbe>()!;
        // Runs some frames first, to show that the loop does not wake the template either.
        _loop.Run(3);
        Assert.False(loaded.isLive);
        Assert.Equal(0, probe.awakes);
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());

        var copy = EngineObject.Instantiate(loaded);
        Assert.True(copy.isLive);
        // Awake ran once on the copy, and the next check shows that instantiating did not wake the
        // template.
        Assert.Equal(1, copy.GetComponent<BundleProbe>()!.awakes);
        Assert.Equal(0, probe.awakes);
        Assert.Same(loaded, bundle.LoadAsset<GameObject>("Template"));
        // The press adds one to -7. Had the listener kept the template's probe as its target, the
        // copy would still hold -7.
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(-6, copy.GetComponent<BundleProbe>()!.count);
    }

    [Fact]
    public void Writing_is_deterministic_and_gives_a_plain_zip_with_a_fixed_timestamp()
    {
        // Builds the tree twice, so equal bytes also show that the output does not depend on
        // object identity or on the order of hashed collections.
        var first = BundleFile.ToBytes(BundleFixtures.RichTree());
        var second = BundleFile.ToBytes(BundleFixtures.RichTree());
        Assert.Equal(first, second);

        using var zip = new ZipArchive(new MemoryStream(first), ZipArchiveMode.Read);
        var names = zip.Entries.Select(e => e.FullName).ToList();
        // Entries must be in ordinal order, which is the same under every culture.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        Assert.Contains("manifest.json", names);
        Assert.Contains("objects/Template.json", names);
        Assert.Contains("textures/star.png", names);
        Assert.Contains("materials/Glow.json", names);
        Assert.Contains("audio/beat.wav", names);
        // The expected time is the earliest one the zip format can hold. Reading DateTime drops
        // the offset, so the machine's time zone does not matter.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));

        using var manifest = new StreamReader(zip.GetEntry("manifest.json")!.Open(), Encoding.UTF8);
        var text = manifest.ReadToEnd();
        Assert.Contains("\"formatVersion\": 1", text);
        Assert.Contains("\"format\": \"zentrova-bundle\"", text);
    }

    [Fact]
    public void A_written_texture_decodes_to_the_same_pixels()
    {
        // The odd width and height expose mistakes in row length, and 13 * 7 * 4 = 364 bytes are
        // enough to run through every byte value, in the alpha channel as well as in colours.
        var t = BundleFixtures.Texture("noise", 13, 7, 11);
        var png = PngCodec.Encode(t.width, t.height, t.pixels);
        var back = UrlLoader.DecodeImage(png);
        Assert.Equal(t.pixels, back.pixels);
        Assert.Equal(png, PngCodec.Encode(t.width, t.height, t.pixels));
    }

    [Fact]
    public void Several_trees_share_one_bundle_and_its_assets()
    {
        var tex = BundleFixtures.Texture("shared", 2, 2, 1);
        var a = new GameObject("A", typeof(BundleProbe));
        a.GetComponent<BundleProbe>()!.texture = tex;
        var b = new GameObject("B", typeof(BundleProbe));
        b.GetComponent<BundleProbe>()!.texture = tex;
        var path = _dir.File("two.bundle");
        BundleFile.Write(path, a, b);

        var bundle = _loop.Open(path);
        Assert.Equal(new[] { "A", "B", "textures/shared.png" }, bundle.GetAllAssetNames());
        var la = _loop.Load(bundle, "A");
        // Asked for in lower case on purpose: names are found regardless of case.
        var lb = _loop.Load(bundle, "b");
        Assert.Same(la.GetComponent<BundleProbe>()!.texture, lb.GetComponent<BundleProbe>()!.texture);
        Assert.Equal(2, bundle.LoadAllAssets<GameObject>().Length);
        // Asking for a component type gives the component on the named tree's root, the same
        // instance as on the loaded object.
        Assert.Same(la.GetComponent<BundleProbe>(), _loop.Finish(bundle.LoadAssetAsync<BundleProbe>("A")).asset);
    }

    [Fact]
    public void References_outside_the_tree_and_objects_no_bundle_carries_are_stored_empty_with_a_warning()
    {
        var outside = new GameObject("Elsewhere");
        var root = new GameObject("Root", typeof(BundleProbe));
        var probe = root.GetComponent<BundleProbe>()!;
        probe.target = outside;
        probe.anything = new BundleOddObject();
        probe.material = new Material(Shader.Find(ShaderRegistry.UIDefault)) { name = "M" };
        // Stores a key with a null texture. The key must come back with its null, which is
        // different from having no such key.
        probe.material.SetTexture("_Odd", null);
        var loaded = RoundTrip(root, out _).GetComponent<BundleProbe>()!;
        Assert.Null(loaded.target);
        Assert.Null(loaded.anything);
        Assert.True(loaded.material!.textures.ContainsKey("_Odd"));
        Assert.Null(loaded.material.GetTexture("_Odd"));
        Assert.True(Log.Contains("refers to 'Elsewhere' outside the stored tree"));
        Assert.True(Log.Contains("BundleProbe.anything holds a BundleOddObject, which a bundle cannot carry"));
    }

    [Fact]
    public void Types_a_bundle_cannot_store_fail_the_write_naming_the_field()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child", typeof(BundleUnstorable));
        child.transform.SetParent(root.transform);
        // The message names the object by its path from the root, then the component and field, so
        // the offending data can be found in a large tree.
        var e = Assert.Throws<BundleWriteException>(() => BundleFile.ToBytes(root));
        Assert.Contains("'Root/Child' BundleUnstorable.table", e.Message);

        var path = _dir.File("never.bundle");
        Assert.Throws<BundleWriteException>(() => BundleFile.Write(path, root));
        // A failed write must leave nothing behind, neither the target nor a partly written helper
        // file.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.path));
    }
}
