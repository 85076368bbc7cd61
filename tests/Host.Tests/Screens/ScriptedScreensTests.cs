/*
 * Runs the app and the desktop host's screens together in a ScriptSession, from the launch to the
 * editor and back. The tests act as the user (clicks, tiles, dropped files, the back key) or as
 * the app (calls on the plug-in class), then step frames until the editor's static instances show
 * the result. The constructor points the preferences and the home, pictures and music places at a
 * temporary folder; they are static state, so Dispose has to put them back. Most tests start with
 * StartWithOnePhoto, which needs its photo on disk before the gallery lists the folder.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Host.Screens;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Screens;

/// <summary>The whole app with the desktop host's screens, driven by the scripted host on the fixed clock.</summary>
public sealed class ScriptedScreensTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("zentrova-scripted-screens-").FullName;
    readonly string _pictures;
    readonly ScriptSession _s;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this still holds the path from
    /// before the test opened its own file. Dispose reopens it.
    /// </summary>
    readonly string _oldPrefs = PlayerPrefs.FilePath;
    /// <summary>
    /// The session is made with hostScreens = true; without that option there would be no screens
    /// to reach here.
    /// </summary>
    HostScreens screens => _s.hostScreens!;

    public ScriptedScreensTests()
    {
        // The editor keeps the last text in the preferences; each test has a file of its own.
        PlayerPrefs.Open(Path.Combine(_root, "prefs.json"));
        // The three places are set before the session is made, so whatever it reads while starting
        // already sees the temporary folders.
        _pictures = Path.Combine(_root, "Pictures");
        DesktopPlaces.homeOverride = _root;
        DesktopPlaces.picturesOverride = _pictures;
        DesktopPlaces.musicOverride = Path.Combine(_root, "Music");
        _s = new ScriptSession(new ScriptOptions { draw = false, hostScreens = true });
    }

    public void Dispose()
    {
        // The session ends while its preferences file and folders still exist. The folder goes
        // last, once the preferences point elsewhere.
        _s.Dispose();
        PlayerPrefs.Open(_oldPrefs);
        DesktopPlaces.homeOverride = DesktopPlaces.picturesOverride = DesktopPlaces.musicOverride = null;
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Frames until the condition holds. Listing, decoding and probing run in the background in
    /// real time, so the bound is the session's clock or, when that runs ahead, the wall clock.
    /// </summary>
    void RunUntil(Func<bool> done, double seconds, string what)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The two bounds are joined with "or", so giving up needs both spent. With 5 seconds, the
        // 300 frames can be over long before 30 s of wall time, and the loop goes on until then.
        for (int i = 0; i < seconds * 60 || wall.Elapsed.TotalSeconds < 30; i++)
        {
            // Asked before the frame, so a condition that already holds costs no frame.
            if (done()) return;
            _s.Frame();
            // Gives the background work real time to get on between frames.
            Thread.Sleep(1);
        }
        Assert.Fail($"{what} did not happen within {seconds} s");
    }

    /// <summary>Launch → home → one photo from the gallery → the editor with that photo.</summary>
    void StartWithOnePhoto(string photo)
    {
        RunUntil(() => screens.current == screens.home && !screens.isSliding, 10, "home after the launch");
        screens.home.root.Find("OnePhoto")!.GetComponent<Pressable>()!.Click();
        // The count matters as well as the end of the listing: on an empty list the FindIndex
        // below would give -1.
        RunUntil(() => !screens.gallery.isListing && screens.gallery.items.Count > 0, 5, "the gallery listed");
        screens.gallery.OnTile(screens.gallery.items.FindIndex(e => e.path == photo));
        screens.gallery.Choose();
        // The instance can be null until the editor's scene is up; the ?. makes that count as "not
        // yet".
        RunUntil(() => ExportController.instance?.selectedImageSprite != null, 10, "the photo in the editor");
    }

    [Fact]
    public void A_photo_chosen_in_the_gallery_reaches_the_photo_entry_point()
    {
        // The sizes, 300 × 400 here and 120 × 90 for the second photo, differ so that a texture's
        // width tells which photo fills a slot.
        var first = Fixtures.Photo(Path.Combine(_pictures, "first photo.jpg"), 300, 400);
        StartWithOnePhoto(first);
        Assert.Equal(AppScenes.PreviewScreen, SceneManager.GetActiveScene().name);
        var sprite = ExportController.instance!.selectedImageSprite!;
        Assert.Equal((300, 400), (sprite.texture!.width, sprite.texture.height));
        Assert.False(ExportController.instance.selectedMultipleImage);

        // The editor's photos button asks for the gallery; a slideshow of two comes back.
        var b = Fixtures.Photo(Path.Combine(_pictures, "b.png"), 120, 90, png: true);
        // The second photo was written after the gallery's first listing, so its lookup below
        // works only if this call leads to a fresh listing.
        _s.host.CallStatic(MasterPlugin.className, "CallGallery", new object?[] { _s.host.currentActivity });
        _s.Frame();
        Assert.Same(screens.gallery, screens.current);
        RunUntil(() => !screens.gallery.isListing, 5, "the gallery listed");
        // The mode is switched before any tile is tapped, so that both taps go into one slideshow.
        screens.gallery.root.Find("Mode/Choice1")!.GetComponent<Pressable>()!.Click();
        // The order of the taps is the order of the slides: b is tapped first, so its width of 120
        // comes first below.
        screens.gallery.OnTile(screens.gallery.items.FindIndex(e => e.path == b));
        screens.gallery.OnTile(screens.gallery.items.FindIndex(e => e.path == first));
        screens.gallery.Choose();
        RunUntil(() => ExportController.instance!.selectedMultipleImage && ExportController.instance.id.Count == 6, 10, "the slideshow in the editor");
        // Two photos fill six slots in order: b, first, b, first, …
        Assert.Equal(new[] { 120, 300, 120, 300, 120, 300 }, ExportController.instance.id.Select(x => x.texture!.width));
    }

    [Fact]
    public void A_dropped_song_reaches_the_song_entry_point()
    {
        var photo = Fixtures.Photo(Path.Combine(_pictures, "p.jpg"));
        StartWithOnePhoto(photo);
        // The name mixes Cyrillic and a Chinese character to show that such a path reaches the
        // editor unchanged.
        var song = Fixtures.Song(Path.Combine(_root, "drops", "Песня 歌.wav"), 3);
        _s.Drop(new[] { song });
        RunUntil(() => ExportController.instance!.audioPath == song, 10, "the song in the editor");
        // Decoding ends later than the path arrives, hence a second wait. A clip that is still
        // null fails the pattern, so it keeps waiting; the range allows 0.1 s either side of the 3
        // s song.
        RunUntil(() => ExportController.instance!.selectionAudioClip?.length is > 2.9f and < 3.1f, 10, "the song decoded");
    }

    [Fact]
    public void The_text_screen_answers_EditText()
    {
        var photo = Fixtures.Photo(Path.Combine(_pictures, "p.jpg"));
        StartWithOnePhoto(photo);
        _s.host.CallStatic(MasterPlugin.className, "editInput", new object?[] { _s.host.currentActivity });
        _s.Frame();
        Assert.Same(screens.text, screens.current);
        // Typing is covered on the screens' own world; here the text comes by the paste path.
        var oldClip = TextScreen.clipboard;
        // The clipboard is a static delegate. It is swapped only around the paste and restored in
        // the finally, so a failing paste cannot leave this text to other tests.
        TextScreen.clipboard = () => "جشن مبارک · शुभ दिन";
        try { screens.text.Paste(); }
        finally { TextScreen.clipboard = oldClip; }
        _s.Frame();
        Assert.Equal("جشن مبارک · शुभ दिन", screens.text.value);
        screens.text.Ok();
        // The list pattern matches only when data holds exactly this one string; a null instance
        // or null data just means another frame.
        RunUntil(() => ExportController.instance?._myTextData.data is ["جشن مبارک · शुभ दिन"], 5, "the text in the editor");
        Assert.Equal("جشن مبارک · शुभ दिन", PlayerPrefs.GetString("LastEditedText"));
    }

    [Fact]
    public void After_a_video_the_editor_shows_the_project_again_with_its_template_and_theme()
    {
        var photo = Fixtures.Photo(Path.Combine(_pictures, "p.jpg"));
        StartWithOnePhoto(photo);
        // More than three themes are awaited because index 3 is used below. The particle template
        // is awaited too, so the editor's own first choice is made before the test makes another.
        RunUntil(() => ThemeManager.instance is { lstOFThemePrefab.Length: > 3 } && SettingController.instance?.selectedParticleTemplate != null, 5, "the editor ready");
        var noir = ThemeManager.instance!.lstOFThemePrefab[3]._Prefab!;
        ThemeManager.instance.LoadPrefabTheme(noir, null);
        EngineObject.FindObjectOfType<CategoryManagement>()!.FindAndLoadTemplate(27, false, 3);
        _s.Frames(5);
        Assert.Equal(27, ExportController.instance!.selectedTemplateId);

        // The road of a video, as far as the host sees it: the export scene, then the editor anew.
        screens.OnSceneLoaded(AppScenes.ExportScene);
        // Cleared so that the 27 awaited below can only come from the restored project. The host
        // must therefore have kept the template before this line; setting it to 0 any earlier
        // could spoil what is kept.
        ExportController.instance.selectedTemplateId = 0;
        SceneManager.LoadScene(AppScenes.PreviewScreen);
        RunUntil(() => ExportController.instance?.selectedTemplateId == 27 && SettingController.instance?.selectedParticleTemplate != null
            && ExportController.instance.selectedImageSprite != null, 10, "the project back in the new editor");
        Assert.Equal("ThemeNoir", ExportController.instance!.selectedTheme!.name);
        Assert.NotNull(SettingController.instance!.selectedPrefabTheme);
        Assert.Equal(photo, screens.state.lastProject!.photos[0]);
    }

    [Fact]
    public void After_a_video_a_slideshow_comes_back_with_its_template_and_transition()
    {
        // Six photos fill the six slots without repeating, so a count of 6 sprites means that the
        // whole slideshow is loaded.
        var photos = Enumerable.Range(0, 6).Select(i => Fixtures.Photo(Path.Combine(_pictures, $"s{i}.jpg"))).ToList();
        RunUntil(() => screens.current == screens.home && !screens.isSliding, 10, "home after the launch");
        screens.StartProject(photos, slideshow: true, song: null, songName: null);
        // The third transition is used below, hence more than two in the list.
        RunUntil(() => TransactionManager.instance is { lstOfTranscation.Count: > 2 } && ImageLoader.instance?.pathSprites.Count == 6, 10, "the slideshow in the editor");
        var tm = TransactionManager.instance!;
        tm.OnClickToTransaction(tm.lstOfTranscation[2].Prefab!, tm.themeContainers[2]);
        EngineObject.FindObjectOfType<CategoryManagement>()!.FindAndLoadTemplate(27, true, -1);
        // Chosen again after the template, so the name read below is that of the transition in
        // force once template 27 is loaded.
        tm.OnClickToTransaction(tm.lstOfTranscation[2].Prefab!, tm.themeContainers[2]);
        _s.Frames(5);
        // Kept as a name, because transactionData is set to null below and the new editor's
        // transition is recognised by its name.
        var transition = ExportController.instance!.transactionData!.name;

        screens.OnSceneLoaded(AppScenes.ExportScene);
        ExportController.instance.selectedTemplateId = 0;
        // Cleared together with the template, so neither condition of the wait below can be met by
        // a leftover.
        ExportController.instance.transactionData = null;
        SceneManager.LoadScene(AppScenes.PreviewScreen);
        RunUntil(() => ExportController.instance?.selectedTemplateId == 27 && ExportController.instance.transactionData?.name == transition
            && ImageLoader.instance?.pathSprites.Count == 6, 10, "the slideshow back in the new editor");
        Assert.NotNull(SettingController.instance!.selectedTranscation);
    }

    [Fact]
    public void The_player_is_opened_by_playerscreen()
    {
        var photo = Fixtures.Photo(Path.Combine(_pictures, "p.jpg"));
        StartWithOnePhoto(photo);
        var video = VideoFixture.Make(Path.Combine(_root, "Videos", "Zentrova", "Zentrova_2026_12_26_12_00_00_000.mp4"), 2);
        // As the recorder does when a video is finished, then the dialog's hand-over.
        var plugin = new HostClass(MasterPlugin.className);
        // The finished video is reported by a static call, and only then is the player asked for,
        // through the plug-in's instance. The new video is expected first in the list of videos.
        plugin.CallStatic("videoComplete", _s.host.currentActivity, video);
        plugin.CallStatic<HostObject>("instance")!.Call("playerscreen", video, "ads");
        _s.Frame();
        Assert.Same(screens.player, screens.current);
        Assert.Equal(video, screens.state.videos[0].path);
        // More than two frames shows that the video moves on, not just that its first picture is
        // up.
        RunUntil(() => screens.player.playback is { framesShown: > 2 }, 10, "the video playing");
    }

    [Fact]
    public void The_back_key_on_a_host_screen_closes_it_and_the_editor_under_it_does_not_see_it()
    {
        var photo = Fixtures.Photo(Path.Combine(_pictures, "p.jpg"));
        StartWithOnePhoto(photo);
        // The gallery from the start must have slid out before it is called again, and slid in
        // before the key is pressed, so that the key meets a settled screen.
        RunUntil(() => !screens.isSliding, 2, "the gallery gone");
        _s.host.CallStatic(MasterPlugin.className, "CallGallery", new object?[] { _s.host.currentActivity });
        _s.Frame();
        RunUntil(() => !screens.isSliding, 2, "the gallery in");
        // Marks the end of the call log, so that only calls made after the key are searched.
        int before = _s.calls.Count;
        _s.Key("back");
        // Thirty frames, half a second at 60 a second, leave time for the screen to close and for
        // a wrong CallHome to turn up.
        _s.Frames(30);
        Assert.Null(screens.current);
        Assert.True(Log.Contains("Host screens → ImageLoader.NothingIsChanged"));
        Assert.DoesNotContain(_s.calls.Skip(before), c => c.method == "CallHome");
        Assert.Equal(AppScenes.PreviewScreen, SceneManager.GetActiveScene().name);
    }
}
