/*
 * Runs the app under a scripted host without drawing and checks how the catalogue and the host
 * talk to each other. The constructor waits for the app's launch call, answers it so that the
 * preview scene loads, and opens the edit panel. Tests then send messages by component and method
 * name, press buttons in the category lists and read the calls the session recorded. Bundle and
 * Catalogue build the JSON the host would send, while Area, Tap and Shown reach into the live
 * scene. Bundles come from the repository's content/store folder, so the tests must run from
 * somewhere below the solution file.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Catalogue;

/// <summary>The catalogue in the real app under the scripted host: the host sends catalogues and answers bundle requests.</summary>
public sealed class CatalogueScriptTests : IDisposable
{
    readonly ScriptSession _s = new(new ScriptOptions { draw = false });
    readonly string _store;

    public CatalogueScriptTests()
    {
        // Climbs from the test output folder until a folder holds the solution file; at the top of
        // the drive Parent is null and the loop ends.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zentrova.slnx"))) dir = dir.Parent;
        _store = Path.Combine(dir!.FullName, "content", "store");
        // The app speaks first: the host may only answer once this call has arrived.
        _s.Until("LuanchApp", 5);
        _s.Send("LaunchApp", "LoadPreviewAndroidScreen");
        _s.Frames(3);
        Assert.Equal("_PreviewScreen", SceneManager.GetActiveScene().name);
        SettingController.instance!.EditPanel!.SetActive(true);
    }

    public void Dispose()
    {
        // The controller is static and can hold a loaded bundle, so the bundle is let go while the
        // session is still alive.
        ExportController.instance?.particleBundle?.Unload(false);
        _s.Dispose();
    }

    /// <summary>
    /// Forward slashes keep the path valid inside the JSON text, where a Windows backslash would
    /// start an escape.
    /// </summary>
    string Bundle(string name) => Path.Combine(_store, name + ".bundle").Replace('\\', '/');

    /// <summary>
    /// Builds two categories with one template each. The flag adds a deciphered path to the Seasons
    /// entry only; Party has none in either case. Doubled braces are literal ones in the
    /// interpolated pieces.
    /// </summary>
    string Catalogue(bool deciphered) =>
        "{\"ParticalDetails\":[" +
        $"{{\"ParticleCatName\":\"Party\",\"ParticalCatImg\":\"\",\"ParticalInfo\":[{{\"UniqueIDNo\":\"101\",\"BundlePath\":\"{Bundle("StoreFireworks")}\",\"ThemeName\":\"Fireworks\",\"prefbName\":\"StoreFireworks\",\"NewFlag\":\"0\"}}]}}," +
        $"{{\"ParticleCatName\":\"Seasons\",\"ParticalCatImg\":\"\",\"ParticalInfo\":[{{\"UniqueIDNo\":\"105\",\"BundlePath\":\"/host/encrypted/105\"," +
        (deciphered ? $"\"DecryptedBundlePath\":\"{Bundle("StoreSakura")}\"," : "") + "\"ThemeName\":\"Sakura\",\"prefbName\":\"StoreSakura\"}]}]}";

    /// <summary>
    /// Finds the transform that holds a category's cards. The name must match exactly, and First
    /// throws when the category is not registered.
    /// </summary>
    static Transform Area(string category) =>
        CategoryManagement.catManager!.catRegisterd.First(r => r.catName == category).CategoryContainer!.GetComponent<CategoryContainer>()!.content!;

    /// <summary>
    /// The index counts all children of the area, including the more button, and must point at a
    /// card.
    /// </summary>
    static void Tap(Transform area, int index) => area.GetChild(index).GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();

    /// <summary>
    /// Instances carry a "(Clone)" suffix, which is cut so the name can be compared with the
    /// prefab's.
    /// </summary>
    static string Shown() => SettingController.instance!.selectedParticleTemplate!.name.Replace("(Clone)", "").Trim();

    [Fact]
    public void The_hosts_catalogue_merges_into_Party_and_makes_Seasons_with_its_more_button()
    {
        _s.Send("LoadJsonData", "LoadJson", Catalogue(deciphered: false));
        // Party appears once, in its old place, so the host's entry joined the existing category;
        // the unknown Seasons was added at the end.
        Assert.Equal(new[] { "Love", "Birthday", "Party", "Nature", "Seasons" }, CategoryManagement.catManager!.catRegisterd.Select(r => r.catName));
        var party = Area("Party");
        // Children 0 to 4 come before the button in Party, so the host's template lands at index
        // 6, after it.
        Assert.Equal("MoreButton(Clone)", party.GetChild(5).gameObject.name);
        Assert.Equal("Fireworks", party.GetChild(6).GetComponent<ParticleDataCollector>()!.ParticleName!.text);
        var seasons = Area("Seasons");
        // A category made by the host holds its single card at 0 and the more button at 1.
        Assert.Equal(2, seasons.childCount);
        seasons.GetChild(1).GetComponent<Button>()!.Press();
        _s.Frames(2);
        var store = Assert.Single(_s.calls, c => c.method == "CallParticleStore");
        Assert.Equal("Seasons", store.args.Last());
    }

    [Fact]
    public void A_tap_without_a_deciphered_path_asks_the_host_with_0_and_its_answer_shows_the_template()
    {
        _s.Send("LoadJsonData", "LoadJson", Catalogue(deciphered: false));
        Tap(Area("Party"), 6);
        var ask = _s.calls.Last(c => c.method == "getPrtclPth");
        // The request is the bundle path and the favourite flag joined by a question mark; a tap
        // on a card sends 0.
        Assert.Equal(Bundle("StoreFireworks") + "?0", ask.args.Last());
        _s.Frames(6);
        Assert.Equal("StoreFireworks", Shown());
        var tag = _s.calls.Last(c => c.method == "removePrtclTag");
        Assert.Equal("101", tag.args.Last());
        // After the answer no request may stay open.
        Assert.False(LoadJsonData.instance!.decryptHelper.isPending);
        Assert.True(ExportController.instance!.shouldLoadPartileFromBundle);
    }

    [Fact]
    public void A_tap_with_a_deciphered_path_loads_it_without_asking_the_host()
    {
        _s.Send("LoadJsonData", "LoadJson", Catalogue(deciphered: true));
        // Counted before the tap, so that only requests caused by the tap itself make the
        // comparison fail.
        int asked = _s.calls.Count(c => c.method == "getPrtclPth");
        Tap(Area("Seasons"), 0);
        _s.Frames(6);
        Assert.Equal(asked, _s.calls.Count(c => c.method == "getPrtclPth"));
        Assert.Equal("StoreSakura", Shown());
    }

    [Fact]
    public void OpenCategory_by_name_and_its_fallback_to_the_first_category()
    {
        _s.Send("CategoryManagement", "OpenCategory", "Nature");
        Assert.Equal("Nature", SettingController.instance!.catName);
        // Names are compared with case: "nature" matches nothing, so the first category, Love,
        // opens instead.
        _s.Send("CategoryManagement", "OpenCategory", "nature");
        Assert.Equal("Love", SettingController.instance.catName);
    }

    [Fact]
    public void OnLoadUserData_selects_the_projects_template_and_theme()
    {
        _s.Send("CategoryManagement", "OnLoadUserData", "{\"themeid\": 32, \"sound\": \"\", \"image\": \"\", \"songname\": \"Night drive\", \"selectedThemeId\": \"1\"}");
        _s.Frames(2);
        // The themeid of the message becomes the selected template: 32 is the one shown as
        // Fireflies.
        Assert.Equal(32, ExportController.instance!.selectedTemplateId);
        Assert.Equal("Fireflies", Shown());
        Assert.Contains("Night drive", SettingController.instance!.previewText!.text);
    }
}
