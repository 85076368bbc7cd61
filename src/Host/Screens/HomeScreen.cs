/*
 * Shows the start screen and the language list. The home screen keeps the song for the next video,
 * opens the gallery, song picker, player and video list through the host, and gets the gallery's
 * choice back in OnPhotosChosen, which starts the project with that song. Build lays out the
 * controls once; Refresh fills them from the host's state, and Tick has them refilled when its
 * remembered video count or poster version no longer matches. The language screen passes a choice
 * to the host, moves its check mark and goes back. Both rely on Words.Languages and
 * Words.NativeNames having the same order.
 */
using Zentrova.Engine;
using Zentrova.App;

namespace Zentrova.Host.Screens;

/// <summary>
/// Home: start from one photo or a slideshow, the song for the next video, continue the last
/// project, try the sample, my videos (newest first), and the language.
/// </summary>
internal sealed class HomeScreen : HostScreen
{
    /// <summary>
    /// Null means no song was picked, and home then shows the built-in song's name. Path and title
    /// are set and cleared together, by SetSong and ClearSong.
    /// </summary>
    public string? song { get; private set; }
    public string? songTitle { get; private set; }

    Text? _songTitle, _continueInfo, _languageName, _noVideos;
    RectTransform? _continueCard, _lower, _seeAll;
    Image? _continueThumb;
    /// <summary>
    /// One entry per poster card, four in all; card i stands for host.state.videos[i], and cards
    /// beyond the end of that list are hidden.
    /// </summary>
    readonly List<(RectTransform card, Image poster, Text duration, Pressable press)> _videoCards = new();
    /// <summary>
    /// What the last refresh saw: the number of videos and the two thumbnail counters. A video
    /// count of -1 matches no real list, so setting it forces a Refresh on the next Tick.
    /// </summary>
    int _videosShown = -1, _posterVersion = -1, _thumbVersion = -1;

    public HomeScreen(HostScreens host) : base(host) { }

    public override string name => "Home";

    protected override void Build(RectTransform root)
    {
        var bar = HostUi.Row(root, "TopBar", 0, HostLook.TopBar, 0);
        HostUi.Label(bar, "Title", HostLook.Margin, 0, 360, HostLook.TopBar, "Zentrova", HostLook.TitleSize, Look.Title, TextAnchor.MiddleLeft, bold: true);
        var lang = HostUi.Rect(bar, "Language", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-HostLook.Margin - 120, 0), new Vector2(240, 72));
        HostUi.Button(lang, "", HostUi.ButtonKind.Secondary, () => host.Show(host.languages), "globe");
        // The button is made with an empty text that Refresh fills in; this lookup needs
        // HostUi.Button to keep naming its text child "Label".
        _languageName = lang.Find("Label")!.GetComponent<Text>()!;
        _languageName.fontSize = HostLook.CaptionSize + 2;

        HostUi.Label(root, "Tagline", HostLook.Margin, HostLook.TopBar - 8, 720 - 2 * HostLook.Margin, 56, "tagline", HostLook.BodySize - 2, Look.Body, key: true);

        StartCard(root, "OnePhoto", 0, "photo", "one_photo", "one_photo_hint", false);
        StartCard(root, "Slideshow", 1, "slideshow", "slideshow", "slideshow_hint", true);

