/*
 * Lets the user pick photos from folders or by dropping them, and hands the list to the editor or
 * to home. Open must come before the screen is shown: it sets the purpose and mode and empties the
 * choice, then OnShow starts a FolderScan through Navigate. Tick polls that scan, moves the
 * finished listing into items and resets the grid, whose recycled tiles BindTile fills by index.
 * Photo taps and drops edit the selected list, after which UpdateTexts and a grid refresh redraw
 * from it. Choose and OnBack both read purpose to decide where the user goes next.
 */
using Zentrova.Engine;
using Zentrova.App;

namespace Zentrova.Host.Screens;

/// <summary>
/// The gallery ("CallGallery", and home's photo buttons): folders from the user's Pictures
/// folder (or home), square thumbnails decoded in the background, one photo or up to six in the
/// order tapped (numbered badges), photos dropped on the window taken too.
/// </summary>
internal sealed class GalleryScreen : HostScreen
{
    public enum Purpose { Editor, Home }

    /// <summary>
    /// Digits and the six_at_most text depend on this number: raising it alone would let BindTile
    /// index past the last digit.
    /// </summary>
    public const int MaxPhotos = 6;
    const int Columns = 3;
    /// <summary>
    /// Three columns fill the 720-wide layout exactly: 3 * 224, plus 2 * 8 between cells, plus 2 *
    /// 16 at the sides.
    /// </summary>
    const float Cell = 224, CellGap = 8, Inset = 16;
    const float GridTop = 312;

    public Purpose purpose { get; private set; }
    public bool slideshow { get; private set; }
    /// <summary>
    /// Empty until the first Open, then kept between visits, so the gallery comes back to the
    /// folder last looked at as long as it still exists.
    /// </summary>
    public string folder { get; private set; } = "";
    /// <summary>
    /// Paths in the order chosen; a photo's index plus one is its badge number. Navigate leaves the
    /// list alone, so a slideshow can draw on several folders.
    /// </summary>
    public readonly List<string> selected = new();
    /// <summary>
    /// Folders first, then photos, as FolderScan.Show fills it. Grid cells refer to entries by
    /// index, so a change here needs a _grid.Reset with the new count.
    /// </summary>
    public readonly List<FolderEntry> items = new();

    /// <summary>
    /// Non-null from Navigate until Tick has taken the listing. A scan that is replaced or set to
    /// null runs on in the background, but its result is not shown.
    /// </summary>
    FolderScan? _scan;
    VirtualGrid<Tile>? _grid;
    Text? _title, _folderName, _note, _summary;
    HostLabel? _useLabel;
    Pressable? _use;
    Segmented? _mode;
    int _thumbVersion;

    public GalleryScreen(HostScreens host) : base(host) { }

    public override string name => "Gallery";

    public bool isListing => _scan != null;

    internal sealed class Tile
    {
        public RectTransform rt = null!;
        public Image thumb = null!, border = null!, folderIcon = null!;
        public RectTransform badge = null!;
        public Text badgeText = null!, label = null!;
        public Pressable press = null!;
        /// <summary>
        /// The index into items that this recycled tile shows now; -1 until it is first bound,
        /// which OnTile rejects.
        /// </summary>
        public int item = -1;
        public string? shownPath;
        public ThumbnailLoader.State shownState = ThumbnailLoader.State.Missing;
    }

    /// <summary>Sets up a choice (before the screen shows).</summary>
    public void Open(Purpose why, bool slideshow)
    {
        purpose = why;
        this.slideshow = slideshow;
        selected.Clear();
        if (folder.Length == 0 || !Directory.Exists(folder)) folder = DesktopPlaces.Pictures;
    }

    protected override void Build(RectTransform root)
    {
        _title = HostUi.TopBar(root, "choose_photo", OnBack);
        var modeRow = HostUi.Row(root, "Mode", HostLook.TopBar, 88);
        _mode = new Segmented(modeRow, new[] { "one_photo", "slideshow" }, i => SetSlideshow(i == 1));

        var pathRow = HostUi.Row(root, "Path", 216, HostLook.Touch, 16);
        HostUi.IconButton(pathRow, "Up", "up", new Vector2(0, 0.5f), new Vector2(HostLook.Touch / 2, 0), GoUp);
        _folderName = HostUi.Label(pathRow, "Folder", HostLook.Touch + 16, 0, 688 - HostLook.Touch - 16 - 328 - 16, HostLook.Touch, "", HostLook.BodySize, Look.Title, TextAnchor.MiddleLeft, bold: true);
        var places = HostUi.Rect(pathRow, "Places", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-164, 0), new Vector2(328, 72));
        HostUi.Button(HostUi.Rect(places, "Pictures", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(160, 72)), "pictures", HostUi.ButtonKind.Secondary, () => Navigate(DesktopPlaces.Pictures));
        HostUi.Button(HostUi.Rect(places, "Home", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(160, 72)), "home", HostUi.ButtonKind.Secondary, () => Navigate(DesktopPlaces.Home));
        foreach (var t in places.GetComponentsInChildren<Text>(true)) t.fontSize = HostLook.CaptionSize - 2;

