/*
 * Builds a button and an item container for each built-in category in Awake and records them in
 * catRegisterd, which LoadJsonData searches by name to merge downloaded templates. A tapped item
 * or a start call from the host writes the choice to ExportController, when there is one, and then
 * hands the template to LoadTemplate. Favourites are first collected as records without an item,
 * and FavoriteManager makes their items one second after Start. A favourite bundle with no known
 * file path leaves its details in dataDecrypter until the host answers through LoadAssetBundle.
 * LoadJsonData reaches the browser through catManager, which is null until Awake has run.
 */
using System.Collections;
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// The template browser: built-in categories with their items and more buttons, the register
/// the catalogue merges into, the favourites records, and the host's entry points that start an
/// editing run.
/// </summary>
public class CategoryManagement : Behaviour
{
    public static CategoryManagement? catManager;
    public static HostObject? _pluginInstance;
    public static HostObject? activityContext;

    public CategoryList[] catList = Array.Empty<CategoryList>();
    public GameObject? categoryButton;
    public GameObject? content;
    public GameObject? categoryContainer;
    public GameObject? particleScrollerMask;
    public GameObject? category;
    public GameObject? createMoreButton;
    public Sprite? catIcon;
    public List<NewCategorySpriteRegister> newCategorySpriteRegister = new();
    public bool shouldLoadSingle;
    public GameObject? particle1;
    public GameObject? generalContent;
    /// <summary>
    /// Elements are structs, so changing a record means writing a whole new one back by index.
    /// ShortingNo is both the display order and the key used to find a record again, so it has to
    /// be unique within the list.
    /// </summary>
    public List<FavouriteTemplateDetail> favoriteTemplates = new();
    /// <summary>
    /// Holds one bundle request from the favourites panel. LoadParticle fills it before asking the
    /// host and LoadAssetBundle reads it when the path arrives. LoadJsonData keeps its own for
    /// catalogue items.
    /// </summary>
    public WaitingForDecryptedData dataDecrypter = new();

    /// <summary>
    /// CreateMoreButton adds one entry per category, built-in ones first because Awake runs through
    /// catList. OpenCategory falls back to entry 0, so the order matters.
    /// </summary>
    [NonSerialized] public List<CategoryRegister> catRegisterd = new();
    [NonSerialized] public GameObject? particle;
    [NonSerialized] public GameObject? particleButton;
    [NonSerialized] public GameObject? selectedCategoryBtn;
    [NonSerialized] public int[] lstOfId = Array.Empty<int>();

    /// <summary>Set by a start entry point, so the development start does not replace it.</summary>
    [NonSerialized] bool _started;

    public override void Awake()
    {
        catManager = this;
        foreach (var cat in catList) BuildCategory(cat);
        category?.GetComponent<Animator>()?.Play("CategoryIN");
    }

    /// <summary>
    /// Clears the static reference only if it still points here, so that destroying an old browser
    /// doesn't disconnect a newer one that has already registered itself.
    /// </summary>
    public override void OnDestroy()
    {
        if (catManager == this) catManager = null;
    }

    public override void Start()
    {
        if (Application.isHosted)
        {
            // A failed connection is only logged, leaving both static fields as they were, so the
            // favourites pass below still starts.
            try
            {
                var plugin = MasterPlugin.Connect();
                activityContext = plugin.activityContext;
                _pluginInstance = plugin.pluginInstance;
            }
            catch (Exception e)
            {
                Log.Info("Host plug-in not reached: " + e.Message);
            }
        }
        StartRoutine(nameof(FavoriteManager), FavoriteManager());
        // Outside the host nobody calls a start entry point, so a sample project is opened here,
        // unless LoadDefaultData or OnLoadUserData has already run and set _started.
        if (!Application.isHosted && !_started)
        {
            if (shouldLoadSingle) LoadPhotoInEditor("E:/Free Pic/XYZ/Single.jpeg");
            else LoadDefaultMultipleImageData("E:/Free Pic/XYZ/1.png?E:/Free Pic/XYZ/2.png?E:/Free Pic/XYZ/3.png?E:/Free Pic/XYZ/4.png?E:/Free Pic/XYZ/5.png?E:/Free Pic/XYZ/6.png");
        }
    }

