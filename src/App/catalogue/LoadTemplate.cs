/*
 * Puts a template into the preview by two routes that share their last steps: destroy the shown
 * copy, place a new one, tune it, collect its placeholder texts and aim its cameras. A built-in
 * template runs through them at once, while a bundled one goes through a coroutine that waits for
 * the file and then for the asset. Both routes raise _generation, which the coroutine compares
 * after each wait. SettingController and ExportController hold the shared state, and either may be
 * absent. Two small behaviours open a configured bundle on start, one through LoadTemplate, the
 * other by itself.
 */
using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// Puts the chosen template into the preview: a built-in one is cloned from its configured tree,
/// a downloaded one is opened from its bundle file. At most one template bundle is open; the
/// selection record keeps it for the export.
/// </summary>
public class LoadTemplate : Behaviour
{
    public static LoadTemplate? instance;

    /// <summary>The preview container every template copy is placed under.</summary>
    public GameObject? particleSystem;

    /// <summary>Counts bundle loads, so that only the latest of overlapping loads shows its template.</summary>
    [NonSerialized] int _generation;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // A newer component may have claimed the field in its Awake; the comparison keeps this one
        // from clearing that claim.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Runs to the end without waiting, so the copy is in place on return, apart from the tuning,
    /// which follows a frame later. A null template still updates the record and the item's border.
    /// </summary>
    public void LoadParticleTemplate(GameObject? template, GameObject? item, int number, ParticlePrefab? description)
    {
        var record = ExportController.instance;
        if (record != null)
        {
            record.selectedTemplateId = number;
            record.shouldLoadPartileFromBundle = false;
            record.particlePrefab = description;
        }
        // A built-in choice supersedes a bundle load still under way.
        _generation++;
        ResumeIfHalted();
        var editor = SettingController.instance;
        if (template == null)
        {
            Log.Warning($"Template {number} has no template object; the preview keeps what it shows");
            changeBorderSprite(item);
            return;
        }
        DestroyShown(editor);
        var copy = Place(template);
        if (editor != null) editor.selectedParticleTemplate = copy;
        Tune(copy);
        // The record gets the template itself, not the copy; the editor's field of the same name
        // holds the browser item instead.
        if (record != null) record.selectedParticle = template;
        CollectTexts(copy);
        PointCameras(copy, false);
        changeBorderSprite(item);
    }

    /// <summary>
    /// Returns before the bundle is opened: it shows the loading panels, releases the recorded
    /// bundle and leaves the rest to the coroutine, which hides the panels again when it finishes
    /// as the latest load.
    /// </summary>
    public void LoadParticleAssetBundle(string number, string path, string thumbnailPath, string displayName, string prefabName, GameObject? item)
    {
        var editor = SettingController.instance;
        if (editor != null)
        {
            editor._PreviewLoadingPanel?.SetActive(true);
            editor._PreviewLoadingPanel1?.SetActive(true);
        }
        try
        {
            ExportController.instance?.particleBundle?.Unload(false);
        }
        catch (Exception)
        {
            // Nothing was open.
        }
        StartRoutine(MakeAssetBundleCreateRequestAndLoad(number, path, prefabName));
    }

