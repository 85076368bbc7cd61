/*
 * Ties the preview's clock to the song: unless isInteruppt is set, Update runs the time scale at 1
 * while the song plays and at 0 while it does not, and shows the replay controls to match. Start
 * exchanges slider values with the export record and connects the host plug-in. From then on the
 * handlers slide between the edit and preview screens, open panels and retune the selected
 * objects. Export sets isInteruppt, and FinalExport clears it and loads the export scene, where
 * the record carries the chosen values.
 */
using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>
/// The editor's hub: it holds the screens, panels and controls of "_PreviewScreen" and the
/// three objects of the live preview, halts the preview while the song stands still, and hands
/// the composition to the export. Other editor parts add their handlers in partial files.
/// </summary>
public partial class SettingController : Behaviour
{
    public const string PluginClassName = MasterPlugin.className;
    public const string ExportSceneName = "_ExportScene";

    /// <summary>Where the edit screen waits and where the preview screen leaves to.</summary>
    public const float SlideDistance = 730f;

    /// <summary>Length of a slide between the two screens, on the unscaled clock.</summary>
    public const float SlideSeconds = 0.35f;

    public static SettingController? instance;
    public static HostObject? activityContext;
    /// <summary>
    /// The host handles are static and so outlive this editor. Start-up overwrites them, and
    /// Plugin() fills in whichever is missing.
    /// </summary>
    public static HostClass? _pluginClass;
    public static HostObject? _pluginInstance;

    // The live preview.
    public GameObject? selectedParticleTemplate;
    public GameObject? selectedPrefabTheme;
    /// <summary>
    /// The theme and the transition are also written through IPhotoEditor. BeatsController tries
    /// the template, the theme and the transition in turn, so any of them may be null.
    /// </summary>
    public GameObject? selectedTranscation;

    // Selection marks.
    public GameObject? selectedParticle;
    public GameObject? selectedTheme;
    public GameObject? selectedThemeContainer;
    public GameObject? currentlySelectedCategory;
    public Sprite? particleSelectedBorder;
    public Sprite? particleUnSelectBorder;
    public Sprite? themeSelected;
    public Sprite? themeUnSelected;
    /// <summary>
    /// Entry 0 marks the chosen category button and entry 1 the one that lost the choice.
    /// </summary>
    public Sprite?[] selectUnSelectCategory = new Sprite?[2];
    public Sprite?[] isFavorite = new Sprite?[2];
    public Image? favParticle;
    /// <summary>
    /// sp1 marks the chosen quality and sp2 the other two.
    /// </summary>
    public Sprite? sp1;
    public Sprite? sp2;

    // Screens, panels and controls.
    public GameObject? previewPanel;
    public GameObject? EditPanel;
    public GameObject? bottomPanel;
    public GameObject? particleScrollerMask;
    public GameObject? themePanel;
    public GameObject? transactionPanel;
    public GameObject? transcationContent;
    public GameObject? videoQuality;
    public GameObject? res360;
    /// <summary>
    /// Stands for quality 480 in OnSelectQuality, in spite of its name.
    /// </summary>
    public GameObject? res540;
    public GameObject? res720;
    public GameObject? _PreviewLoadingPanel;
    public GameObject? _PreviewLoadingPanel1;
    public Button? replayBtn;
    public Button? replayButton;
    public Button? replayPreviewButton;
    public GameObject? replyButton;
    public GameObject? themes;
    public GameObject? transactions;
    public GameObject? favorite;
    public GameObject? _favorite;
    public GameObject? _favorite1;
    public GameObject? _category;
    public GameObject? noTxtPanel;
    public GameObject? editTextPanel;
    public GameObject? ignore2;
    public Text? px112Text;
    public Image? layerIndex;
    public Image? changeLayer;
    public Slider? sliderBeat;
    public Slider? sliderSimulation;
    public GameObject? panel;
    public Text? previewText;
    public GameObject? pointCheck;

    // Written by the browser and the template loader.
    public string catName = "";
    [NonSerialized] public AssetBundle? inProcessAssetBundle;

