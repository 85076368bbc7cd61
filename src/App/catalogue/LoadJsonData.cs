/*
 * Parses the catalogue text, checks its size, and keeps it as particleJsonData before adding its
 * entries to the browser. A listed category whose name is already in
 * CategoryManagement.catRegisterd gains items in its existing container; any other gets a new
 * button and container through CreateNewCategory. lstOfUiD carries the ids of items already made
 * from one document to the next, so sending a catalogue again adds only the new ones. A tap looks
 * up the file path in the current document, or stores the request in decryptHelper until the host
 * calls LoadAssetBundle.
 */
using System.Collections;
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// Turns the catalogue document into category buttons, containers and items, merging each listed
/// category into a shown one of the same name; resolves a tapped item's bundle file, asking the
/// host for it when the document names none.
/// </summary>
public class LoadJsonData : Behaviour
{
    public const string BuiltInCatalogueResource = "TextJson/ParticleJsonOnLoad";

    /// <summary>Documents with more categories or entries than this are refused whole.</summary>
    public const int MaxEntries = 20000;

    public static LoadJsonData? instance;

    /// <summary>
    /// Replaced as a whole by each accepted document, while items made from earlier ones stay on
    /// screen. Path lookups see only the latest document, so an older item that it no longer lists
    /// has to ask the host.
    /// </summary>
    public ParticleJsonData particleJsonData = new();
    public GameObject? Particle1;
    public bool setAsFirstSibling;
    /// <summary>
    /// Ids of the catalogue items made so far, across categories and documents. They are compared
    /// as exact text, not as numbers.
    /// </summary>
    public List<string> lstOfUiD = new();
    public WaitingForDecryptedData decryptHelper = new();

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// In the host, the catalogue arrives through LoadJson. Elsewhere the built-in text is used,
    /// with {store} replaced by the store folder. Its backslashes become forward slashes there
    /// because a backslash starts an escape sequence inside a JSON string.
    /// </summary>
    public override void Start()
    {
        if (!Application.isHosted) LoadJson(GetStringFromFile());
    }

    /// <summary>The built-in catalogue text: the installed store templates, or an empty document.</summary>
    public static string GetStringFromFile() =>
        (CatalogueResources.Text(BuiltInCatalogueResource) ?? "{}").Replace("{store}", storeFolder.Replace('\\', '/'), StringComparison.Ordinal);

    /// <summary>Where the store's bundle files and thumbnails are shipped.</summary>
    public static string storeFolder = Path.Combine(AppContext.BaseDirectory, "content", "store");

    /// <summary>
    /// Nothing changes until the text has been parsed and counted, so a refused document leaves
    /// both the old catalogue and the shown categories in place.
    /// </summary>
    [HostEntryPoint]
    public void LoadJson(string text)
    {
        Log.Info("Received WEB Particle Data " + text);
        ParticleJsonData document;
        try
        {
            document = JsonUtility.FromJson<ParticleJsonData>(text ?? "");
        }
        catch (Exception e)
        {
            Log.Warning("Catalogue refused, the categories shown stay as they are: " + e.Message);
            return;
        }
        document.ParticalDetails ??= new();
        // Categories count as well as entries: 3 categories with 10 entries each make 33. Exactly
        // MaxEntries is still accepted.
        int entries = document.ParticalDetails.Count + document.ParticalDetails.Sum(c => c?.ParticalInfo?.Count ?? 0);
        if (entries > MaxEntries)
        {
            Log.Warning($"Catalogue refused: {entries} categories and entries, more than {MaxEntries}");
            return;
        }
        // Stored before the browser check, so path lookups can use the document even when there is
        // no browser yet to show it.
        particleJsonData = document;
        var browser = CategoryManagement.catManager;
        if (browser == null)
        {
            Log.Warning("Catalogue received before the browser exists; nothing is shown for it");
            return;
        }
        foreach (var cat in document.ParticalDetails)
        {
            if (cat == null) continue;
            cat.ParticalInfo ??= new();
            bool matched = false;
            // The register is read again for each listed category, so if a document names a new
            // category twice, the first mention creates it and the second adds to it.
            foreach (var entry in browser.catRegisterd.ToArray())
            {
                if (entry.catName != cat.ParticleCatName) continue;
                matched = true;
                // A category made from a catalogue clones Particle1, while a built-in one clones
                // its own item object, so added items look like those beside them.
                if (entry.isGeneratedFromJson && entry._JsonCategoryInformation is { } info)
                    AddToParticleList(cat.ParticalInfo, cat.ParticleCatName, info.ParticleButtonParent, Particle1);
                else if (entry._CatList is { } list)
                    AddToParticleList(cat.ParticalInfo, cat.ParticleCatName, list._myParticleList.ParticleButtonParent, list._myParticleList._ParticleButton);
            }
            if (!matched)
                CreateNewCategory(cat.ParticleCatName, browser.categoryButton, browser.content, browser.categoryContainer,
                    browser.particleScrollerMask, cat.ParticalCatImg, cat.ParticalInfo);
        }
    }

