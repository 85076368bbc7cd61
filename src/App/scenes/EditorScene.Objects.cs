/*
 * Builds the editor's object tree in code and connects it to a SettingController. BuildObjects
 * creates the song player, the preview camera and stage, the controller and helpers, then calls
 * BuildCanvas, whose screen builders store the objects they make in the controller's fields and
 * attach its methods to the buttons. Order matters: steps after BuildCanvas read fields it has
 * filled, such as EditPanel, and look objects up by name, so a renamed node must be renamed in
 * those lookups too. The mixer and the built-in song live in static fields and are shared by later
 * builds in the same process.
 */
using Zentrova.Engine;

namespace Zentrova.App;

public static partial class EditorScene
{
    /// <summary>What the builder hands on: the controller and the objects plug-ins most often need.</summary>
    public sealed class Objects
    {
        /// <summary>
        /// The fields start as null despite their non-null types, and BuildObjects fills them one
        /// by one. The canvas builders receive this object while canvas is still null, so they must
        /// not read that field.
        /// </summary>
        public SettingController controller = null!;
        public Canvas canvas = null!;
        public Camera previewCamera = null!;
        public RectTransform themeParent = null!;
        public RectTransform particleParent = null!;
        public AudioHelperMain song = null!;
        public EditTextHelper text = null!;
        public SetLanguage languages = null!;
    }

    /// <summary>The built-in song's title, shown until a project names its song.</summary>
    public const string DefaultSongTitle = "Night Drive";

    // Heights of the fixed bands, in reference pixels.
    const float TopBarHeight = 112f, BottomBarHeight = 140f, StripHeight = 340f;

    /// <summary>The range of the beat slider: from "every bass note" to "only the loudest kicks".</summary>
    public const float BeatMin = 2f, BeatMax = 40f;

    /// <summary>The range of the speed slider.</summary>
    public const float SpeedMin = 1f, SpeedMax = 30f;

    /// <summary>
    /// Returns with the roots added to the scene and the references between them set. The song,
    /// camera and stage join as soon as they are ready; the projector, helpers, controller and
    /// canvas join at the end, once the fields that link them have been filled.
    /// </summary>
    static Objects BuildObjects(Scene scene)
    {
        var o = new Objects();

        // The song player comes first so the spectrum is published before any effect reads it.
        var songObject = new GameObject("AudioHelperMain", typeof(AudioSource), typeof(AudioSpectrum), typeof(AudioHelperMain));
        var player = songObject.GetComponent<AudioSource>()!;
        player.playOnAwake = true;
        player.loop = false;
        // A song set in defaultSong wins over the one on disk. If neither exists the clip is null,
        // and the player and the helper are given that null.
        var clip = defaultSong ?? FindDefaultSong();
        player.clip = clip;
        var helper = songObject.GetComponent<AudioHelperMain>()!;
        helper.audioSourceAndroid = player;
        helper.audioClip = clip;
        helper.audioClip1 = clip;
        var spectrum = songObject.GetComponent<AudioSpectrum>()!;
        spectrum.audioSource = player;
        // The spectrum and the player must share one mixer: the spectrum gets the mixer itself,
        // and the player's output goes to that mixer's master group. With two different mixers,
        // volume set through the spectrum would not reach this song.
        spectrum.masterMixer = mixer;
        player.outputAudioMixerGroup = mixer.master;
        scene.AddRoot(songObject);
        o.song = helper;

        // The preview: a camera drawing into the render texture chosen by the projector, and a
        // stage canvas in front of it holding the theme or slideshow copy and the template copy.
        var cameraObject = new GameObject("PreviewCamera", typeof(Camera));
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.GetComponent<Camera>()!;
        // Orthographic size is half the visible height, so one world unit equals one reference
        // pixel and sizes on the stage can be given in pixels.
        camera.orthographicSize = Screen.DefaultHeight / 2f;
        camera.backgroundColor = Palette.BackgroundBottom;
        camera.depth = -10;
        scene.AddRoot(cameraObject);
        o.previewCamera = camera;

        var stage = GameObject.CreateUI("PreviewStage", typeof(Canvas));
        var stageCanvas = stage.GetComponent<Canvas>()!;
        stageCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        stageCanvas.worldCamera = camera;
        // The camera stands at z = -10 and the stage lies 10 in front of it, which puts the stage
        // at z = 0. Change the two numbers together.
        stageCanvas.planeDistance = 10f;
        ((RectTransform)stage.transform).sizeDelta = new Vector2(Screen.DefaultWidth, Screen.DefaultHeight);
        o.themeParent = Stretch(UI("ThemeParent", stage.transform));
        // Made after ThemeParent, so it is the later sibling and the template copy draws over the
        // theme or slideshow.
        o.particleParent = Stretch(UI("ParticleParent", stage.transform));
        scene.AddRoot(stage);

        var controllerObject = new GameObject("SettingController", typeof(SettingController), typeof(SetResolution));
        var c = controllerObject.GetComponent<SettingController>()!;
        o.controller = c;
        // The text and language helpers must exist before BuildCanvas, because the builders are
        // handed o and may reach for them while they make the panels.
        o.text = new GameObject("EditTextHelper", typeof(EditTextHelper)).GetComponent<EditTextHelper>()!;
        o.languages = new GameObject("SetLanguage", typeof(SetLanguage)).GetComponent<SetLanguage>()!;

        LoadPictures(c);
        var canvasObject = BuildCanvas(c, o);
        o.canvas = canvasObject.GetComponent<Canvas>()!;
        // Labels on panels that are hidden as built never start, so the switch takes them all now.
        o.languages.langManager.AddRange(canvasObject.GetComponentsInChildren<LanguageManager>(true));
        // Must follow BuildCanvas: PlaceColumns searches under c.EditPanel, which is null until
        // BuildEditScreen has run.
        PlaceColumns(controllerObject.GetComponent<SetResolution>()!, c);

        var projector = new GameObject("Projector", typeof(Projector)).GetComponent<Projector>()!;
        projector.cam = camera;
        // These paths repeat the names given in BuildEditScreen and BuildPreviewScreen. The edit
        // screen is inactive at this point, so the lookup has to reach inactive objects as well.
        projector.previewRaw = Find<RawImage>(canvasObject, "EditScreen/PreviewFrame/PreviewRaw");
        projector.previewPanelRaw = Find<RawImage>(canvasObject, "PreviewScreen/PreviewPanelRaw");

        scene.AddRoot(projector.gameObject);
        scene.AddRoot(o.languages.gameObject);
        scene.AddRoot(o.text.gameObject);
        scene.AddRoot(controllerObject);
        scene.AddRoot(canvasObject);
        // A LayerManagement that already exists is kept, so building the scene again while one is
        // alive does not add a second.
        if (LayerManagement.instance == null) scene.AddRoot(BuildLayers());
        return o;
    }

