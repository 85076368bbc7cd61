/*
 * Brings each host screen to rest in a hidden window and saves its picture; several tests also
 * check sampled pixels or the screens' state. Small helpers prepare photos, songs and typed text,
 * some of them shared by the English and Arabic pictures, and others read the pixel bytes that
 * Screenshot returns. Listing, probing and decoding go on in the background, so a test waits for
 * them, and for slides and notices to finish, before it takes a picture that depends on them.
 */
using Zentrova.Engine;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

/// <summary>
/// Draws each screen in the hidden window, checks that it is drawn (the look's colours where
/// its surfaces are), and keeps the picture (ZENTROVA_SCREENSHOTS=dir chooses where).
/// </summary>
public class ScreenPictures
{
    static (int r, int g, int b) At(byte[] px, int x, int yFromTop)
    {
        // Four bytes a pixel, rows counted from the top, for a screen 720 wide: (4, 1275) starts
        // at byte (1275 * 720 + 4) * 4 = 3672016. The width is fixed here, so it must match the
        // resolution ScreensWorld sets.
        int i = (yFromTop * 720 + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    static void AssertNear((int r, int g, int b) got, int rgb, int tolerance, string what)
    {
        // Splits 0xRRGGBB into channels: 0xFF4F9A gives 255, 79, 154. Each channel is checked by
        // itself, so with a tolerance of 40 a green from 39 to 119 passes.
        int r = (rgb >> 16) & 255, g = (rgb >> 8) & 255, b = rgb & 255;
        Assert.True(Math.Abs(got.r - r) <= tolerance && Math.Abs(got.g - g) <= tolerance && Math.Abs(got.b - b) <= tolerance,
            $"{what}: drawn ({got.r}, {got.g}, {got.b}), expected about #{rgb:X6}");
    }

    static void MakePhotos(ScreensWorld w, int n)
    {
        // The last argument steps by 37 and wraps at 360, so photo 9 gets 333 and photo 10 gets
        // 10. Eleven photos therefore all get different values.
        for (int i = 0; i < n; i++) Fixtures.Photo(Path.Combine(w.pictures, $"photo {i:00}.jpg"), 360, 480, i * 37 % 360);
        Directory.CreateDirectory(Path.Combine(w.pictures, "Holidays"));
    }

    [DisplayFact]
    public void Home()
    {
        using var w = new ScreensWorld(draw: true);
        w.screens.OnHostCall("LuanchApp", Array.Empty<string>());
        w.Settle();
        var px = w.Screenshot("home");
        AssertNear(At(px, 4, 4), 0x1B1033, 12, "background at the top");
        AssertNear(At(px, 4, 1275), 0x0B0716, 12, "background at the bottom");
        // The start card's accent disc: pink on its left, orange on its right.
        AssertNear(At(px, 64, 252), 0xFF4F9A, 40, "accent disc, left");
    }

    [DisplayFact]
    public void Gallery_one_photo_and_slideshow()
    {
        using var w = new ScreensWorld(draw: true);
        MakePhotos(w, 11);
        w.screens.OnHostCall("CallGallery", Array.Empty<string>());
        // An idle decoder alone proves little, since it is also idle before any tile has asked for
        // its picture; the count of 11 uploads shows that the photos really arrived.
        w.Until(() => !w.screens.gallery.isListing && !w.screens.thumbnails.busy && w.screens.thumbnails.uploaded >= 11, what: "the thumbnails");
        w.Settle();
        w.screens.gallery.OnTile(2);
        w.Step(3);
        w.Screenshot("gallery-one-photo");
        w.screens.gallery.OnDrop(Array.Empty<string>(), Array.Empty<string>());
        w.Tap(w.screens.gallery.root.Find("Mode/Choice1")!.GetComponent<Pressable>()!);
        // Picked out of grid order on purpose, so that the order of choosing differs from the
        // order of the tiles.
        foreach (int item in new[] { 4, 1, 6, 3 }) w.screens.gallery.OnTile(item);
        w.Step(3);
        var px = w.Screenshot("gallery-slideshow");
        Assert.Equal(5, w.screens.gallery.selected.Count); // the one chosen before, then four in order
    }

    /// <summary>The song picker on the Music folder once its songs are listed and probed, then a picture of it.</summary>
    static void ShowMusicFolder(ScreensWorld w, int songs, string picture)
    {
        w.screens.OnHostCall("CallSongs", Array.Empty<string>());
        w.Settle();
        w.Tap(w.screens.songs.root.Find("Sources/Choice1")!.GetComponent<Pressable>()!);
        // This wait must come first: an empty list shows no "checking" text, so the next wait
        // would pass at once.
        w.Until(() => w.screens.songs.items.Count == songs, what: "the Music folder listed");
        w.Until(() => !w.screens.songs.root.GetComponentsInChildren<Text>().Any(t => t.text == Words.Get("checking")), what: "the songs probed");
        w.Screenshot(picture);
    }

    [DisplayFact]
    public void Song_picker()
    {
        using var w = new ScreensWorld(draw: true);
        Fixtures.Song(Path.Combine(w.music, "Evening walk.wav"), 3);
        Fixtures.Song(Path.Combine(w.music, "Morning run.wav"), 5);
        Fixtures.Bytes(Path.Combine(w.music, "not really.mp3"), new byte[] { 1, 2, 3, 4 });
        // The four-byte file is no real song but is still listed, so three rows are expected, not
        // two.
        ShowMusicFolder(w, 3, "song-picker");
    }

    /// <summary>The text screen with Arabic typed, then Hindi after it.</summary>
    static void TypeArabicThenHindi(ScreensWorld w)
    {
        w.screens.OnHostCall("editInput", Array.Empty<string>());
        w.Settle();
        TextInput.Feed("مرحبا ");
        // A frame between the two feeds makes them separate pieces of typing, the second added
        // after the first.
        w.Step();
        TextInput.Feed("नमस्ते दोस्तों");
        w.Step(2);
    }

    [DisplayFact]
    public void Text_input_with_arabic_and_hindi()
    {
        using var w = new ScreensWorld(draw: true);
        TypeArabicThenHindi(w);
        // The value keeps the order of typing, whatever direction each script is drawn in.
        Assert.Equal("مرحبا नमस्ते दोस्तों", w.screens.text.value);
        w.Screenshot("text-input");
    }

    [DisplayFact]
    public void Player_playing_a_made_video()
    {
        using var w = new ScreensWorld(draw: true);
        // ZENTROVA_PLAYER_VIDEO=file.mp4 shows a video the program made (for the documentation's picture).
        var video = Environment.GetEnvironmentVariable("ZENTROVA_PLAYER_VIDEO") is { Length: > 0 } given && File.Exists(given)
            ? given
            : VideoFixture.Make(Path.Combine(w.home, "Videos", "Zentrova", "Zentrova_2026_12_26_11_00_00_000.mp4"), 8);
        w.screens.OnHostCall("videoComplete", new[] { video });
        w.screens.OnHostCall("playerscreen", new[] { video, "ads" });
        var p = w.screens.player.playback!;
        // The videoComplete call raises a notice, which would otherwise lie over the player in the
        // picture.
        w.Until(() => p.framesShown > 20 && !w.screens.toasts!.showing, what: "playing, the notice gone");
        var px = w.Screenshot("player");
        // The test pattern's picture fills the frame: no longer the frame's black.
        var mid = At(px, 360, 560);
        // The sum runs from 0 for black to 765 for white, so 60 means an average of 20 a channel,
        // enough to tell a picture from an empty frame.
        Assert.True(mid.r + mid.g + mid.b > 60, "the video picture is drawn");
    }

    [DisplayFact]
    public void My_videos_and_home_with_videos()
    {
        using var w = new ScreensWorld(draw: true);
        MakePhotos(w, 2);
        // ZENTROVA_MADE_VIDEOS=folder shows videos the program made (for the documentation's pictures).
        var made = Environment.GetEnvironmentVariable("ZENTROVA_MADE_VIDEOS") is { Length: > 0 } given && Directory.Exists(given)
            ? Directory.GetFiles(given, "*.mp4").Order().ToList()
            : new List<string>();
        // Tops the list up to five videos. With none given it makes lengths of 1 to 5 s; with
        // three given it makes just those for i = 3 and 4; with five or more it makes none.
        for (int i = made.Count; i < 5; i++)
            made.Add(VideoFixture.Make(Path.Combine(w.home, "Videos", "Zentrova", $"Zentrova_2026_12_2{i}_10_00_00_000.mp4"), 1 + i, i * 70));
        foreach (var v in made) w.screens.OnHostCall("videoComplete", new[] { v });
        // Set before the call home, so that the project is there when the screen is shown. Its
        // photo is the second one MakePhotos wrote.
        w.screens.state.lastProject = new LastProject { photos = { Path.Combine(w.pictures, "photo 01.jpg") }, songName = "Evening walk" };
        w.screens.OnHostCall("CallHome", Array.Empty<string>());
        // Home waits for four posters and one photo thumbnail; the fifth poster is waited for
        // after the full list is opened.
        w.Until(() => w.screens.state.videos.All(v => v.seconds > 0) && w.screens.videoThumbs.version >= 4 && w.screens.thumbnails.uploaded >= 1, what: "lengths and posters");
        w.Until(() => !w.screens.toasts!.showing, what: "the notice gone");
        w.Step(3);
        w.Screenshot("home-with-videos");
        w.screens.home.root.Find("Lower/SeeAll")!.GetComponent<Pressable>()!.Click();
        w.Settle();
        w.Until(() => w.screens.videoThumbs.version >= 5, what: "every poster");
        w.Step(3);
        w.Screenshot("my-videos");
        // The videos were reported in the order of this list and each new one goes to the front,
        // so the screen's list is its reverse.
        Assert.Equal(made.AsEnumerable().Reverse(), w.screens.state.videos.Select(v => v.path));
    }

    [DisplayFact]
    public void Home_in_hindi_and_arabic()
    {
        using var w = new ScreensWorld(draw: true);
        try
        {
            foreach (var lang in new[] { "Hindi", "Arabic", "Tamil" })
            {
                w.screens.ChooseLanguage(lang);
                w.screens.OnHostCall("CallHome", Array.Empty<string>());
                w.Settle();
                w.Step(2);
                w.Screenshot("home-" + lang.ToLowerInvariant());
            }
        }
        finally
        {
            // The language is static and outlives this world; left at Tamil, it would change the
            // texts that later tests look for.
            Words.SetLanguage("English");
        }
    }

    /// <summary>The brightest pixel's sum of channels in a square around a point (an icon drawn there is near white).</summary>
    static int Brightest(byte[] px, int cx, int cy, int half)
    {
        int best = 0;
        // The square is 2 * half + 1 pixels wide, 41 for a half of 20. The centre must lie at
        // least that half from the screen's edges, because At does not check its coordinates.
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                var (r, g, b) = At(px, x, y);
                // One bright pixel is enough. The limits used below fit the look: the top
                // background 0x1B1033 sums to 27 + 16 + 51 = 94, well under 300, while a
                // near-white icon passes 600.
                best = Math.Max(best, r + g + b);
            }
        return best;
    }

    [DisplayFact]
    public void Every_screen_in_arabic()
    {
        using var w = new ScreensWorld(draw: true);
        MakePhotos(w, 11);
        Fixtures.Song(Path.Combine(w.music, "Evening walk.wav"), 3);
        try
        {
            // Chosen before any screen is shown, so each one opens in Arabic instead of being
            // switched while in front.
            w.screens.ChooseLanguage("Arabic");
            w.screens.OnHostCall("CallHome", Array.Empty<string>());
            w.Settle();
            w.Step(2);
            w.Screenshot("home-arabic");

            w.screens.OnHostCall("CallGallery", Array.Empty<string>());
            w.Until(() => !w.screens.gallery.isListing && !w.screens.thumbnails.busy && w.screens.thumbnails.uploaded >= 11, what: "the thumbnails");
            w.Settle();
            w.screens.gallery.OnTile(2);
            w.Step(3);
            var px = w.Screenshot("gallery-one-photo-arabic");
            // The back arrow is drawn at the right end of the top bar, nothing at its left end.
            Assert.True(Brightest(px, 720 - 60, 60, 20) > 600, "a back arrow at the top right");
            Assert.True(Brightest(px, 60, 60, 20) < 300, "nothing at the top left");
            w.Tap(w.screens.gallery.root.Find("Mode/Choice1")!.GetComponent<Pressable>()!);
            foreach (int item in new[] { 4, 1, 6, 3 }) w.screens.gallery.OnTile(item);
            w.Step(3);
            w.Screenshot("gallery-slideshow-arabic");
            // Clears the gallery away and lets its slide finish, so that the song picker's picture
            // has no trace of it.
            w.screens.HideAll();
            w.Settle();

            // One song was written for this test, so the count is 1 here and not the 3 of the
            // English picture.
            ShowMusicFolder(w, 1, "song-picker-arabic");
            w.screens.HideAll();
            w.Settle();

            TypeArabicThenHindi(w);
            w.Screenshot("text-input-arabic");
            w.screens.text.OnBack();
            w.Settle();

            var video = VideoFixture.Make(Path.Combine(w.home, "Videos", "Zentrova", "Zentrova_2026_12_26_11_00_00_000.mp4"), 8);
            w.screens.OnHostCall("videoComplete", new[] { video });
            w.screens.OnHostCall("playerscreen", new[] { video, "ads" });
            var p = w.screens.player.playback!;
            w.Until(() => p.framesShown > 20 && !w.screens.toasts!.showing, what: "playing, the notice gone");
            px = w.Screenshot("player-arabic");
            // The play button keeps its place at the left of the seek bar.
            Assert.True(Brightest(px, 16 + 44, 112 + 8 + 880 + 8 + 44, 16) > 600, "play/pause at the left");
            w.screens.HideAll();
            w.Settle();

            w.screens.OnHostCall("CallHome", Array.Empty<string>());
            // There is a single video in this world, so one poster is enough.
            w.Until(() => w.screens.videoThumbs.version >= 1 && w.screens.state.videos.All(v => v.seconds > 0), what: "the poster");
            w.Settle();
            w.screens.home.root.Find("Lower/SeeAll")!.GetComponent<Pressable>()!.Click();
            w.Settle();
            w.Step(3);
            w.Screenshot("my-videos-arabic");
        }
        finally
        {
            Words.SetLanguage("English");
        }
    }
}