        _note = HostUi.Label(root, "Note", HostLook.Margin, 304 - 40, 720 - 2 * HostLook.Margin, 40, "", HostLook.CaptionSize, Look.Hint, TextAnchor.MiddleLeft);

        // Stretched over the whole root, then shrunk by GridTop + BottomBar and shifted by half
        // their difference, which leaves GridTop free above and BottomBar free below.
        var area = HostUi.Rect(root, "Grid", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, (HostLook.BottomBar - GridTop) / 2), new Vector2(0, -GridTop - HostLook.BottomBar));
        _grid = new VirtualGrid<Tile>(area, Columns, Cell, Cell, CellGap, Inset, MakeTile, BindTile);

        var bar = HostUi.Rect(root, "BottomBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, HostLook.BottomBar / 2), new Vector2(0, HostLook.BottomBar));
        HostUi.Surface(bar, Look.Surface, 0);
        _summary = HostUi.Label(HostUi.Rect(bar, "Summary", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(HostLook.Margin + 160, 0), new Vector2(320, 112)),
            "drop_photos", HostLook.CaptionSize, Look.Body, TextAnchor.MiddleLeft, key: true);
        var use = HostUi.Rect(bar, "Use", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-HostLook.Margin - 150, 0), new Vector2(300, HostLook.Touch));
        _use = HostUi.Button(use, "use_photo", HostUi.ButtonKind.Primary, Choose);
        _useLabel = use.GetComponentInChildren<HostLabel>();
        _grid.Refresh();
    }

    protected override void OnMirrored() => _grid?.SetMirrored(mirrored);

    public override void OnShow()
    {
        _mode!.Select(slideshow ? 1 : 0);
        UpdateTexts();
        Navigate(folder);
    }

    public override void OnHidden()
    {
        host.thumbnails.CancelWaiting();
        _scan = null;
    }

    void SetSlideshow(bool on)
    {
        if (slideshow == on) return;
        slideshow = on;
        // One-photo mode allows a single choice, so the earliest one stays: with three selected,
        // RemoveRange(1, 2) drops the second and third.
        if (!on && selected.Count > 1) selected.RemoveRange(1, selected.Count - 1);
        UpdateTexts();
        _grid!.Refresh();
    }

    void UpdateTexts()
    {
        _title!.GetComponent<HostLabel>()!.Bind(_title, slideshow ? "choose_photos" : "choose_photo", TextAnchor.MiddleLeft);
        if (slideshow && selected.Count > 0) _useLabel!.Bind(_useLabel.GetComponent<Text>()!, "use_photos", TextAnchor.MiddleCenter, selected.Count);
        else _useLabel!.Bind(_useLabel.GetComponent<Text>()!, "use_photo", TextAnchor.MiddleCenter);
        bool can = selected.Count > 0;
        _use!.interactable = can;
        // Alpha is set outright rather than multiplied, so repeated calls don't fade the button
        // further. An enabled button gives the shadow its own alpha back; a disabled one has 0.35
        // on every graphic.
        foreach (var g in _use.GetComponentsInChildren<Graphic>(true)) g.color = new Color(g.color.r, g.color.g, g.color.b, can ? (g.name == "Shadow" ? HostLook.Shadow.a : 1f) : 0.35f);
        var summaryLabel = _summary!.GetComponent<HostLabel>()!;
        if (selected.Count == MaxPhotos) summaryLabel.Bind(_summary, "six_at_most", TextAnchor.MiddleLeft);
        else summaryLabel.Bind(_summary, "drop_photos", TextAnchor.MiddleLeft);
    }

    /// <summary>Lists a folder in the background; the grid fills when it is done.</summary>
    public void Navigate(string path)
    {
        host.thumbnails.CancelWaiting();
        folder = path;
        _folderName!.text = Shorten(FolderTitle(path), 26);
        _note!.text = Words.Get("loading");
        _note.color = Look.Hint;
        // Items and grid are emptied together, so no tile keeps an index into the old listing
        // while the new one loads.
        items.Clear();
        _grid!.Reset(0);
        _scan = FolderScan.Start(path, FolderScan.IsPhoto);
    }

    static string FolderTitle(string path)
    {
        // Without the trailing slash GetFileName gives the last part: "/data/trips/" becomes
        // "trips". The root trims to nothing and is shown as "/".
        var full = Path.GetFullPath(path).TrimEnd('/');
        if (full.Length == 0) return "/";
        if (full == DesktopPlaces.Home.TrimEnd('/')) return Words.Get("home_folder");
        return Path.GetFileName(full);
    }

    void GoUp()
    {
        // The slash has to go first: the parent of "/data/trips/" would come out as "/data/trips",
        // the same folder again.
        var parent = Directory.GetParent(Path.GetFullPath(folder).TrimEnd('/'));
        if (parent != null) Navigate(parent.FullName);
    }

    public override void Tick(float dt)
    {
        if (_scan is { isDone: true } scan)
        {
            // Cleared before showing, so a listing is taken once and isListing turns false in the
            // same tick.
            _scan = null;
            scan.Show(items, _note!, "no_photos", "Gallery");
            _grid!.Reset(items.Count);
        }
        _grid?.Tick();
        // Thumbnails arriving: re-bind only the tiles whose picture changed.
        if (_grid != null && host.thumbnails.uploaded != _thumbVersion)
        {
            _thumbVersion = host.thumbnails.uploaded;
            RefreshThumbs();
        }
        else if (_grid != null) RefreshPendingStates();
    }

    void RefreshThumbs()
    {
        // Each shown tile is bound again, but BindTile leaves the picture alone where path and
        // state match what it already shows.
        for (int i = 0; i < _grid!.cellCount; i++)
            if (_grid.TryGetShown(i, out var tile, out int item)) BindTile(tile, item);
    }

    // Broken pictures resolve without an upload; look at pending tiles only.
    void RefreshPendingStates()
    {
        for (int i = 0; i < _grid!.cellCount; i++)
            if (_grid.TryGetShown(i, out var tile, out int item) && tile.shownState == ThumbnailLoader.State.Pending) BindTile(tile, item);
    }

    Tile MakeTile(RectTransform rt)
    {
        var t = new Tile { rt = rt };
        var bg = HostUi.Surface(rt, Look.Surface, HostLook.ThumbRadius);
        rt.gameObject.AddComponent<Mask>().showMaskGraphic = true;
        var thumb = HostUi.Fill(rt, "Thumb");
        t.thumb = thumb.gameObject.AddComponent<Image>();
        t.thumb.raycastTarget = false;
        t.folderIcon = HostUi.Icon(rt, "FolderIcon", "folder", 80, new Vector2(0.5f, 0.5f), new Vector2(0, 24));
        t.label = HostUi.Label(HostUi.Rect(rt, "Label", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 40), new Vector2(-24, 64)), "", HostLook.CaptionSize, Look.Body, TextAnchor.MiddleCenter);
        var border = HostUi.Fill(rt, "Border");
        t.border = border.gameObject.AddComponent<Image>();
        t.border.sprite = HostArt.Ring(HostLook.ThumbRadius, 4);
        t.border.type = Image.Type.Sliced;
        t.border.raycastTarget = false;
        HostUi.Accent(border.gameObject);
        t.badge = HostUi.Rect(rt, "Badge", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -36), new Vector2(52, 52));
        var badgeBg = HostUi.Surface(t.badge, Color.white, 26);
        badgeBg.raycastTarget = false;
        HostUi.Accent(t.badge.gameObject);
        t.badgeText = HostUi.Label(HostUi.Fill(t.badge, "Number"), "1", HostLook.CaptionSize + 2, Look.Title, TextAnchor.MiddleCenter, bold: true);
        t.press = rt.gameObject.AddComponent<Pressable>();
        // Reads t.item at the moment of the tap, since the tile is reused for other entries after
        // it is made.
        t.press.Setup(bg, () => OnTile(t.item), true);
        return t;
    }

    void BindTile(Tile t, int item)
    {
        t.item = item;
        var e = items[item];
        if (e.isFolder)
        {
            SetActive(t.thumb, false);
            SetActive(t.folderIcon, true);
            SetActive(t.label, true);
            SetActive(t.border, false);
            if (t.badge.gameObject.activeSelf) t.badge.gameObject.SetActive(false);
            if (t.shownPath != e.path) t.label.text = Shorten(e.name, 16);
            t.shownPath = e.path;
            // Folders have no thumbnail; Missing also keeps RefreshPendingStates from binding this
            // tile on every tick.
            t.shownState = ThumbnailLoader.State.Missing;
            return;
        }
        SetActive(t.folderIcon, false);
        // Asked on each bind, as the answer can change from Pending to Ready, Broken or TooLarge
        // while the tile shows the same path.
        var state = host.thumbnails.Get(e.path, out var sprite);
        if (t.shownPath != e.path || t.shownState != state)
        {
            t.shownPath = e.path;
            t.shownState = state;
            t.thumb.sprite = sprite;
            SetActive(t.thumb, state == ThumbnailLoader.State.Ready);
            bool bad = state is ThumbnailLoader.State.Broken or ThumbnailLoader.State.TooLarge;
            SetActive(t.label, bad);
            if (bad) t.label.text = Words.Get(state == ThumbnailLoader.State.Broken ? "cant_read" : "too_large");
        }
        // The choice can change while the picture doesn't, so border and badge are worked out on
        // each bind. In a slideshow the third path in selected has order 2 and shows "3"; in
        // one-photo mode only the border shows.
        int order = selected.IndexOf(e.path);
        SetActive(t.border, order >= 0);
        bool badge = order >= 0 && slideshow;
        if (t.badge.gameObject.activeSelf != badge) t.badge.gameObject.SetActive(badge);
        if (badge && t.badgeText.text != Digits[order]) t.badgeText.text = Digits[order];
    }

    static readonly string[] Digits = { "1", "2", "3", "4", "5", "6" };

    static void SetActive(Component c, bool on)
    {
        if (c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }

    /// <summary>A tap on a tile: into a folder, or a photo chosen (or put back).</summary>
    internal void OnTile(int item)
    {
        if (item < 0 || item >= items.Count) return;
        var e = items[item];
        if (e.isFolder)
        {
            Navigate(e.path);
            return;
        }
        // A photo still Pending may be chosen; only those already known to be unreadable or too
        // large are refused.
        var state = host.thumbnails.Get(e.path, out _);
        if (state is ThumbnailLoader.State.Broken or ThumbnailLoader.State.TooLarge)
        {
            host.Toast("photo_unreadable", error: true);
            return;
        }
        Toggle(e.path);
    }

    void Toggle(string path)
    {
        // A second tap takes the photo out and later ones move up: with a, b and c chosen, tapping
        // a makes b number 1. Otherwise one-photo mode replaces the choice, and slideshow mode
        // adds until six are in.
        int at = selected.IndexOf(path);
        if (at >= 0) selected.RemoveAt(at);
        else if (!slideshow)
        {
            selected.Clear();
            selected.Add(path);
        }
        else if (selected.Count >= MaxPhotos) host.Toast("six_at_most");
        else selected.Add(path);
        UpdateTexts();
        _grid!.Refresh();
    }

    public override bool OnDrop(IReadOnlyList<string> photos, IReadOnlyList<string> songs)
    {
        if (photos.Count == 0) return false;
        if (photos.Count > 1 && !slideshow)
        {
            // The flag goes first: SetSlideshow then returns early if Select calls it, and the
            // loop below adds instead of replacing.
            slideshow = true;
            _mode!.Select(1);
        }
        foreach (var p in photos)
        {
            if (!slideshow) selected.Clear();
            // Tested before the limit, so dropping a photo that is already chosen doesn't bring up
            // the six_at_most toast.
            if (selected.Contains(p)) continue;
            if (selected.Count >= MaxPhotos) { host.Toast("six_at_most"); break; }
            selected.Add(p);
        }
        UpdateTexts();
        _grid!.Refresh();
        return true;
    }

    /// <summary>The use button: the photos go where the gallery was opened from.</summary>
    internal void Choose()
    {
        if (selected.Count == 0) return;
        // A copy, because the next Open empties selected while the receiver may still hold the
        // list.
        var photos = selected.ToList();
        if (purpose == Purpose.Editor)
        {
            host.PhotosForEditor(photos, slideshow);
            host.HideAll();
        }
        else host.home.OnPhotosChosen(photos, slideshow);
    }

    public override void OnBack()
    {
        if (purpose == Purpose.Editor)
        {
            // Nothing chosen: the editor resumes its (muted) song and slideshow.
            host.app.Send("ImageLoader", "NothingIsChanged");
            host.HideAll();
        }
        else host.Back();
    }

    /// <summary>
    /// The ellipsis counts towards max, so Shorten("abcdefg", 5) gives "abcd…", five characters.
    /// max must be at least 1.
    /// </summary>
    internal static string Shorten(string s, int max) => s.Length <= max ? s : s[..(max - 1)] + "…";

    internal VirtualGrid<Tile>? grid => _grid;
}