        var songRow = HostUi.Row(root, "Song", 488, 120);
        HostUi.Surface(songRow, Look.Surface);
        var songPress = songRow.gameObject.AddComponent<Pressable>();
        songPress.Setup(songRow.GetComponent<Image>()!, OpenSongs, true);
        HostUi.Icon(songRow, "Icon", "music", 56, new Vector2(0, 0.5f), new Vector2(60, 0), Look.Secondary);
        HostUi.Label(songRow, "Caption", 112, 18, 360, 36, "song", HostLook.CaptionSize, Look.Hint, key: true);
        _songTitle = HostUi.Label(songRow, "SongTitle", 112, 52, 340, 48, "", HostLook.BodySize, Look.Title, bold: true);
        HostUi.Button(HostUi.Rect(songRow, "Change", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24 - 90, 0), new Vector2(180, 72)), "change", HostUi.ButtonKind.Secondary, OpenSongs);

        _continueCard = HostUi.Row(root, "Continue", 632, 120);
        HostUi.Surface(_continueCard, Look.Surface);
        var contPress = _continueCard.gameObject.AddComponent<Pressable>();
        contPress.Setup(_continueCard.GetComponent<Image>()!, Continue, true);
        var thumbBox = HostUi.Rect(_continueCard, "Thumb", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16 + 44, 0), new Vector2(88, 88));
        HostUi.Surface(thumbBox, Look.Raised, HostLook.ThumbRadius).raycastTarget = false;
        thumbBox.gameObject.AddComponent<Mask>();
        _continueThumb = HostUi.Fill(thumbBox, "Picture").gameObject.AddComponent<Image>();
        _continueThumb.raycastTarget = false;
        HostUi.Label(_continueCard, "Title", 124, 18, 440, 44, "continue", HostLook.BodySize, Look.Title, bold: true, key: true);
        _continueInfo = HostUi.Label(_continueCard, "Info", 124, 62, 440, 40, "", HostLook.CaptionSize, Look.Hint);
        HostUi.Icon(_continueCard, "Go", "continue", 44, new Vector2(1, 0.5f), new Vector2(-52, 0), Look.Secondary);

        // What follows moves up when there is no project to continue.
        _lower = HostUi.Fill(root, "Lower");
        // From here on root means _lower, so the controls below land in the panel that Refresh
        // shifts as a whole. One added to the outer root would stay behind when the rest moves.
        root = _lower;
        HostUi.Button(HostUi.Rect(root, "Sample", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -776 - 44), new Vector2(480, HostLook.Touch)),
            "sample", HostUi.ButtonKind.Quiet, host.StartSample, "sparkle");

        HostUi.Label(root, "VideosHeader", HostLook.Margin, 880, 400, 56, "my_videos", HostLook.HeaderSize, Look.Title, bold: true, key: true);
        _seeAll = HostUi.Rect(root, "SeeAll", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-HostLook.Margin - 100, -908), new Vector2(200, 72));
        HostUi.Button(_seeAll,
            "see_all", HostUi.ButtonKind.Quiet, () => host.Show(host.videos));
        _noVideos = HostUi.Label(root, "NoVideos", HostLook.Margin, 950, 656, 60, "no_videos", HostLook.BodySize - 2, Look.Hint, key: true);
        for (int i = 0; i < 4; i++)
        {
            // A copy for each pass: the lambda would otherwise share the loop variable, and every
            // card would ask for video 4.
            int index = i;
            // Four cards of 150 with three gaps of 18.67 come to 656, the width of the no_videos
            // label shown in their place.
            var card = HostUi.TopLeft(root, "Video" + i, HostLook.Margin + i * (150 + 18.67f), 952, 150, 266);
            var bg = HostUi.Surface(card, Look.Raised, HostLook.ThumbRadius);
            card.gameObject.AddComponent<Mask>();
            var poster = HostUi.Fill(card, "Poster").gameObject.AddComponent<Image>();
            poster.raycastTarget = false;
            var shade = HostUi.Rect(card, "Shade", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 24), new Vector2(0, 48));
            HostUi.Surface(shade, new Color(0, 0, 0, 0.55f), 0).raycastTarget = false;
            var dur = HostUi.Label(HostUi.Fill(shade, "Duration"), "", HostLook.CaptionSize, Look.Title, TextAnchor.MiddleCenter, bold: true);
            var press = card.gameObject.AddComponent<Pressable>();
            press.Setup(bg, () => PlayVideo(index), true);
            _videoCards.Add((card, poster, dur, press));
        }
    }

    void StartCard(RectTransform root, string name, int column, string icon, string title, string hint, bool slideshow)
    {
        const float w = 316, h = 300;
        var card = HostUi.TopLeft(root, name, HostLook.Margin + column * (w + HostLook.WideGap), 172, w, h);
        HostUi.Shadow(card);
        var bg = HostUi.Surface(card, Look.Surface);
        var p = card.gameObject.AddComponent<Pressable>();
        p.Setup(bg, () => PickPhotos(slideshow), true);
        var disc = HostUi.Rect(card, "Disc", new Vector2(0, 1), new Vector2(0, 1), new Vector2(HostLook.Padding + 56, -HostLook.Padding - 56), new Vector2(112, 112));
        HostUi.Surface(disc, Color.white, 56).raycastTarget = false;
        HostUi.Accent(disc.gameObject);
        HostUi.Icon(disc, "Icon", icon, 64, new Vector2(0.5f, 0.5f), Vector2.zero, Color.white);
        HostUi.Label(card, "Title", HostLook.Padding, 160, w - 2 * HostLook.Padding, 52, title, HostLook.HeaderSize, Look.Title, bold: true, key: true);
        HostUi.Label(card, "Hint", HostLook.Padding, 212, w - 2 * HostLook.Padding, 72, hint, HostLook.CaptionSize, Look.Body, TextAnchor.UpperLeft, key: true);
    }

    public override void OnShow()
    {
        if (host.state.DropMissingVideos()) host.state.Save();
        _videosShown = -1;
        Refresh();
    }

    void Refresh()
    {
        // The two arrays run in step, so the index of the current language finds its native name.
        // Words.language has to be in Words.Languages: IndexOf would otherwise give -1 and the
        // lookup would throw.
        _languageName!.text = Words.NativeNames[Array.IndexOf(Words.Languages, Words.language)];
        _songTitle!.text = GalleryScreen.Shorten(songTitle ?? Words.Get("builtin_song"), 22);
        var last = host.state.lastProject;
        bool canContinue = last != null && last.photos.Count > 0;
        _continueCard!.gameObject.SetActive(canContinue);
        // 144 is the continue card's 120 plus the 24 below it: 632 + 144 = 776, the offset used
        // for the sample button. Without a project to continue, everything in _lower rises by that
        // much into the card's place.
        _lower!.anchoredPosition = new Vector2(0, canContinue ? 0 : 144);
        if (canContinue)
        {
            string what = last!.slideshow ? $"{Words.Get("slideshow")} · {last.photos.Count}" : Words.Get("one_photo");
            string tune = last.songName.Length > 0 ? last.songName : Words.Get("builtin_song");
            _continueInfo!.text = GalleryScreen.Shorten($"{what} · {tune}", 34);
        }
        var vids = host.state.videos;
        _noVideos!.gameObject.SetActive(vids.Count == 0);
        _seeAll!.gameObject.SetActive(vids.Count > 0);
        for (int i = 0; i < _videoCards.Count; i++)
        {
            var (card, poster, dur, _) = _videoCards[i];
            bool on = i < vids.Count;
            card.gameObject.SetActive(on);
            if (!on) continue;
            // The return value isn't needed: a null sprite hides the poster, and a later change of
            // videoThumbs.version makes Tick refresh the cards again.
            host.videoThumbs.TryGet(vids[i].path, out var sprite);
            poster.sprite = sprite;
            poster.enabled = sprite != null;
            dur.text = HostUi.Duration(vids[i].seconds);
        }
        _videosShown = vids.Count;
        _posterVersion = host.videoThumbs.version;
    }

    public override void Tick(float dt)
    {
        host.videoThumbs.Pump();
        if (_posterVersion != host.videoThumbs.version || _videosShown != host.state.videos.Count || _thumbVersion != host.thumbnails.uploaded) RefreshContinueThumb();
    }

    /// <summary>
    /// Runs for any of Tick's three reasons, despite its name. The project's thumbnail is asked for
    /// each time, while the cards are refilled only if the video count or the posters changed, so a
    /// photo uploaded for another screen costs just one lookup.
    /// </summary>
    void RefreshContinueThumb()
    {
        _thumbVersion = host.thumbnails.uploaded;
        if (host.state.lastProject is { photos.Count: > 0 } last)
        {
            host.thumbnails.Get(last.photos[0], out var s);
            _continueThumb!.sprite = s;
            _continueThumb.enabled = s != null;
        }
        if (_posterVersion != host.videoThumbs.version || _videosShown != host.state.videos.Count) Refresh();
    }

    /// <summary>Marks the video cards for a refresh (a video was made or its length learned).</summary>
    public void Invalidate() => _videosShown = -1;

    void PickPhotos(bool slideshow)
    {
        // Open comes before Show because the gallery's OnShow reads the mode and folder that Open
        // sets.
        host.gallery.Open(GalleryScreen.Purpose.Home, slideshow);
        host.Show(host.gallery);
    }

    void OpenSongs()
    {
        host.songs.Open(SongScreen.Purpose.Home);
        host.Show(host.songs);
    }

    void PlayVideo(int index)
    {
        var vids = host.state.videos;
        if (index >= vids.Count) return;
        host.player.Open(vids[index].path, fromEditor: false);
        host.Show(host.player);
    }

    /// <summary>The song for the next video (from the song picker, or dropped on home).</summary>
    public void SetSong(string path, string title)
    {
        song = path;
        songTitle = title;
        // Refresh needs the controls from Build; a song set before that is shown by the Refresh in
        // OnShow.
        if (isBuilt) Refresh();
    }

    public void ClearSong()
    {
        // With both null, Refresh names the built-in song and OnPhotosChosen passes no song on.
        song = null;
        songTitle = null;
        if (isBuilt) Refresh();
    }

    /// <summary>The gallery's answer: the project starts with these photos and home's song.</summary>
    public void OnPhotosChosen(IReadOnlyList<string> photos, bool slideshow) => host.StartProject(photos, slideshow, song, songTitle);

    void Continue()
    {
        if (host.state.lastProject is not { } p || p.photos.Count == 0) return;
        // Photos may have been moved or deleted since the project was saved. Only when all are
        // gone does it stop with a toast; with 2 of 5 gone, the project starts with the other 3 in
        // their old order.
        var missing = p.photos.Where(x => !File.Exists(x)).ToList();
        if (missing.Count == p.photos.Count)
        {
            host.Toast("photo_unreadable", error: true);
            return;
        }
        // A song file that is gone counts as no song, and its name is dropped as well, so the
        // project doesn't get a title without a file.
        string? s = p.song.Length > 0 && File.Exists(p.song) ? p.song : null;
        host.StartProject(p.photos.Where(File.Exists).ToList(), p.slideshow, s, s != null ? p.songName : null, p.templateId);
    }

    public override bool OnDrop(IReadOnlyList<string> photos, IReadOnlyList<string> songs)
    {
        // Only the first song counts. Its title comes through a callback, so SetSong may run with
        // the gallery already open; that still works, as OnPhotosChosen reads the song only when
        // the photos are confirmed.
        if (songs.Count > 0) host.CheckSong(songs[0], (path, info) => SetSong(path, info.title));
        if (photos.Count > 0)
        {
            // Photos dropped on home open the gallery with them chosen, to confirm or add to.
            host.gallery.Open(GalleryScreen.Purpose.Home, photos.Count > 1);
            // The order matters: Open empties the choice, Show brings up the controls that the
            // gallery's OnDrop writes to, and OnDrop then adds the photos, up to six. Called
            // before Open, its additions would be wiped.
            host.Show(host.gallery);
            host.gallery.OnDrop(photos, Array.Empty<string>());
        }
        return true;
    }

    public override void OnBack() { }
}

