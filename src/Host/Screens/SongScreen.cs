/*
 * Lists songs from the chosen source and passes the picked one to the editor or to home. SetSource
 * and Navigate fill the list, folders through a FolderScan that Tick collects once it is done.
 * Binding a row whose song is unknown calls Ask, which probes it on a background task, stores the
 * result and raises a version number; Tick sees the new number and redraws the rows. A tap, or a
 * dropped song once checked, ends in Use, which refuses unusable files and otherwise leaves the
 * screen according to the purpose set by Open.
 */
using System.Collections.Concurrent;
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>
/// The song picker ("CallSongs", and home's song row): the built-in song, the user's Music
/// folder and any other folder, each song with its title and length from ffprobe (asked for
/// the rows on screen, in the background); a file without usable sound is marked and refused.
/// </summary>
internal sealed class SongScreen : HostScreen
{
    public enum Purpose { Editor, Home }
    public enum Source { BuiltIn, Music, Other }

    const float RowH = 112;
    const float ListTop = 312;

    public Purpose purpose { get; private set; }
    public Source source { get; private set; }
    public string folder { get; private set; } = "";
    public readonly List<FolderEntry> items = new();

    /// <summary>
    /// Probe results by path, written by background tasks and read by the UI, hence the concurrent
    /// type. They outlast folder changes, so returning to a folder needs no new probe.
    /// </summary>
    readonly ConcurrentDictionary<string, MediaInfo> _info = new();
    readonly ConcurrentDictionary<string, byte> _asked = new();
    /// <summary>
    /// Lets at most three probes run at once, however many rows ask.
    /// </summary>
    readonly SemaphoreSlim _probes = new(3);
    /// <summary>
    /// The first is raised by the background tasks, the second is touched only by Tick; a
    /// difference means results have arrived that the rows do not show yet.
    /// </summary>
    int _infoVersion, _shownInfoVersion;
    FolderScan? _scan;
    VirtualGrid<Row>? _list;
    Text? _folderName, _note;
    RectTransform? _pathRow;
    Segmented? _tabs;
    /// <summary>
    /// The song tapped before its probe was finished. Tick completes the choice when the result
    /// arrives.
    /// </summary>
    string? _waitingFor;

    public SongScreen(HostScreens host) : base(host) { }

    public override string name => "Songs";

    internal sealed class Row
    {
        public Image icon = null!;
        public Text title = null!, detail = null!;
        public Pressable press = null!;
        public int item = -1;
    }

    public void Open(Purpose why)
    {
        purpose = why;
        _waitingFor = null;
    }

    protected override void Build(RectTransform root)
    {
        HostUi.TopBar(root, "pick_song", OnBack);
        var tabs = HostUi.Row(root, "Sources", HostLook.TopBar, 88);
        // The order of the words must match the Source enum, because the index is cast straight to
        // it.
        _tabs = new Segmented(tabs, new[] { "builtin_song", "music", "other_folder" }, i => SetSource((Source)i));
        _pathRow = HostUi.Row(root, "Path", 216, HostLook.Touch, 16);
        HostUi.IconButton(_pathRow, "Up", "up", new Vector2(0, 0.5f), new Vector2(HostLook.Touch / 2, 0), GoUp);
        _folderName = HostUi.Label(_pathRow, "Folder", HostLook.Touch + 16, 0, 560, HostLook.Touch, "", HostLook.BodySize, Look.Title, bold: true);
        _note = HostUi.Label(root, "Note", HostLook.Margin, 264, 656, 40, "", HostLook.CaptionSize, Look.Hint);
        var area = HostUi.Rect(root, "List", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, (HostLook.BottomBar - ListTop) / 2), new Vector2(0, -ListTop - HostLook.BottomBar));
        _list = new VirtualGrid<Row>(area, 1, 720 - 2 * HostLook.Margin, RowH - 8, 8, HostLook.Margin, MakeRow, BindRow);
        var bar = HostUi.Rect(root, "BottomBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, HostLook.BottomBar / 2), new Vector2(0, HostLook.BottomBar));
        HostUi.Surface(bar, Look.Surface, 0);
        HostUi.Icon(bar, "DropIcon", "music", 44, new Vector2(0, 0.5f), new Vector2(HostLook.Margin + 22, 0), Look.Hint);
        HostUi.Label(HostUi.Rect(bar, "Hint", Vector2.zero, Vector2.one, new Vector2(40, 0), new Vector2(-2 * HostLook.Margin - 80, 0)), "drop_song", HostLook.CaptionSize, Look.Body, key: true);
    }