    /// <summary>
    /// Makes one built-in category. The order matters: the container comes first because its
    /// content transform becomes the parent that GenerateParticleList needs, and the more button is
    /// made after the items. If any of the four scene objects is missing, nothing is made and the
    /// category isn't registered either.
    /// </summary>
    void BuildCategory(CategoryList cat)
    {
        if (categoryButton == null || categoryContainer == null || content == null || particleScrollerMask == null) return;
        var button = Instantiate(categoryButton, Vector3.zero, Vector3.zero, content.transform);
        var container = Instantiate(categoryContainer, Vector3.zero, Vector3.zero, particleScrollerMask.transform);
        button.transform.localScale = container.transform.localScale = Vector3.one;
        container.name = cat.CategoryName + "_Container";
        if (container.transform is RectTransform rt)
        {
            rt.offsetMin = new Vector2(-720f, 0f);
            rt.offsetMax = new Vector2(720f, 142f);
        }
        container.transform.localPosition = Vector3.zero;
        var parts = container.GetComponent<CategoryContainer>();
        var list = cat._myParticleList;
        // Kept on the list itself because LoadJson later reads it to add downloaded templates of
        // the same category name to this container. It stays null when the container has no
        // CategoryContainer, and then no items are made.
        list.ParticleButtonParent = parts?.content;
        GenerateParticleList(list, cat.CategoryName);
        if (button.GetComponent<CategoryButtonDetail>() is { } detail)
        {
            detail.gameObject.name = cat.CategoryName;
            detail.catName = cat.CategoryName;
            if (detail.catIcon != null)
            {
                detail.catIcon.sprite = cat.CatIcon;
                detail.catIcon.SetNativeSize();
            }
        }
        if (button.transform.childCount > 0 && button.transform.GetChild(0).GetComponent<Text>() is { } label)
        {
            label.text = cat.CategoryName;
            CatalogueNames.Translate(label, cat.CategoryName);
        }
        // A new button starts with sprite 1 of the pair, as CreateNewCategory also does.
        // ClickOnCategory later changes the look through HighlightCategory.
        if (button.GetComponent<Image>() is { } background && SettingController.instance is { } editor)
            background.sprite = editor.selectUnSelectCategory[1];
        list._Button = button;
        CreateMoreButton(list.ParticleButtonParent, cat.CategoryName, false, container, button, cat, null);
        button.GetComponent<Button>()?.onClick.AddListener(() => ClickOnCategory(cat.CategoryName, container, button));
        parts?.backButton?.onClick.AddListener(() => ClickOnBackFromItemList(container));
        (parts?.animator ?? container.GetComponent<Animator>())?.Play("GeneralOUT");
    }

    /// <summary>
    /// Makes one item per template, in array order, so that _ParticleButtonList[i] belongs to
    /// _particlePrefab[i]. FindAndLoadTemplate relies on this matching to find the item of a
    /// template, so don't skip or reorder entries here.
    /// </summary>
    void GenerateParticleList(ParticleList list, string categoryName)
    {
        list._IndexNo = 0;
        if (list._ParticleButton == null || list.ParticleButtonParent == null) return;
        var prefs = PrefsHelper.instance;
        foreach (var p in list._particlePrefab)
        {
            var item = Instantiate(list._ParticleButton, Vector3.zero, Vector3.zero, list.ParticleButtonParent);
            item.transform.localScale = Vector3.one;
            var c = item.GetComponent<ParticleDataCollector>();
            if (c != null)
            {
                if (c.Thumbnail != null) c.Thumbnail.sprite = p._Thumbnail;
                if (c.ParticleName != null) c.ParticleName.text = p._Name;
                CatalogueNames.Translate(c.ParticleName, p._Name);
                c._MyCategoryName = categoryName;
                c.SelectParticleButton?.gameObject.SetActive(true);
            }
            // The record is added without a ParticleButton. That empty field tells FavoriteManager
            // that the favourites panel still needs an item for it. The second argument false
            // marks a built-in template; catalogue entries pass true.
            if (prefs != null && prefs.IsFav(p.UniqueID, false))
                favoriteTemplates.Add(new FavouriteTemplateDetail
                {
                    ShortingNo = prefs.ShortingNo(p.UniqueID, false), UniqueNo = p.UniqueID, _particlePrefab = p,
                    _bundlePath = "", _thumbnailPath = "", _PrefabName = "", _TemplateName = "", _decryptedBundlePath = "", DownloadAt = "",
                });
            list._ParticleButtonList.Add(item);
            list._IndexNo++;
            var chosen = p;
            c?.SelectParticleButton?.onClick.AddListener(() => SetButtonClickListner(chosen, item));
        }
    }