    // Flags. isPlaying is true while the song does NOT play (the preview is halted).
    public bool isPlaying;
    /// <summary>
    /// While this is set, Update leaves the time scale, the replay controls and isPlaying as they
    /// are, the space bar does nothing, and the back key closes the quality panel instead of
    /// changing screens.
    /// </summary>
    public bool isInteruppt;
    /// <summary>
    /// Set when a slide between the screens begins and cleared by the callback that hides the
    /// leaving screen.
    /// </summary>
    public bool isInTransition;
    /// <summary>
    /// True while the favourites panel stands in place of the categories.
    /// </summary>
    public bool isCategoryPanelIn;

    /// <summary>The beat slider's reset value.</summary>
    public const float DefaultBeat = 14f;

    /// <summary>The speed slider's reset value.</summary>
    public const float DefaultSpeed = 8f;

    public override void Awake()
    {
        instance = this;
        Screen.neverSleep = true;
    }

    public override void OnDestroy()
    {
        // Another editor may have taken the field in its own Awake by now, so only the current
        // holder clears it.
        if (instance == this) instance = null;
    }

    /// <summary>The editor's song player, or null while the scene has none.</summary>
    public static AudioSource? songPlayer => AudioHelperMain.instance?.audioSourceAndroid;

    /// <summary>Plays the song: a paused one resumes, one that plays or has ended starts again.</summary>
    public static void PlaySong()
    {
        var player = songPlayer;
        // Without a player or a clip this does nothing, and the preview stays halted because
        // Update finds no playing song.
        if (player == null || player.clip == null) return;
        if (player.isPaused) player.UnPause();
        else player.Play();
    }

    static void SetMute(bool mute)
    {
        var player = songPlayer;
        if (player != null) player.mute = mute;
    }

    public override void Start()
    {
        var record = ExportController.instance;
        if (record is { slidersChosen: true })
        {
            // Back from an export: the sliders show what the user chose, not the scene's defaults.
            if (sliderBeat != null) sliderBeat.value = record.beatValue;
            if (sliderSimulation != null) sliderSimulation.value = record.simulationValue;
        }
        else if (record != null)
        {
            // The first start with this record goes the other way: the scene's slider values are
            // written into it. The beat is kept as a magnitude, so a slider at -14 stores 14.
            // Setting slidersChosen makes the next start restore these values.
            if (sliderBeat != null) record.beatValue = MathF.Abs(sliderBeat.value);
            if (sliderSimulation != null) record.simulationValue = sliderSimulation.value;
            record.slidersChosen = true;
        }
        if (Application.isHosted) SetUpHost();
        // Each start goes back to 720, so a quality picked for an earlier export is not carried
        // over as the slider values are.
        if (record != null) record.exportResolution = 720;
        if (Application.isHosted) ADManager.Instance?.LoadFirstBanner();
        // With a host attached the scene's first screen stays; without one the edit screen slides in.
        if (!Application.isHosted) GoToEditScreen();
    }

    /// <summary>This editor's handle to the host's plug-in, made at start-up with a host attached.</summary>
    [NonSerialized] public static MasterPlugin? plugin;

    static void SetUpHost()
    {
        try
        {
            // When connecting fails, the error is only logged and plugin keeps its earlier value,
            // null on a first start. Handlers that need it then throw, and each ends in its own
            // catch.
            plugin = MasterPlugin.Connect();
            activityContext = plugin.activityContext;
            _pluginClass = plugin.pluginClass;
            _pluginInstance = plugin.pluginInstance;
            // "true" means the last recording was interrupted; any other answer leaves the flag alone.
            if (plugin.getRfailed()) plugin.setRfailedfalse();
        }
        catch (Exception e)
        {
            Log.Error(" Found an error on Start Method :- " + e.Message);
        }
    }

    public override void Update()
    {
        if (!isInteruppt)
        {
            var player = songPlayer;
            // A missing player counts as a stopped song, so a scene without one shows a halted
            // preview with the replay controls.
            bool playing = player != null && player.isPlaying;
            ShowReplayControls(!playing);
            Time.timeScale = playing ? 1f : 0f;
            isPlaying = !playing;
        }
        // Escape is tested before typing, so the back key also works from a focused text field.
        // The other keys are commands only when no field has the keyboard, and at most one command
        // runs in a frame.
        if (Input.GetKeyDown(KeyCode.Escape)) OnBackKey();
        else if (typing) return;
        else if (Input.GetKeyDown(KeyCode.Space)) TogglePlayback();
        else if (Input.GetKeyDown(KeyCode.E) && control) OpenQualityPanel();
        else if (Input.GetKeyDown(KeyCode.Return) && control) ExportStraightAway();
    }

