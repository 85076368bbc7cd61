/*
 * Shows the host state's videos in a three-column grid of reused cards and opens a tapped one in
 * the player. Build hands the grid two callbacks: Make creates a card's objects once, and Bind
 * fills the card for whichever item it currently stands for. Tick does the updating: it collects
 * finished posters, then compares the list size and poster version with the last ones seen to
 * choose between a full reset and a re-bind.
 */
using Zentrova.Engine;
using Zentrova.App;

namespace Zentrova.Host.Screens;

/// <summary>My videos: every video this program made, newest first, with its poster frame and length.</summary>
internal sealed class VideosScreen : HostScreen
{
    const float CardW = 208, CardH = 370, Gap = 16;
    VirtualGrid<Card>? _grid;
    Text? _empty;
    /// <summary>
    /// No list size is -1, so the first Tick after Build resets the grid.
    /// </summary>
    int _posterVersion = -1, _count = -1;

    public VideosScreen(HostScreens host) : base(host) { }

    public override string name => "MyVideos";

    internal sealed class Card
    {
        public Image poster = null!;
        public Text duration = null!, date = null!;
        /// <summary>
        /// Rewritten by each Bind, because the grid hands the same card from item to item as it
        /// scrolls.
        /// </summary>
        public int item = -1;
    }

    protected override void Build(RectTransform root)
    {
        HostUi.TopBar(root, "my_videos", host.Back);
        var area = HostUi.Rect(root, "Grid", Vector2.zero, Vector2.one, new Vector2(0, -HostLook.TopBar / 2), new Vector2(0, -HostLook.TopBar));
        // The 44 added to the height is the strip under the frame that holds the date. Three cards
        // and two gaps are 3 * 208 + 2 * 16 = 656 wide, the width of the label below.
        _grid = new VirtualGrid<Card>(area, 3, CardW, CardH + 44, Gap, HostLook.Margin, Make, Bind);
        _empty = HostUi.Label(root, "Empty", HostLook.Margin, 200, 656, 80, "no_videos", HostLook.BodySize, Look.Hint, TextAnchor.MiddleCenter, key: true);
    }

    protected override void OnMirrored() => _grid?.SetMirrored(mirrored);

    public override void OnShow()
    {
        if (host.state.DropMissingVideos()) host.state.Save();
        Invalidate();
    }

    /// <summary>
    /// Forces a reset on the next Tick, which also scrolls to the top. Tick compares only the list
    /// size, so a change that leaves the size the same needs this call to be noticed.
    /// </summary>
    public void Invalidate() => _count = -1;

    public override void Tick(float dt)
    {
        // Runs before the version is compared, so a poster that has just arrived is bound in this
        // same frame.
        host.videoThumbs.Pump();
        if (_grid == null) return;
        if (_count != host.state.videos.Count)
        {
            _count = host.state.videos.Count;
            _grid.Reset(_count);
            _empty!.gameObject.SetActive(_count == 0);
        }
        else if (_posterVersion != host.videoThumbs.version) _grid.Refresh();
        // Recorded after either branch, since Reset binds the shown cells as well.
        _posterVersion = host.videoThumbs.version;
        _grid.Tick();
    }

    Card Make(RectTransform rt)
    {
        var c = new Card();
        var frame = HostUi.Rect(rt, "Frame", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -CardH / 2), new Vector2(0, CardH));
        var bg = HostUi.Surface(frame, Look.Raised, HostLook.ThumbRadius);
        frame.gameObject.AddComponent<Mask>();
        c.poster = HostUi.Fill(frame, "Poster").gameObject.AddComponent<Image>();
        c.poster.raycastTarget = false;
        var shade = HostUi.Rect(frame, "Shade", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 24), new Vector2(0, 48));
        HostUi.Surface(shade, new Color(0, 0, 0, 0.55f), 0).raycastTarget = false;
        c.duration = HostUi.Label(HostUi.Fill(shade, "Duration"), "", HostLook.CaptionSize, Look.Title, TextAnchor.MiddleCenter, bold: true);
        c.date = HostUi.Label(HostUi.Rect(rt, "Date", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 20), new Vector2(0, 40)), "", HostLook.CaptionSize - 2, Look.Hint, TextAnchor.MiddleCenter);
        var p = frame.gameObject.AddComponent<Pressable>();
        // The lambda reads c.item when the tap comes, not now, so it plays the item the card shows
        // at that moment.
        p.Setup(bg, () => Play(c.item), true);
        return c;
    }

    void Bind(Card c, int item)
    {
        c.item = item;
        var v = host.state.videos[item];
        host.videoThumbs.TryGet(v.path, out var sprite);
        c.poster.sprite = sprite;
        // Hidden while there is no poster; when one arrives the version changes and Tick binds the
        // card again.
        c.poster.enabled = sprite != null;
        c.duration.text = HostUi.Duration(v.seconds);
        c.date.text = v.madeAt == default ? "" : v.madeAt.ToLocalTime().ToString("d MMM yyyy, HH:mm", System.Globalization.CultureInfo.InvariantCulture);
    }

    void Play(int item)
    {
        // A card keeps its index until the next Bind, and the list may have become shorter since
        // then.
        if (item < 0 || item >= host.state.videos.Count) return;
        var v = host.state.videos[item];
        // The file can disappear after OnShow has pruned the list, so it is checked again here.
        if (!File.Exists(v.path))
        {
            host.state.DropMissingVideos();
            host.state.Save();
            Invalidate();
            host.Toast("video_missing", error: true);
            return;
        }
        host.player.Open(v.path, fromEditor: false);
        host.Show(host.player);
    }
}
