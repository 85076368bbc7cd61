/*
 * Checks how the editor's settings reach the shown template, the record and the preferences: beat
 * and speed sliders, overlay, language, edited text, preview texture and column positions. Show
 * puts a Template with flagged and unflagged effects into the scene, so a test can see which of
 * them a change touches. Several tests load the export scene or the editor anew to check what
 * outlives an editor, such as slider values in the record and the overlay index. Sizes, positions
 * and translations are also checked directly through static functions, without a scene.
 */
using Zentrova.Engine;

namespace Zentrova.App.Tests.Editor;

public sealed class EditorSettingsTests
{
    /// <summary>A template with one flagged and one unflagged effect of five kinds, and three text slots.</summary>
    sealed class Template
    {
        public readonly GameObject root = new("Template", typeof(ParticleData));
        /// <summary>
        /// These two lists cut across the five typed lists of ParticleData, so a test can check all
        /// effects of one sort whatever their kind.
        /// </summary>
        public readonly List<AudioSpecturmBase> flagged = new(), unflagged = new();
        public readonly AudioSyncWithParticleNoice noise, quietNoise;
        public readonly AudioSyncWithParticleSimulation simulation;
        public readonly Text[] labels = new Text[3];
        public readonly RichText rich;

        public Template()
        {
            var data = root.GetComponent<ParticleData>()!;
            // Creates an effect and files it in two places: the typed list the editor works on and
            // the flagged or unflagged list the tests read. The flag argument only picks the test
            // list, while the delegate sets the effect's own field, so both have to be given the
            // same value.
            T Add<T>(List<T> list, bool flag, Action<T> setFlag) where T : AudioSpecturmBase, new()
            {
                var e = root.AddComponent<T>();
                // A marker that no test using this template sets through a slider: an effect still
                // at 99 was not touched.
                e.bias = 99f;
                setFlag(e);
                list.Add(e);
                (flag ? flagged : unflagged).Add(e);
                return e;
            }
            simulation = Add(data._ParticleLists, true, e => e._IsAffectedToUserSetting = true);
            Add(data._ParticleLists, false, e => e._IsAffectedToUserSetting = false);
            noise = Add(data._ParticleNoiseList, true, e => e._IsAffectedToUserSetting = true);
            quietNoise = Add(data._ParticleNoiseList, false, e => e._IsAffectedToUserSetting = false);
            Add(data._SynchronizeColor, true, e => e._IsAffectedToUserSetting = true);
            Add(data._SynchronizeColor, false, e => e._IsAffectedToUserSetting = false);
            Add(data._SynchronizeScales, true, e => e._IsAffectedToUserSetting = true);
            Add(data._SynchronizeScales, false, e => e._IsAffectedToUserSetting = false);
            Add(data._SynchronizeUIGradient, true, e => e._IsAffectedToUserSetting = true);
            Add(data._SynchronizeUIGradient, false, e => e._IsAffectedToUserSetting = false);
            // Three different components, so that writing one value into all of them would show.
            quietNoise._beatNoice = new Vector3(1, 2, 3);
            var slots = new UserTextList[3];
            for (int i = 0; i < 3; i++)
            {
                var label = new GameObject("Slot" + i, typeof(Text));
                label.transform.SetParent(root.transform, false);
                labels[i] = label.GetComponent<Text>()!;
                labels[i].text = "placeholder " + i;
                // The placeholder repeats the label's own text, so a slot that was not edited can
                // be recognised by "placeholder 1" or "placeholder 2".
                slots[i] = new UserTextList { _PlaceHolder = labels[i].text, _Text = new[] { labels[i] } };
            }
            var richObject = new GameObject("Rich", typeof(RichText));
            richObject.transform.SetParent(root.transform, false);
            rich = richObject.GetComponent<RichText>()!;
            // Only the first slot also has a RichText, which makes it the one where an edit must
            // reach both kinds of label.
            slots[0]._RichText = new[] { rich };
            data._Texts = slots;
        }
    }

    /// <summary>
    /// Makes a fresh template the selected one by setting the field directly, without the browser
    /// or a bundle. It has to be in the scene before the step, so that its components have lived
    /// through a frame when the test goes on.
    /// </summary>
    static Template Show(EditorWorld w)
    {
        var t = new Template();
        SceneManager.GetActiveScene().AddRoot(t.root);
        w.c.selectedParticleTemplate = t.root;
        w.loop.Step();
        return t;
    }