    /// <summary>
    /// Adds an item for each usable entry under parent and wires up its tap. Entries that are null,
    /// have an unusable id or were shown by an earlier call are skipped, and the rest still go
    /// through. Without a parent or an object to clone, nothing is added and no id is recorded, so
    /// a later call can still add them.
    /// </summary>
    public void AddToParticleList(List<ParticalInfo> entries, string categoryName, Transform? parent, GameObject? itemObject)
    {
        if (parent == null || itemObject == null) return;
        // Taken before the loop adds any ids to lstOfUiD, so it holds only ids known from earlier
        // calls.
        var already = entries.Where(e => e?.UniqueIDNo != null && IsExist(e.UniqueIDNo, lstOfUiD)).Select(e => e.UniqueIDNo!).ToList();
        var made = new List<GameObject>();
        var browser = CategoryManagement.catManager;
        foreach (var e in entries)
        {
            if (e == null) continue;
            // Comes before the id is used anywhere, so a missing id stops here and the tap handler
            // can later parse the same text as an int without failing.
            if (!TryNumber(e.UniqueIDNo, out int number))
            {
                Log.Warning($"Catalogue entry '{e.ThemeName}' in {categoryName} skipped: its UniqueIDNo '{e.UniqueIDNo}' is not a 32-bit integer");
                continue;
            }
            if (already.Contains(e.UniqueIDNo!)) continue;
            lstOfUiD.Add(e.UniqueIDNo!);
            var item = Instantiate(itemObject, Vector3.zero, Vector3.zero, parent);
            item.transform.localPosition = Vector3.zero;
            item.transform.localScale = Vector3.one;
            made.Add(item);
            var c = item.GetComponent<ParticleDataCollector>();
            if (c != null)
            {
                c._MyCategoryName = categoryName;
                if (c.ParticleName != null) c.ParticleName.text = e.ThemeName ?? "";
                c._IsBundle = true;
                c._ThumbnailPath = e.ImgPath;
                c.SelectParticleButton?.gameObject.SetActive(true);
                // The tag is shown only for the exact text "0"; another value or a missing flag
                // hides it.
                c._NewTag?.gameObject.SetActive(e.NewFlag == "0");
            }
            var prefs = PrefsHelper.instance;
            // Only the record is added here, without an item; CategoryManagement.FavoriteManager
            // makes the item for records present when it runs.
            if (prefs != null && browser != null && prefs.IsFav(number, true))
                browser.favoriteTemplates.Add(new FavouriteTemplateDetail
                {
                    ShortingNo = prefs.ShortingNo(number, true), UniqueNo = number, _bundlePath = e.BundlePath ?? "",
                    _thumbnailPath = e.ImgPath ?? "", _PrefabName = e.prefbName ?? "", _TemplateName = e.ThemeName ?? "", IsBundle = true,
                    _decryptedBundlePath = "", DownloadAt = "",
                });
            string id = e.UniqueIDNo!, bundlePath = e.BundlePath ?? "", img = e.ImgPath ?? "", theme = e.ThemeName ?? "",
                prefab = e.prefbName ?? "", downloadAt = e.downloadAt ?? "", flag = e.NewFlag ?? "";
            c?.SelectParticleButton?.onClick.AddListener(() =>
                SetButtonParticleClickForWebParticles(id, bundlePath, img, theme, prefab, item, downloadAt, flag));
        }
        // Moving the items to the front from last to first keeps their order. With X already there
        // and A, B, C just made, the steps give C X, then B C X, then A B C X.
        if (setAsFirstSibling)
            for (int i = made.Count - 1; i >= 0; i--) made[i].transform.SetAsFirstSibling();
    }