    static bool control => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    /// <summary>Ctrl+Enter: the video at 720p without the quality panel, from either screen.</summary>
    void ExportStraightAway()
    {
        Log.Info("Editor: Ctrl+Enter exports at 720 straight away");
        OnClickDirectExportVideo();
    }

    /// <summary>A text field has the keyboard (the host's text screen): its keys are letters, not commands.</summary>
    static bool typing => UIEvents.focused?.GetComponent<InputField>() is { isFocused: true };

    void ShowReplayControls(bool show)
    {
        SetShown(replayBtn, show);
        SetShown(replayButton, show);
        SetShown(replyButton, show);
        SetShown(replayPreviewButton, show);
    }

    static void SetShown(Component? c, bool show)
    {
        // Update comes here every frame through ShowReplayControls, so SetActive is called only
        // when the state really changes.
        if (c != null && c.gameObject.activeSelf != show) c.gameObject.SetActive(show);
    }

    static void SetShown(GameObject? go, bool show)
    {
        if (go != null && go.activeSelf != show) go.SetActive(show);
    }

    void OnBackKey()
    {
        // An open quality panel takes the back key for itself: the steps are those of
        // OnQualityPanelOut, and the screens stay where they are.
        if (isInteruppt)
        {
            isInteruppt = false;
            PlayQualityState("OUT");
            Time.timeScale = 1f;
            PlaySong();
            return;
        }
        try
        {
            // Back leads from the edit screen, or from a slide still under way, to the preview
            // screen. Only from a preview screen at rest does it go on to the host's home, and
            // without a host it then does nothing.
            if (previewPanel == null || !previewPanel.activeSelf || isInTransition)
            {
                GoToPreviewScreen();
            }
            else if (Application.isHosted)
            {
                ShowLoading(true);
                SetMute(true);
                (plugin ?? throw new InvalidOperationException("the host plug-in is not set up")).CallHome();
            }
        }
        catch
        {
            // The back key never surfaces a failure; the screen stays as it was.
        }
    }

    /// <summary>The space bar: pause a playing preview, or resume a halted one.</summary>
    void TogglePlayback()
    {
        if (isInteruppt) return;
        var player = songPlayer;
        if (player == null) return;
        if (player.isPlaying) player.Pause();
        else
        {
            // Update would restore the time scale only on its next run; setting it here starts the
            // clock together with the song.
            Time.timeScale = 1f;
            PlaySong();
        }
    }

    void OpenQualityPanel()
    {
        // The shortcut counts only on the edit screen, and not while an interruption is already
        // on.
        if (!isInteruppt && EditPanel != null && EditPanel.activeSelf) Export();
    }

    void ShowLoading(bool show)
    {
        SetShown(_PreviewLoadingPanel, show);
        SetShown(_PreviewLoadingPanel1, show);
    }

    // ---- Replay -------------------------------------------------------------------------

    public void OnReplayClick()
    {
        // The clock is released first, so that the song and the transitions restarted below do not
        // begin on a halted one.
        Time.timeScale = 1f;
        PlaySong();
        var record = ExportController.instance;
        if (record != null && record.selectedMultipleImage)
        {
            var transitions = TransactionManager.instance;
            transitions?.RestartTransactionInPreview();
            transitions?.RestartTransactionInPrafab();
        }
    }

    // ---- Export hand-off ----------------------------------------------------------------

    public void Export()
    {
        // Without the flag the next Update would take the paused song for a halted preview, stop
        // the clock and bring up the replay controls behind the panel.
        isInteruppt = true;
        songPlayer?.Pause();
        PlayQualityState("IN");
    }

    public void OnSelectQuality(int num)
    {
        // Any other number is dropped without starting an export, 540 included. An accepted one is
        // marked, stored in the record and exported at once: 480 marks res540, stores 480 and goes
        // on to FinalExport.
        if (num != 360 && num != 480 && num != 720) return;
        SetQualityMark(res360, num == 360);
        SetQualityMark(res540, num == 480);
        SetQualityMark(res720, num == 720);
        var record = ExportController.instance;
        if (record != null) record.exportResolution = num;
        FinalExport();
    }

    void SetQualityMark(GameObject? option, bool chosen)
    {
        // The mark is the image on the option's first child, so an option without children has
        // nothing to change.
        if (option == null || option.transform.childCount == 0) return;
        var image = option.transform.GetChild(0).GetComponent<Image>();
        if (image != null) image.sprite = chosen ? sp1 : sp2;
    }

