/*
 * Shows a store category as a grid of cards and runs their downloads. Open makes the canvas, hands
 * over the store, builds the fixed parts once and calls Show, which replaces the cards and can be
 * called again for another category. A press on a card starts a download through StartDownload;
 * Update then polls it each frame, moves the bar, and on completion either finishes the
 * installation or reports the error. Refresh derives a card's button, bar and label from its
 * download and the store's installed state, so it has to follow every change of either.
 */
using Zentrova.Engine;
using Zentrova.Host.Store;

namespace Zentrova.Host.Screens;

/// <summary>
/// The store screen: the templates of one category with their thumbnails, each with a download
/// button that turns into a progress bar and then into "Installed". Host UI: its own overlay canvas
/// above every app canvas, kept across scene loads.
/// </summary>
public sealed class StoreScreen : Behaviour
{
    public const int SortingOrder = 1000;
    const float CellW = 200f, CellH = 480f, Gap = 24f;

    static readonly Color Top = Hex(0x1B1033), Bottom = Hex(0x0B0716), Surface = Hex(0x24183F, 0.92f), Raised = Hex(0x33245A);
    static readonly Color AccentA = Hex(0xFF4F9A), AccentB = Hex(0xFF9A3C), TitleText = Color.white, BodyText = Hex(0xD9D2EE), Hint = Hex(0x9C92B8);
    static readonly Color Danger = Hex(0xFF5A5F), Success = Hex(0x3DDC97);

    [NonSerialized] ParticleStore? _store;
    [NonSerialized] Transform? _grid;
    [NonSerialized] Text? _title, _notice;
    [NonSerialized] readonly List<Card> _cards = new();
    [NonSerialized] public string category = "";

    sealed class Card
    {
        public StoreEntry entry = null!;
        public Button button = null!;
        public Image buttonImage = null!, fill = null!, track = null!;
        public Text label = null!, name = null!;
        /// <summary>
        /// Set only while a download is under way; Update clears it when the outcome has been
        /// handled.
        /// </summary>
        public StoreDownload? download;
        /// <summary>
        /// The part of the bar drawn so far, from 0 to 1. It trails the real progress so that the
        /// bar moves smoothly.
        /// </summary>
        public float shown;
    }

    public bool gone => EngineObject.IsGone(this);

    public static StoreScreen Open(ParticleStore store, string category)
    {
        var root = GameObject.CreateUI("StoreScreen", typeof(Canvas), typeof(CanvasScaler), typeof(StoreScreen));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        root.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0f;
        SceneManager.GetActiveScene().AddRoot(root);
        DontDestroyOnLoad(root);
        var screen = root.GetComponent<StoreScreen>()!;
        // The store must be set before Show, which returns without making cards when it is null.
        screen._store = store;
        screen.Build();
        screen.Show(category);
        return screen;
    }

    void Build()
    {
        var bg = Ui<Image>("Background", transform);
        ((RectTransform)bg.transform).Stretch();
        bg.sprite = Gradient(Top, Bottom);
        var bar = Ui<Image>("TopBar", transform);
        Anchor(bar, 0f, 1f, 1f, 1f, 0f, -56f, 0f, 112f);
        bar.color = Surface;
        var back = Ui<Image>("Back", bar.transform);
        Anchor(back, 0f, 0.5f, 0f, 0.5f, 76f, 0f, 88f, 88f);
        // Invisible, but it gives the button an 88 x 88 area to press around the small arrow.
        back.color = new Color(0, 0, 0, 0);
        back.gameObject.AddComponent<Button>().onClick.AddListener(Close);
        Label(back.transform, "‹", 56, TitleText, 88f, 88f);
        _title = Label(bar.transform, "", 44, TitleText, 520f, 80f);
        _notice = Label(transform, "", 26, Hint, 656f, 60f);
        // Label only sets a size and leaves the text centred in its parent; this moves the notice
        // to the bottom edge.
        Anchor(_notice, 0.5f, 0f, 0.5f, 0f, 0f, 96f, 656f, 60f);
        var grid = GameObject.CreateUI("Grid");
        grid.transform.SetParent(transform, false);
        var rt = (RectTransform)grid.transform;
        // Anchored and pivoted at its top centre, so the grid hangs 144 down: the 112 high bar and
        // a space of 32. Three cards and two gaps make it 648 wide.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -144f);
        rt.sizeDelta = new Vector2(CellW * 3 + Gap * 2, 1000f);
        _grid = grid.transform;
    }