    public IEnumerator MakeAssetBundleCreateRequestAndLoad(string number, string path, string prefabName)
    {
        // An iterator body runs at its first step, so the number is taken when the routine starts,
        // not when the method is called. If loads 1 and 2 overlap, the field holds 2 when load 1
        // resumes, and load 1 gives way.
        int generation = ++_generation;
        Log.Info("Prefab Name : " + prefabName + " Bundle Path : " + path);
        var open = AssetBundle.LoadFromFileAsync(path);
        yield return open;
        var editor = SettingController.instance;
        var record = ExportController.instance;
        var bundle = open.assetBundle;
        if (bundle == null)
        {
            Log.Info("Bundle file loaded from storage but cannot generate." + (open.error is { } why ? " " + why : ""));
            // A superseded load leaves the panels alone, because the later one may still need
            // them.
            if (generation == _generation) HideIndicators(editor);
            yield break;
        }
        if (generation != _generation)
        {
            // A later load has started; this one's bundle must not become the open one.
            bundle.Unload(true);
            yield break;
        }
        // The previous bundle is dropped after the new one has opened, so a file that fails to
        // open leaves the editor's reference as it was. The reference comparison keeps a bundle
        // that is handed back a second time from being unloaded just before use.
        if (editor?.inProcessAssetBundle is { } previous && previous != null && !ReferenceEquals(previous, bundle))
        {
            try { previous.Unload(true); } catch (Exception) { }
        }
        // Both references are set before the next wait. If this load is superseded during it, the
        // bundle is not lost: the next load that opens one finds it here as the previous bundle
        // and unloads it.
        if (editor != null) editor.inProcessAssetBundle = bundle;
        if (record != null) record.particleBundle = bundle;
        var load = bundle.LoadAssetAsync<GameObject>(prefabName);
        // Rebinding comes before the copy is placed, so the copy starts out with the program's
        // shaders.
        ReShaderMapping(bundle);
        yield return load;
        if (generation != _generation) yield break;
        // The old copy is destroyed once the new template is in hand; a missing or wrongly typed
        // asset leaves the preview as it is.
        if (load.asset is GameObject template)
        {
            DestroyShown(editor);
            var copy = Place(template);
            if (editor != null) editor.selectedParticleTemplate = copy;
            Tune(copy);
            CollectTexts(copy);
            PointCameras(copy, true);
        }
        else
        {
            Log.Warning($"Bundle {path} holds no template named '{prefabName}'" + (load.error is { } e ? ": " + e : ""));
        }
        // Reached whether or not the named template was found. A failing bridge call is logged and
        // swallowed so that the panels below are still hidden.
        try
        {
            if (Application.isHosted)
                BridgePlugin.removePrtclTag(number);
            else
                Log.Info("New particle tag is removed for UId :- " + number);
        }
        catch (Exception e)
        {
            Log.Info("Error Launch1 " + e.Message);
        }
        HideIndicators(editor);
    }

    /// <summary>Binds every material of the bundle to the program's shader of the same name.</summary>
    public static void ReShaderMapping(AssetBundle bundle) => ReShade(bundle, logMissing: true);

    /// <summary>
    /// Looks up each material's shader by name and assigns the result. A missing "Particles/Alpha
    /// Blended" falls back to its "Mobile/" counterpart; a material with no match keeps its shader
    /// and gets a warning, whatever logMissing says.
    /// </summary>
    internal static void ReShade(AssetBundle bundle, bool logMissing)
    {
        foreach (var m in bundle.materials)
        {
            if (m == null) continue;
            string name = m.shader?.name ?? "";
            var shader = Shader.Find(name);
            if (shader == null)
            {
                if (name == "Particles/Alpha Blended") shader = Shader.Find("Mobile/Particles/Alpha Blended");
                else if (logMissing) Log.Info(" Shader Found Null and no applied.! " + name);
            }
            if (shader != null)
            {
                m.shader = shader;
                Log.Info("Done with shader apply process.!");
            }
            else
            {
                Log.Warning("unable to refresh shader: " + name + " in material " + m.name);
            }
        }
    }

    /// <summary>
    /// Moves the selection to the item, or clears it when the item is null. The old border is reset
    /// first, so choosing the same item again ends with the selected border.
    /// </summary>
    public void changeBorderSprite(GameObject? item)
    {
        ResumeIfHalted();
        var editor = SettingController.instance;
        if (editor == null) return;
        if (editor.selectedParticle != null && editor.selectedParticle.GetComponent<ParticleDataCollector>()?.Border is { } old)
            old.sprite = editor.particleUnSelectBorder;
        editor.selectedParticle = item;
        if (item != null && item.GetComponent<ParticleDataCollector>()?.Border is { } border)
            border.sprite = editor.particleSelectedBorder;
    }

    /// <summary>
    /// Sets the time scale to 1 and calls PlaySong while the controller's isPlaying is true;
    /// without a controller, or when it is false, nothing changes.
    /// </summary>
    static void ResumeIfHalted()
    {
        if (SettingController.instance is { isPlaying: true })
        {
            Time.timeScale = 1f;
            SettingController.PlaySong();
        }
    }

    /// <summary>
    /// Leaves the editor's reference in place, so callers must overwrite it with the new copy
    /// afterwards.
    /// </summary>
    static void DestroyShown(SettingController? editor)
    {
        try
        {
            if (editor?.selectedParticleTemplate is { } shown && shown != null) Destroy(shown);
        }
        catch (Exception)
        {
            // Already gone.
        }
    }