    public void FinalExport()
    {
        ADManager.Instance?.DestoryBannerAds();
        // Cleared before the load, so that after a failure Update drives the clock again and the
        // catch only has to close the panel and restart the song.
        isInteruppt = false;
        try
        {
            // The export records what it shows; a preview halted here must not freeze the video.
            Time.timeScale = 1f;
            SceneManager.LoadScene(ExportSceneName);
        }
        catch (Exception e)
        {
            Log.Error("The export could not start: " + e.Message);
            PlayQualityState("OUT");
            PlaySong();
        }
    }

    public void OnClickDirectExportVideo()
    {
        var record = ExportController.instance;
        // The resolution is set directly, so the marks in the quality panel stay on the option
        // chosen before.
        if (record != null) record.exportResolution = 720;
        FinalExport();
    }

    public void OnQualityPanelOut()
    {
        isInteruppt = false;
        PlayQualityState("OUT");
        Time.timeScale = 1f;
        PlaySong();
    }

    public void OnCancelClick() => PlayQualityState("OUT");

    void PlayQualityState(string state)
    {
        if (videoQuality == null) return;
        // An Animator on an inactive object plays nothing, so the panel is activated first, even
        // for "OUT". Nothing here deactivates it afterwards.
        if (!videoQuality.activeSelf) videoQuality.SetActive(true);
        videoQuality.GetComponent<Animator>()?.Play(state);
    }

    [HostEntryPoint]
    public void EnablePanel(string str) => SetShown(panel, true);

    // ---- Screens ------------------------------------------------------------------------

    public void GoToEditScreen()
    {
        // When no interstitial could be shown, one is loaded so that a later visit can have it.
        if (Application.isHosted && ADManager.Instance is { } ads && !ads.ShowSecondInterstitial()) ads.LoadSecondInterstitial();
        isInTransition = true;
        if (EditPanel != null) EditPanel.SetActive(true);
        Slide(EditPanel, Vector2.zero, null);
        // The preview leaves to x = -730 while the edit screen comes to 0. Only the leaving screen
        // gets an end callback, which hides it and clears isInTransition once its slide is over.
        Slide(previewPanel, new Vector2(-SlideDistance, 0f), HidePreview);
        // PlaySong resumes a paused song but restarts one that is playing, so changing screens
        // during playback takes the song back to its beginning.
        PlaySong();
    }

    public void GoToPreviewScreen()
    {
        isInTransition = true;
        if (previewPanel != null) previewPanel.SetActive(true);
        Slide(previewPanel, Vector2.zero, null);
        // The edit screen leaves to x = 730, the opposite side from the preview, so the two always
        // pass in the same order.
        Slide(EditPanel, new Vector2(SlideDistance, 0f), HideEditScreen);
        PlaySong();
    }

    static void Slide(GameObject? screen, Vector2 to, Action? done)
    {
        // A screen that is missing or has no RectTransform cannot slide. Its callback runs at
        // once, as isInTransition would otherwise stay set.
        if (screen?.transform is not RectTransform rect)
        {
            done?.Invoke();
            return;
        }
        UITween.MoveAnchored(rect, to, SlideSeconds, done).SetEase(Ease.OutCubic);
    }

    public void HidePreview()
    {
        SetShown(previewPanel, false);
        isInTransition = false;
    }

    public void HideEditScreen()
    {
        SetShown(EditPanel, false);
        isInTransition = false;
    }

    /// <summary>
    /// Goes to the host's home from whichever screen is showing, where the back key first returns
    /// to the preview screen. A failure is logged here.
    /// </summary>
    public void OnDirectGotoHome()
    {
        if (!Application.isHosted) return;
        try
        {
            ShowLoading(true);
            SetMute(true);
            (plugin ?? throw new InvalidOperationException("the host plug-in is not set up")).CallHome();
        }
        catch (Exception e)
        {
            Log.Error("CallHome: " + e.Message);
        }
    }

    public void ShowAudioPanel()
    {
        if (!Application.isHosted) return;
        try
        {
            (plugin ?? throw new InvalidOperationException("the host plug-in is not set up")).CallSongs();
        }
        catch (Exception e)
        {
            // The failure is shown to the user as a toast, since the tap would otherwise seem to
            // do nothing.
            ShowToast.ToAndroidClipBoard("E1 : " + e.Message);
        }
    }