    protected override void OnMirrored() => _list?.SetMirrored(mirrored);

    /// <summary>
    /// Select only repaints the tabs, so the source is loaded separately. It needs force, as the
    /// source is usually unchanged and SetSource would return early; this also scans the folder
    /// again on every showing.
    /// </summary>
    public override void OnShow()
    {
        _tabs!.Select((int)source);
        SetSource(source, force: true);
    }

    /// <summary>
    /// Tick looks only at _scan, so dropping it means a late result is not shown.
    /// </summary>
    public override void OnHidden() => _scan = null;

    void SetSource(Source s, bool force = false)
    {
        if (s == source && !force) return;
        source = s;
        switch (s)
        {
            case Source.BuiltIn:
                _pathRow!.gameObject.SetActive(false);
                // Without this, a folder scan still running would later replace the built-in song
                // in the list.
                _scan = null;
                items.Clear();
                if (host.builtInSong is { } b) items.Add(new FolderEntry(b, Words.Get("builtin_song"), false, default));
                _note!.text = "";
                _list!.Reset(items.Count);
                break;
            case Source.Music:
                _pathRow!.gameObject.SetActive(true);
                Navigate(DesktopPlaces.Music ?? DesktopPlaces.Home);
                break;
            default:
                _pathRow!.gameObject.SetActive(true);
                // The Music tab shares the folder field, so its path is not taken as the user's
                // own choice here; that case, an empty path and a deleted folder all fall back to
                // home.
                Navigate(folder.Length > 0 && Directory.Exists(folder) && folder != DesktopPlaces.Music ? folder : DesktopPlaces.Home);
                break;
        }
    }

    public void Navigate(string path)
    {
        folder = path;
        // For "/" the trimmed path is empty and has no file name, so the slash itself is shown.
        _folderName!.text = GalleryScreen.Shorten(path == DesktopPlaces.Home ? Words.Get("home_folder") : Path.GetFileName(path.TrimEnd('/')) is { Length: > 0 } n ? n : "/", 28);
        _note!.text = Words.Get("loading");
        _note.color = Look.Hint;
        // Emptied together with the list's count, so no row stays bound to an index that is gone.
        // The new scan then replaces any earlier one, whose result is ignored.
        items.Clear();
        _list!.Reset(0);
        _scan = FolderScan.Start(path, FolderScan.IsSong, newestFirst: false);
    }

    void GoUp()
    {
        var parent = Directory.GetParent(Path.GetFullPath(folder).TrimEnd('/'));
        if (parent != null) Navigate(parent.FullName);
    }

    public override void Tick(float dt)
    {
        if (_scan is { isDone: true } scan)
        {
            _scan = null;
            scan.Show(items, _note!, "no_songs", "Song picker");
            _list!.Reset(items.Count);
        }
        _list?.Tick();
        // Read once and remembered, so a probe that finishes during the redraw still differs on
        // the next Tick.
        int v = Volatile.Read(ref _infoVersion);
        if (v != _shownInfoVersion && _list != null)
        {
            _shownInfoVersion = v;
            _list.Refresh();
            if (_waitingFor != null && _info.TryGetValue(_waitingFor, out var info))
            {
                var p = _waitingFor;
                // Cleared before Use, so that one tap is acted on once.
                _waitingFor = null;
                Use(p, info);
            }
        }
    }

