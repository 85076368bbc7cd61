using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Catalogue;

/// <summary>
/// The editor scene with the catalogue mounted, on a fixed clock, with a private preference file.
/// Disposing removes the mount and the preference file.
/// </summary>
internal sealed class EditorWorld : IDisposable
{
    public readonly EngineLoop loop;
    readonly string _prefs;
    readonly bool _ownPrefs;

    public EditorWorld(string? prefsFile = null)
    {
        _ownPrefs = prefsFile == null;
        _prefs = prefsFile ?? Path.Combine(Path.GetTempPath(), $"zentrova-catalogue-{Guid.NewGuid():N}.prefs");
        PlayerPrefs.Open(_prefs);
        Log.ClearRecent();
        loop = EngineLoop.Headless();
        EditorMounts.Register("test record", (scene, _) =>
        {
            if (ExportController.instance == null) scene.AddRoot(new GameObject("ExportController", typeof(ExportController)));
        });
        LoadJsonData.storeFolder = Path.Combine(RepoRoot(), "content", "store");
        CatalogueMount.Install();
        int index = EditorScene.Register();
        loop.Boot(index);
        Frames(2);
        // The strip lives on the edit screen, which waits hidden until the user goes there.
        editor.EditPanel?.SetActive(true);
    }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zentrova.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    public CategoryManagement browser => CategoryManagement.catManager!;
    public LoadJsonData catalogue => LoadJsonData.instance!;
    public SettingController editor => SettingController.instance!;
    public ExportController record => ExportController.instance!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) loop.Step();
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f) + 1);

    /// <summary>The items under a category's item area, by label ("More" for the more button).</summary>
    public static List<string> Labels(Transform? area)
    {
        var list = new List<string>();
        if (area == null) return list;
        for (int i = 0; i < area.childCount; i++)
        {
            var child = area.GetChild(i);
            if (child.gameObject.name.StartsWith("MoreButton", StringComparison.Ordinal)) list.Add("More");
            else list.Add(child.GetComponent<ParticleDataCollector>()?.ParticleName?.text ?? child.gameObject.name);
        }
        return list;
    }

    public Transform AreaOf(string category) =>
        browser.catRegisterd.First(r => r.catName == category).CategoryContainer!.GetComponent<CategoryContainer>()!.content!;

    public void Dispose()
    {
        CatalogueMount.Uninstall();
        EditorMounts.Unregister("test record");
        if (_ownPrefs) try { File.Delete(_prefs); } catch (IOException) { }
    }
}

