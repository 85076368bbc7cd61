/*
 * Gives photo tests a small running editor to act on. PhotoWorld's constructor boots a headless
 * loop with one scene, filled by Build, then attaches a window's renderer and steps twice, so a
 * test starts with the loader, lists and camera in place. Build publishes TestEditor as
 * PhotoEditor.current, which joins the photo components to one song player and the two lists.
 * Tests move time on with Frames or Until and read the camera's target through Picture or Save.
 * PhotoEditor.current, ExportController.instance and Time.timeScale are shared by the whole
 * process, so dispose one world before making the next.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Host.Tests.Photos;

/// <summary>The editor as the photo components see it, over a real song player.</summary>
internal sealed class TestEditor : IPhotoEditor
{
    public AudioSource player = null!;
    public GameObject? selectedPrefabTheme { get; set; }
    public GameObject? selectedTranscation { get; set; }
    public GameObject? selectedTheme { get; set; }
    public GameObject? selectedThemeContainer { get; set; }
    public Sprite? themeSelected => ListItem.SelectedBorder;
    public Sprite? themeUnSelected => ListItem.UnselectedBorder;
    public bool isPlaying => !player.isPlaying;
    public GameObject? themes { get; set; }
    public GameObject? transactions { get; set; }
    /// <summary>
    /// Counts calls to show and to hide alike, since the flag passed in is ignored.
    /// </summary>
    public int overlayCalls;
    public void ShowLoadingOverlays(bool shown) => overlayCalls++;
    public void PlaySong()
    {
        // A paused song goes on from where it stopped; Play is only for a song that is not paused.
        if (player.isPaused) player.UnPause();
        else player.Play();
    }
    public void MuteSong(bool muted) => player.mute = muted;
    public bool isSongPlaying => player.isPlaying;
    public AudioClip? songClip => player.clip;
    public void ApplyingBeatSettingForTheme(ThemeDetails details) => BeatRule.ApplyToTheme(details, 14f);
    public void ApplyingBeatSettingForMultipleTheme(ImageSetupManager transition) => BeatRule.ApplyToTransition(transition, 14f);
}

/// <summary>
/// A running scene with the photo loader, the theme and transition lists (built-in content) and
/// a camera drawing the preview and the two lists into a 360 × 640 picture; every global it sets
/// is put back on dispose.
/// </summary>
internal sealed class PhotoWorld : IDisposable
{
    public readonly int Width, Height;
    public readonly EngineLoop loop;
    public readonly TestEditor editor = new();
    /// <summary>
    /// These fields are filled by Build through the scene callback, so they are null until the
    /// scene has been booted.
    /// </summary>
    public ImageLoader loader = null!;
    public ThemeManager themes = null!;
    public TransactionManager transitions = null!;
    public ExportController record = null!;
    public RenderTexture target = null!;
    public RectTransform themeList = null!, transitionList = null!, preview = null!;

    public PhotoWorld(float songSeconds = 6f, int width = 360, int height = 640)
    {
        // Stored before Boot because Build reads both to size the render target.
        Width = width;
        Height = height;
        Log.ClearRecent();
        Time.timeScale = 1f;
        // A record left by an earlier run in this process would refuse this world's own.
        ExportController.instance = null;
        loop = EngineLoop.Headless();
        int index = SceneManager.Register("photos-test", scene => Build(scene, songSeconds));
        loop.Boot(index);
        // A window already open in this process is reused, otherwise a hidden one is opened; if
        // that fails, the constructor throws with the window's error text. The renderer is
        // attached before the first step, so those frames have something to draw with.
        if (DesktopWindow.current is { } w) w.renderer.Attach(loop);
        else if (DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Zentrova tests" }, out var window, out var error)) window!.Attach(loop);
        else throw new InvalidOperationException(error);
        loop.Step();
        loop.Step();
    }

    void Build(Scene scene, float songSeconds)
    {
        var recordObject = new GameObject("ExportController", typeof(ExportController));
        scene.AddRoot(recordObject);
        record = recordObject.GetComponent<ExportController>()!;

        int rate = AudioSettings.DefaultSampleRate;
        // Two samples per frame, all left at zero, so the song is silent: 6 s gives 6 × rate
        // frames and 12 × rate floats. The clip keeps its name whatever length is asked for.
        var song = new AudioClip("six seconds", new float[(int)(songSeconds * rate) * 2], 2, rate);
        var songObject = new GameObject("Song", typeof(AudioSource));
        editor.player = songObject.GetComponent<AudioSource>()!;
        editor.player.clip = song;
        // Keeps the song still until a test calls PlaySong, so tests choose when time in the song
        // begins.
        editor.player.playOnAwake = false;
        scene.AddRoot(songObject);

        target = new RenderTexture(Width, Height, 24) { name = "photos test" };
        var cameraObject = new GameObject("Camera", typeof(Camera));
        cameraObject.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.targetTexture = target;
        camera.orthographicSize = 640;
        camera.backgroundColor = new Color(0.106f, 0.063f, 0.2f);
        scene.AddRoot(cameraObject);

        var canvasObject = GameObject.CreateUI("PreviewStage", typeof(Canvas));
        var canvas = canvasObject.GetComponent<Canvas>()!;
        // The canvas is drawn through the camera, so the lists and preview land in the target that
        // Picture reads.
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 5f;
        preview = UI("ThemeParent", canvasObject.transform);
        preview.Stretch();
        themeList = Strip("ThemeContent", canvasObject.transform);
        transitionList = Strip("TransactionContent", canvasObject.transform);
        scene.AddRoot(canvasObject);
        editor.themes = themeList.gameObject;
        editor.transactions = transitionList.gameObject;

        // Both managers receive this same item object and the same preview object, so a change to
        // either reaches themes and transitions together.
        var item = ListItem.Build();
        loader = Add<ImageLoader>(scene, "ImageLoader");
        themes = Add<ThemeManager>(scene, "ThemeManager");
        themes.themeContainer = item;
        themes.content = themeList.gameObject;
        themes.themes = preview.gameObject;
        themes.matLight = new Material(ShaderRegistry.Light);
        themes.lstOFThemePrefab = BuiltInThemes.List();
        transitions = Add<TransactionManager>(scene, "TransactionManager");
        transitions.themeContainer = item;
        transitions.themeParent = transitionList.gameObject;
        transitions.theme = preview.gameObject;
        transitions.lstOfTranscation = BuiltInTransitions.List();
        PhotoEditor.current = editor;
    }

    static T Add<T>(Scene scene, string name) where T : Component
    {
        var go = new GameObject(name, typeof(T));
        scene.AddRoot(go);
        return go.GetComponent<T>()!;
    }

    /// <summary>
    /// The cast relies on CreateUI giving its object a RectTransform; a plain GameObject would fail
    /// here.
    /// </summary>
    static RectTransform UI(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name);
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    /// <summary>A row of list items along the bottom of the picture, over a panel.</summary>
    static RectTransform Strip(string name, Transform parent)
    {
        var panel = GameObject.CreateUI(name + "Panel", typeof(Image));
        panel.transform.SetParent(parent, false);
        var pr = (RectTransform)panel.transform;
        // Anchored to the whole bottom edge, so a width delta of 0 means exactly the parent's
        // width, while the height is a fixed 300.
        pr.anchorMin = Vector2.zero;
        pr.anchorMax = new Vector2(1, 0);
        pr.pivot = new Vector2(0.5f, 0);
        pr.sizeDelta = new Vector2(0, 300);
        var image = panel.GetComponent<Image>()!;
        image.sprite = Art.Rounded(24);
        image.type = Image.Type.Sliced;
        image.color = new Color(0.141f, 0.094f, 0.247f, 0.92f);
        var content = UI(name, panel.transform);
        // Held at the panel's left middle with the pivot on its own left edge, so the 1400 width
        // extends to the right.
        content.anchorMin = new Vector2(0, 0.5f);
        content.anchorMax = new Vector2(0, 0.5f);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(1400, 250);
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16;
        // The layout group only places the items; their widths and heights stay their own.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        row.childAlignment = TextAnchor.MiddleLeft;
        row.padding = new RectOffset { left = 24 };
        // Closed by scale 0, as the editor closes its panels: the thumbnails keep running.
        panel.transform.localScale = Vector3.zero;
        // Returns the inner row, not the panel. ShowList depends on this, because it scales the
        // row's parent.
        return content;
    }

    /// <summary>
    /// Opens at most one list: the other is scaled to zero, and null closes both. Scaling leaves
    /// the objects active, so a closed list keeps running.
    /// </summary>
    public void ShowList(RectTransform? list)
    {
        themeList.parent!.localScale = list == themeList ? Vector3.one : Vector3.zero;
        transitionList.parent!.localScale = list == transitionList ? Vector3.one : Vector3.zero;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) loop.Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public int Until(Func<bool> done, int limit = 600)
    {
        // The condition is tested before each step, so the result is the number of steps taken: 0
        // if it already holds, and at most limit - 1.
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            loop.Step();
        }
        throw new TimeoutException("condition not reached in " + limit + " frames");
    }

    public byte[] Picture()
    {
        // Four bytes a pixel: 360 × 640 needs 921,600 bytes.
        var rgba = new byte[Width * Height * 4];
        target.ReadPixels(rgba);
        return rgba;
    }

    public void Save(string path) => PngFile.Write(path, Picture(), Width, Height);

    /// <summary>
    /// Globals go to fixed values, null and a time scale of 1, not to what they held before this
    /// world. The export instance is cleared only if it is still this world's record, so another's
    /// is left alone. The closing step runs a frame after the record's destruction is asked for.
    /// </summary>
    public void Dispose()
    {
        PhotoEditor.current = null;
        if (ExportController.instance == record) ExportController.instance = null;
        EngineObject.Destroy(record.gameObject);
        Time.timeScale = 1f;
        loop.Step();
    }
}
