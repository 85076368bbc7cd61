using System.Text.Json;
using Zentrova.Engine;
using Zentrova.Host.Desktop;

namespace Zentrova.Host.Screens;

/// <summary>
/// The desktop host's screens — home, gallery, song picker, text input, player, my videos —
/// drawn as engine UI in a layer of their own ("HostLayer", kept across scene loads) whose
/// screen canvas sorts above every canvas of the app and is never part of a recording (the
/// recorder reads cameras' targets; overlay canvases draw only on the window). Choices reach
/// the app only as bridge messages to its components' entry points.
/// </summary>
public sealed class HostScreens : IHostScreens, IDisposable
{
    public const string LayerName = "HostLayer";

    internal readonly AppLink app = new();
    internal readonly ScreenState state;
    internal ThumbnailLoader thumbnails => _thumbs ??= new ThumbnailLoader();
    ThumbnailLoader? _thumbs;

    GameObject? _layer;
    RectTransform? _screensRoot;
    internal Toasts? toasts;

    internal readonly HomeScreen home;
    internal readonly GalleryScreen gallery;
    internal readonly SongScreen songs;
    internal readonly TextScreen text;
    internal readonly PlayerScreen player;
    internal readonly VideosScreen videos;
    internal readonly LanguageScreen languages;
    internal readonly VideoThumbs videoThumbs = new();
    readonly List<HostScreen> _stack = new();

    // Slides in progress: the screen coming in and the one leaving, their direction and progress.
    HostScreen? _incoming, _outgoing;
    float _slide = 1f;
    bool _slideBack;

    /// <summary>True once the app has handed over to the host ("LuanchApp") and the editor has not been released yet.</summary>
    internal bool awaitingStart;

    /// <summary>Photos and a song given on the command line: the first hand-off starts a project with them.</summary>
    public IReadOnlyList<string> startPhotos { get; set; } = Array.Empty<string>();
    public string? startSong { get; set; }

    /// <summary>The built-in song file (the default song), for projects that keep it.</summary>
    internal string? builtInSong = RenderCommand.DefaultSong();

    public HostScreens(HostState hostState)
    {
        state = new ScreenState(hostState);
        Words.SetLanguage(state.language);
        if (state.DropMissingVideos()) state.Save();
        home = new HomeScreen(this);
        gallery = new GalleryScreen(this);
        songs = new SongScreen(this);
        text = new TextScreen(this);
        player = new PlayerScreen(this);
        videos = new VideosScreen(this);
        languages = new LanguageScreen(this);
    }

    /// <summary>The screen in front, or null when the app is showing.</summary>
    internal HostScreen? current => _stack.Count > 0 ? _stack[^1] : null;

    internal bool isSliding => _slide < 1f;

    internal RectTransform layerRect => (RectTransform)(_layer ?? throw new InvalidOperationException("not installed")).transform;

