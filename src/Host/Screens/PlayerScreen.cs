/*
 * Plays one made video with its sound on a host screen. Open disposes any earlier playback,
 * remembers whether the editor asked, and starts a new VideoPlayback; OnShow then lays out the
 * bottom bar for that case. From there Tick does the work once a frame: it advances the playback,
 * copies its frame, state and position into the widgets that Build made, and turns a released
 * slider into a seek. The playback field is the shared state: null means nothing is open, and the
 * button handlers and Tick return early on it. OnHidden disposes it through Stop.
 */
using Zentrova.Engine;
using Zentrova.App;

namespace Zentrova.Host.Screens;

/// <summary>
/// The player ("playerscreen", after "videoComplete"; and my videos): the made video with its
/// sound, pause and seek, "Show in folder" through the desktop's opener, back to the editor.
/// </summary>
internal sealed class PlayerScreen : HostScreen
{
    const float ViewTop = HostLook.TopBar + 8, ViewHeight = 880;

    VideoPlayback? _playback;
    RawImage? _view;
    RectTransform? _viewRect;
    Text? _status, _time;
    Slider? _seek;
    Image? _playIcon;
    RectTransform? _backToEditor, _reveal;
    bool _fromEditor;
    bool _seeking;
    /// <summary>
    /// The last second and slider value drawn. Both start at -1, which no real position gives, so
    /// the first Tick after a reset writes them.
    /// </summary>
    int _shownSecond = -1;
    float _shownSlider = -1;

    public PlayerScreen(HostScreens host) : base(host) { }

    public override string name => "Player";

    public bool isOpen => _playback != null;
    internal VideoPlayback? playback => _playback;

    /// <summary>
    /// Stop comes first because the field is about to be overwritten and the earlier playback would
    /// otherwise never be disposed. A missing file is logged and announced, yet a playback is still
    /// made; if it fails, Tick words the status by whether the file exists.
    /// </summary>
    public void Open(string path, bool fromEditor)
    {
        Stop();
        _fromEditor = fromEditor;
        if (!File.Exists(path))
        {
            Log.Warning($"Player: {path} is not on disk");
            host.Toast("video_missing", error: true);
        }
        host.Install();
        _playback = new VideoPlayback(path, host.layerRect.gameObject);
        _playback.Play();
    }

    /// <summary>
    /// May be called repeatedly and before Build, hence the null checks. The view lets go of its
    /// texture because that frame belonged to the playback just disposed.
    /// </summary>
    public void Stop()
    {
        _playback?.Dispose();
        _playback = null;
        if (_view != null) _view.texture = null;
    }