    /// <summary>A copy at the container's origin, unrotated, unscaled, its rectangle filling the container.</summary>
    GameObject Place(GameObject template)
    {
        var parent = particleSystem != null ? particleSystem.transform : null;
        var copy = Instantiate(template, Vector3.zero, Vector3.zero, parent);
        if (copy.transform is RectTransform rt)
        {
            // Zero offsets put the rectangle's corners on its anchors, so the copy covers as much
            // of the container as its anchors span.
            rt.offsetMax = Vector2.zero;
            rt.offsetMin = Vector2.zero;
        }
        copy.transform.localPosition = Vector3.zero;
        copy.transform.localScale = Vector3.one;
        return copy;
    }

    void Tune(GameObject copy)
    {
        if (copy.GetComponent<ParticleData>() is not { } data) return;
        // The declarations register their effects in their first step, so tune one frame later.
        StartRoutine(TuneNextFrame(data));
    }

    static IEnumerator TuneNextFrame(ParticleData data)
    {
        yield return null;
        // Another choice may have destroyed the copy during the frame's wait, hence the second
        // check.
        if (data != null) CatalogueTuning.Apply(data);
    }

    static void CollectTexts(GameObject copy)
    {
        if (ExportController.instance is not { } record) return;
        // A template without ParticleData gives an empty list, which replaces the texts of the
        // template shown before.
        var texts = copy.GetComponent<ParticleData>()?._Texts ?? Array.Empty<UserTextList>();
        record._myTextData.data = texts.Select(t => t._PlaceHolder).ToList();
    }

    static void PointCameras(GameObject copy, bool log)
    {
        // With no projector the target is null, and the cameras are assigned null.
        var target = Projector.instance?.rednTexture;
        foreach (var cam in copy.GetComponent<ParticleData>()?._Camera ?? Array.Empty<Camera>())
        {
            if (cam == null) continue;
            cam.targetTexture = target;
            if (log) Log.Info("Texture Attached to lline renderer");
        }
    }

    static void HideIndicators(SettingController? editor)
    {
        if (editor == null) return;
        editor._PreviewLoadingPanel?.SetActive(false);
        editor._PreviewLoadingPanel1?.SetActive(false);
    }
}

/// <summary>Opens the template named in its settings from a bundle when the scene starts.</summary>
public class ParticleAssetBundlesManager : Behaviour
{
    public string bundlePath = "";
    public string _prefabName = "";

    /// <summary>
    /// Starts the routine on the loader, so it belongs to that object. This relies on the loader's
    /// Awake having set the instance; without one nothing is opened.
    /// </summary>
    public override void Start()
    {
        if (LoadTemplate.instance is { } loader)
            loader.StartRoutine(loader.MakeAssetBundleCreateRequestAndLoad("1", bundlePath, _prefabName));
    }
}

/// <summary>Opens a bundle file by address when it starts and places its named template under a parent.</summary>
public class LoadAssetBundle : Behaviour
{
    public string bundleUrl = "";
    public string _prefabName = "";
    public GameObject? particleParent;
    [NonSerialized] public AssetBundle? assetBundle;

    public override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        string path = bundleUrl.StartsWith("file://", StringComparison.Ordinal) ? new Uri(bundleUrl).LocalPath : bundleUrl;
        string? error = null;
        if (!File.Exists(path))
        {
            Log.Error("There is an error + " + (error ?? $"no bundle file at {bundleUrl}"));
            yield break;
        }
        var open = AssetBundle.LoadFromFileAsync(path);
        yield return open;
        assetBundle = open.assetBundle;
        if (assetBundle == null)
        {
            Log.Info("Found an assebundle null.!");
            yield return null;
            yield break;
        }
        Log.Info("We Found an asset.!");
        var load = assetBundle.LoadAssetAsync<GameObject>(_prefabName);
        yield return load;
        LoadTemplate.ReShade(assetBundle, logMissing: false);
        if (load.asset is not GameObject template)
        {
            Log.Info("Asset is null.!");
            yield return null;
            yield break;
        }
        // The copy is not entered in SettingController, so a later choice in LoadTemplate does not
        // remove it.
        Instantiate(template, particleParent != null ? particleParent.transform : null);
    }
}