    [Fact]
    public void The_beat_slider_retunes_the_flagged_effects_of_template_and_theme_only()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        var t = Show(w);
        var themeObject = new GameObject("Theme", typeof(ThemeDetails));
        var theme = themeObject.GetComponent<ThemeDetails>()!;
        var themeFlagged = themeObject.AddComponent<AudioSyncWithLight>();
        themeFlagged._IsAffectedToUserSetting = true;
        var themeOther = themeObject.AddComponent<AudioSyncWithLight>();
        // The flag is left unset and the bias gets the marker 99, so this light stands for the
        // theme effects the slider must leave alone.
        themeOther.bias = 99f;
        theme.effectWithLight = new[] { themeFlagged, themeOther };
        SceneManager.GetActiveScene().AddRoot(themeObject);
        w.c.selectedPrefabTheme = themeObject;

        // Assigning the value raises the slider's change event, as a user's move would. No frame
        // is stepped before the checks, so the effects have to be set within that event.
        w.c.sliderBeat!.value = 27f;
        Assert.Equal(27f, w.record.beatValue);
        Assert.All(t.flagged, e => Assert.Equal(27f, e.bias));
        Assert.All(t.unflagged, e => Assert.Equal(99f, e.bias));
        Assert.Equal(27f, themeFlagged.bias);
        Assert.Equal(99f, themeOther.bias);