    // ---- Panels -------------------------------------------------------------------------

    public void ShowThemePanel()
    {
        SetShown(themePanel, true);
        SetShown(bottomPanel, false);
        SetShown(particleScrollerMask, false);
        Rise(themePanel);
    }

    public void HidThemePanel()
    {
        SetShown(themePanel, false);
        SetShown(bottomPanel, true);
        SetShown(particleScrollerMask, true);
    }

    public void ShowTransactionPanel()
    {
        if (transactionPanel == null) return;
        // This panel opens and closes by its scale, one and zero. Its active state is not touched,
        // so hiding it does not disable its components.
        transactionPanel.transform.localScale = Vector3.one;
        SetShown(bottomPanel, false);
        SetShown(particleScrollerMask, false);
        Rise(transactionPanel);
        var t = transactionPanel.transform;
        // The content is the first child of the panel's first child. If either level is empty the
        // field becomes null and no routine starts.
        transcationContent = t.childCount > 0 && t.GetChild(0).childCount > 0 ? t.GetChild(0).GetChild(0).gameObject : null;
        if (transcationContent != null) StartRoutine("LoadTranscation", LoadTranscation(transcationContent));
    }

    public IEnumerator LoadTranscation(GameObject go)
    {
        yield return new WaitForSeconds(0.00005f);
        // The content may have gone during the wait, so it is checked again before its x returns
        // to 0; y and z are kept.
        if (go == null) yield break;
        var p = go.transform.localPosition;
        go.transform.localPosition = new Vector3(0f, p.y, p.z);
    }

    public void HidTransactionPanel()
    {
        if (transactionPanel != null) transactionPanel.transform.localScale = Vector3.zero;
        SetShown(bottomPanel, true);
        SetShown(particleScrollerMask, true);
    }

    public void ShowParticlePanel() => SetShown(particleScrollerMask, true);

    public void HidParticlePanel() => SetShown(particleScrollerMask, false);

    /// <summary>A panel's sheet rises from the bottom as it opens (its first child named "Sheet").</summary>
    static void Rise(GameObject? panelObject)
    {
        var sheet = panelObject?.transform.Find("Sheet") as RectTransform;
        if (sheet == null) return;
        var rest = sheet.anchoredPosition;
        // The resting height is fixed at 0 and not read from the sheet. A panel opened again in
        // the middle of its rise would otherwise take that halfway height as its resting place.
        rest.y = 0f;
        // The sheet starts its own height below the rest: one 600 high begins at y = -600 and
        // reaches 0 in 0.25 seconds.
        sheet.anchoredPosition = new Vector2(rest.x, -sheet.rect.height);
        UITween.MoveAnchored(sheet, rest, PanelRiseSeconds).SetEase(Ease.OutCubic);
    }

    public const float PanelRiseSeconds = 0.25f;

    public void OnFavouriteThemeClicked(GameObject? _Panel)
    {
        _favorite?.GetComponent<Animator>()?.Play("GeneralIN");
        _category?.GetComponent<Animator>()?.Play("CategoryOUT");
        if (_favorite1 != null) SynchronizeLastCategorySelection(_favorite1);
        // favouriteTemplateManagement reads this flag when the last favourite is removed, to know
        // whether it must bring the categories back.
        isCategoryPanelIn = true;
    }

    public void OnFavouriteThemeBackClicked(GameObject? _Panel)
    {
        _favorite?.GetComponent<Animator>()?.Play("GeneralOUT");
        _category?.GetComponent<Animator>()?.Play("CategoryIN");
        isCategoryPanelIn = false;
    }

    /// <summary>
    /// Moves the mark from the last category button to this one. The old button is unmarked first,
    /// so choosing the same button twice still leaves it marked. A null argument clears the
    /// selection.
    /// </summary>
    public void SynchronizeLastCategorySelection(GameObject go)
    {
        try
        {
            currentlySelectedCategory!.GetComponent<Image>()!.sprite = selectUnSelectCategory[1];
        }
        catch
        {
            // No previous button, or one already gone: the new mark still goes on.
        }
        currentlySelectedCategory = go;
        var image = go != null ? go.GetComponent<Image>() : null;
        if (image != null) image.sprite = selectUnSelectCategory[0];
    }