    /// <summary>
    /// Builds a category that the browser doesn't have yet, following the same steps as
    /// CategoryManagement.BuildCategory. CreateMoreButton also registers it, with the content
    /// transform and Particle1, so that later documents can add to it. If a needed object is
    /// missing, it returns before anything is made or registered.
    /// </summary>
    public void CreateNewCategory(string name, GameObject? categoryButton, GameObject? list, GameObject? categoryContainer,
        GameObject? scroller, string? pictureFile, List<ParticalInfo> entries)
    {
        var browser = CategoryManagement.catManager;
        if (browser == null || categoryButton == null || categoryContainer == null || list == null || scroller == null) return;
        var button = Instantiate(categoryButton, Vector3.zero, Vector3.zero, list.transform);
        var container = Instantiate(categoryContainer, Vector3.zero, Vector3.zero, scroller.transform);
        foreach (var t in new[] { button.transform, container.transform })
        {
            t.localPosition = Vector3.zero;
            t.localScale = Vector3.one;
        }
        container.name = name + "_Container";
        var detail = button.GetComponent<CategoryButtonDetail>();
        var icon = CategoryIcon(name);
        if (detail != null)
        {
            // The icon shows a registered sprite or the browser's general one at first. The
            // picture file named by the catalogue, if any, is loaded over several frames by
            // LoadTexture and applied afterwards.
            if (detail.catIcon != null) detail.catIcon.sprite = icon.isItNewCategory ? icon.sprite : browser.catIcon;
            detail.catName = name;
            detail.gameObject.name = name;
            if (detail.txt != null) detail.txt.text = name;
            CatalogueNames.Translate(detail.txt, name);
            detail.catIcon?.gameObject.SetActive(true);
            if (detail.catIcon != null) StartRoutine(LoadTexture(pictureFile, detail.catIcon));
        }
        var parts = container.GetComponent<CategoryContainer>();
        button.GetComponent<Button>()?.onClick.AddListener(() => ClickOnCategory(name, container, button));
        parts?.backButton?.onClick.AddListener(() => ClickOnBackCategory(container));
        var content = parts?.content;
        AddToParticleList(entries, name, content, Particle1);
        var info = new JSonCategoryInformation { ParticleButtonParent = content, ParticleButton = Particle1 };
        browser.CreateMoreButton(content, name, true, container, button, null, info);
        (parts?.animator ?? container.GetComponent<Animator>())?.Play("GeneralOUT");
        if (button.GetComponent<Image>() is { } background && SettingController.instance is { } editor)
            background.sprite = editor.selectUnSelectCategory[1];
    }

    /// <summary>
    /// If a name is registered more than once, the last sprite wins. isItNewCategory reports that a
    /// match was found, and the caller uses the browser's general icon when it is false.
    /// </summary>
    public static CategoryData CategoryIcon(string name)
    {
        var result = new CategoryData();
        foreach (var r in CategoryManagement.catManager?.newCategorySpriteRegister ?? new List<NewCategorySpriteRegister>())
            if (r.CategoryName == name)
            {
                result.sprite = r.CategorySprite;
                result.isItNewCategory = true;
            }
        return result;
    }

    public void ClickOnCategory(string name, GameObject container, GameObject button) =>
        CategoryManagement.catManager?.ClickOnCategory(name, container, button);

    public void ClickOnBackCategory(GameObject container) => CategoryManagement.catManager?.ClickOnBackFromItemList(container);

    /// <summary>
    /// The last entry with this number decides, even if it has no path: the result is then false
    /// and the host is asked, although an earlier entry may have had one.
    /// </summary>
    public (bool isDecyptPathAvilable, string path) LoadAssetBundles(string number)
    {
        (bool, string) found = (false, "");
        foreach (var cat in particleJsonData.ParticalDetails)
            foreach (var e in cat?.ParticalInfo ?? new List<ParticalInfo>())
                if (e?.UniqueIDNo == number) found = (e.DecryptedBundlePath != null, e.DecryptedBundlePath ?? "");
        return found;
    }