    static void LoadPictures(SettingController c)
    {
        c.particleSelectedBorder = EditorPictures.Get("border-selected");
        c.particleUnSelectBorder = EditorPictures.Get("border-unselected");
        c.themeSelected = EditorPictures.Get("theme-selected");
        c.themeUnSelected = EditorPictures.Get("theme-unselected");
        // Position carries the meaning in both arrays: index 0 is the selected or favourite
        // picture, index 1 the plain one. Swapping them would invert the marks.
        c.selectUnSelectCategory = new Sprite?[] { EditorPictures.Get("category-selected"), EditorPictures.Get("category-unselected") };
        c.isFavorite = new Sprite?[] { EditorPictures.Get("icon-favourite-on"), EditorPictures.Get("icon-favourite") };
        c.sp1 = EditorPictures.Get("quality-on");
        c.sp2 = EditorPictures.Get("quality-off");
    }

    static GameObject BuildLayers()
    {
        var go = new GameObject("LayerManagement", typeof(LayerManagement));
        var layers = go.GetComponent<LayerManagement>()!;
        // The sprites keep the order of EditorPictures.Overlays, so index i here is overlay i
        // there. Reordering that list changes which picture a stored index shows.
        layers.sprites = EditorPictures.Overlays.Select(n => (Sprite?)EditorPictures.Get(n)).ToArray();
        layers.layerSelectUnSelectImg = new Sprite?[] { EditorPictures.Get("layer-mark"), EditorPictures.Get("layer-mark-last") };
        return go;
    }

    /// <summary>
    /// Hands the column objects to SetResolution by looking them up by name directly under the edit
    /// panel. The names must match those used in BuildColumns, which parents them there; a missed
    /// name leaves that field null without an error here.
    /// </summary>
    static void PlaceColumns(SetResolution placement, SettingController c)
    {
        var edit = c.EditPanel!.transform;
        placement.BeatsSlide = edit.Find("BeatsSlide");
        placement.ParticleSimulationSlider = edit.Find("ParticleSimulationSlider");
        placement.RefreshBeatSlider = edit.Find("RefreshBeatSlider");
        placement.RefreshParticleSimulation = edit.Find("RefreshParticleSimulation");
        placement.FavParticle = edit.Find("FavParticle");
        placement.ChangeLayer = edit.Find("ChangeLayer");
    }