/// <summary>The ten languages, each in its own script; the choice is remembered and told to the app.</summary>
internal sealed class LanguageScreen : HostScreen
{
    readonly List<(Image check, int index)> _marks = new();

    public LanguageScreen(HostScreens host) : base(host) { }

    public override string name => "Language";

    protected override void Build(RectTransform root)
    {
        HostUi.TopBar(root, "choose_language", host.Back);
        for (int i = 0; i < Words.Languages.Length; i++)
        {
            int index = i;
            // Rows are 96 high at steps of 104, which leaves 8 between them; the third starts at
            // TopBar + 8 + 208.
            var row = HostUi.Row(root, Words.Languages[i], HostLook.TopBar + 8 + i * 104, 96);
            var bg = HostUi.Surface(row, Look.Surface);
            var p = row.gameObject.AddComponent<Pressable>();
            p.Setup(bg, () => Choose(index), true);
            HostUi.Label(row, "Name", HostLook.Padding + 8, 0, 420, 96, Words.NativeNames[i], HostLook.BodySize, Look.Title, bold: true);
            if (i > 0) HostUi.Label(row, "English", 400, 0, 160, 96, Words.Languages[i], HostLook.CaptionSize, Look.Hint, TextAnchor.MiddleRight);
            _marks.Add((HostUi.Icon(row, "Check", "check", 44, new Vector2(1, 0.5f), new Vector2(-48, 0), Look.Success), i));
        }
    }

    public override void OnShow() => Mark();

    void Mark()
    {
        // If the current language isn't in the list, the index is -1 and no row shows a check.
        int current = Array.IndexOf(Words.Languages, Words.language);
        foreach (var (check, index) in _marks) check.gameObject.SetActive(index == current);
    }

    void Choose(int index)
    {
        // Words.language must have changed by the time ChooseLanguage returns, because Mark reads
        // it to place the check.
        host.ChooseLanguage(Words.Languages[index]);
        Mark();
        host.Back();
    }
}
