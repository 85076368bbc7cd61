/*
 * Drives the photo and song flows of the editor the way the host would, by sending named messages
 * into a scripted session and stepping its clock. The constructor brings the app through its
 * launch to the edit screen, so each test starts there. A test then sends a message to ImageLoader
 * or AudioHelperMain, steps frames until the app's singletons show the result, and checks sprites,
 * animators, sound and host calls. xUnit builds a new instance for each test, so the session and
 * the folder are not shared between tests, and Dispose ends both.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Host.Script;
using Zentrova.Host.Tests.Render;

namespace Zentrova.Host.Tests.Script;

/// <summary>Photos handed over by the host into the real editor, through the scripted host on the fixed clock.</summary>
public sealed class PhotoFlowTests : IDisposable
{
    /// <summary>
    /// The checks read object state and not pixels, so the session runs with drawing switched off.
    /// </summary>
    readonly ScriptSession _s = new(new ScriptOptions { draw = false });
    readonly Folder _folder = new();

    public PhotoFlowTests()
    {
        // The app's own launch call must come first; the message on the next line is the host's
        // reply to it.
        _s.Until("LuanchApp", 5);
        _s.Send("LaunchApp", "LoadPreviewAndroidScreen");
        _s.Frames(3);
        Assert.Equal("_PreviewScreen", SceneManager.GetActiveScene().name);
        // The lists live on the edit screen, which is switched off while the preview screen shows.
        SettingController.instance!.GoToEditScreen();
        _s.Seconds(0.6);
    }

    public void Dispose()
    {
        _s.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Both properties look the singleton up again on each use, so they follow whatever instance is
    /// current.
    /// </summary>
    static ExportController Record => ExportController.instance!;
    static SettingController Editor => SettingController.instance!;

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame. It
    /// is evaluated again in the assert, so it must have no side effects. At 60 frames a second the
    /// default limit is 5 s.
    /// </summary>
    void FramesUntil(Func<bool> done, int limit = 300)
    {
        for (int i = 0; i < limit && !done(); i++) _s.Frame();
        Assert.True(done(), "reached within " + limit + " frames");
    }

    [Fact]
    public void One_photo_from_the_host_goes_into_the_theme_shown_and_every_theme_thumbnail()
    {
        var path = SamplePhotos.paths[3];
        _s.Send("ImageLoader", "GetSelectedImgPath", path);
        FramesUntil(() => Record.selectedImageSprite != null);
        var photo = Record.selectedImageSprite!;
        // The texture carries the file name with its extension, which is how the tests tell one
        // photo from another.
        Assert.Equal(Path.GetFileName(path), photo.texture!.name);

        var themes = ThemeManager.instance!;
        Assert.True(themes.totalTheme.Count >= 6);
        // A theme is drawn for the photo: never the one at position 3, which is picked by hand.
        int shown = themes.totalTheme.IndexOf(Editor.selectedTheme!);
        Assert.Contains(shown, ThemeManager.RandomThemePositions);
        // totalTheme and lstOFThemePrefab run in parallel: the position of the item in one list
        // picks its prefab in the other.
        Assert.Same(themes.lstOFThemePrefab[shown]._Prefab, Record.selectedTheme);
        Assert.Same(Editor.selectedPrefabTheme!.transform.parent, GameObject.Find("PreviewStage/ThemeParent")!.transform);
        // Same, not Equal: the slots must hold the very sprite that was recorded, not a second one
        // loaded from the same file.
        Assert.All(Editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!.SlotImages(), i => Assert.Same(photo, i.sprite));
        Assert.All(themes.prefabEffectDetails, d => Assert.All(d.SlotImages(), i => Assert.Same(photo, i.sprite)));
        Assert.True(Editor.themes!.activeSelf);
        Assert.False(Editor.transactions!.activeSelf);

        // Position 3, chosen by a tap on its item in the open theme panel.
        Editor.ShowThemePanel();
        _s.Frame();
        // No frame is stepped after the press, so the theme has to change within the click itself.
        themes.totalTheme[3].GetComponent<ThemeButtons>()!.TransactionButton!.Press();
        Assert.Same(themes.lstOFThemePrefab[3]._Prefab, Record.selectedTheme);
        Assert.All(Editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!.SlotImages(), i => Assert.Same(photo, i.sprite));
    }

    [Fact]
    public void Six_photos_switch_at_each_sixth_of_the_song_and_a_new_song_restarts_every_slideshow_on_the_frame()
    {
        var paths = SamplePhotos.paths;
        // Several paths travel as one string, joined with a question mark.
        _s.Send("ImageLoader", "GetSelectedMultipleImagePath", string.Join('?', paths));
        // Both halves matter: the recorded list must be the loader's own list object, and it must
        // already hold all six sprites.
        FramesUntil(() => ReferenceEquals(Record.id, ImageLoader.instance!.pathSprites) && Record.id.Count == 6);
        _s.Seconds(0.2);
        var transitions = TransactionManager.instance!;
        // Gathers the thumbnail slideshows plus the large one in the editor, which is the extra 1
        // in the count below.
        var shows = transitions.prefabEffectDetails.Select(t => t.GetComponent<ImageSetupManager>()!)
            .Append(Editor.selectedTranscation!.GetComponent<ImageSetupManager>()!).ToList();
        Assert.Equal(transitions.lstOfTranscation.Count + 1, shows.Count);
        foreach (var show in shows)
            for (int i = 0; i < 6; i++)
                Assert.All(show.lstOFImage[i]._Image, image => Assert.Same(Record.id[i], image.sprite));

        // A song of about 3 s: one photo every L / 6 ≈ 0.5 s.
        var song = TestSongs.Beat(_folder.File("three seconds.wav"), 3.0);
        // Kept so that the swap to the new song can be seen by reference.
        var before = AudioHelperMain.instance!.audioClip;
        _s.Send("AudioHelperMain", "GetSelectedMusicPath", song);
        int restartFrame = 0;
        // Ends on the very frame in which the clip is replaced, so the slideshows are checked at
        // the moment of their restart. That frame is frame 0 for the count further down.
        while (ReferenceEquals(AudioHelperMain.instance!.audioClip, before))
        {
            _s.Frame();
            Assert.True(++restartFrame < 300, "the song loads");
        }
        Assert.All(shows, s =>
        {
            Assert.Equal(0f, s.imgManager.CurrentImage);
            Assert.Equal(AudioHelperMain.instance!.audioClip!.length / 6, s.imgManager.distance, 5);
            Assert.False(s.animator!.GetBool("Image0"));
        });
        float length = AudioHelperMain.instance!.audioClip!.length;
        Assert.InRange(length, 2.9f, 3.1f);
        // Switch k comes in the first frame by which (k + 1) · L / 6 seconds have passed since the restart.
        var expected = Enumerable.Range(1, 5).Select(k => (int)Math.Ceiling(k * length / 6 * 60 - 1e-3)).ToArray();
        // Zero means not switched yet, which works because the frames are counted from 1.
        var at = shows.Select(_ => new int[5]).ToList();
        var songTime = new float[5];
        var player = AudioHelperMain.instance!.audioSourceAndroid!;
        // 200 frames are about 3.3 s, past the last switch, which comes by frame 155 even for a
        // song of 3.1 s.
        for (int frame = 1; frame <= 200; frame++)
        {
            _s.Frame();
            for (int s = 0; s < shows.Count; s++)
                for (int k = 0; k < 5; k++)
                    if (at[s][k] == 0 && shows[s].animator!.GetBool(ImageSetupManager.ParameterName(k)))
                    {
                        at[s][k] = frame;
                        songTime[k] = player.time;
                    }
        }
        Assert.All(at, a => Assert.Equal(expected, a));
        // …which is the frame in which the song itself reaches that time.
        for (int k = 0; k < 5; k++) Assert.InRange(songTime[k], (k + 1) * length / 6 - 1e-3f, (k + 1) * length / 6 + 1f / 60f - 1e-3f);
        Assert.All(shows, s => Assert.True(s.isItLastImage));

        // Replay after the song: every slideshow starts again from its first photo.
        Editor.OnReplayClick();
        _s.Frame();
        Assert.All(shows, s => Assert.Equal("Image0", s.animator!.currentStateName));
        Assert.All(shows, s => Assert.False(s.isItLastImage));
    }

    [Fact]
    public void The_photos_button_opens_the_gallery_with_the_song_running_silently()
    {
        var player = AudioHelperMain.instance!.audioSourceAndroid!;
        // Paused first, so that a playing song afterwards can only come from the button.
        player.Pause();
        _s.Frame();
        _s.TapObject("PhotosButton");
        _s.Frame();
        Assert.True(Log.Contains("Opening gallery.!"));
        Assert.Contains(_s.calls, c => c.method == "CallGallery");
        Assert.True(player.isPlaying, "the song keeps the editor's clock going");
        Assert.True(player.mute);
        Assert.False(Editor._PreviewLoadingPanel!.activeSelf);

        // The gallery closes without a choice: only the sound comes back.
        _s.Send("ImageLoader", "OnNotChangeInImage");
        // Checked without stepping a frame: the message must lift the mute at once.
        Assert.False(player.mute);
    }

    [Fact]
    public void A_bad_path_among_six_good_ones_is_named_to_the_user_and_the_five_others_play()
    {
        var good = SamplePhotos.paths;
        // Only the path is made here and no file is written to it, so reading it has to fail.
        var missing = _folder.File("lost photo.jpg");
        var list = new[] { good[0], good[1], missing, good[2], good[3], good[4], good[5] };
        _s.Send("ImageLoader", "GetSelectedMultipleImagePath", string.Join('?', list));
        FramesUntil(() => ReferenceEquals(Record.id, ImageLoader.instance!.pathSprites));
        // Half a second more, for the failed read to be reported and the slideshow to be set up.
        _s.Frames(30);

        // Seven paths: the first six are kept, the bad one among them.
        Assert.Equal(new[] { good[0], good[1], good[2], good[3], good[4] }.Select(p => Path.GetFileName(p)), Record.id.Select(s => s.texture!.name));
        Assert.Contains(_s.screens.toasts, t => t.Contains("lost photo.jpg", StringComparison.Ordinal));
        Assert.True(Log.Contains("Err 1 : "), "the diagnostic log has the read failure");
        Assert.True(Log.Contains(missing), "the log names the file");
        var shown = Editor.selectedTranscation!.GetComponent<ImageSetupManager>()!;
        Assert.Equal(5, shown.imgManager._TotalImages);
        Assert.False(Editor.audioSourceAndroidMuted());
    }
}

/// <summary>
/// Lets a test ask for the mute state through the editor. The receiver is ignored; the flag is read
/// from the player of the AudioHelperMain singleton.
/// </summary>
internal static class EditorProbe
{
    public static bool audioSourceAndroidMuted(this SettingController _) => AudioHelperMain.instance!.audioSourceAndroid!.mute;
}