    /// <summary>
    /// Created on the first read of mixer and then reused, so songs and spectra from later builds
    /// share the same mixer.
    /// </summary>
    static AudioMixer? s_mixer;

    /// <summary>The editor's mixer: its exposed "musicVol" is what the spectrum source sets.</summary>
    public static AudioMixer mixer => s_mixer != null ? s_mixer : s_mixer = new AudioMixer("EditorMixer");

    /// <summary>
    /// Holds the song only after a successful decode. While it is null, because the file is missing
    /// or cannot be read, the next call to FindDefaultSong searches and tries again.
    /// </summary>
    static AudioClip? s_foundSong;

    /// <summary>The built-in song beside the program (decoded once per process), or null.</summary>
    static AudioClip? FindDefaultSong()
    {
        if (s_foundSong != null) return s_foundSong;
        var relative = Path.Combine("content", "audio", "default-song.ogg");
        // Walks from the program's folder up to the drive's root, so the song is found both beside
        // the program and when it runs from a nested build folder. From /a/b/bin it tries
        // /a/b/bin/content/audio, then /a/b/content/audio, then /a/content/audio, then
        // /content/audio.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, relative);
            if (!File.Exists(p)) continue;
            try
            {
                s_foundSong = AudioDecoder.Decode(p);
                s_foundSong.name = "default-song";
            }
            catch (Exception e)
            {
                // A song that cannot be decoded is logged and not thrown, so the editor still
                // opens, with a null clip.
                Log.Error("The editor's default song cannot be played: " + e.Message);
            }
            // The nearest file found settles the search, even when decoding it failed; folders
            // further up are not tried.
            break;
        }
        return s_foundSong;
    }

    static GameObject BuildCanvas(SettingController c, Objects o)
    {
        var root = GameObject.CreateUI("EditorCanvas", typeof(Canvas), typeof(CanvasScaler));
        // Zero means the canvas scales by screen width alone, so columns and tabs keep their share
        // of the width on taller or shorter screens.
        root.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0f;
        var t = root.transform;

        // Siblings draw in the order they are made, so the background comes first and the loading
        // layer last, above the screens and panels. Moving a call below changes what covers what.
        var background = Stretch(UI("Background", t));
        Fill(background, null, Color.white);
        var gradient = background.gameObject.AddComponent<UIGradient>();
        gradient.direction = UIGradient.Direction.Vertical;
        gradient.color1 = Palette.BackgroundTop;
        gradient.color2 = Palette.BackgroundBottom;

        BuildPreviewScreen(c, t);
        BuildEditScreen(c, o, t);
        BuildTextPanels(c, o, t);
        BuildQualityPanel(c, t);
        BuildHostPanel(c, t);
        BuildLoading(c, t);
        return root;
    }

    // ---- Preview screen ------------------------------------------------------------------

    static void BuildPreviewScreen(SettingController c, Transform root)
    {
        var screen = Stretch(UI("PreviewScreen", root));
        c.previewPanel = screen.gameObject;

        var top = Band("TopBar", screen, 1f, 0f, TopBarHeight);
        // The anchor is the bar's top left corner, and -56 is half of the 112 bar height, which
        // centres the button vertically.
        IconButton("HomeButton", top, "home", new Vector2(72f, -56f), c.OnDirectGotoHome, 72f, anchor: new Vector2(0f, 1f));
        var song = Node("SongName", top, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(420f, 60f));
        Icon("Note", song, "song", 36f, new Vector2(-190f, 0f), Palette.Hint);
        c.previewText = Label("Text", song, DefaultSongTitle, TypeSize.Body, Palette.Body, TextAnchor.MiddleLeft, translate: false);
        ((RectTransform)c.previewText.transform).offsetMin = new Vector2(40f, 0f);

        // The preview itself, 9:16, as large as the screen allows between the bars.
        float h = Screen.DefaultHeight - TopBarHeight - 128f - 24f;
        // The height h leaves out the 112 top bar, the 128 bottom bar and 24 of spacing. The
        // picture starts 8 below the top bar, so 16 remain above the bottom bar. Its width follows
        // from 9:16: a height of 800 gives 450.
        var raw = Node("PreviewPanelRaw", screen, new Vector2(0.5f, 1f), new Vector2(0f, -TopBarHeight - 8f), new Vector2(h * 9f / 16f, h), new Vector2(0.5f, 1f));
        var rawImage = raw.gameObject.AddComponent<RawImage>();
        rawImage.color = Color.white;
        var tap = Node("Tap", raw, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
        tap.Stretch();
        // The fill is invisible but gives the pointer something to hit, so a tap anywhere on the
        // preview opens the edit screen.
        Fill(tap, null, Color.clear);
        Wire(tap.gameObject, c.GoToEditScreen, feedback: false);

        // Starts from the preview's top edge, 112 + 8 below the screen's top, and goes down
        // another h / 2, so the button sits on the preview's centre.
        var replay = IconButton("ReplayPreviewButton", screen, "replay", new Vector2(0f, -TopBarHeight - 8f - h / 2f), c.OnReplayClick, 140f, new Color(0.14f, 0.09f, 0.25f, 0.85f), anchor: new Vector2(0.5f, 1f));
        c.replayPreviewButton = replay;

        // The 128 here is the same 128 subtracted in h above; change both or the preview will
        // overlap the bar or leave a gap.
        var bar = Band("BottomBar", screen, 0f, 0f, 128f);
        c.replayBtn = Pill("ReplayBar", bar, "Play again", new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(260f, 88f), c.OnReplayClick, accent: false, icon: "replay", pivot: new Vector2(0f, 0.5f));
        Pill("EditButton", bar, "Edit video", new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(300f, 88f), c.GoToEditScreen, accent: true, icon: "edit", pivot: new Vector2(1f, 0.5f));
    }

    // ---- Edit screen ---------------------------------------------------------------------

    static void BuildEditScreen(SettingController c, Objects o, Transform root)
    {
        var screen = Stretch(UI("EditScreen", root));
        // The screen starts one slide distance to the side and is switched off at the end of this
        // method, so the preview screen is what shows first.
        screen.anchoredPosition = new Vector2(SettingController.SlideDistance, 0f);
        c.EditPanel = screen.gameObject;
        var e = screen.transform;

        var top = Band("TopBar", screen, 1f, 0f, TopBarHeight);
        IconButton("BackButton", top, "back", new Vector2(64f, -56f), c.GoToPreviewScreen, 72f, anchor: new Vector2(0f, 1f));
        IconButton("HomeButton", top, "home", new Vector2(152f, -56f), c.OnDirectGotoHome, 72f, anchor: new Vector2(0f, 1f));
        Pill("ExportButton", top, "Export", new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(250f, 76f), c.Export, accent: true, icon: "export", pivot: new Vector2(1f, 0.5f));

        // The preview between the two slider columns.
        float bottom = BottomBarHeight + StripHeight + 16f;
        // The strip, bottom bar and a 16 gap take 140 + 340 + 16 = 496 from the bottom; the top
        // bar and another 16 gap take 128 from the top. The preview gets the remaining screen
        // height less 624.
        float height = Screen.DefaultHeight - TopBarHeight - bottom - 16f;
        float width = height * 9f / 16f;
        // Converts from a distance above the screen's bottom to an offset from its middle, which
        // is what the centre anchor expects. The screen height cancels out: 496 - 624 / 2 = 184,
        // so the centre stays at 184 on any reference height.
        float centreY = bottom + height / 2f - Screen.DefaultHeight / 2f;
        var frame = Node("PreviewFrame", e, new Vector2(0.5f, 0.5f), new Vector2(0f, centreY), new Vector2(width, height));
        // Extends 56 past the frame on each side and sits 6 lower. It is the frame's first child,
        // so the picture covers its middle and only the soft rim shows.
        var shadow = Node("Shadow", frame, new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(width + 112f, height + 112f));
        Fill(shadow, "shadow", Color.white).raycastTarget = false;
        var raw = Stretch(UI("PreviewRaw", frame));
        raw.gameObject.AddComponent<RawImage>();
        var layer = Stretch(UI("LayerImage", frame));
        c.layerIndex = Fill(layer, "overlay-none", Color.white, sliced: false);
        // The overlay, shadow, veil and edge are decoration; with raycastTarget off they do not
        // take taps meant for the controls around and beneath them.
        c.layerIndex.raycastTarget = false;
        var veil = Stretch(UI("HaltVeil", frame));
        Fill(veil, null, new Color(0.04f, 0.02f, 0.08f, 0.35f)).raycastTarget = false;
        // Despite its name, replyButton holds the dark veil, while replayButton on the next line
        // is the button. The button is made after the veil, so it draws above it.
        c.replyButton = veil.gameObject;
        c.replayButton = IconButton("ReplayButton", frame, "replay", Vector2.zero, c.OnReplayClick, 112f, new Color(0.14f, 0.09f, 0.25f, 0.85f));
        var edge = Stretch(UI("Edge", frame));
        Fill(edge, "border-unselected", Color.white).raycastTarget = false;

        BuildColumns(c, e, centreY, height);
        BuildStrip(c, e);
        BuildBottomBar(c, e);
        BuildThemePanel(c, e);
        BuildTransactionPanel(c, e);
        screen.gameObject.SetActive(false);
    }

    /// <summary>
    /// Places a column on either side of the preview, at x = -301.25 for beat and x = 301.25 for
    /// speed: a button on top, a slider in the middle and a reset button below. The vertical
    /// positions come from the preview's centre and height, so the columns follow the preview when
    /// it changes size.
    /// </summary>
    static void BuildColumns(SettingController c, Transform e, float centreY, float height)
    {
        float topY = centreY + height / 2f - 44f;
        float bottomY = centreY - height / 2f + 44f;
        // Leaves 72 below the top button's centre and 100 above the reset button's centre. With
        // centreY 184 and height 600, topY is 440 and bottomY is -72, so the track runs from 368
        // down to 28: sliderH is 340 and sliderY is 198.
        float sliderTop = topY - 72f, sliderBottom = bottomY + 100f;
        float sliderY = (sliderTop + sliderBottom) / 2f, sliderH = sliderTop - sliderBottom;

        // The favourite button's own image is its mark, so the catalogue finds button and mark on one object.
        var fav = Node("FavParticle", e, new Vector2(0.5f, 0.5f), new Vector2(-301.25f, topY), new Vector2(88f, 88f));
        c.favParticle = Fill(fav, "icon-favourite", Color.white, sliced: false);
        c.favParticle.preserveAspect = true;
        // Wire makes the object a button, and its empty action is then removed, so a click does
        // nothing until other code adds a listener.
        Wire(fav.gameObject, () => { }).onClick.RemoveAllListeners();
        var layer = IconButton("ChangeLayer", e, "layers", new Vector2(301.25f, topY), c.OnLayerButtonClicked, 80f);
        // IconButton puts its picture in a child called Icon. That child is renamed to Mark and
        // its Image becomes changeLayer, so changing the sprite swaps the mark and leaves the
        // button's own background alone. It starts with the picture that BuildLayers puts at index
        // 0.
        var mark = layer.transform.Find("Icon")!;
        mark.name = "Mark";
        c.changeLayer = mark.GetComponent<Image>();
        c.changeLayer!.sprite = EditorPictures.Get("layer-mark");

        c.sliderBeat = VerticalSlider("BeatsSlide", e, new Vector2(-301.25f, sliderY), sliderH, BeatMin, BeatMax, SettingController.DefaultBeat, "Beat", "beat");
        // The listener is attached after the slider has its starting value, so building the screen
        // does not call the controller. The new value is not passed on, since BeatsController
        // takes no argument.
        c.sliderBeat.onValueChanged.AddListener(_ => c.BeatsController());
        c.sliderSimulation = VerticalSlider("ParticleSimulationSlider", e, new Vector2(301.25f, sliderY), sliderH, SpeedMin, SpeedMax, SettingController.DefaultSpeed, "Speed", "speed");
        c.sliderSimulation.onValueChanged.AddListener(_ => c.SimulationController());

        IconButton("RefreshBeatSlider", e, "reset", new Vector2(-301.25f, bottomY), c.RefreshBeatsSlider, 64f);
        IconButton("RefreshParticleSimulation", e, "reset", new Vector2(301.25f, bottomY), c.RefreshSimulationSlider, 64f);
    }

    /// <summary>
    /// Builds a slider whose root is 84 taller than its track, leaving 42 above for the caption and
    /// 42 below for the icon. For a track of 340 the root is 424 high, the track ends at -170 and
    /// the icon is centred at -194.
    /// </summary>
    static Slider VerticalSlider(string name, Transform parent, Vector2 position, float height, float min, float max, float value, string caption, string icon)
    {
        var r = Node(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(88f, height + 84f));
        // This clear image covers the whole 88 wide root, so a finger can drag the slider without
        // hitting the 14 wide track exactly.
        var hit = r.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var head = Node("Caption", r, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(120f, 36f), new Vector2(0.5f, 1f));
        Label("Text", head, caption, TypeSize.Caption, Palette.Body, bold: true);
        Icon("Icon", r, icon, 32f, new Vector2(0f, -(height + 84f) / 2f + 18f), Palette.Hint);

        var track = Node("Track", r, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(14f, height));
        Fill(track, "pill-16", new Color(1f, 1f, 1f, 0.14f));
        var fillArea = Stretch(UI("FillArea", track));
        var fill = UI("Fill", fillArea);
        // The slider moves the fill by its anchors, so any extra size would make the bar overshoot
        // the value.
        fill.sizeDelta = Vector2.zero;
        Fill(fill, "pill-16", Color.white);
        var grad = fill.gameObject.AddComponent<UIGradient>();
        grad.direction = UIGradient.Direction.Vertical;
        grad.color1 = Palette.AccentB;
        grad.color2 = Palette.AccentA;
        var handleArea = Stretch(UI("HandleArea", track));
        var handle = UI("Handle", handleArea);
        // The handle spans the track's width plus this, so it comes out round.
        handle.sizeDelta = new Vector2(30f, 44f);
        var knobShadow = Node("Shadow", handle, new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), new Vector2(96f, 96f));
        Fill(knobShadow, "shadow", Color.white).raycastTarget = false;
        var knobRect = Stretch(UI("Knob", handle));
        var knob = Fill(knobRect, "circle", Color.white, sliced: false);

        var slider = r.gameObject.AddComponent<Slider>();
        slider.direction = Slider.Direction.BottomToTop;
        slider.fillRect = fill;
        slider.handleRect = handle;
        // The colour tints go to the knob, not to the track or the clear hit area.
        slider.targetGraphic = knob;
        var colors = ColorBlock.defaultColorBlock;
        colors.highlightedColor = new Color(1f, 0.94f, 0.97f, 1f);
        colors.pressedColor = new Color(1f, 0.85f, 0.92f, 1f);
        slider.colors = colors;
        slider.minValue = min;
        slider.maxValue = max;
        // The range is set first because a slider clamps its value to it. Setting the value
        // without notice keeps listeners quiet while the screen is built.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// Builds the strip above the bottom bar, with two panels sharing one mask: the category list
    /// in view and the favourites waiting 720 to the right. They slide in opposite directions, and
    /// the mask hides whatever lies outside the strip.
    /// </summary>
    static void BuildStrip(SettingController c, Transform e)
    {
        var strip = Band("Strip", e, 0f, BottomBarHeight, StripHeight);
        var surface = Stretch(UI("Surface", strip));
        Fill(surface, "round-24", Palette.Surface).raycastTarget = false;
        // Reaches 24 below the strip so that the lower rounded corners lie behind the bottom bar,
        // which is built later and draws above.
        surface.offsetMin = new Vector2(0f, -24f);

        var mask = Stretch(UI("ParticleScrollerMask", strip));
        var maskImage = Fill(mask, null, Color.white);
        maskImage.raycastTarget = false;
        // The mask needs a graphic to define its shape; turning off showMaskGraphic hides the
        // white fill while the clipping stays.
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        c.particleScrollerMask = mask.gameObject;

        // The category list with the favourites entry at its start.
        var category = Stretch(UI("CategoryPanel", mask));
        c._category = category.gameObject;
        var head = Band("Header", category, 1f, -12f, 48f);
        var title = Label("Title", head, "Templates", TypeSize.Section, Palette.Title, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)title.transform).offsetMin = new Vector2(32f, 0f);
        ((RectTransform)title.transform).offsetMax = new Vector2(-32f, 0f);
        // Starts 72 below the strip's top and is 340 - 84 = 256 high, which leaves 12 free at the
        // bottom.
        var listArea = Band("ListArea", category, 1f, -72f, StripHeight - 84f);
        var content = HorizontalList("CategoryScroll", listArea, "CategoryContent", 16f, 24);
        var hint = Node("EmptyHint", listArea, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(480f, 120f));
        Label("Text", hint, "Templates appear here", TypeSize.Body, Palette.Hint);
        var watcher = listArea.gameObject.AddComponent<EmptyHint>();
        watcher.list = content;
        watcher.hint = hint.gameObject;

        // The favourites entry leads the category list (shown while there are favourites).
        var entry = UI("FavouritesEntry", content);
        entry.sizeDelta = new Vector2(136f, StripHeight - 84f);
        // The entry sits in a horizontal list, so its size is also stated as a preferred size,
        // which a layout reads when it arranges its children.
        var entryLayout = entry.gameObject.AddComponent<LayoutElement>();
        entryLayout.preferredWidth = 136f;
        entryLayout.preferredHeight = StripHeight - 84f;
        // Three similar names hold different objects: favorite is this whole list entry,
        // _favorite1 the button inside it, and _favorite the favourites panel.
        c.favorite = entry.gameObject;
        var button = Node("FavouritesButton", entry, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(112f, 112f));
        Fill(button, "category-unselected", Color.white);
        Icon("Icon", button, "heart-on", 56f, Vector2.zero);
        Wire(button.gameObject, () => c.OnFavouriteThemeClicked(null));
        c._favorite1 = button.gameObject;
        var cap = Node("Caption", entry, new Vector2(0.5f, 0.5f), new Vector2(0f, -62f), new Vector2(160f, 40f));
        Label("Text", cap, "Favourites", TypeSize.Caption, Palette.Body);
        // CategoryIN runs from -720 to 0 and CategoryOUT from 0 to -720, so the category list
        // leaves and returns on the left.
        Animate(category.gameObject, "Shown", s => SlideClip(s, s == "CategoryIN" ? -720f : 0f, s == "CategoryIN" ? 0f : -720f, s == "CategoryIN"), "CategoryIN", "CategoryOUT");

        // The favourites panel waits to the right of the strip.
        var fav = Stretch(UI("FavouritesPanel", mask));
        // Matches the first value of GeneralIN, which runs from 720 to 0, so the panel does not
        // jump when its entrance begins. Change this offset and the curves together.
        fav.anchoredPosition = new Vector2(720f, 0f);
        c._favorite = fav.gameObject;
        var favHead = Band("Header", fav, 1f, -12f, 48f);
        var favTitle = Label("Title", favHead, "Favourites", TypeSize.Section, Palette.Title, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)favTitle.transform).offsetMin = new Vector2(112f, 0f);
        IconButton("FavouritesBack", fav, "back", new Vector2(60f, -36f), () => c.OnFavouriteThemeBackClicked(null), 64f, anchor: new Vector2(0f, 1f));
        var favArea = Band("ListArea", fav, 1f, -72f, StripHeight - 84f);
        var favContent = HorizontalList("FavouritesScroll", favArea, "FavouritesContent", 16f, 24);
        var favHint = Node("EmptyHint", favArea, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600f, 120f));
        Label("Text", favHint, "No favourites yet. Tap the heart on a template to keep it here.", TypeSize.Body, Palette.Hint);
        var favWatcher = favArea.gameObject.AddComponent<EmptyHint>();
        favWatcher.list = favContent;
        favWatcher.hint = favHint.gameObject;
        Animate(fav.gameObject, "Waiting", s => SlideClip(s, s == "GeneralIN" ? 720f : 0f, s == "GeneralIN" ? 0f : 720f, s == "GeneralIN"), "GeneralIN", "GeneralOUT");

        // A child of the strip and not of the mask, so it stays active when the mask object is
        // hidden.
        var point = Node("PointCheck", strip, new Vector2(1f, 0.5f), Vector2.zero, new Vector2(4f, 4f));
        c.pointCheck = point.gameObject;
    }

    /// <summary>A 0.25 s horizontal slide of the animator's own object.</summary>
    static AnimationClip SlideClip(string name, float from, float to, bool entering)
    {
        var clip = new AnimationClip(name);
        // The curve holds absolute positions, not offsets, so from and to must match where the
        // panel rests. The length comes from PanelRiseSeconds and changes with it.
        clip.SetCurve("", AnimatedProperty.AnchoredPositionX, EaseOut(from, to, SettingController.PanelRiseSeconds));
        return clip;
    }

    static void BuildBottomBar(SettingController c, Transform e)
    {
        var bar = Band("BottomPanel", e, 0f, 0f, BottomBarHeight);
        Fill(bar, null, Palette.Surface);
        c.bottomPanel = bar.gameObject;
        float step = Screen.DefaultWidth / 5f;
        // Gives the centre of tab i, measured from the bar's middle, with the width split into
        // five. Tab 0 lies at -0.4 of the width, tab 2 at 0 and tab 4 at 0.4.
        float X(int i) => -Screen.DefaultWidth / 2f + step * (i + 0.5f);
        const float y = 12f;
        Tab("TemplatesButton", bar, "templates", "Templates", new Vector2(X(0), y), () =>
        {
            // The mask's active state decides whether the tab hides or shows the strip. A missing
            // mask counts as hidden, so the tab then asks to show it.
            if (c.particleScrollerMask != null && c.particleScrollerMask.activeSelf) c.HidParticlePanel();
            else c.ShowParticlePanel();
        });
        c.themes = Tab("Themes", bar, "themes", "Themes", new Vector2(X(1), y), c.ShowThemePanel).gameObject;
        // Shares slot 1 with the Themes tab and starts hidden. Code that shows one of the two must
        // hide the other, or they overlap.
        c.transactions = Tab("Transactions", bar, "transitions", "Transitions", new Vector2(X(1), y), c.ShowTransactionPanel).gameObject;
        c.transactions.SetActive(false);
        // Passing null leaves the tab without a click action, so other code has to add the
        // listener.
        Tab("PhotosButton", bar, "photos", "Photos", new Vector2(X(2), y), null);
        var text = Tab("TextButton", bar, "text", "Text", new Vector2(X(3), y), c.ShowTextPanel);
        var badge = Node("Count", text.transform, new Vector2(0.5f, 0.5f), new Vector2(30f, 40f), new Vector2(40f, 40f));
        Fill(badge, "circle", Palette.Secondary, sliced: false).raycastTarget = false;
        // Only the badge object is switched off, so the count can be written through px112Text
        // before the badge is shown. It is a number, so it is kept out of translation.
        c.px112Text = Label("Text", badge, "0", TypeSize.Caption, Palette.Title, bold: true, translate: false);
        badge.gameObject.SetActive(false);
        Tab("SongButton", bar, "song", "Song", new Vector2(X(4), y), c.ShowAudioPanel);
    }

    /// <summary>A bottom-bar tab: icon over caption, 144 × 120 touch area.</summary>
    static Button Tab(string name, Transform bar, string icon, string caption, Vector2 position, Action? onClick)
    {
        // The touch area is a fifth of the reference width by 116, so neighbouring tabs meet
        // without gaps.
        var r = Node(name, bar, new Vector2(0.5f, 0.5f), position, new Vector2(Screen.DefaultWidth / 5f, 116f));
        var hit = Fill(r, "round-24", new Color(1f, 1f, 1f, 0f));
        Icon("Icon", r, icon, 52f, new Vector2(0f, 18f));
        var cap = Node("Caption", r, new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(Screen.DefaultWidth / 5f, 34f), new Vector2(0.5f, 0f));
        Label("Text", cap, caption, TypeSize.Caption, Palette.Body);
        r.gameObject.AddComponent<HoverSurface>().surface = hit;
        var button = onClick != null ? Wire(r.gameObject, onClick) : Wire(r.gameObject, () => { });
        // A button wired with an empty action is cleared again, so a tab without an action starts
        // with no listeners but is otherwise set up like the rest.
        if (onClick == null) button.onClick.RemoveAllListeners();
        return button;
    }

    static void BuildThemePanel(SettingController c, Transform e)
    {
        var sheet = ListSheet("ThemePanel", e, "ThemeScroll", "ThemeContent", "Themes", c.HidThemePanel, "Themes appear here");
        c.themePanel = sheet.gameObject;
        sheet.gameObject.SetActive(false);
    }

    static void BuildTransactionPanel(SettingController c, Transform e)
    {
        var sheet = ListSheet("TransactionPanel", e, "TransactionScroll", "TransactionContent", "Transitions", c.HidTransactionPanel, "Transitions appear here");
        c.transactionPanel = sheet.gameObject;
        // Hidden by a zero scale while the object stays active, unlike the theme sheet, which is
        // switched off. Code that shows this sheet has to restore the scale; SetActive alone would
        // not reveal it.
        sheet.localScale = Vector3.zero;
    }

    /// <summary>
    /// A panel that covers the strip and the bottom bar: its list is its first child and the
    /// list's content that list's first child (the transition panel finds its content so).
    /// </summary>
    static RectTransform ListSheet(string name, Transform parent, string listName, string contentName, string title, Action close, string emptyText)
    {
        // The sheet begins 24 below the screen's bottom, which puts its lower rounded corners out
        // of sight. Its height is 140 + 340 + 24 = 504, so its top lines up with the strip's top
        // at 480.
        const float overhang = 24f;
        var sheet = Band(name, parent, 0f, -overhang, BottomBarHeight + StripHeight + overhang);
        Fill(sheet, "round-24", Palette.Surface);
        // Must stay the first child made here, ahead of the header, close button and hint, because
        // the list is found by its position in the sheet.
        var content = HorizontalList(listName, sheet, contentName, 16f, 32);
        var list = (RectTransform)content.parent!;
        // Adds the hidden 24 to a 48 margin, so the list ends 48 above the screen's bottom. With
        // 104 left free at the top, 504 - 72 - 104 = 328 remain for the list; the header ends 88
        // below the top, 16 above it.
        list.offsetMin = new Vector2(0f, overhang + 48f);
        list.offsetMax = new Vector2(0f, -104f);
        var head = Band("Header", sheet, 1f, -16f, 72f);
        var label = Label("Title", head, title, TypeSize.Section, Palette.Title, TextAnchor.MiddleLeft, bold: true);
        ((RectTransform)label.transform).offsetMin = new Vector2(32f, 0f);
        IconButton("Close", sheet, "close", new Vector2(-64f, -52f), close, 64f, anchor: new Vector2(1f, 1f));
        var hint = Node("EmptyHint", sheet, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(560f, 120f));
        Label("Text", hint, emptyText, TypeSize.Body, Palette.Hint);
        var watcher = sheet.gameObject.AddComponent<EmptyHint>();
        watcher.list = content;
        watcher.hint = hint.gameObject;
        return sheet;
    }
}