    /// <summary>
    /// Runs when a built-in item is tapped. The export record is updated before loading and its
    /// bundle flag is cleared, because an earlier tap on a downloaded template may have left it
    /// set.
    /// </summary>
    void SetButtonClickListner(ParticlePrefab p, GameObject item)
    {
        if (ExportController.instance is { } record)
        {
            record.selectedTemplateId = p.UniqueID;
            record.particlePrefab = p;
            record.shouldLoadPartileFromBundle = false;
        }
        SettingController.instance?.ShowFavourite(p.UniqueID, false);
        LoadTemplate.instance?.LoadParticleTemplate(p.Prefab, item, p.UniqueID, p);
    }

    /// <summary>
    /// Besides making the more button, this is where a category enters catRegisterd. Registration
    /// happens even if the button can't be made, because LoadJson and OpenCategory find categories
    /// only through the register. Depending on fromCatalogue, just one of builtIn and info is kept,
    /// and LoadJson uses that to choose the parent and the item to clone.
    /// </summary>
    public void CreateMoreButton(Transform? itemArea, string name, bool fromCatalogue, GameObject container, GameObject button,
        CategoryList? builtIn, JSonCategoryInformation? info)
    {
        if (createMoreButton != null && itemArea != null)
        {
            var more = Instantiate(createMoreButton, Vector3.zero, Vector3.zero, itemArea);
            more.transform.localScale = Vector3.one;
            more.transform.localPosition = Vector3.zero;
            more.GetComponent<Button>()?.onClick.AddListener(() => OnClickToMoreButton(name));
        }
        catRegisterd.Add(new CategoryRegister
        {
            isGeneratedFromJson = fromCatalogue, catName = name, GeneratedcategoryButton = button, CategoryContainer = container,
            _CatList = fromCatalogue ? null : builtIn, _JsonCategoryInformation = fromCatalogue ? info : null,
        });
    }

    /// <summary>
    /// Connects to the host afresh on each tap instead of relying on the connection made in Start,
    /// which may have failed. Errors end here because the caller is a button click.
    /// </summary>
    public void OnClickToMoreButton(string name)
    {
        try
        {
            if (Application.isHosted)
            {
                var plugin = MasterPlugin.Connect();
                activityContext = plugin.activityContext;
                plugin.CallParticleStore(name);
            }
            else
            {
                Log.Info("Opening particle store in android :- " + name);
            }
        }
        catch (Exception e)
        {
            Log.Info("Error Launch in OnClickToMoreButton " + e.Message);
        }
    }

    /// <summary>
    /// Slides the category's items in and the category list out. The open category's name is kept
    /// in the editor's catName, and ClickOnBackFromItemList empties it again while playing the
    /// opposite animations.
    /// </summary>
    public void ClickOnCategory(string name, GameObject container, GameObject button)
    {
        var editor = SettingController.instance;
        if (editor != null) editor.catName = name;
        Anim(container)?.Play("GeneralIN");
        category?.GetComponent<Animator>()?.Play("CategoryOUT");
        CatalogueLook.HighlightCategory(button);
    }

    public void ClickOnBackFromItemList(GameObject container)
    {
        var editor = SettingController.instance;
        if (editor != null) editor.catName = "";
        Anim(container)?.Play("GeneralOUT");
        category?.GetComponent<Animator>()?.Play("CategoryIN");
    }