    /// <summary>Shows the category's templates; a category the store does not have says so.</summary>
    public void Show(string name)
    {
        category = name;
        gameObject.SetActive(true);
        _shownVersion = Words.version;
        if (_title != null) _title.text = Name(name);
        if (_grid == null || _store == null) return;
        // Goes backwards so that removing a child cannot shift the ones still to be visited. The
        // card list is cleared with it, or Update would go on painting destroyed objects.
        for (int i = _grid.childCount - 1; i >= 0; i--) Destroy(_grid.GetChild(i).gameObject);
        _cards.Clear();
        var list = _store.Category(name).ToList();
        if (_notice != null) _notice.text = Words.Get(list.Count == 0 ? "store_empty" : "store_hint");
        // The count is read before the card is added, so it serves as the new card's index from 0.
        foreach (var e in list) _cards.Add(MakeCard(e, _cards.Count));
    }

    Card MakeCard(StoreEntry e, int index)
    {
        var card = GameObject.CreateUI("Card " + e.number, typeof(Image));
        card.transform.SetParent(_grid, false);
        var cr = (RectTransform)card.transform;
        cr.anchorMin = cr.anchorMax = new Vector2(0f, 1f);
        cr.pivot = new Vector2(0f, 1f);
        cr.sizeDelta = new Vector2(CellW, CellH);
        // Fills rows of three from the top left. Index 4 is column 1, row 1, which gives x = 224
        // and y = -512.
        cr.anchoredPosition = new Vector2(index % 3 * (CellW + Gap), -(index / 3) * (CellH + 32f));
        card.GetComponent<Image>()!.sprite = Rounded(Surface, 24);
        card.GetComponent<Image>()!.type = Image.Type.Sliced;
        var thumb = Ui<Image>("Thumbnail", card.transform);
        Anchor(thumb, 0.5f, 1f, 0.5f, 1f, 0f, -186f, 184f, 326f);
        // A missing or unreadable thumbnail costs only the picture: the card gets a plain block
        // and its download button still works.
        try
        {
            var tex = UrlLoader.DecodeImage(File.ReadAllBytes(Path.Combine(_store!.storeFolder, e.thumbnail)));
            thumb.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
        }
        catch (Exception x)
        {
            thumb.color = Raised;
            Log.Warning($"Store: thumbnail of {e.name} not shown: {x.Message}");
        }
        var name = Label(card.transform, Name(e.name), 26, BodyText, 190f, 40f);
        Anchor(name, 0.5f, 0f, 0.5f, 0f, 0f, 100f, 190f, 40f);
        // One line: a long name shrinks rather than losing its second line.
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        var track = Ui<Image>("Track", card.transform);
        Anchor(track, 0.5f, 0f, 0.5f, 0f, 0f, 44f, 176f, 64f);
        // One pill is button and progress bar in one: the plain track takes the press, and the
        // coloured fill above it is cut off horizontally by fillAmount.
        track.sprite = Pill(Raised, Raised);
        track.type = Image.Type.Sliced;
        var fill = Ui<Image>("Fill", track.transform);
        ((RectTransform)fill.transform).Stretch();
        fill.sprite = Pill(AccentA, AccentB);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        var button = track.gameObject.AddComponent<Button>();
        var label = Label(track.transform, "", 28, TitleText, 160f, 64f);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var c = new Card { entry = e, name = name, button = button, buttonImage = track, fill = fill, track = track, label = label };
        button.onClick.AddListener(() => StartDownload(c));
        Refresh(c);
        return c;
    }

    void StartDownload(Card c)
    {
        // Guards against a second start while one is running and against fetching an installed
        // template again.
        if (c.download != null || _store == null || _store.IsInstalled(c.entry.number)) return;
        c.download = _store.Download(c.entry);
        c.shown = 0f;
        Refresh(c);
    }