    // ---- Text ---------------------------------------------------------------------------

    public void ShowTextPanel()
    {
        var record = ExportController.instance;
        var texts = record?._myTextData?.data;
        // A missing record, text object or list all count as no texts.
        int count = texts?.Count ?? 0;
        if (px112Text != null) px112Text.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (count == 0)
        {
            noTxtPanel?.GetComponent<Animator>()?.Play("IN");
            if (PlayerPrefs.HasKey(PrefsHelper.LastEditedTextKey) && record != null)
            {
                // The text edited last becomes the record's only entry. While it stays there the
                // next call counts 1 and, with a host, opens the text input instead of this
                // notice.
                var data = new TextData();
                data.data.Add(PlayerPrefs.GetString(PrefsHelper.LastEditedTextKey));
                record._myTextData = data;
                EditTextHelper.instance?.LoadText(data.data);
            }
            return;
        }
        if (!Application.isHosted) return;
        try
        {
            (plugin ?? throw new InvalidOperationException("the host plug-in is not set up")).editInput();
        }
        catch (Exception e)
        {
            Log.Info("Show Text panel throws error.! " + e.Message);
        }
    }

    public void HidTextPanel()
    {
        if (ignore2 != null) ignore2.transform.localScale = Vector3.zero;
    }

    public void OnHideEditTextPanel() => editTextPanel?.GetComponent<Animator>()?.Play("EditTextOut");

    public void OnEditableTextWarningPanelBackClick() => noTxtPanel?.GetComponent<Animator>()?.Play("OUT");

    // ---- Layers -------------------------------------------------------------------------

    public void OnLayerButtonClicked() => LayerManagement.instance?.OnLayerButtonClicked();

    // ---- Beat and speed -----------------------------------------------------------------

    float beatSlider => sliderBeat != null ? MathF.Abs(sliderBeat.value) : DefaultBeat;

    /// <summary>
    /// Stores the beat, then retunes the template, the theme and the transition. Each has its own
    /// try, because a missing object or component throws: with no theme selected, the transition is
    /// still retuned.
    /// </summary>
    public void BeatsController()
    {
        var record = ExportController.instance;
        if (record != null) record.beatValue = beatSlider;
        try { ApplyBeatSettingForParticles(selectedParticleTemplate!.GetComponent<ParticleData>()!); } catch { }
        try { ApplyingBeatSettingForTheme(selectedPrefabTheme!.GetComponent<ThemeDetails>()!); } catch { }
        try { ApplyingBeatSettingForMultipleTheme(selectedTranscation!.GetComponent<ImageSetupManager>()!); } catch { }
    }

    public void SimulationController()
    {
        float value = sliderSimulation != null ? sliderSimulation.value : DefaultSpeed;
        var record = ExportController.instance;
        // The speed is recorded before the template is looked for, so the export gets it even when
        // there is nothing to retune here.
        if (record != null) record.simulationValue = value;
        try
        {
            // A template without ParticleData ends in the same log entry as no template at all.
            var data = selectedParticleTemplate!.GetComponent<ParticleData>() ?? throw new InvalidOperationException("the template has no effect list");
            BeatRule.ApplySpeed(data, value);
        }
        catch (Exception e)
        {
            Log.Info("Speed slider: no template to retune (" + e.Message + ")");
        }
    }

    /// <summary>
    /// This and the two methods below apply the slider's present beat to one object, so a theme or
    /// transition picked later can be brought to the same beat. The value is a magnitude: -14
    /// applies 14, and without a slider it is the default 14.
    /// </summary>
    public void ApplyBeatSettingForParticles(ParticleData data) => BeatRule.ApplyToTemplate(data, beatSlider);

    public void ApplyingBeatSettingForTheme(ThemeDetails theme) => BeatRule.ApplyToTheme(theme, beatSlider);

    public void ApplyingBeatSettingForMultipleTheme(ImageSetupManager transition) => BeatRule.ApplyToTransition(transition, beatSlider);

    public void RefreshBeatsSlider()
    {
        // Only the slider is moved here. The record and the effects take the value when
        // BeatsController runs.
        if (sliderBeat != null) sliderBeat.value = DefaultBeat;
    }

    public void RefreshSimulationSlider()
    {
        if (sliderSimulation != null) sliderSimulation.value = DefaultSpeed;
    }
}