    /// <summary>
    /// Prefers the animator named by the CategoryContainer and otherwise takes one on the container
    /// object. With neither, the result is null and callers simply play nothing.
    /// </summary>
    static Animator? Anim(GameObject container) => container.GetComponent<CategoryContainer>()?.animator ?? container.GetComponent<Animator>();

    /// <summary>
    /// Opens each registered category with exactly this name. An unknown name opens the first
    /// registered category, under that category's own name; with an empty register nothing happens.
    /// </summary>
    [HostEntryPoint]
    public void OpenCategory(string name)
    {
        var matches = catRegisterd.Where(r => r.catName == name).ToArray();
        if (matches.Length == 0 && catRegisterd.Count > 0) matches = new[] { catRegisterd[0] };
        foreach (var r in matches)
            if (r.CategoryContainer != null && r.GeneratedcategoryButton != null)
                ClickOnCategory(r.catName, r.CategoryContainer, r.GeneratedcategoryButton);
    }

    /// <summary>
    /// Looks for the number among the built-in templates only, then applies a theme or transition
    /// through ChooseLook. If no template has the number, the first template of the first category
    /// is loaded instead. For example, with templates 1, 2 and 3 in the first category and number
    /// 99 requested, template 1 is chosen. That fallback doesn't change the highlighted category.
    /// </summary>
    public void FindAndLoadTemplate(int number, bool transition, int theme)
    {
        bool found = false;
        foreach (var cat in catList)
        {
            var list = cat._myParticleList;
            for (int i = 0; i < list._particlePrefab.Length; i++)
            {
                var p = list._particlePrefab[i];
                if (p.UniqueID != number) continue;
                found = true;
                // The item can be missing when BuildCategory stopped early, for example without
                // its scene objects; the template is then loaded with no item to mark.
                Choose(p, i < list._ParticleButtonList.Count ? list._ParticleButtonList[i] : null);
                selectedCategoryBtn = list._Button;
                if (selectedCategoryBtn != null) CatalogueLook.HighlightCategory(selectedCategoryBtn);
            }
        }
        if (!found && catList.Length > 0 && catList[0]._myParticleList._particlePrefab.Length > 0)
        {
            var list = catList[0]._myParticleList;
            Choose(list._particlePrefab[0], list._ParticleButtonList.FirstOrDefault());
        }
        var editor = SettingController.instance;
        // The transition from the previous project is removed before the new look is chosen, so
        // the two don't run together.
        if (editor?.selectedTranscation is { } old && old != null) Destroy(old);
        ChooseLook(transition, theme);
    }

    /// <summary>A theme by position, a random one (-1), or with the transition flag the first transition.</summary>
    static void ChooseLook(bool transition, int theme)
    {
        try
        {
            // The transition flag counts only when theme is -1. So (true, -1) takes the first
            // transition, (false, -1) a random theme, and (true, 2) theme 2. With (true, -1) and
            // no transitions listed, nothing is applied. Other negative numbers and positions past
            // the end of lstOFThemePrefab also change nothing.
            if (theme == -1 && transition)
            {
                var tm = TransactionManager.instance;
                if (tm != null && tm.lstOfTranscation.Count > 0 && tm.lstOfTranscation[0].Prefab is { } first)
                    tm.OnClickToTransaction(first, tm.themeContainers.FirstOrDefault());
            }
            else if (theme == -1)
            {
                ThemeManager.instance?.LoadRandomTheme();
            }
            else if (ThemeManager.instance is { } themes && theme >= 0 && theme < themes.lstOFThemePrefab.Length && themes.lstOFThemePrefab[theme]._Prefab is { } chosen)
            {
                // totalTheme can be shorter than lstOFThemePrefab, so its entry is passed only
                // when that position exists, and null otherwise.
                themes.LoadPrefabTheme(chosen, theme < themes.totalTheme.Count ? themes.totalTheme[theme] : null);
            }
        }
        catch (Exception e)
        {
            Log.Info("The theme or transition could not be chosen: " + e.Message);
        }
    }

