using Zentrova.Engine;

namespace Zentrova.App;

public static partial class EditorScene
{
    /// <summary>What the builder hands on: the controller and the objects plug-ins most often need.</summary>
    public sealed class Objects
    {
        public SettingController controller = null!;
        public Canvas canvas = null!;
        public Camera previewCamera = null!;
        public RectTransform themeParent = null!;
        public RectTransform particleParent = null!;
        public AudioHelperMain song = null!;
    }

    static Objects BuildObjects(Scene scene)
    {
        var o = new Objects();

        // The song player comes first so the spectrum is published before any effect reads it.
        var songObject = new GameObject("AudioHelperMain", typeof(AudioSource), typeof(AudioSpectrum), typeof(AudioHelperMain));
        var player = songObject.GetComponent<AudioSource>()!;
        player.playOnAwake = true;
        player.loop = false;
        var clip = defaultSong ?? FindDefaultSong();
        player.clip = clip;
        var helper = songObject.GetComponent<AudioHelperMain>()!;
        helper.audioSourceAndroid = player;
        helper.audioClip = clip;
        helper.audioClip1 = clip;
        songObject.GetComponent<AudioSpectrum>()!.audioSource = player;
        scene.AddRoot(songObject);
        o.song = helper;

        // The preview: a camera drawing into the render texture chosen by the projector, and a
        // stage canvas in front of it holding the theme or slideshow copy and the template copy.
        var cameraObject = new GameObject("PreviewCamera", typeof(Camera));
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.orthographicSize = Screen.DefaultHeight / 2f;
        camera.backgroundColor = new Color(0.043f, 0.027f, 0.086f);
        camera.depth = -10;
        scene.AddRoot(cameraObject);
        o.previewCamera = camera;

        var stage = GameObject.CreateUI("PreviewStage", typeof(Canvas));
        var stageCanvas = stage.GetComponent<Canvas>()!;
        stageCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        stageCanvas.worldCamera = camera;
        stageCanvas.planeDistance = 10f;
        ((RectTransform)stage.transform).sizeDelta = new Vector2(Screen.DefaultWidth, Screen.DefaultHeight);
        o.themeParent = Stretch(UI("ThemeParent", stage.transform));
        o.particleParent = Stretch(UI("ParticleParent", stage.transform));
        scene.AddRoot(stage);

        var controllerObject = new GameObject("SettingController", typeof(SettingController));
        var c = controllerObject.GetComponent<SettingController>()!;
        o.controller = c;

        var canvasObject = BuildCanvas(c, o);
        o.canvas = canvasObject.GetComponent<Canvas>()!;

        var projector = new GameObject("Projector", typeof(Projector)).GetComponent<Projector>()!;
        projector.cam = camera;
        projector.previewRaw = Find<RawImage>(canvasObject, "EditScreen/PreviewFrame/PreviewRaw");
        projector.previewPanelRaw = Find<RawImage>(canvasObject, "PreviewScreen/PreviewPanelRaw");

        scene.AddRoot(projector.gameObject);
        scene.AddRoot(controllerObject);
        scene.AddRoot(canvasObject);
        return o;
    }

    static AudioClip? s_foundSong;

    /// <summary>The built-in song beside the program (decoded once per process), or null.</summary>
    static AudioClip? FindDefaultSong()
    {
        if (s_foundSong != null) return s_foundSong;
        var relative = Path.Combine("content", "audio", "default-song.ogg");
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
                Log.Error("The editor's default song cannot be played: " + e.Message);
            }
            break;
        }
        return s_foundSong;
    }

    static GameObject BuildCanvas(SettingController c, Objects o)
    {
        var root = GameObject.CreateUI("EditorCanvas", typeof(Canvas), typeof(CanvasScaler));
        var t = root.transform;

        c.previewPanel = UI("PreviewScreen", t).gameObject;
        Stretch((RectTransform)c.previewPanel.transform);
        UI("PreviewPanelRaw", c.previewPanel.transform).gameObject.AddComponent<RawImage>();

        c.EditPanel = UI("EditScreen", t).gameObject;
        Stretch((RectTransform)c.EditPanel.transform);
        ((RectTransform)c.EditPanel.transform).anchoredPosition = new Vector2(SettingController.SlideDistance, 0f);
        var e = c.EditPanel.transform;
        var frame = UI("PreviewFrame", e);
        UI("PreviewRaw", frame).gameObject.AddComponent<RawImage>();
        c.layerIndex = UI("LayerImage", frame).gameObject.AddComponent<Image>();
        c.sliderBeat = UI("BeatsSlide", e).gameObject.AddComponent<Slider>();
        c.sliderSimulation = UI("ParticleSimulationSlider", e).gameObject.AddComponent<Slider>();
        c.favParticle = UI("FavParticle", e).gameObject.AddComponent<Image>();
        c.favParticle.gameObject.AddComponent<Button>();
        var strip = UI("Strip", e);
        c.particleScrollerMask = UI("ParticleScrollerMask", strip).gameObject;
        var mask = c.particleScrollerMask.transform;
        c._category = UI("CategoryPanel", mask).gameObject;
        c._category.AddComponent<Animator>();
        UI("CategoryContent", UI("CategoryScroll", c._category.transform));
        c.favorite = UI("FavouritesEntry", c._category.transform).gameObject;
        c._favorite1 = UI("FavouritesButton", c.favorite.transform).gameObject;
        c._favorite1.AddComponent<Image>();
        c._favorite = UI("FavouritesPanel", mask).gameObject;
        c._favorite.AddComponent<Animator>();
        UI("FavouritesContent", UI("FavouritesScroll", c._favorite.transform));
        c.pointCheck = UI("PointCheck", strip).gameObject;
        c.bottomPanel = UI("BottomPanel", e).gameObject;
        c.themes = UI("Themes", c.bottomPanel.transform).gameObject;
        c.transactions = UI("Transactions", c.bottomPanel.transform).gameObject;
        UI("PhotosButton", c.bottomPanel.transform).gameObject.AddComponent<Button>();
        c.themePanel = UI("ThemePanel", e).gameObject;
        UI("ThemeContent", UI("ThemeScroll", c.themePanel.transform));
        c.themePanel.SetActive(false);
        c.transactionPanel = UI("TransactionPanel", e).gameObject;
        UI("TransactionContent", UI("TransactionScroll", c.transactionPanel.transform));
        c.transactionPanel.transform.localScale = Vector3.zero;
        c.EditPanel.SetActive(false);
        return root;
    }

    static RectTransform UI(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name);
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    static RectTransform Stretch(RectTransform r)
    {
        r.Stretch();
        return r;
    }

    static T? Find<T>(GameObject root, string path) where T : Component =>
        root.transform.Find(path)?.GetComponent<T>();
}