    protected override void Build(RectTransform root)
    {
        HostUi.TopBar(root, "your_video", OnBack);
        // A 9:16 portrait frame: 880 high gives 880 * 9 / 16 = 495 wide. Its centre lies half the
        // height below ViewTop.
        var frame = HostUi.Rect(root, "Frame", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -ViewTop - ViewHeight / 2), new Vector2(ViewHeight * 9 / 16, ViewHeight));
        HostUi.Shadow(frame);
        HostUi.Surface(frame, Color.black, HostLook.CardRadius);
        frame.gameObject.AddComponent<Mask>();
        _viewRect = HostUi.Fill(frame, "Video");
        _view = _viewRect.gameObject.AddComponent<RawImage>();
        // The picture ignores touches so that they reach the frame, whose Pressable toggles play
        // and pause.
        _view.raycastTarget = false;
        var tap = frame.gameObject.AddComponent<Pressable>();
        tap.Setup(frame.GetComponent<Image>()!, TogglePlay, false);
        _status = HostUi.Label(HostUi.Rect(frame, "Status", Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-48, 0)), "", HostLook.BodySize, Look.Body, TextAnchor.MiddleCenter);

        var controls = HostUi.Row(root, "Controls", ViewTop + ViewHeight + 8, HostLook.Touch, 16);
        Mirroring.KeepLeftToRight(controls);
        var play = HostUi.IconButton(controls, "PlayPause", "pause", new Vector2(0, 0.5f), new Vector2(HostLook.Touch / 2, 0), TogglePlay, filled: true);
        _playIcon = play.transform.Find("Icon")!.GetComponent<Image>();
        var track = HostUi.Rect(controls, "Seek", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(-HostLook.Touch - 16 - 176, HostLook.Touch));
        _seek = BuildSlider(track);
        _time = HostUi.Label(HostUi.Rect(controls, "Time", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-76, 0), new Vector2(152, 60)), "", HostLook.CaptionSize, Look.Body, TextAnchor.MiddleRight);

        var bar = HostUi.Rect(root, "BottomBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, HostLook.BottomBar / 2), new Vector2(0, HostLook.BottomBar));
        HostUi.Surface(bar, Look.Surface, 0);
        // Two equal buttons share the 720 wide bar after both margins and the gap between them are
        // taken off.
        float w = (720 - 2 * HostLook.Margin - HostLook.Gap) / 2;
        _reveal = HostUi.Rect(bar, "ShowInFolder", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(HostLook.Margin + w / 2, 0), new Vector2(w, HostLook.Touch));
        HostUi.Button(_reveal, "show_in_folder", HostUi.ButtonKind.Secondary, ShowInFolder, "reveal");
        _backToEditor = HostUi.Rect(bar, "BackToEditor", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-HostLook.Margin - w / 2, 0), new Vector2(w, HostLook.Touch));
        HostUi.Button(_backToEditor, "back_to_editor", HostUi.ButtonKind.Primary, () => host.HideAll());
        // Has to run after both buttons are built, since it finds their labels by searching the
        // bar's children.
        foreach (var t in bar.GetComponentsInChildren<Text>(true)) t.fontSize = HostLook.ButtonSize - 4;
    }

    static Slider BuildSlider(RectTransform area)
    {
        var slider = area.gameObject.AddComponent<Slider>();
        var hit = area.gameObject.AddComponent<Image>();
        // Fully transparent, but it still catches presses, so the whole touch-high area works the
        // slider and not just the 12 high track. The visible parts turn their own raycasts off.
        hit.color = new Color(0, 0, 0, 0);
        // The track is 36 narrower than the area, the width of the handle, so at 0 and at 1 the
        // handle's overhang of 18 stays inside the area.
        var track = HostUi.Rect(area, "Track", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.zero, new Vector2(-36, 12));
        HostUi.Surface(track, Look.Raised, 6).raycastTarget = false;
        var fillArea = HostUi.Rect(track, "FillArea", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var fill = HostUi.Rect(fillArea, "Fill", Vector2.zero, new Vector2(0, 1), Vector2.zero, Vector2.zero);
        HostUi.Surface(fill, Color.white, 6).raycastTarget = false;
        HostUi.Accent(fill.gameObject);
        var handleArea = HostUi.Rect(track, "HandleArea", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var handle = HostUi.Rect(handleArea, "Handle", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.zero, new Vector2(36, 36));
        HostUi.Surface(handle, Color.white, 18).raycastTarget = false;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = hit;
        slider.minValue = 0;
        slider.maxValue = 1;
        return slider;
    }

    /// <summary>
    /// Relies on Open having set _fromEditor. Without the editor button, "Show in folder" moves to
    /// 360, the middle of the 720 wide bar. Resetting the cached values makes the next Tick redraw
    /// the time and slider for the new video.
    /// </summary>
    public override void OnShow()
    {
        _backToEditor!.gameObject.SetActive(_fromEditor);
        _reveal!.anchoredPosition = _fromEditor ? new Vector2(Along(HostLook.Margin + _reveal.sizeDelta.x / 2), 0) : new Vector2(Along(360), 0);
        _shownSecond = -1;
        _shownSlider = -1;
    }

    public override void OnHidden() => Stop();

    public override void Tick(float dt)
    {
        var p = _playback;
        if (p == null) return;
        p.Tick(dt);
        // Fit runs only when the playback hands over a different texture object, not on each
        // frame.
        if (_view!.texture != p.frame)
        {
            _view.texture = p.frame;
            if (p.frame != null) Fit(p.frame.width, p.frame.height);
        }
        // A playback that has left Loading but has not shown a frame yet still reads as loading,
        // so the user never faces an unexplained black frame.
        string status = p.state switch
        {
            VideoPlayback.State.Loading => Words.Get("loading"),
            VideoPlayback.State.Failed => Words.Get(File.Exists(p.path) ? "video_unplayable" : "video_missing"),
            _ => p.framesShown == 0 ? Words.Get("loading") : "",
        };
        if (_status!.text != status) _status.text = status;
        _playIcon!.sprite = HostArt.Icon(p.playing ? "pause" : "play");
        // Dragging the handle seeks when it is let go; until then it only moves the read-out.
        if (_seek!.isPressed)
        {
            // Remembers the press so that the first Tick after release seeks exactly once. The
            // early return also keeps the playback position from pulling the handle away from the
            // finger.
            _seeking = true;
            ShowTime(_seek.value * p.duration, p.duration);
            return;
        }
        if (_seeking)
        {
            _seeking = false;
            p.Seek(_seek.value * p.duration);
        }
        // The duration can be 0, and the check avoids dividing by it; the slider then rests at the
        // start.
        float v = p.duration > 0 ? (float)(p.position / p.duration) : 0;
        // Skips changes too small to see. In a 200 second video, 0.0005 is a tenth of a second.
        if (Math.Abs(v - _shownSlider) > 0.0005f)
        {
            _shownSlider = v;
            _seek.SetValueWithoutNotify(v);
        }
        ShowTime(p.position, p.duration);
    }

    /// <summary>
    /// Builds the text only when the whole second changes: 12.1 and 12.9 both give 12, so the
    /// second call returns early.
    /// </summary>
    void ShowTime(double at, double total)
    {
        int second = (int)at;
        if (second == _shownSecond) return;
        _shownSecond = second;
        _time!.text = $"{HostUi.Duration(second)} / {HostUi.Duration(total)}";
    }

    void Fit(int w, int h)
    {
        // The picture keeps its shape inside the portrait frame.
        var box = _viewRect!.parent is RectTransform parent ? parent.rect : new Rect(0, 0, 495, 880);
        // The smaller ratio makes both sides fit. A 1920 x 1080 picture in the 495 x 880 frame
        // gets min(0.258, 0.815) = 0.258 and is drawn about 495 x 278, with black above and below.
        float s = Math.Min(box.width / w, box.height / h);
        _viewRect.anchorMin = _viewRect.anchorMax = new Vector2(0.5f, 0.5f);
        _viewRect.sizeDelta = new Vector2(w * s, h * s);
        _viewRect.anchoredPosition = Vector2.zero;
    }

    internal void TogglePlay()
    {
        if (_playback == null) return;
        if (_playback.playing) _playback.Pause();
        else _playback.Play();
    }

    /// <summary>
    /// Needs only the folder to exist, so it still opens when the video itself has been deleted
    /// from it.
    /// </summary>
    void ShowInFolder()
    {
        if (_playback == null) return;
        var dir = Path.GetDirectoryName(_playback.path);
        if (dir == null || !Directory.Exists(dir))
        {
            host.Toast("video_missing", error: true);
            return;
        }
        host.Open(dir);
    }

    public override void OnBack()
    {
        if (_fromEditor) host.HideAll();
        else host.Back();
    }
}