    /// <summary>
    /// Shared by the search and its fallback in FindAndLoadTemplate. It remembers the template and
    /// its item in particle and particleButton, and updates the export record before the load
    /// begins.
    /// </summary>
    void Choose(ParticlePrefab p, GameObject? item)
    {
        particle = p.Prefab;
        particleButton = item;
        if (ExportController.instance is { } record)
        {
            record.selectedTemplateId = p.UniqueID;
            record.particlePrefab = p;
        }
        SettingController.instance?.ShowFavourite(p.UniqueID, false);
        LoadTemplate.instance?.LoadParticleTemplate(p.Prefab, item, p.UniqueID, p);
    }

    /// <summary>
    /// Sets _started first, so that a call arriving before Start keeps the sample project from
    /// replacing this one. The arguments false and -1 lead ChooseLook to a random theme.
    /// </summary>
    [HostEntryPoint]
    public void LoadDefaultData(string photo)
    {
        _started = true;
        AudioHelperMain.instance?.RestoreDefaultSong(true);
        FindAndLoadTemplate(BuiltInCatalogue.DefaultTemplate, false, -1);
        LoadPhoto(photo);
    }

    [HostEntryPoint]
    public void LoadPhotoInEditor(string photo)
    {
        AudioHelperMain.instance?.RestoreDefaultSong(false);
        FindAndLoadTemplate(BuiltInCatalogue.DefaultTemplate, true, -1);
        LoadPhoto(photo);
    }

    /// <summary>
    /// Takes several image paths in one string, joined with question marks, and passes it on
    /// unsplit to ImageLoader. The arguments true and -1 select the first transition, where
    /// LoadDefaultData gets a random theme.
    /// </summary>
    [HostEntryPoint]
    public void LoadDefaultMultipleImageData(string photos)
    {
        AudioHelperMain.instance?.RestoreDefaultSong(false);
        FindAndLoadTemplate(BuiltInCatalogue.DefaultTemplate, true, -1);
        ImageLoader.instance?.GetSelectedMultipleImagePath(photos);
    }

    /// <summary>The user's project: song, photo, template and theme.</summary>
    [Serializable]
    public class Theme
    {
        /// <summary>
        /// Despite its name, this is the template's number: OnLoadUserData passes it to
        /// FindAndLoadTemplate as the UniqueID to look for.
        /// </summary>
        public int themeid;
        public string sound = "";
        public string image = "";
        public string songname = "";
        /// <summary>
        /// The theme's position in lstOFThemePrefab, written as text. "-1" asks for a random theme,
        /// since OnLoadUserData passes no transition flag.
        /// </summary>
        public string selectedThemeId = "";
    }

