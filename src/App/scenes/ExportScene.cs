using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// "_ExportScene", built in code. Roots in start order: the song player (with the spectrum
/// source, so every effect reads this frame's level), the recording camera, the composition's
/// canvases and parents, the screen that shows the recording with the rendering dialog, then the
/// recorder, the dialog and the end-of-song watcher, and last the assembly, so that the
/// recorder's start step (which asks the host for the folder) has run when the assembly starts
/// the recording.
/// </summary>
public static class ExportScene
{
    public const string Name = "_ExportScene";

    /// <summary>The layer of the overlay and the watermark, drawn last into the recording.</summary>
    public const int OverlayLayer = 10;

    public static int Register() => SceneManager.Register(Name, Build);

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    public static void Build(Scene scene)
    {
        var songObject = new GameObject("ExportSong", typeof(AudioSource), typeof(AudioSpectrum));
        var song = songObject.GetComponent<AudioSource>()!;
        song.playOnAwake = false;
        song.loop = false;
        scene.AddRoot(songObject);

        var cameraObject = new GameObject("ExportCamera", typeof(Camera));
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.orthographicSize = Screen.DefaultHeight / 2f;
        camera.backgroundColor = ExportArt.Hex(0x0B0716);
        // Templates bring cameras of their own for their layer; the overlay has its own camera above them.
        camera.cullingMask = ~((1 << TemplateKit.Layer) | (1 << OverlayLayer));
        scene.AddRoot(cameraObject);

        // Behind the particles: the theme or slideshow.
        var back = CameraCanvas("CompositionCanvas", camera, -10, 100f);
        var theme = Stretched("Theme", back);
        scene.AddRoot(back);

        var particles = new GameObject("ParticleParent");
        scene.AddRoot(particles);

        // Over everything the template draws: the overlay layer and the watermark.
        var overlayCameraObject = new GameObject("OverlayCamera", typeof(Camera));
        overlayCameraObject.transform.localPosition = new Vector3(0f, 0f, -10f);
        var overlayCamera = overlayCameraObject.GetComponent<Camera>()!;
        overlayCamera.orthographicSize = Screen.DefaultHeight / 2f;
        overlayCamera.clearFlags = CameraClearFlags.Depth;
        overlayCamera.cullingMask = 1 << OverlayLayer;
        overlayCamera.depth = 50f;
        scene.AddRoot(overlayCameraObject);
        var front = CameraCanvas("OverlayCanvas", overlayCamera, 10, 1f);
        var layer = Stretched("LayerImage", front, typeof(Image));
        layer.GetComponent<Image>()!.raycastTarget = false;
        layer.SetActive(false);
        var watermarkPanel = Stretched("WaterMarkPanel", front);
        var watermark = watermarkPanel.AddComponent<WatermarkLogo>();
        BuildLogos(watermarkPanel, watermark);
        watermarkPanel.SetActive(false);
        SetLayer(front.transform, OverlayLayer);
        scene.AddRoot(front);

        var screen = ExportScreen.Build(out var view, out var lengthText, out var dialog);
        scene.AddRoot(screen);
        screen.GetComponent<Canvas>()!.enabled = ExportRoute.drawScreen;
        dialog.GetComponent<Canvas>()!.enabled = ExportRoute.drawScreen;

        var captureObject = new GameObject("CaptureController");
        var capture = captureObject.AddComponent<CaptureController>();
        capture.cam = camera;
        capture.recordableAudio = song;
        scene.AddRoot(captureObject);

        scene.AddRoot(dialog);
        // The dialog's labels follow the language the host names, hidden panels included.
        var languages = new GameObject("SetLanguage", typeof(SetLanguage)).GetComponent<SetLanguage>()!;
        foreach (var label in dialog.GetComponentsInChildren<LanguageManager>(includeInactive: true))
        {
            label.shouldAdd = false;
            languages.langManager.Add(label);
            // A hidden panel's labels never start: they take the remembered language now.
            label.SetLanguages(SetLanguage.current);
        }
        scene.AddRoot(languages.gameObject);

        var stopObject = new GameObject("OnVideoStopHandler");
        stopObject.AddComponent<OnVideoStopHandler>();
        scene.AddRoot(stopObject);

        var assemblyObject = new GameObject("ApplyExportSetting");
        var assembly = assemblyObject.AddComponent<ApplyExportSetting>();
        assembly.Theme = theme;
        assembly.parentGO = particles;
        assembly.audioSource = song;
        assembly.txt = lengthText;
        assembly.cam = camera;
        assembly.overlayCamera = overlayCamera;
        assembly.rawImg = view;
        assembly.rend360 = new RenderTexture(360, 640, 24) { name = "rend360" };
        assembly.rend480 = new RenderTexture(480, 854, 24) { name = "rend480" };
        assembly.rend720 = new RenderTexture(720, 1280, 24) { name = "rend720" };
        assembly.layerImage = layer.GetComponent<Image>();
        assembly.waterMarkPanel = watermarkPanel;
        scene.AddRoot(assemblyObject);
    }

    static GameObject CameraCanvas(string name, Camera camera, int order, float distance)
    {
        var go = GameObject.CreateUI(name, typeof(Canvas), typeof(CanvasScaler));
        var canvas = go.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = distance;
        canvas.sortingOrder = order;
        go.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;
        return go;
    }

    internal static GameObject Stretched(string name, GameObject parent, params Type[] components)
    {
        var go = GameObject.CreateUI(name, components);
        go.transform.SetParent(parent.transform, false);
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    /// <summary>Seven logo places: the four corners and the middle of the top and bottom edges.</summary>
    static void BuildLogos(GameObject panel, WatermarkLogo logo)
    {
        const float margin = 32f;
        GameObject At(string name, Vector2 anchor)
        {
            var go = WatermarkArt.Logo(name);
            go.transform.SetParent(panel.transform, false);
            var rect = (RectTransform)go.transform;
            rect.anchorMin = rect.anchorMax = rect.pivot = anchor;
            rect.anchoredPosition = new Vector2(anchor.x < 0.25f ? margin : anchor.x > 0.75f ? -margin : 0f, anchor.y < 0.5f ? margin : -margin);
            go.SetActive(false);
            return go;
        }
        logo.topLeft = At("LogoTopLeft", new Vector2(0f, 1f));
        logo.topRight = At("LogoTopRight", new Vector2(1f, 1f));
        logo.bottomLeft = At("LogoBottomLeft", new Vector2(0f, 0f));
        logo.bottomRight = At("LogoBottomRight", new Vector2(1f, 0f));
        var topCentre = At("LogoTop", new Vector2(0.5f, 1f));
        var bottomCentre = At("LogoBottom", new Vector2(0.5f, 0f));
        logo.topSide = new List<GameObject> { logo.topLeft, topCentre, logo.topRight };
        logo.bottomSide = new List<GameObject> { logo.bottomLeft, bottomCentre, logo.bottomRight };
        logo.allWatermark = new List<GameObject> { logo.topLeft, topCentre, logo.topRight, logo.bottomLeft, bottomCentre, logo.bottomRight };
    }
}