    /// <summary>Makes the layer in the running world (again, if a new world has replaced it).</summary>
    public void Install()
    {
        if (_layer != null && _layer.isLive) return;
        _layer = GameObject.CreateUI(LayerName, typeof(Canvas), typeof(CanvasScaler));
        var canvas = _layer.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = HostLook.CanvasOrder;
        _layer.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;
        _screensRoot = HostUi.Fill(_layer.transform, "Screens");
        toasts = new Toasts(_layer.transform);
        _layer.AddComponent<LayerDriver>().owner = this;
        foreach (var s in All) s.Forget();
        _stack.Clear();
        _incoming = _outgoing = null;
        _slide = 1f;
        EngineObject.DontDestroyOnLoad(_layer);
        // Built now, while the window starts, so that opening a screen later never costs a long frame.
        var built = System.Diagnostics.Stopwatch.StartNew();
        foreach (var s in All) s.Ensure(_screensRoot);
        Log.Info($"Host screens built in {built.ElapsedMilliseconds} ms");
        FileDrop.filesDropped -= OnFilesDropped;
        FileDrop.filesDropped += OnFilesDropped;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    IEnumerable<HostScreen> All => new HostScreen[] { home, gallery, songs, text, player, videos, languages };

    bool _disposed;

    public void Dispose()
    {
        _disposed = true;
        FileDrop.filesDropped -= OnFilesDropped;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        player.Stop();
        _thumbs?.Dispose();
        _thumbs = null;
        if (_layer != null) EngineObject.Destroy(_layer);
        _layer = null;
    }

    // ---- the host's calls ----------------------------------------------------------------

    public void OnHostCall(string method, IReadOnlyList<string> args)
    {
        Install();
        string a0 = args.Count > 0 ? args[0] ?? "" : "";
        switch (method)
        {
            case "LuanchApp":
                awaitingStart = true;
                if (startPhotos.Count > 0)
                {
                    var photos = startPhotos;
                    startPhotos = Array.Empty<string>();
                    StartProject(photos, photos.Count > 1, startSong, startSong == null ? null : Path.GetFileNameWithoutExtension(startSong));
                }
                else ShowOnly(home);
                break;
            case "CallHome":
                RememberTemplate();
                ShowOnly(home);
                break;
            case "CallGallery":
                gallery.Open(GalleryScreen.Purpose.Editor, slideshow: false);
                ShowOnly(gallery);
                break;
            case "CallSongs":
                songs.Open(SongScreen.Purpose.Editor);
                ShowOnly(songs);
                break;
            case "editInput":
                text.Open(LastText());
                ShowOnly(text);
                break;
            case "videoComplete":
                OnVideoComplete(a0);
                break;
            case "playerscreen":
                player.Open(a0, fromEditor: true);
                ShowOnly(player);
                break;
            case "openURL":
                Open(a0);
                break;
            default:
                Log.Info($"Host screens: {method}({string.Join(", ", args)}) has no screen here");
                break;
        }
    }

    public void ShowToast(string message)
    {
        Install();
        toasts!.Show(message);
    }

    internal void Toast(string wordKey, bool error = false, object? arg = null)
    {
        Install();
        toasts!.Show(arg == null ? Words.Get(wordKey) : Words.Format(wordKey, arg), error);
    }

    /// <summary>Hands an address, file or folder to the desktop's opener; tells the user when nothing opened it.</summary>
    internal void Open(string target)
    {
        if (string.IsNullOrWhiteSpace(target)) return;
        if (!DesktopPlaces.open(target)) Toast("cant_open", error: true);
    }

    static string LastText()
    {
        try { return PlayerPrefs.GetString("LastEditedText", ""); }
        catch (Exception e) when (e is IOException or InvalidOperationException) { return ""; }
    }

    // ---- navigation ----------------------------------------------------------------------

    /// <summary>Opens a screen on top of the one in front.</summary>
    internal void Show(HostScreen screen)
    {
        Install();
        if (current == screen) return;
        var from = current;
        _stack.Remove(screen);
        _stack.Add(screen);
        StartSlide(screen, from, back: false);
    }

    /// <summary>Shows one screen alone (the app asked for it).</summary>
    internal void ShowOnly(HostScreen screen)
    {
        Install();
        var from = current;
        _stack.Clear();
        _stack.Add(screen);
        if (from == screen)
        {
            screen.OnShow();
            return;
        }
        StartSlide(screen, from, back: false);
    }

    /// <summary>Back to the screen underneath, or to the app when there is none.</summary>
    internal void Back()
    {
        if (_stack.Count == 0) return;
        var from = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        StartSlide(current, from, back: true);
    }

    /// <summary>Every screen leaves; the app shows.</summary>
    internal void HideAll()
    {
        if (_stack.Count == 0) return;
        var from = _stack[^1];
        _stack.Clear();
        StartSlide(null, from, back: true);
    }

    void StartSlide(HostScreen? to, HostScreen? from, bool back)
    {
        FinishSlide();
        if (to != null)
        {
            to.Ensure(_screensRoot!);
            to.MatchDirection(Words.rightToLeft);
            to.OnShow();
            to.root.gameObject.SetActive(true);
            to.root.SetAsLastSibling();
        }
        _incoming = to;
        _outgoing = from;
        _slideBack = back;
        _slide = 0f;
        Place();
    }

    void FinishSlide()
    {
        if (_outgoing != null && _outgoing != current && _outgoing.isBuilt)
        {
            _outgoing.root.gameObject.SetActive(false);
            _outgoing.OnHidden();
        }
        if (_incoming != null && _incoming.isBuilt) _incoming.root.anchoredPosition = Vector2.zero;
        _incoming = _outgoing = null;
        _slide = 1f;
    }

    void Place()
    {
        // A new screen comes in from the side the language reads towards.
        float w = layerRect.rect.width * (Words.rightToLeft ? -1 : 1);
        float t = 1 - MathF.Pow(1 - _slide, 3);
        if (_incoming != null) _incoming.root.anchoredPosition = new Vector2((_slideBack ? -0.3f : 1f) * w * (1 - t), 0);
        if (_outgoing != null && _outgoing.isBuilt)
        {
            _outgoing.root.anchoredPosition = new Vector2((_slideBack ? 1f : -0.3f) * w * t, 0);
            // Leaving backwards it slides over the one revealed; forwards it stays under the new one.
            if (_slideBack) _outgoing.root.SetAsLastSibling();
        }
    }

    /// <summary>How long the last frame's step of the screens took (benchmarks read it).</summary>
    internal double lastTickMs;

    internal void Tick()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Step(); }
        finally { lastTickMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    void Step()
    {
        float dt = Time.unscaledDeltaTime;
        app.Pump(dt);
        _thumbs?.Pump();
        if (_slide < 1f)
        {
            _slide = Math.Min(1f, _slide + dt / HostLook.SlideSeconds);
            Place();
            if (_slide >= 1f) FinishSlide();
        }
        if (current is { } c)
        {
            c.MatchDirection(Words.rightToLeft);
            // The back key belongs to the screen in front; the app under it never sees it.
            if (Input.Consume(KeyCode.Escape) && _slide >= 1f) c.OnBack();
            c.Tick(dt);
        }
        if (!ReferenceEquals(current, player) && player.isOpen && !player.visible) player.Stop();
        toasts?.Tick(dt);
    }

    // ---- starting and continuing projects -----------------------------------------------------

    /// <summary>
    /// Starts an editing run with the user's photos and song, through the entry points a phone
    /// host uses; releases the editor first when the app is still waiting at its launch.
    /// </summary>
    internal void StartProject(IReadOnlyList<string> photos, bool slideshow, string? song, string? songName, int templateId = 18)
    {
        if (photos.Count == 0) return;
        app.Clear();
        ReleaseEditor();
        bool userSong = !string.IsNullOrEmpty(song);
        if (!slideshow)
        {
            if (!userSong && templateId == 18) app.Send("CategoryManagement", "LoadDefaultData", photos[0]);
            else app.Send("CategoryManagement", "OnLoadUserData", ProjectJson(templateId, userSong ? song! : builtInSong ?? "", photos[0], userSong ? songName ?? "" : Words.Get("builtin_song")));
        }
        else
        {
            app.Send("CategoryManagement", "LoadDefaultMultipleImageData", string.Join("?", photos.Take(6)));
            if (userSong) app.Send("AudioHelperMain", "GetSelectedMusicPath", song);
        }
        SendLanguage();
        state.lastProject = new LastProject
        {
            photos = photos.Take(slideshow ? 6 : 1).ToList(), slideshow = slideshow, templateId = templateId,
            song = userSong ? song! : "", songName = userSong ? songName ?? "" : "",
        };
        state.Save();
        HideAll();
    }

    /// <summary>The sample project: the editor as the app starts it by itself.</summary>
    internal void StartSample()
    {
        app.Clear();
        ReleaseEditor();
        SendLanguage();
        HideAll();
    }

    void ReleaseEditor()
    {
        if (!awaitingStart) return;
        awaitingStart = false;
        app.Send("LaunchApp", "LoadPreviewAndroidScreen");
    }

    /// <summary>The project document of the browser's user-data entry point.</summary>
    internal static string ProjectJson(int templateId, string song, string photo, string songName, int themeId = -1) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["themeid"] = templateId, ["sound"] = song, ["image"] = photo, ["songname"] = songName,
            ["selectedThemeId"] = themeId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

    internal void SendLanguage() => app.Keep("SetLanguage", "ChangeLanguage", Words.language);

    internal void ChooseLanguage(string name)
    {
        if (!Words.SetLanguage(name)) return;
        state.language = name;
        state.Save();
        SendLanguage();
    }

    /// <summary>The template the editor shows now goes into the last project.</summary>
    void RememberTemplate()
    {
        if (state.lastProject is { } p && App.ExportController.instance is { } record && record.selectedTemplateId != 0 && p.templateId != record.selectedTemplateId)
        {
            p.templateId = record.selectedTemplateId;
            state.Save();
        }
    }

    /// <summary>Photos chosen while the editor runs (its photos button).</summary>
    internal void PhotosForEditor(IReadOnlyList<string> photos, bool slideshow)
    {
        if (photos.Count == 0) return;
        if (!slideshow || photos.Count == 1 && !slideshow) app.Send("ImageLoader", "GetSelectedImgPath", photos[0]);
        else app.Send("ImageLoader", "GetSelectedMultipleImagePath", string.Join("?", photos.Take(6)));
        var p = state.lastProject ??= new LastProject();
        p.photos = photos.Take(slideshow ? 6 : 1).ToList();
        p.slideshow = slideshow;
        state.Save();
    }

    /// <summary>A song chosen while the editor runs (its song button, or dropped on the window).</summary>
    internal void SongForEditor(string path, string title)
    {
        app.Send("AudioHelperMain", "GetSelectedMusicPath", path);
        if (state.lastProject is { } p)
        {
            p.song = path;
            p.songName = title;
            state.Save();
        }
    }

    void OnSceneLoaded(Scene scene) => OnSceneLoaded(scene.name);

    internal void OnSceneLoaded(string scene)
    {
        if (scene == App.AppScenes.ExportScene)
        {
            NoteLookOfExport();
            return;
        }
        if (scene != App.AppScenes.PreviewScreen) return;
        // Labels of a new editor scene show their own texts until told the language again.
        SendLanguage();
        if (_exported)
        {
            _exported = false;
            ResumeProject();
        }
    }

    // ---- back in the editor after an export -------------------------------------------------

    bool _exported;
    string? _exportedTheme, _exportedTransition;

    /// <summary>The theme or transition on screen when the user exported, by its template's name.</summary>
    void NoteLookOfExport()
    {
        _exported = true;
        RememberTemplate();
        var record = App.ExportController.instance;
        _exportedTheme = record?.selectedTheme is { } theme ? theme.name : null;
        _exportedTransition = record?.transactionData is { } transition ? transition.name : null;
    }

    /// <summary>
    /// A new editor scene starts empty: after a video, the project goes back to it as it was
    /// (photos, song, template, theme or transition), through the entry points the start used.
    /// </summary>
    void ResumeProject()
    {
        if (state.lastProject is not { } p) return;
        var photos = p.photos.Where(File.Exists).ToList();
        if (photos.Count == 0) return;
        string? song = p.song.Length > 0 && File.Exists(p.song) ? p.song : null;
        if (!p.slideshow)
        {
            app.Send("CategoryManagement", "OnLoadUserData", ProjectJson(p.templateId, song ?? builtInSong ?? "", photos[0],
                song != null ? p.songName : Words.Get("builtin_song"), ThemePosition(_exportedTheme)));
            return;
        }
        app.Send("CategoryManagement", "LoadDefaultMultipleImageData", string.Join("?", photos.Take(6)));
        if (song != null) app.Send("AudioHelperMain", "GetSelectedMusicPath", song);
        int template = p.templateId;
        string? transition = _exportedTransition;
        app.Then(() => RestoreSlideshowLook(template, transition));
    }

    /// <summary>The theme's place in the theme list; -1 (a random one) when it is not a built-in theme.</summary>
    internal static int ThemePosition(string? themeTemplate)
    {
        var all = App.BuiltInThemes.All;
        for (int i = 0; i < all.Length; i++)
            if (themeTemplate == "Theme" + all[i].name) return i;
        return -1;
    }

    /// <summary>No entry point chooses a slideshow's template or transition, so they are chosen as a tap would.</summary>
    static void RestoreSlideshowLook(int template, string? transition)
    {
        if (template != App.BuiltInCatalogue.DefaultTemplate)
            EngineObject.FindObjectOfType<App.CategoryManagement>()?.FindAndLoadTemplate(template, true, -1);
        if (transition == null || App.TransactionManager.instance is not { } tm) return;
        for (int i = 0; i < tm.lstOfTranscation.Count; i++)
        {
            if (tm.lstOfTranscation[i].Prefab is not { } prefab || prefab.name != transition) continue;
            if (i > 0) tm.OnClickToTransaction(prefab, i < tm.themeContainers.Count ? tm.themeContainers[i] : null);
            return;
        }
    }

    // ---- made videos ------------------------------------------------------------------------

    void OnVideoComplete(string path)
    {
        if (!string.IsNullOrWhiteSpace(path))
        {
            RememberTemplate();
            var v = state.AddVideo(path, DateTime.Now);
            state.Save();
            videos.Invalidate();
            home.Invalidate();
            Task.Run(() => MediaInfo.Probe(path)).ContinueWith(t => EngineLoop.PostToMain(() =>
            {
                if (_disposed) return;
                v.seconds = t.Result.seconds;
                state.Save();
                videos.Invalidate();
                home.Invalidate();
            }), TaskScheduler.Default);
            var dir = Path.GetDirectoryName(path) ?? "";
            string parent = Path.GetFileName(Path.GetDirectoryName(dir)) ?? "";
            string folder = parent.Length > 0 ? $"{parent} / {Path.GetFileName(dir)}" : Path.GetFileName(dir);
            Toast("saved_to", arg: folder);
        }
        app.Send("DialogManager", "OnStopCapturing", "");
    }

    // ---- dropped files ----------------------------------------------------------------------

    void OnFilesDropped(IReadOnlyList<string> paths)
    {
        var photos = new List<string>();
        var songList = new List<string>();
        int other = 0;
        foreach (var p in paths)
        {
            if (Directory.Exists(p)) { other++; continue; }
            if (FolderScan.IsPhoto(p)) photos.Add(p);
            else if (FolderScan.IsSong(p)) songList.Add(p);
            else other++;
        }
        if (other > 0) Log.Info($"Host screens: {other} dropped item(s) are neither photos nor songs");
        if (photos.Count == 0 && songList.Count == 0)
        {
            Toast(paths.Count > 0 && Directory.Exists(paths[0]) ? "folder_unreadable" : "not_song", error: true);
            return;
        }
        if (current is { } c && c.OnDrop(photos, songList)) return;
        // Over the editor: photos go to its photo entry points, a song to its song player.
        if (photos.Count > 0) PhotosForEditor(photos, photos.Count > 1);
        if (songList.Count > 0) CheckSong(songList[0], (path, info) => SongForEditor(path, info.title));
    }

    /// <summary>Probes a song off the main thread; a file without usable sound is refused with a notice.</summary>
    internal void CheckSong(string path, Action<string, MediaInfo> use)
    {
        Task.Run(() => MediaInfo.Probe(path)).ContinueWith(t => EngineLoop.PostToMain(() =>
        {
            if (_disposed) return;
            var info = t.Result;
            if (info.usableSong) use(path, info);
            else RefuseSong(path, info);
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// A song the user offered that cannot be used: a notice, and the app's song-added receiver
    /// hears of the failure. (A success is never reported that way: it reloads the editor, which
    /// would drop the song just chosen.)
    /// </summary>
    internal void RefuseSong(string path, MediaInfo info)
    {
        Log.Warning($"Host screens: {path} is not a usable song: {info.error ?? (info.hasAudio ? "too long or empty" : "no sound")}");
        Toast("not_song", error: true);
        app.Keep("AddAudio", "addAudioFail", "");
    }

    /// <summary>Runs the screens' frame step.</summary>
    sealed class LayerDriver : Behaviour
    {
        public HostScreens? owner;

        public override void Update() => owner?.Tick();

        public override void OnDestroy() => owner?.player.Stop();
    }
}
