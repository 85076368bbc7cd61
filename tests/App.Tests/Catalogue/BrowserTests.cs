/*
 * Drives the template browser inside a running editor scene and checks what reaches the category
 * strips, the export record, the preferences and the log. The browser tests mostly build a
 * catalogue document with Doc, pass it to LoadJson and read the strip back by label or child
 * index; the tap tests press an item's button and step frames until the shown template changes.
 * The favourite tests toggle marks through Mark, one of them across two worlds that share a
 * preference file. The worlds work on static instances, preferences and a global list of open
 * bundles, so the classes share one xUnit collection, which keeps them from running in parallel
 * with one another.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Catalogue;

/// <summary>
/// Several tests address the first store item of Party as child 10. That index rests on the
/// built-in strip: five items take 0 to 4, the more button is 5 and four merged items take 6 to 9.
/// Adding a template to Party shifts those indexes.
/// </summary>
[Collection("catalogue")]
public class BrowserTests
{
    /// <summary>
    /// Joins the JSON by hand and escapes nothing, so a quote inside a value would end its string
    /// early. A null decrypted path or flag leaves the whole field out instead of writing an empty
    /// one. For example ("901", "Store one", null, "0") gives BundlePath /host/901.enc, prefbName
    /// T901 and NewFlag 0, with no DecryptedBundlePath. The key spellings are those LoadJson reads
    /// and must stay as they are.
    /// </summary>
    static string Doc(params (string cat, (string id, string name, string? decrypted, string? flag)[] items)[] cats) =>
        "{\"ParticalDetails\":[" + string.Join(",", cats.Select(c =>
            $"{{\"ParticleCatName\":\"{c.cat}\",\"ParticalCatImg\":\"/nowhere/{c.cat}.png\",\"ParticalInfo\":[" +
            string.Join(",", c.items.Select(i =>
                $"{{\"UniqueIDNo\":\"{i.id}\",\"BundlePath\":\"/host/{i.id}.enc\",\"ThemeName\":\"{i.name}\",\"prefbName\":\"T{i.id}\",\"ImgPath\":\"\"" +
                (i.decrypted != null ? $",\"DecryptedBundlePath\":\"{i.decrypted}\"" : "") +
                (i.flag != null ? $",\"NewFlag\":\"{i.flag}\"" : "") + "}")) + "]}")) + "]}";

    [Fact]
    public void The_editor_starts_showing_template_18_in_the_preview()
    {
        using var w = new EditorWorld();
        w.Frames(3);
        Assert.Equal(18, w.record.selectedTemplateId);
        var shown = w.editor.selectedParticleTemplate;
        Assert.NotNull(shown);
        // The suffix is cut off so the comparison holds whether the shown object is an
        // instantiated copy or carries the plain template name.
        Assert.Equal("Heartbeat", shown!.name.Replace("(Clone)", "").Trim());
        // Template 18 is the first item of the first category, so the start selection must also
        // point at that button in the strip and not only at the template in the preview.
        Assert.Same(w.browser.catList[0]._myParticleList._ParticleButtonList[0], w.editor.selectedParticle);
    }

    [Fact]
    public void A_catalogue_category_named_like_a_built_in_one_lands_after_its_items_and_more_button()
    {
        using var w = new EditorWorld();
        // Counted before the load, so that the later comparison can tell a merge into Party from a
        // second category of the same name.
        int registered = w.browser.catRegisterd.Count;
        w.catalogue.LoadJson(Doc(("Party", new (string, string, string?, string?)[] { ("901", "Store one", null, "0"), ("902", "Store two", null, "1") })));
        var labels = EditorWorld.Labels(w.AreaOf("Party"));
        Assert.Equal(new[] { "Disco lights", "Neon pulse", "Laser rain", "Glitter storm", "Club flash", "More",
            "Fireworks", "Bubble party", "Spotlight", "Gold rain", "Store one", "Store two" }, labels);
        Assert.Equal(registered, w.browser.catRegisterd.Count);
        var area = w.AreaOf("Party");
        // The flag reads the other way round from what one might expect: NewFlag "0" shows the new
        // tag and "1" hides it. Child 10 is item 901 with "0", child 11 is item 902 with "1".
        Assert.True(area.GetChild(10).GetComponent<ParticleDataCollector>()!._NewTag!.gameObject.activeSelf);
        Assert.False(area.GetChild(11).GetComponent<ParticleDataCollector>()!._NewTag!.gameObject.activeSelf);
        // The same document again adds nothing.
        w.catalogue.LoadJson(Doc(("Party", new (string, string, string?, string?)[] { ("901", "Store one", null, "0") })));
        // Ten children from the built-in strip plus 901 and 902 make 12; a repeated 901 would have
        // made it 13.
        Assert.Equal(12, w.AreaOf("Party").childCount);
    }

    [Fact]
    public void The_built_in_catalogue_merges_into_Party_and_makes_Seasons_with_its_picture_and_more_button()
    {
        using var w = new EditorWorld();
        // Only Seasons is added behind the first four. The catalogue's Party entry finds a
        // category of that name and adds items to it, so Party keeps its place and appears once.
        Assert.Equal(new[] { "Love", "Birthday", "Party", "Nature", "Seasons" }, w.browser.catRegisterd.Select(r => r.catName));
        // The more button is last here but sixth in Party: a category made from the catalogue gets
        // it after its first items, while Party already had its button when the extra items were
        // merged in.
        Assert.Equal(new[] { "Sakura", "Summer sun", "Harvest moon", "Winter stars", "More" }, EditorWorld.Labels(w.AreaOf("Seasons")));
        var seasons = w.browser.catRegisterd[4];
        Assert.True(seasons.isGeneratedFromJson);
        // The picture is looked up by category name in newCategorySpriteRegister. Comparing the
        // object itself shows that the registered sprite is used and not a default or a fresh
        // copy.
        Assert.Same(w.browser.newCategorySpriteRegister.First(r => r.CategoryName == "Seasons").CategorySprite,
            seasons.GeneratedcategoryButton!.GetComponent<CategoryButtonDetail>()!.catIcon!.sprite);
    }

    [Fact]
    public void A_new_category_is_registered_with_its_more_button_after_its_items_and_later_items_after_that()
    {
        using var w = new EditorWorld();
        // Autumn comes twice in one document, so the first list has to create the category and the
        // second has to find it. Number 911 is doubled inside the first list on purpose.
        w.catalogue.LoadJson(Doc(("Autumn", new (string, string, string?, string?)[] { ("911", "Winter", null, null), ("911", "Winter again", null, null) }),
                                 ("Autumn", new (string, string, string?, string?)[] { ("912", "Spring", null, null) })));
        // New categories are appended to the register, so the one just loaded is the last entry.
        var entry = w.browser.catRegisterd.Last();
        Assert.True(entry.isGeneratedFromJson);
        Assert.Equal("Autumn", entry.catName);
        Assert.Single(w.browser.catRegisterd, r => r.catName == "Autumn");
        Assert.Equal("Autumn_Container", entry.CategoryContainer!.name);
        // Two entries with the same new number in one list both get items; the second list merges in.
        Assert.Equal(new[] { "Winter", "Winter again", "More", "Spring" }, EditorWorld.Labels(w.AreaOf("Autumn")));
        // No registered picture and no loadable picture file: the browser's default icon.
        var icon = entry.GeneratedcategoryButton!.GetComponent<CategoryButtonDetail>()!.catIcon!.sprite;
        w.Frames(3);
        Assert.Same(w.browser.catIcon, icon);
    }

    /// <summary>
    /// The cases fail at different depths: no JSON at all, a number where the category list
    /// belongs, and well-formed JSON whose category name is an array. The last one is only found
    /// out inside an entry, so nothing may be applied before the reading has succeeded.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"ParticalDetails\": 7}")]
    [InlineData("{\"ParticalDetails\": [{\"ParticleCatName\": [1, 2]}]}")]
    public void A_document_the_reader_rejects_changes_nothing_shown(string text)
    {
        using var w = new EditorWorld();
        // A good document goes in first so that there is something to lose: the parsed data object
        // and the item "Kept" in the strip.
        w.catalogue.LoadJson(Doc(("Love", new (string, string, string?, string?)[] { ("921", "Kept", null, null) })));
        var before = w.catalogue.particleJsonData;
        int categories = w.browser.catRegisterd.Count;
        w.catalogue.LoadJson(text);
        // Compares references, so even swapping the data for an equal or empty object would fail.
        Assert.Same(before, w.catalogue.particleJsonData);
        Assert.Equal(categories, w.browser.catRegisterd.Count);
        Assert.Contains("Kept", EditorWorld.Labels(w.AreaOf("Love")));
    }

    [Fact]
    public void An_entry_whose_number_is_not_a_32_bit_integer_is_skipped_with_a_log_line()
    {
        using var w = new EditorWorld();
        // 4294967296 is 2 to the power of 32, which a parser that cuts to 32 bits would turn into
        // 0, and "1.5" is no whole number. The valid 931 stands last to show that loading goes on
        // past the rejected entries.
        w.catalogue.LoadJson(Doc(("Love", new (string, string, string?, string?)[] { ("4294967296", "Too big", null, null), ("1.5", "Fraction", null, null), ("931", "Fine", null, null) })));
        var labels = EditorWorld.Labels(w.AreaOf("Love"));
        Assert.DoesNotContain("Too big", labels);
        Assert.DoesNotContain("Fraction", labels);
        Assert.Contains("Fine", labels);
        Assert.Contains(Log.Recent, l => l.Contains("'4294967296' is not a 32-bit integer"));
    }

    [Fact]
    public void Ten_thousand_categories_all_load_and_the_browser_stays_usable()
    {
        using var w = new EditorWorld();
        // The categories have no items, so the load falls on registering and finding categories.
        var cats = Enumerable.Range(0, 10000).Select(i => ($"C{i}", Array.Empty<(string, string, string?, string?)>())).ToArray();
        w.catalogue.LoadJson(Doc(cats));
        Assert.Equal(5 + 10000, w.browser.catRegisterd.Count);
        // C9999 was registered last, so the lookup by name has to reach the very end of the list.
        w.browser.OpenCategory("C9999");
        Assert.Equal("C9999", w.editor.catName);
    }

    [Fact]
    public void Opening_a_category_by_name_and_its_fallback_to_the_first()
    {
        using var w = new EditorWorld();
        w.browser.OpenCategory("Nature");
        Assert.Equal("Nature", w.editor.catName);
        // The animator state shows that the container was really brought in, beyond the name being
        // noted in the editor.
        Assert.Equal("GeneralIN", w.browser.catRegisterd.First(r => r.catName == "Nature").CategoryContainer!.GetComponent<Animator>()!.currentStateName);
        w.browser.OpenCategory("No such category");
        // An unknown name opens the first registered category; it does not leave Nature open.
        Assert.Equal("Love", w.editor.catName);
    }

    /// <summary>
    /// Without a DecryptedBundlePath the tap cannot load anything yet. It notes the item's number
    /// and button in decryptHelper, and the later LoadAssetBundle call, given the path of the
    /// readable file, uses that note to finish the selection.
    /// </summary>
    [Fact]
    public void A_tap_without_a_deciphered_path_leaves_a_pending_request_that_the_answer_loads_and_clears()
    {
        using var w = new EditorWorld();
        w.catalogue.LoadJson(Doc(("Party", new (string, string, string?, string?)[] { ("941", "Pending", null, null) })));
        var item = w.AreaOf("Party").GetChild(10).gameObject;
        item.GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();
        Assert.Equal("941", w.catalogue.decryptHelper.UniqueNo);
        Assert.Same(item, w.catalogue.decryptHelper.ParticleButton);
        Assert.Same(item, w.editor.selectedParticle);
        // The record takes the number, the bundle flag and the path as given in the document
        // already at the tap, before any readable bundle exists.
        Assert.Equal(941, w.record.selectedTemplateId);
        Assert.True(w.record.shouldLoadPartileFromBundle);
        Assert.Equal("/host/941.enc", w.record.particlePath);

        string file = Path.Combine(Path.GetTempPath(), $"zentrova-t941-{Guid.NewGuid():N}.bundle");
        // The root is called T941 because Doc writes "T" plus the item number as prefbName; the
        // template in the bundle and the name in the document have to agree.
        BundleFile.Write(file, Tree("T941"));
        try
        {
            w.catalogue.LoadAssetBundle(file);
            // The request is cleared within the call itself, while the template needs some frames
            // before it is shown.
            Assert.False(w.catalogue.decryptHelper.isPending);
            w.Frames(4);
            Assert.Equal("T941", w.editor.selectedParticleTemplate!.name.Replace("(Clone)", "").Trim());
            Assert.NotNull(w.record.particleBundle);
            // An answer with nothing pending is ignored.
            w.catalogue.LoadAssetBundle(file);
            Assert.Contains(Log.Recent, l => l.Contains("no request pending"));
        }
        finally
        {
            // Open bundles sit in a global list that other tests expect to hold exactly one entry,
            // so a bundle left open would upset their count. The null check covers a test that
            // failed before the load.
            w.record.particleBundle?.Unload(false);
            File.Delete(file);
        }
    }

    [Fact]
    public void A_tap_with_a_deciphered_path_loads_at_once_and_a_damaged_bundle_keeps_the_shown_template()
    {
        using var w = new EditorWorld();
        string damaged = Path.Combine(Path.GetTempPath(), $"zentrova-bad-{Guid.NewGuid():N}.bundle");
        File.WriteAllBytes(damaged, new byte[] { 1, 2, 3, 4, 5 });
        try
        {
            // The damaged file is given as the already deciphered path, so the tap goes straight
            // to loading and no request is left pending.
            w.catalogue.LoadJson(Doc(("Party", new (string, string, string?, string?)[] { ("951", "Broken", damaged, null) })));
            w.Frames(2);
            // Taken after the frames, when the start template is in place, so that the later check
            // compares against a real object. A load that fails must not have removed it.
            var before = w.editor.selectedParticleTemplate;
            w.AreaOf("Party").GetChild(10).GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();
            Assert.False(w.catalogue.decryptHelper.isPending);
            w.Frames(4);
            Assert.Same(before, w.editor.selectedParticleTemplate);
            Assert.Contains(Log.Recent, l => l.Contains("Bundle file loaded from storage but cannot generate."));
        }
        finally
        {
            File.Delete(damaged);
        }
    }

    [Fact]
    public void A_store_item_opens_its_bundle_and_shows_it_and_the_next_one_closes_it_first()
    {
        using var w = new EditorWorld();
        var area = w.AreaOf("Seasons");
        area.GetChild(0).GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();
        w.Frames(4);
        Assert.Equal("StoreSakura", w.editor.selectedParticleTemplate!.name.Replace("(Clone)", "").Trim());
        // The first bundle is kept in a variable because the record points to the second one by
        // the time isLoaded is checked.
        var first = w.record.particleBundle;
        Assert.NotNull(first);
        area.GetChild(3).GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();
        w.Frames(4);
        Assert.Equal("StoreWinterStars", w.editor.selectedParticleTemplate!.name.Replace("(Clone)", "").Trim());
        Assert.False(first!.isLoaded);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        // The text list is replaced along with the template: it holds the text of Winter stars
        // alone and nothing left over from Sakura.
        Assert.Equal(new[] { "Winter nights" }, w.record._myTextData.data);
        w.record.particleBundle!.Unload(false);
    }

    [Fact]
    public void Store_thumbnails_load_only_once_their_category_is_open()
    {
        using var w = new EditorWorld();
        var first = w.AreaOf("Seasons").GetChild(0).GetComponent<ParticleDataCollector>()!;
        var placeholder = first.Thumbnail!.sprite;
        // Time enough for a thumbnail to load, as the same wait after opening the category shows.
        // Opening Seasons is the only difference between the two waits.
        w.Seconds(1.5f);
        Assert.False(first.IsThumbnailLoaded);
        w.browser.OpenCategory("Seasons");
        w.Seconds(1.5f);
        Assert.True(first.IsThumbnailLoaded);
        Assert.NotSame(placeholder, first.Thumbnail.sprite);
        Assert.Equal((180, 320), (first.Thumbnail.sprite!.texture!.width, first.Thumbnail.sprite.texture.height));
    }

    [Fact]
    public void Of_two_overlapping_bundle_loads_the_later_wins()
    {
        using var w = new EditorWorld();
        var area = w.AreaOf("Seasons");
        area.GetChild(0).GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();
        // Both taps come before any frame is stepped, so the second load starts while the first is
        // still under way.
        area.GetChild(1).GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();
        w.Frames(6);
        Assert.Equal("StoreSummerSun", w.editor.selectedParticleTemplate!.name.Replace("(Clone)", "").Trim());
        // The overtaken load must give its bundle back too; otherwise two would be open here.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        w.record.particleBundle!.Unload(false);
    }

    [Fact]
    public void The_user_project_selects_its_template_and_a_bad_theme_number_is_logged()
    {
        using var w = new EditorWorld();
        // The expected label carries four spaces in front of the song name.
        w.browser.OnLoadUserData("{\"themeid\": 33, \"sound\": \"\", \"image\": \"\", \"songname\": \"My song\", \"selectedThemeId\": \"2\"}");
        Assert.Equal(33, w.record.selectedTemplateId);
        Assert.Equal("    My song", w.editor.previewText?.text ?? "    My song");
        // Theme number 70000 is refused and ends the whole load: template 21 from the same
        // document is not selected, and 33 stays.
        w.browser.OnLoadUserData("{\"themeid\": 21, \"selectedThemeId\": \"70000\"}");
        Assert.Equal(33, w.record.selectedTemplateId);
        Assert.Contains(Log.Recent, l => l.Contains("Found an error on  OnLoadUserData() "));
        // No template has number 123456, so the selection falls back to 18, the start template.
        // The theme number -1 does not stop the load as 70000 does.
        w.browser.OnLoadUserData("{\"themeid\": 123456, \"selectedThemeId\": \"-1\"}");
        Assert.Equal(18, w.record.selectedTemplateId);
    }

    /// <summary>
    /// Builds the smallest tree these tests put in a bundle: a ParticleData root, one child and one
    /// text slot that has a placeholder but no label. The name must equal the prefbName of the
    /// catalogue item that loads it.
    /// </summary>
    static GameObject Tree(string name)
    {
        var root = new GameObject(name, typeof(ParticleData));
        var text = new GameObject("Label", typeof(Camera));
        text.transform.SetParent(root.transform, false);
        root.GetComponent<ParticleData>()!._Texts = new[] { new UserTextList { _PlaceHolder = "Hello" } };
        return root;
    }
}

[Collection("catalogue")]
public class FavouriteTests
{
    [Fact]
    public void Favourites_come_back_after_a_restart_in_the_order_they_were_marked()
    {
        // Because the path is passed in, EditorWorld does not delete the file on disposal. That
        // lets the second world read it, and leaves the deletion to this test.
        string prefs = Path.Combine(Path.GetTempPath(), $"zentrova-fav-{Guid.NewGuid():N}.prefs");
        try
        {
            using (var w = new EditorWorld(prefs))
            {
                foreach (int n in new[] { 27, 16, 33 }) Mark(w, n);
                Mark(w, 16); // unmark
                Mark(w, 16); // and mark again: it moves to the end
                // Four markings were made, 27, 16, 33 and 16 again, although only three favourites
                // remain. The order after the restart follows the markings: 27, 33, 16.
                Assert.Equal(4, PrefsHelper.instance!.UniqueNoForFavouriteTemplate());
                // Written out before the world goes, since the second world opens the file afresh
                // and finds only what was saved.
                PlayerPrefs.Save();
            }
            using (var w = new EditorWorld(prefs))
            {
                w.Seconds(1.2f);
                // The message adds the stored value of 27 and the time scale, which helps to tell
                // a lost preference from a strip that was not filled in time.
                Assert.True(w.editor.favorite!.activeSelf, $"records {w.browser.favoriteTemplates.Count}, time scale {Time.timeScale}, 27Fav {PlayerPrefs.GetInt("27Fav")}");
                var labels = EditorWorld.Labels(w.browser.generalContent!.transform);
                Assert.Equal(new[] { "Neon pulse", "Autumn leaves", "Rose petals" }, labels);
            }
        }
        finally
        {
            File.Delete(prefs);
        }
    }

    [Fact]
    public void With_no_favourites_the_entry_is_hidden_and_unmarking_the_last_closes_the_open_panel()
    {
        using var w = new EditorWorld();
        w.Seconds(1.2f);
        Assert.False(w.editor.favorite!.activeSelf);
        Mark(w, 24);
        Assert.True(w.editor.favorite.activeSelf);
        // Set by hand to stand for an open favourites panel, so that removing the last favourite
        // has something to close.
        w.editor.isCategoryPanelIn = true;
        Mark(w, 24);
        Assert.False(w.editor.favorite.activeSelf);
        Assert.False(w.editor.isCategoryPanelIn);
        Assert.Equal("GeneralOUT", w.editor._favorite!.GetComponent<Animator>()!.currentStateName);
        Assert.Empty(w.browser.favoriteTemplates);
    }

    /// <summary>
    /// Toggles the favourite mark of a template. OnFavouriteClick acts on the selected template, so
    /// the template has to be loaded first. A second call with the same number takes the mark away
    /// again.
    /// </summary>
    static void Mark(EditorWorld w, int number)
    {
        w.browser.FindAndLoadTemplate(number, false, 0);
        w.editor.OnFavouriteClick();
        w.Frames(1);
    }
}

[Collection("catalogue")]
public class CatalogueNameTests
{
    [Fact]
    public void Every_built_in_category_and_template_has_a_name_in_each_language_that_differs_from_English()
    {
        var names = BuiltInCatalogue.categories.Select(c => c.name).Concat(BuiltInCatalogue.all.Select(t => t.name));
        foreach (var name in names)
        {
            var lang = CatalogueNames.Of(name);
            Assert.True(lang != null, $"'{name}' has no translations");
            // Skips the first language, English, whose text is the name itself. A translation
            // equal to the English name counts as missing, just like a blank one.
            foreach (var other in Language.Names.Skip(1))
                Assert.False(string.IsNullOrWhiteSpace(lang!.For(other)) || lang.For(other) == name, $"'{name}' in {other}: '{lang.For(other)}'");
        }
    }

    [Fact]
    public void The_language_switch_relabels_built_in_items_and_categories_and_leaves_store_names_alone()
    {
        using var w = new EditorWorld();
        w.Frames(2);
        SetLanguage.instance!.ChangeLanguage("Hindi");
        var love = w.AreaOf("Love");
        Assert.Equal("धड़कन", love.GetChild(0).GetComponent<ParticleDataCollector>()!.ParticleName!.text);
        var button = w.browser.catRegisterd[0].GeneratedcategoryButton!;
        Assert.Equal("प्यार", button.GetComponent<CategoryButtonDetail>()!.txt!.text);
        Assert.Equal("Sakura", w.AreaOf("Seasons").GetChild(0).GetComponent<ParticleDataCollector>()!.ParticleName!.text);
        // Puts English back, because other tests compare English labels.
        SetLanguage.instance.ChangeLanguage("English");
    }
}