    Row MakeRow(RectTransform rt)
    {
        var r = new Row();
        var bg = HostUi.Surface(rt, Look.Surface);
        r.icon = HostUi.Icon(rt, "Icon", "music", 48, new Vector2(0, 0.5f), new Vector2(52, 0), Look.Secondary);
        r.title = HostUi.Label(rt, "Title", 100, 12, 520, 44, "", HostLook.BodySize, Look.Title, bold: true);
        r.detail = HostUi.Label(rt, "Detail", 100, 56, 520, 36, "", HostLook.CaptionSize, Look.Hint);
        r.press = rt.gameObject.AddComponent<Pressable>();
        // Reads r.item at the moment of the press, because BindRow can give the same row another
        // item later.
        r.press.Setup(bg, () => OnRow(r.item), true);
        return r;
    }

    void BindRow(Row r, int item)
    {
        r.item = item;
        var e = items[item];
        r.icon.sprite = HostArt.Icon(e.isFolder ? "folder" : "music");
        if (e.isFolder)
        {
            r.title.text = GalleryScreen.Shorten(e.name, 30);
            r.detail.text = "";
            return;
        }
        if (_info.TryGetValue(e.path, out var info))
        {
            // The built-in song keeps its translated name whatever title its file carries. Other
            // songs show their own title, or the entry's name when that is empty.
            r.title.text = GalleryScreen.Shorten(info.title.Length > 0 ? (source == Source.BuiltIn ? e.name : info.title) : e.name, 30);
            r.detail.text = info.usableSong ? HostUi.Duration(info.seconds) : Words.Get("cant_play");
            r.detail.color = info.usableSong ? Look.Hint : Look.Danger;
        }
        else
        {
            r.title.text = GalleryScreen.Shorten(e.name, 30);
            r.detail.text = Words.Get("checking");
            // Set again because a reused row may still have the danger colour of an unplayable
            // song.
            r.detail.color = Look.Hint;
            Ask(e.path);
        }
    }

    void Ask(string path)
    {
        // Rows are bound again and again while scrolling; only the first request for a path gets
        // past this.
        if (!_asked.TryAdd(path, 0)) return;
        Task.Run(async () =>
        {
            await _probes.WaitAsync().ConfigureAwait(false);
            // The result is stored before the version goes up, so a Tick that sees the new version
            // also finds the entry.
            try { _info[path] = MediaInfo.Probe(path); }
            finally { _probes.Release(); }
            Interlocked.Increment(ref _infoVersion);
        });
    }

    internal void OnRow(int item)
    {
        if (item < 0 || item >= items.Count) return;
        var e = items[item];
        if (e.isFolder)
        {
            Navigate(e.path);
            return;
        }
        if (_info.TryGetValue(e.path, out var info)) Use(e.path, info);
        else
        {
            _waitingFor = e.path;
            Ask(e.path);
        }
    }

    /// <summary>
    /// The common end for taps, finished probes and drops. Home treats the built-in song as having
    /// no song of its own, so that choice clears the setting instead of storing a path.
    /// </summary>
    void Use(string path, MediaInfo info)
    {
        if (!info.usableSong)
        {
            host.RefuseSong(path, info);
            return;
        }
        string title = path == host.builtInSong ? Words.Get("builtin_song") : info.title;
        if (purpose == Purpose.Editor)
        {
            host.SongForEditor(path, title);
            host.HideAll();
        }
        else
        {
            if (path == host.builtInSong) host.home.ClearSong();
            else host.home.SetSong(path, title);
            host.Back();
        }
    }

    /// <summary>
    /// Takes only the first dropped song and returns false when there is none.
    /// </summary>
    public override bool OnDrop(IReadOnlyList<string> photos, IReadOnlyList<string> songs)
    {
        if (songs.Count == 0) return false;
        host.CheckSong(songs[0], (path, info) => Use(path, info));
        return true;
    }

    public override void OnBack()
    {
        if (purpose == Purpose.Editor) host.HideAll();
        else host.Back();
    }
}