    public override void Update()
    {
        // The language changed under an open store: its words follow, the downloads go on.
        if (_shownVersion != Words.version && category != null)
        {
            _shownVersion = Words.version;
            if (_title != null) _title.text = Name(category);
            // The count of cards tells which of the two standing notices applies. It replaces any
            // message about a finished download, so the colour goes back as well.
            if (_notice != null) { _notice.text = Words.Get(_cards.Count == 0 ? "store_empty" : "store_hint"); _notice.color = Hint; }
            foreach (var c in _cards)
            {
                c.name.text = Name(c.entry.name);
                Refresh(c);
            }
        }
        foreach (var c in _cards)
        {
            if (c.download == null) continue;
            // The bar fills smoothly towards the bytes copied and never runs backwards.
            float target = (float)c.download.progress;
            // Moves by at most 2.5 a second, so a full bar takes at least 0.4 seconds even for an
            // instant copy. From 0.2 with a target of 0.9 and a frame of 0.02 seconds it goes to
            // 0.25. Unscaled time keeps it moving when the time scale changes.
            c.shown = Math.Max(c.shown, Math.Min(target, c.shown + Time.unscaledDeltaTime * 2.5f));
            c.fill.fillAmount = c.shown;
            // A null result means success, and any other is the error text. Success waits until
            // the bar has visibly filled, while a failure is handled at once. Result is read only
            // after completion, because reading it earlier would block the frame.
            if (!c.download.task.IsCompleted || c.shown < 1f && c.download.task.Result == null) continue;
            string? error = c.download.task.Result;
            var finished = c.download;
            // Cleared before the Refresh below, which would otherwise still paint the card as
            // downloading. After a failure this brings the download button back for another try.
            c.download = null;
            if (error == null)
            {
                // Comes before Refresh, which asks the store whether the template is installed.
                _store!.Finish(finished);
                if (_notice != null) { _notice.text = Words.Get("store_added").Replace("{0}", Name(c.entry.name)).Replace("{1}", Name(c.entry.category)); _notice.color = Success; }
            }
            else if (_notice != null)
            {
                _notice.text = Words.Format("store_failed", Name(c.entry.name));
                _notice.color = Danger;
                Log.Warning($"Store: download of {c.entry.name} failed: {error}");
            }
            Refresh(c);
        }
    }

    /// <summary>
    /// A running download is tested first and wins over the installed state. The fill doubles as
    /// the button's face: full when the template can be downloaded, partial during the download and
    /// empty once installed, leaving the plain track.
    /// </summary>
    void Refresh(Card c)
    {
        bool installed = _store?.IsInstalled(c.entry.number) ?? false;
        if (c.download != null)
        {
            c.label.text = Words.Get("store_downloading");
            c.fill.fillAmount = c.shown;
            c.button.interactable = false;
        }
        else if (installed)
        {
            c.label.text = Words.Get("store_installed");
            c.label.color = BodyText;
            c.fill.fillAmount = 0f;
            c.button.interactable = false;
        }
        else
        {
            c.label.text = Words.Get("store_download");
            c.label.color = TitleText;
            c.fill.fillAmount = 1f;
            c.button.interactable = true;
        }
    }

    /// <summary>The card of a template number, for the host's tests.</summary>
    public Button? DownloadButton(int number) => _cards.FirstOrDefault(c => c.entry.number == number)?.button;

    /// <summary>
    /// Returns the label as displayed, so it changes with the language; null when the category has
    /// no such card.
    /// </summary>
    public string? CardState(int number) => _cards.FirstOrDefault(c => c.entry.number == number)?.label.text;

    /// <summary>
    /// The value of Words.version the texts were last written for. Show and Update set it, and a
    /// difference makes Update translate the open screen again.
    /// </summary>
    int _shownVersion;

    /// <summary>A built-in category's or template's name in the host's language; a downloaded one's own name stays.</summary>
    static string Name(string english) => App.CatalogueNames.Of(english)?.For(Words.language) ?? english;