    /// <summary>
    /// Runs when a catalogue item is tapped. The export record and favourite state are updated
    /// first, then the bundle is loaded at once if its path is known. If not, the host is asked and
    /// the load continues in LoadAssetBundle. The border moves to the tapped item in both cases,
    /// without waiting for the answer.
    /// </summary>
    public void SetButtonParticleClickForWebParticles(string number, string bundlePath, string thumbnailPath, string displayName,
        string prefabName, GameObject item, string downloadAt, string newFlag)
    {
        var (available, path) = LoadAssetBundles(number);
        var record = ExportController.instance;
        bool isBundle = item.GetComponent<ParticleDataCollector>()?._IsBundle ?? true;
        if (record != null)
        {
            record.selectedTemplateId = int.Parse(number, NumberStyles.Integer, CultureInfo.InvariantCulture);
            record.shouldLoadPartileFromBundle = isBundle;
            record.thumbPath = thumbnailPath;
            record.particlePath = bundlePath;
            record.prefabName = prefabName;
            record.themeName = displayName;
        }
        SettingController.instance?.ShowFavourite(int.Parse(number, CultureInfo.InvariantCulture), isBundle);
        if (available)
        {
            LoadTemplate.instance?.LoadParticleAssetBundle(number, path, thumbnailPath, displayName, prefabName, item);
        }
        else
        {
            // There is room for one request, so a second tap before the answer replaces the first.
            // It is filled before the host call because LoadAssetBundle takes everything but the
            // path from here.
            decryptHelper.UniqueNo = number;
            decryptHelper.ThumbnailPath = thumbnailPath;
            decryptHelper.ThemeName = displayName;
            decryptHelper.PrefabName = prefabName;
            decryptHelper.ParticleButton = item;
            decryptHelper.DownloadAt = downloadAt;
            decryptHelper.NewFlag = newFlag;
            try
            {
                BridgePlugin.getPrtclPth(bundlePath, fromFavourite: false);
            }
            catch (Exception e)
            {
                Log.Info("getPrtclPth failed; the request stays pending: " + e.Message);
            }
        }
        LoadTemplate.instance?.changeBorderSprite(item);
    }

    /// <summary>The host's answer to a catalogue item's request: the loadable file of the pending template.</summary>
    [HostEntryPoint]
    public void LoadAssetBundle(string path)
    {
        if (!decryptHelper.isPending)
        {
            Log.Warning("A bundle path arrived with no request pending; ignored: " + path);
            return;
        }
        LoadTemplate.instance?.LoadParticleAssetBundle(decryptHelper.UniqueNo, path, decryptHelper.ThumbnailPath,
            decryptHelper.ThemeName, decryptHelper.PrefabName, decryptHelper.ParticleButton);
        // Emptying UniqueNo makes isPending false, so a second answer to the same request is
        // ignored with a warning.
        decryptHelper.Clear();
    }

    public static bool IsExist(string id, List<string> list) => list.Contains(id);

    /// <summary>
    /// Checks once per frame until the request is done, so the browser stays usable while the
    /// picture loads. Without a path it ends at once and the image keeps its current sprite.
    /// </summary>
    public IEnumerator LoadTexture(string? path, Image image)
    {
        if (string.IsNullOrEmpty(path)) yield break;
        var request = UrlLoader.GetTexture("file:///" + path);
        while (!request.isDone) yield return null;
        CatalogueSprites.Apply(request, image);
    }

    /// <summary>
    /// Accepts digits with an optional leading sign and nothing else, whatever the system's
    /// language. "-5" gives -5, while null, " 7" and "2147483648", one above the int maximum, give
    /// false.
    /// </summary>
    internal static bool TryNumber(string? text, out int number) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
}

/// <summary>Text resources shipped inside the program, by path.</summary>
internal static class CatalogueResources
{
    public static string? Text(string path)
    {
        // Slashes become dots to match the resource's name in the assembly:
        // "TextJson/ParticleJsonOnLoad" is looked up as
        // "Zentrova.App.TextJson.ParticleJsonOnLoad.json". A name that isn't found gives null,
        // which GetStringFromFile turns into an empty document.
        string name = "Zentrova.App." + path.Replace('/', '.') + ".json";
        using var stream = typeof(CatalogueResources).Assembly.GetManifestResourceStream(name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