        // The speed slider then sets only the flagged simulation and noise effects.
        w.c.sliderSimulation!.value = 20f;
        Assert.Equal(20f, w.record.simulationValue);
        Assert.Equal(20f, t.simulation.bias);
        Assert.Equal(20f, t.noise.bias);
        // A noise effect takes the speed twice, as its bias and in all three components of
        // _beatNoice.
        Assert.Equal(new Vector3(20, 20, 20), t.noise._beatNoice);
        Assert.Equal(99f, t.quietNoise.bias);
        Assert.Equal(new Vector3(1, 2, 3), t.quietNoise._beatNoice);
        // The order of the two moves matters. The beat slider first set all five flagged effects
        // to 27, simulation and noise among them; the speed slider then took only those two to 20,
        // which leaves three at 27.
        Assert.All(t.flagged.Where(e => e != t.simulation && e != t.noise), e => Assert.Equal(27f, e.bias));
    }

    [Fact]
    public void The_reset_buttons_bring_the_sliders_to_14_and_8_as_a_user_move_does_and_again_change_nothing()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        var t = Show(w);
        // Both sliders are first moved away from 14 and 8, so that the reset has something to
        // change.
        w.c.sliderBeat!.value = 33f;
        w.c.sliderSimulation!.value = 3f;
        // The counters are attached after those moves, so they count only what the reset buttons
        // cause.
        int beatEvents = 0, speedEvents = 0;
        w.c.sliderBeat.onValueChanged.AddListener(_ => beatEvents++);
        w.c.sliderSimulation.onValueChanged.AddListener(_ => speedEvents++);
        var edit = w.c.EditPanel!.transform;

        edit.Find("RefreshBeatSlider")!.GetComponent<Button>()!.Press();
        // Pressed second on purpose. The beat reset sets all flagged effects to 14 and this one
        // then brings the simulation to 8; in the opposite order the simulation would end at 14.
        edit.Find("RefreshParticleSimulation")!.GetComponent<Button>()!.Press();
        Assert.Equal((14f, 8f), (w.c.sliderBeat.value, w.c.sliderSimulation.value));
        Assert.Equal((14f, 8f), (w.record.beatValue, w.record.simulationValue));
        Assert.Equal(8f, t.simulation.bias);
        Assert.Equal(14f, t.flagged.OfType<AudioSyncWithColor>().Single().bias);
        Assert.Equal((1, 1), (beatEvents, speedEvents));

        // The sliders already stand at 14 and 8, so setting the same value again raises no event
        // and the counts stay at one.
        edit.Find("RefreshBeatSlider")!.GetComponent<Button>()!.Press();
        edit.Find("RefreshParticleSimulation")!.GetComponent<Button>()!.Press();
        Assert.Equal((1, 1), (beatEvents, speedEvents));
    }

    [Fact]
    public void Sliders_hold_the_reset_values_and_a_move_during_a_slide_leaves_the_state_sound()
    {
        using var w = new EditorWorld();
        var beat = w.c.sliderBeat!;
        var speed = w.c.sliderSimulation!;
        // A reset value outside the slider's range would be clamped, and the reset button would
        // then land somewhere else.
        Assert.InRange(14f, beat.minValue, beat.maxValue);
        Assert.InRange(8f, speed.minValue, speed.maxValue);
        Assert.True(beat.minValue > 0f && speed.minValue > 0f);

        w.Seconds(0.6);
        w.c.GoToPreviewScreen();
        w.loop.Run(5);
        // Both values lie outside the range, and the record must receive the clamped ones: the
        // highest beat and the lowest speed. Five frames into the slide, the move must neither
        // stop it nor send it to the wrong screen.
        beat.value = beat.maxValue + 50f;
        speed.value = -50f;
        w.Seconds(0.6);
        Assert.Equal(beat.maxValue, w.record.beatValue);
        Assert.Equal(speed.minValue, w.record.simulationValue);
        Assert.False(w.c.isInTransition);
        Assert.True(w.c.previewPanel!.activeSelf);
        Assert.False(w.c.EditPanel!.activeSelf);
    }

    [Fact]
    public void The_sliders_start_at_the_defaults_first_and_at_the_users_values_when_the_editor_comes_back()
    {
        using var w = new EditorWorld();
        // The first start of the process: the scene's reset values, copied into the record.
        Assert.Equal((14f, 8f), (w.c.sliderBeat!.value, w.c.sliderSimulation!.value));
        Assert.Equal((14f, 8f), (w.record.beatValue, w.record.simulationValue));
        w.Seconds(0.6);
        w.c.sliderBeat.value = 31f;
        w.c.sliderSimulation.value = 4.5f;
        // Kept to prove that the second editor is a new object, so that its values cannot simply
        // be those of sliders that were never rebuilt.
        var first = w.c;

        SceneManager.LoadScene(SettingController.ExportSceneName);
        // A scene load takes effect when the loop steps. Without this step the second load would
        // be asked for before the export scene had ever come up.
        w.loop.Step();
        SceneManager.LoadScene(EditorScene.SceneName);
        w.loop.Run(3);
        Assert.NotSame(first, w.c);
        Assert.Equal((31f, 4.5f), (w.c.sliderBeat!.value, w.c.sliderSimulation!.value));
        Assert.Equal((31f, 4.5f), (w.record.beatValue, w.record.simulationValue));

        // The new editor's sliders go on working and the next return keeps their new values.
        w.c.sliderBeat.value = 5f;
        SceneManager.LoadScene(SettingController.ExportSceneName);
        w.loop.Step();
        SceneManager.LoadScene(EditorScene.SceneName);
        w.loop.Run(3);
        // The speed was not touched in the second editor, so 4.5 has to survive two returns, while
        // the beat shows the newer 5.
        Assert.Equal((5f, 4.5f), (w.c.sliderBeat!.value, w.c.sliderSimulation!.value));
    }

    [Fact]
    public void The_layer_button_steps_through_the_overlays_and_continues_after_the_editor_loads_again()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        var layers = LayerManagement.instance!;
        int n = layers.sprites.Length;
        // Index 0 is the empty overlay, so six sprites mean at least five real ones.
        Assert.True(n >= 6, "at least five overlays besides the empty one");
        var button = w.c.EditPanel!.transform.Find("ChangeLayer")!.GetComponent<Button>()!;
        var seen = new List<int>();
        // One press more than there are overlays, so the run goes past the wrap and takes one step
        // into the second round.
        for (int i = 0; i < n + 1; i++)
        {
            button.Press();
            seen.Add(layers.currentLayerIndex);
            Assert.Same(layers.sprites[layers.currentLayerIndex], w.c.layerIndex!.sprite);
            // The button shows its second picture only on the last overlay, from which the next
            // press returns to the empty one.
            Assert.Same(layers.layerSelectUnSelectImg[layers.currentLayerIndex == n - 1 ? 1 : 0], w.c.changeLayer!.sprite);
        }
        // Starting from 0, six overlays would give 1, 2, 3, 4, 5, 0, 1.
        Assert.Equal(Enumerable.Range(1, n - 1).Append(0).Append(1), seen);

        // Moves the index from 1 to 2, so that the press after the reload has to give 3. An index
        // that was lost would give 1.
        button.Press();
        SceneManager.LoadScene(SettingController.ExportSceneName);
        w.loop.Step();
        SceneManager.LoadScene(EditorScene.SceneName);
        w.loop.Run(3);
        // The manager lives through both scene changes, and the new editor scene must not bring a
        // second one, which would start counting from 0.
        Assert.Same(layers, LayerManagement.instance);
        Assert.Single(EngineObject.FindObjectsOfType<LayerManagement>());
        // Looked up again, because the earlier button belonged to the editor that is gone.
        w.c.EditPanel!.transform.Find("ChangeLayer")!.GetComponent<Button>()!.Press();
        Assert.Equal(3, layers.currentLayerIndex);
        Assert.Same(layers.sprites[3], w.c.layerIndex!.sprite);
    }

    /// <summary>
    /// The name has to match exactly: "english" fails by its case alone and " Hindi" by its leading
    /// space. A refused name leaves the labels as they were and does not fall back to English.
    /// </summary>
    [Theory]
    [InlineData("Hindi", true)]
    [InlineData("Arabic", true)]
    [InlineData("english", false)]
    [InlineData("Klingon", false)]
    [InlineData("", false)]
    [InlineData(" Hindi", false)]
    public void A_language_switches_every_registered_label_only_when_it_is_one_of_the_ten(string name, bool switches)
    {
        using var w = new EditorWorld();
        w.Seconds(0.2);
        var labels = SetLanguage.instance!.langManager;
        // Without a lower bound the comparisons below would also pass on an empty list of labels.
        Assert.True(labels.Count >= 25, $"{labels.Count} registered labels");
        var before = labels.Select(l => l.txt!.text).ToArray();
        Assert.Contains("Export", before);
        SetLanguage.instance.ChangeLanguage(name);
        var after = labels.Select(l => l.txt!.text).ToArray();
        if (!switches)
        {
            Assert.Equal(before, after);
            return;
        }
        for (int i = 0; i < labels.Count; i++)
        {
            Assert.Equal(labels[i].lang.For(name), after[i]);
            // A translation that equals the English text would look like a label that was not
            // switched, so it fails here.
            Assert.NotEqual(before[i], after[i]);
        }
    }

    [Fact]
    public void Every_translation_is_filled_and_written_in_its_own_script()
    {
        // The bounds are the Unicode blocks of the scripts, both ends included. Hindi and Marathi
        // share one because both are written in Devanagari.
        var scripts = new (string lang, int from, int to)[]
        {
            ("Telugu", 0x0C00, 0x0C7F), ("Tamil", 0x0B80, 0x0BFF), ("Malayalam", 0x0D00, 0x0D7F), ("Kannada", 0x0C80, 0x0CFF),
            ("Hindi", 0x0900, 0x097F), ("Gujarati", 0x0A80, 0x0AFF), ("Marathi", 0x0900, 0x097F), ("Punjabi", 0x0A00, 0x0A7F),
            ("Arabic", 0x0600, 0x06FF),
        };
        foreach (var key in Translations.keys)
        {
            var lang = Translations.Get(key);
            // The key is the English text itself, so changing an English wording means changing
            // the key too.
            Assert.Equal(key, lang.English);
            foreach (var (name, from, to) in scripts)
            {
                var text = lang.For(name)!;
                int letters = text.Count(char.IsLetter), own = text.Count(ch => ch >= from && ch <= to);
                // At least one character must come from the script's own block, and letters from
                // elsewhere must be ASCII. That lets names such as Ctrl or Enter stand
                // untranslated, but catches a text pasted into the wrong language. Combining vowel
                // signs are no letters to char.IsLetter, so they are not held to the range.
                Assert.True(own > 0 && text.Where(char.IsLetter).All(ch => (ch >= from && ch <= to) || ch < 0x80),
                    $"'{key}' in {name} is '{text}'");
                Assert.True(letters > 0);
            }
        }
    }

    [Fact]
    public void A_host_text_goes_to_the_first_slot_as_typed_and_is_kept_and_resumes_a_halted_preview()
    {
        using var w = new EditorWorld(songSeconds: 1);
        w.Seconds(0.6);
        var t = Show(w);
        // With the 0.6 seconds before, this passes the end of the one-second song, so the preview
        // is halted when the text arrives.
        w.Seconds(0.8);
        Assert.Equal(0f, Time.timeScale);

        // Markup on purpose: it has to appear letter by letter as typed, which is why rich text
        // must be switched off on both kinds of label.
        const string typed = "<b>Happy</b> <color=red>birthday</color>";
        EditTextHelper.instance!.EditText(typed);
        Assert.Equal(typed, t.labels[0].text);
        Assert.False(t.labels[0].supportRichText);
        Assert.Equal(typed, t.rich.text);
        Assert.False(t.rich.richText);
        Assert.Equal(new[] { "placeholder 1", "placeholder 2" }, t.labels.Skip(1).Select(l => l.text));
        // The record must hold the text exactly once, since the export takes its texts from there
        // and not from the labels.
        Assert.Equal(new[] { typed }, w.record._myTextData.data);
        Assert.Equal(typed, PlayerPrefs.GetString(PrefsHelper.LastEditedTextKey));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(SettingController.songPlayer!.isPlaying);

        // An empty text reaches the slot but is not kept; a very long one is taken whole.
        EditTextHelper.instance.EditText("");
        Assert.Equal("", t.labels[0].text);
        Assert.Equal(typed, PlayerPrefs.GetString(PrefsHelper.LastEditedTextKey));
        var longText = new string('x', 10_000);
        EditTextHelper.instance.EditText(longText);
        Assert.Equal(longText, t.labels[0].text);
        // Steps with the long text in place, so a failure while laying it out or drawing it would
        // show up here.
        w.loop.Run(3);
        Assert.Equal(EditorScene.SceneName, w.scene);
    }

    [Fact]
    public void The_text_button_with_no_texts_shows_the_notice_and_brings_back_the_last_text()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        var t = Show(w);
        // An empty text list stands for a template whose texts the user has not filled in.
        w.record._myTextData = new TextData();
        w.c.ShowTextPanel();
        Assert.Equal("IN", w.c.noTxtPanel!.GetComponent<Animator>()!.currentStateName);
        Assert.Empty(w.record._myTextData.data);
        // The label shows the number of texts: 0 here, and 1 at the last press, when the list
        // already holds the restored text.
        Assert.Equal("0", w.c.px112Text!.text);

        // Written straight to the preferences, as if typed in an earlier session. The next press
        // copies it into the record and the first slot.
        PlayerPrefs.SetString(PrefsHelper.LastEditedTextKey, "Asha & Ravi");
        w.c.ShowTextPanel();
        Assert.Equal(new[] { "Asha & Ravi" }, w.record._myTextData.data);
        Assert.Equal("Asha & Ravi", t.labels[0].text);
        w.c.ShowTextPanel();
        Assert.Equal("1", w.c.px112Text.text);
    }

    /// <summary>
    /// The cases stand on the edges of the steps: 240 to 400 gives 320 by 570, 401 to 600 gives 480
    /// by 854, 960 still gives 720 by 1280, and 961 already gives 1080 by 1920. Below 240 and above
    /// 1620 the size passed in, here 200 by 356, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(239, 200, 356)]
    [InlineData(240, 320, 570)]
    [InlineData(400, 320, 570)]
    [InlineData(401, 480, 854)]
    [InlineData(600, 480, 854)]
    [InlineData(960, 720, 1280)]
    [InlineData(961, 1080, 1920)]
    [InlineData(1620, 1440, 2560)]
    [InlineData(1621, 200, 356)]
    public void The_preview_texture_size_follows_the_width(int width, int w, int h) =>
        Assert.Equal((w, h), Projector.TextureSize(width, 200, 356));

    [Fact]
    public void The_preview_texture_is_made_once_from_a_stored_width_and_shown_on_both_screens()
    {
        using var w = new EditorWorld();
        w.loop.Step();
        var p = Projector.instance!;
        Assert.Equal((720, 1280), (p.rednTexture!.width, p.rednTexture.height));
        // The camera draws into the very texture both screens show. A separate one for either
        // screen would leave it without the picture.
        Assert.Same(p.rednTexture, p.cam!.targetTexture);
        Assert.Same(p.rednTexture, p.previewRaw!.texture);
        Assert.Same(p.rednTexture, p.previewPanelRaw!.texture);

        // 500 falls into the step from 401 to 600, hence 480 by 854. The size is chosen when the
        // projector starts, so the editor has to load again before the new width counts.
        PlayerPrefs.SetInt(PrefsHelper.WidthKey, 500);
        SceneManager.LoadScene(EditorScene.SceneName);
        w.loop.Run(3);
        Assert.Equal((480, 854), (Projector.instance!.rednTexture!.width, Projector.instance.rednTexture.height));
    }

    /// <summary>
    /// The first two sizes have the same shape, 16 to 9, and give the same columns, so the
    /// proportions decide and not the pixel count. The taller 1080 by 2340 draws them in from
    /// 301.25 to 277.35, with the left one as the mirror image.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 301.25)]
    [InlineData(1080, 1920, 301.25)]
    [InlineData(1080, 2340, 277.35)]
    public void The_slider_columns_move_inwards_on_taller_screens(int width, int height, double right)
    {
        var (l, r) = SetResolution.ColumnPositions(width, height);
        Assert.Equal(right, r, 2);
        Assert.Equal(-right, l, 2);
    }

    [Fact]
    public void The_first_start_places_the_columns_and_stores_them()
    {
        using var w = new EditorWorld();
        w.loop.Step();
        var edit = w.c.EditPanel!.transform;
        Assert.Equal(-301.25f, edit.Find("BeatsSlide")!.localPosition.x, 2);
        Assert.Equal(301.25f, edit.Find("ParticleSimulationSlider")!.localPosition.x, 2);
        Assert.Equal(edit.Find("FavParticle")!.localPosition.y, edit.Find("ChangeLayer")!.localPosition.y, 2);
        // The stored positions come with a marker set to 1, which says that they have been worked
        // out.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefsHelper.ObjectPositionKey));
        Assert.Equal(301.25f, PlayerPrefs.GetFloat(PrefsHelper.RightPosKey), 2);
        Assert.Equal((720, 1), (PlayerPrefs.GetInt(PrefsHelper.WidthKey), PlayerPrefs.GetInt(PrefsHelper.ResolutionStoredKey)));
    }

    [Fact]
    public void The_category_mark_moves_to_the_new_button_even_without_a_previous_one()
    {
        using var w = new EditorWorld();
        w.loop.Step();
        var a = new GameObject("A", typeof(Image));
        var b = new GameObject("B", typeof(Image));
        // Clears the previous category, so the first call has nothing to unmark and must still
        // mark the new button.
        w.c.currentlySelectedCategory = null;
        w.c.SynchronizeLastCategorySelection(a);
        Assert.Same(w.c.selectUnSelectCategory[0], a.GetComponent<Image>()!.sprite);
        w.c.SynchronizeLastCategorySelection(b);
        // Sprite 0 is the selected look and 1 the unselected one. The second call has to give the
        // old button its plain look as well as mark the new one.
        Assert.Same(w.c.selectUnSelectCategory[1], a.GetComponent<Image>()!.sprite);
        Assert.Same(w.c.selectUnSelectCategory[0], b.GetComponent<Image>()!.sprite);
        // Leaves out the first letter so that the ordinal search finds both "Error" and "error".
        Assert.DoesNotContain(Log.Recent, l => l.Contains("rror", StringComparison.Ordinal));
    }

    [Fact]
    public void The_transition_panel_scrolls_back_to_its_start_each_time_it_opens()
    {
        using var w = new EditorWorld();
        w.Seconds(0.6);
        var list = w.c.transactionPanel!.transform.GetChild(0).GetChild(0);
        for (int i = 0; i < 10; i++)
        {
            // Ten items of 150 make the content at least 1500 wide, so there is something to
            // scroll.
            var item = GameObject.CreateUI("Item" + i, typeof(Image));
            ((RectTransform)item.transform).sizeDelta = new Vector2(150f, 266f);
            item.transform.SetParent(list, false);
        }
        w.loop.Run(2);
        // Two rounds, because a reset that ran only at the first opening would pass a single one.
        for (int round = 0; round < 2; round++)
        {
            w.c.ShowTransactionPanel();
            // The panel opens and closes by its scale, one and zero, while the bottom panel is
            // switched on and off.
            Assert.Equal(Vector3.one, w.c.transactionPanel!.transform.localScale);
            Assert.False(w.c.bottomPanel!.activeSelf);
            var content = w.c.transcationContent!;
            Assert.Equal("TransactionContent", content.name);
            // Moved after the opening call, so the return to the start has to happen in the
            // following frames. Only x goes back to 0; y keeps its 5.
            content.transform.localPosition = new Vector3(-400f, 5f, 0f);
            w.loop.Run(2);
            Assert.Equal(new Vector3(0f, 5f, 0f), content.transform.localPosition);
            w.c.HidTransactionPanel();
            Assert.Equal(Vector3.zero, w.c.transactionPanel.transform.localScale);
            Assert.True(w.c.bottomPanel.activeSelf);
        }
    }
}