    /// <summary>
    /// Only deactivates the object; Show activates it again.
    /// </summary>
    public void Close() => gameObject.SetActive(false);

    static T Ui<T>(string name, Transform parent) where T : Component
    {
        var go = GameObject.CreateUI(name, typeof(T));
        go.transform.SetParent(parent, false);
        return go.GetComponent<T>()!;
    }

    /// <summary>
    /// With equal anchors, w and h are the size itself. With stretched anchors they are added to
    /// the anchored span, so the top bar's width of 0 means the full width, and y = -56 with a
    /// height of 112 puts it flush with the top.
    /// </summary>
    static void Anchor(Component c, float minX, float minY, float maxX, float maxY, float x, float y, float w, float h)
    {
        var rt = (RectTransform)c.transform;
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }

    static Text Label(Transform parent, string text, int size, Color color, float w, float h)
    {
        var t = Ui<Text>("Label", parent);
        ((RectTransform)t.transform).sizeDelta = new Vector2(w, h);
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        // Some languages' words are much longer than the English: they shrink to fit the box.
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = size;
        // Keeps the minimum from exceeding the maximum when a label is smaller than 16.
        t.resizeTextMinSize = Math.Min(size, 16);
        t.verticalOverflow = VerticalWrapMode.Truncate;
        return t;
    }

    /// <summary>
    /// One pixel wide, as the colour changes only vertically and the image is stretched. Dividing
    /// by h - 1 makes the last row exactly the bottom colour: 63 / 63 = 1.
    /// </summary>
    static Sprite Gradient(Color top, Color bottom)
    {
        const int h = 64;
        var px = new byte[4 * h];
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (h - 1f));
            px[y * 4] = (byte)(c.r * 255); px[y * 4 + 1] = (byte)(c.g * 255); px[y * 4 + 2] = (byte)(c.b * 255); px[y * 4 + 3] = 255;
        }
        var tex = new Texture2D(1, h, px) { name = "store background" };
        return Sprite.Create(tex, new Rect(0, 0, 1, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Draws the smallest card that can be stretched: four corners of radius r and 8 pixels between
    /// them, so r = 24 gives 56 x 56. The border of r on each side keeps the corners unscaled when
    /// the image is sliced.
    /// </summary>
    static Sprite Rounded(Color colour, int r)
    {
        int w = r * 2 + 8, h = r * 2 + 8;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The nearest point of the inner box, which is the corner's centre for pixels in a
                // corner. Between the corners one difference is 0, so the distance is measured
                // straight to the edge.
                float cx = Math.Clamp(x + 0.5f, r, w - r), cy = Math.Clamp(y + 0.5f, r, h - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                int i = (y * w + x) * 4;
                px[i] = (byte)(colour.r * 255); px[i + 1] = (byte)(colour.g * 255); px[i + 2] = (byte)(colour.b * 255);
                // Softens the edge over one pixel: with r = 24, a distance of 23.5 is opaque, 24
                // is half and 24.5 is clear.
                px[i + 3] = (byte)(Mathf.Clamp01(r - d + 0.5f) * colour.a * 255);
            }
        var tex = new Texture2D(w, h, px) { name = "card" };
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(r, r, r, r));
    }

    /// <summary>
    /// Like Rounded, but with a horizontal blend and a height of exactly two radii, so the ends are
    /// half circles and one centre line serves all pixels. The 64 matches the track's height, and
    /// 24 pixels lie between the ends.
    /// </summary>
    static Sprite Pill(Color left, Color right)
    {
        const int w = 88, h = 64, r = 32;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, w - r), cy = h / 2f;
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Mathf.Clamp01(r - d + 0.5f);
                var c = Color.Lerp(left, right, x / (w - 1f));
                int i = (y * w + x) * 4;
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(a * c.a * 255);
            }
        var tex = new Texture2D(w, h, px) { name = "pill" };
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(r, r, r, r));
    }

    /// <summary>
    /// Splits 0xRRGGBB into parts from 0 to 1: 0xFF4F9A becomes about 1, 0.31 and 0.60. Alpha is
    /// passed separately.
    /// </summary>
    static Color Hex(int rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
}