    [HostEntryPoint]
    public void OnLoadUserData(string text)
    {
        _started = true;
        try
        {
            Log.Info("Json is :- " + text);
            var project = JsonUtility.FromJson<Theme>(text);
            if (SettingController.instance?.previewText is { } title) title.text = "    " + project.songname;
            LoadSound(project.sound);
            LoadPhoto(project.image);
            // The theme text is parsed before the call, so text that isn't a number from -32768 to
            // 32767 throws here and no template is chosen. The title, song and photo set above
            // remain. For example, themeid 12 with "3" loads template 12 and theme 3.
            FindAndLoadTemplate(project.themeid, false, short.Parse(project.selectedThemeId, NumberStyles.Integer, CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            Log.Info("Found an error on  OnLoadUserData() " + e.Message);
        }
    }

    public void LoadPhoto(string path) => ImageLoader.instance?.GetSelectedImgPath(path);

    public void LoadSound(string path) => AudioHelperMain.instance?.GetSelectedMusicPath(path);

    /// <summary>
    /// The host's answer to the request that LoadParticle stored in dataDecrypter. Only the file
    /// path arrives, so the number, names and button come from that stored request, which must be
    /// filled before the host is asked.
    /// </summary>
    [HostEntryPoint]
    public void LoadAssetBundle(string path) =>
        LoadTemplate.instance?.LoadParticleAssetBundle(dataDecrypter.UniqueNo, path, dataDecrypter.ThumbnailPath,
            dataDecrypter.ThemeName, dataDecrypter.PrefabName, dataDecrypter.ParticleButton);

    // ---- favourites ----

    IEnumerator FavoriteManager()
    {
        // Categories and catalogue entries add their favourites while they are being built. Only
        // records present when this wait ends get an item here, and the panel's button is shown
        // only if there is at least one.
        yield return new WaitForSeconds(1f);
        SettingController.instance?.favorite?.SetActive(favoriteTemplates.Count > 0);
        // Items are made in rising ShortingNo order, whatever order the categories were built in.
        // Records numbered 5, 2 and 9 therefore give items in the order 2, 5, 9.
        lstOfId = favoriteTemplates.Select(f => f.ShortingNo).OrderBy(n => n).ToArray();
        foreach (int sort in lstOfId)
        {
            try
            {
                var r = favoriteTemplates.First(f => f.ShortingNo == sort);
                // Marked with the favourite button before the pass ran: it has its item already.
                if (r.ParticleButton != null) continue;
                FavouriteParticleButtonGenerator(r.UniqueNo, r._particlePrefab, r.ShortingNo, false, r._bundlePath, r.IsBundle,
                    r._thumbnailPath, r._PrefabName, r._TemplateName, r.DownloadAt);
            }
            catch (Exception e)
            {
                Log.Info("Found an error on IEnumerator FavoriteManager() " + e.Message);
            }
        }
    }

    /// <summary>
    /// Makes the item in the favourites panel and stores its record. With isNew the record is
    /// appended; otherwise it replaces the one with the same ShortingNo, which now gains its
    /// ParticleButton. The tap handler uses the arguments captured here, not the stored record, so
    /// later changes to the record don't affect what a tap loads. Without particle1 or
    /// generalContent, neither item nor record is made.
    /// </summary>
    public void FavouriteParticleButtonGenerator(int number, ParticlePrefab? description, int sort, bool isNew, string? bundlePath,
        bool isBundle, string? thumbnailPath, string? prefabName, string? displayName, string? downloadAt)
    {
        if (particle1 == null || generalContent == null) return;
        var item = Instantiate(particle1, Vector3.zero, Vector3.zero, generalContent.transform);
        item.transform.localScale = Vector3.one;
        var record = new FavouriteTemplateDetail
        {
            ShortingNo = sort, UniqueNo = number, ParticleButton = item, IsBundle = isBundle,
            _particlePrefab = isBundle ? null : description,
            _bundlePath = isBundle ? bundlePath ?? "" : "",
            _thumbnailPath = isBundle ? thumbnailPath ?? "" : "",
            _PrefabName = isBundle ? prefabName ?? "" : "",
            _TemplateName = "", _decryptedBundlePath = "", DownloadAt = "",
        };
        if (isNew) favoriteTemplates.Add(record);
        else
            for (int i = 0; i < favoriteTemplates.Count; i++)
                if (favoriteTemplates[i].ShortingNo == sort) favoriteTemplates[i] = record;
        var c = item.GetComponent<ParticleDataCollector>();
        if (isBundle)
        {
            if (c?.Thumbnail != null) StartRoutine(LoadTexture(thumbnailPath, c.Thumbnail));
            if (c?.ParticleName != null) c.ParticleName.text = displayName ?? "";
            c?.SelectParticleButton?.gameObject.SetActive(true);
            c?.SelectParticleButton?.onClick.AddListener(() =>
                LoadParticle(null, item, number, description, true, bundlePath ?? "", prefabName ?? "", thumbnailPath ?? "", displayName ?? "", downloadAt ?? ""));
        }
        else
        {
            if (c?.Thumbnail != null) c.Thumbnail.sprite = description?._Thumbnail;
            if (c?.ParticleName != null) c.ParticleName.text = description?._Name ?? "";
            CatalogueNames.Translate(c?.ParticleName, description?._Name ?? "");
            c?.SelectParticleButton?.gameObject.SetActive(true);
            c?.SelectParticleButton?.onClick.AddListener(() =>
                LoadParticle(description?.Prefab, item, number, description, false, "", "", "", "", downloadAt ?? ""));
        }
    }

    /// <summary>
    /// Runs when a favourite is tapped. A built-in template is loaded directly from its prefab. A
    /// bundle is loaded from its file if the catalogue already gives the path; if not, the request
    /// is stored and the host is asked for it.
    /// </summary>
    public void LoadParticle(GameObject? template, GameObject item, int number, ParticlePrefab? description, bool isBundle,
        string bundlePath, string prefabName, string thumbnailPath, string displayName, string downloadAt)
    {
        var record = ExportController.instance;
        if (!isBundle)
        {
            if (record != null)
            {
                record.selectedTemplateId = number;
                record.particlePrefab = description;
                record.shouldLoadPartileFromBundle = false;
            }
            SettingController.instance?.ShowFavourite(number, false);
            LoadTemplate.instance?.LoadParticleTemplate(template, item, number, description);
            return;
        }
        LoadTemplate.instance?.changeBorderSprite(item);
        // Tapping the bundle that is already selected only refreshes its border. This check must
        // come before the record is updated below, or each tap would look like a repeat and
        // nothing would load.
        if (record != null && record.selectedTemplateId == number) return;
        if (record != null)
        {
            record.selectedTemplateId = number;
            record.shouldLoadPartileFromBundle = true;
            record.thumbPath = thumbnailPath;
            record.particlePath = bundlePath;
            record.prefabName = prefabName;
            record.themeName = displayName;
        }
        SettingController.instance?.ShowFavourite(number, true);
        string text = number.ToString(CultureInfo.InvariantCulture);
        var (found, path) = CheckIsRegisterdBundle(text);
        if (found)
        {
            LoadTemplate.instance?.LoadParticleAssetBundle(text, path, "", "", prefabName, item);
            return;
        }
        // Filled before the host is called, because its answer brings nothing but a path. If the
        // call fails, the request is kept. fromFavourite tells the host call apart from the one
        // LoadJsonData makes for catalogue items.
        dataDecrypter.UniqueNo = text;
        dataDecrypter.ThumbnailPath = thumbnailPath;
        dataDecrypter.ThemeName = displayName;
        dataDecrypter.PrefabName = prefabName;
        dataDecrypter.ParticleButton = particleButton;
        dataDecrypter.DownloadAt = downloadAt;
        Log.Info("Send Bundle Path With Tag 1 : " + bundlePath + "?1");
        try { BridgePlugin.getPrtclPth(bundlePath, fromFavourite: true); }
        catch (Exception e) { Log.Info("getPrtclPth failed; the request stays pending: " + e.Message); }
    }

    /// <summary>
    /// Searches the whole current catalogue and lets the last entry that has a path win. An entry
    /// without one doesn't cancel an earlier find: for number 7 listed first with path A and then
    /// with none, the result is (true, A), whereas LoadJsonData.LoadAssetBundles returns false.
    /// </summary>
    public static (bool found, string path) CheckIsRegisterdBundle(string number)
    {
        (bool, string) result = (false, "");
        foreach (var cat in LoadJsonData.instance?.particleJsonData.ParticalDetails ?? new List<ParticleCat>())
            foreach (var e in cat?.ParticalInfo ?? new List<ParticalInfo>())
                if (e?.UniqueIDNo == number && e.DecryptedBundlePath != null) result = (true, e.DecryptedBundlePath);
        return result;
    }

    /// <summary>
    /// C# doesn't allow a yield return inside a try block that has a catch, so reading and decoding
    /// have separate try blocks with the wait between them. A file that can't be read or decoded
    /// leaves the image's sprite as it was.
    /// </summary>
    public IEnumerator LoadTexture(string? path, Image image)
    {
        byte[]? bytes = null;
        try { bytes = File.ReadAllBytes(path ?? ""); }
        catch (Exception e) { Log.Info("Favourite thumbnail not read: " + e.Message); }
        yield return new WaitForSeconds(0.1f);
        if (bytes == null) yield break;
        try
        {
            var tex = UrlLoader.DecodeImage(bytes);
            image.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
        }
        catch (Exception e)
        {
            Log.Info("Favourite thumbnail not decoded: " + e.Message);
        }
    }
}

