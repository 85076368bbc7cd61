/*
 * Checks the rules behind choosing photos, from the joined path string to the running slideshow.
 * Path splitting, file addresses and cover size are tested as plain functions, the timer runs in a
 * headless loop stepped by the tests, and the editor rules go through a PhotoWorld. There a path
 * given to the loader needs frames to pass before its sprite reaches the record. The log, time
 * scale, random generator and notices are static, so tests reset or seed them before relying on
 * them.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Host.Tests.Photos;

public class PhotoPathTests
{
    /// <summary>
    /// Slot i takes entry i modulo the count, so "a?b" gives a for slots 0, 2 and 4 and b for the
    /// others, while the seventh path of the second row is dropped.
    /// </summary>
    public static TheoryData<string, string[]> Lists => new()
    {
        { "a?b", new[] { "a", "b", "a", "b", "a", "b" } },
        { "a?b?c?d?e?f?g", new[] { "a", "b", "c", "d", "e", "f" } },
        { "a", new[] { "a", "a", "a", "a", "a", "a" } },
        { "", new[] { "", "", "", "", "", "" } },
        { "/p/x y.jpg?/p/фото.jpg", new[] { "/p/x y.jpg", "/p/фото.jpg", "/p/x y.jpg", "/p/фото.jpg", "/p/x y.jpg", "/p/фото.jpg" } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Six_entries_repeat_from_the_first_or_keep_the_first_six(string joined, string[] six)
    {
        // The check accepts every path, so each piece counts as a file on its own and none is
        // joined to its neighbour or refused.
        var entries = PhotoPaths.Split(joined, _ => true);
        Assert.Equal(six, PhotoPaths.Six(entries).Select(e => e.path));
        Assert.All(entries, e => Assert.Null(e.refusal));
    }

    /// <summary>
    /// Cutting at each "?" gives four pieces, and neither "/p/what" nor ".jpg" is in the set.
    /// Joined again they name a file that is, so they form one refused entry and the neighbours
    /// stay usable.
    /// </summary>
    [Fact]
    public void A_file_whose_name_holds_the_separator_becomes_one_refused_entry()
    {
        var files = new HashSet<string> { "/p/a.jpg", "/p/what?.jpg", "/p/b.jpg" };
        var entries = PhotoPaths.Split("/p/a.jpg?/p/what?.jpg?/p/b.jpg", files.Contains);
        Assert.Equal(new[] { "/p/a.jpg", "/p/what?.jpg", "/p/b.jpg" }, entries.Select(e => e.path));
        Assert.Equal(new[] { false, true, false }, entries.Select(e => e.refusal != null));
        // A part that names nothing, even joined with its neighbours, stays a missing file of its own.
        var missing = PhotoPaths.Split("/p/a.jpg?/p/gone.jpg?/p/b.jpg", files.Contains);
        Assert.Equal(3, missing.Count);
        Assert.All(missing, e => Assert.Null(e.refusal));
    }

    [Theory]
    [InlineData("/tmp/x y/фото 100% #1?.jpg")]
    [InlineData("/tmp/小路.jpeg")]
    public void File_addresses_carry_every_character_of_the_path(string path)
    {
        var url = PhotoPaths.ToUrl(path);
        Assert.StartsWith("file:///", url, StringComparison.Ordinal);
        Assert.DoesNotContain(' ', url);
        Assert.Equal(path, Uri.UnescapeDataString(url["file://".Length..]));
    }

    /// <summary>
    /// The scale is the larger of window width / photo width and window height / photo height. For
    /// the first row that is max(0.667, 1.778), which gives 1920 × 1280: the height fits and the
    /// width hangs over. In the third row the width decides.
    /// </summary>
    [Theory]
    [InlineData(1080, 720, 720, 1280, 1920, 1280)]
    [InlineData(720, 1080, 720, 1280, 853.333f, 1280)]
    [InlineData(600, 2000, 640, 640, 640, 2133.333f)]
    public void A_photo_covers_its_window_keeping_its_aspect(int w, int h, float aw, float ah, float cw, float ch)
    {
        var tex = new Texture2D(w, h, new byte[w * h * 4]);
        var size = PhotoCover.CoverSize(Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f)), new Vector2(aw, ah));
        Assert.Equal(cw, size.x, 2);
        Assert.Equal(ch, size.y, 2);
    }
}

public class SlideshowTimerTests
{
    /// <summary>
    /// Boots a scene that holds one transition. The callback fills show while the scene is loaded,
    /// so it is null until the loop has booted. The log and time scale are reset first because they
    /// outlive a single test, and one of the tests here sets the scale to 0.
    /// </summary>
    static (EngineLoop loop, ImageSetupManager show) World(string name = "timer-test")
    {
        Log.ClearRecent();
        Time.timeScale = 1f;
        var loop = EngineLoop.Headless();
        ImageSetupManager? show = null;
        int index = SceneManager.Register(name, scene =>
        {
            var tree = BuiltInTrees.Build("Transition0")!;
            scene.AddRoot(tree);
            show = tree.GetComponent<ImageSetupManager>();
        });
        loop.Boot(index);
        loop.Step();
        return (loop, show!);
    }

    /// <summary>
    /// Counts the animator switches that are on. A switch stays on once set, so the count is also
    /// the number of photo changes so far, from 0 to 5.
    /// </summary>
    static int Switches(ImageSetupManager s) => Enumerable.Range(0, 5).Count(k => s.animator!.GetBool(ImageSetupManager.ParameterName(k)));

    /// <summary>
    /// The list holds the photo count, the clip length and the seconds per photo (30 / 6 = 5). A
    /// missing number is logged, not thrown, and values read before it are kept. Only a full list
    /// sets isSetupDone, and a later bad list does not clear it, even though the photo count falls
    /// to 0.
    /// </summary>
    [Fact]
    public void A_short_triple_keeps_what_it_read_and_leaves_the_timer_as_it_was()
    {
        var (_, show) = World();
        show.SetUpAnimationData(new List<float> { 6f, 30f });
        Assert.True(Log.Contains("Found an error on SetUpAnimationData : "));
        Assert.Equal(6, show.imgManager._TotalImages);
        Assert.Equal(30f, show.imgManager.clipLength);
        Assert.False(show.isSetupDone);
        show.SetUpAnimationData(new List<float> { 6f, 30f, 5f });
        Assert.True(show.isSetupDone);
        show.SetUpAnimationData(new List<float>());
        Assert.True(show.isSetupDone);
        Assert.Equal(0, show.imgManager._TotalImages);
    }

    /// <summary>
    /// At time scale 0 the song position does not drive the switches. They come on frames 2, 4, 6,
    /// 8 and 10, and the count then stays at 5 because six photos have only five changes.
    /// </summary>
    [Fact]
    public void A_halted_preview_skips_ahead_one_switch_every_second_frame_to_the_last_photo()
    {
        var (loop, show) = World();
        show.SetUpAnimationData(new List<float> { 6f, 30f, 5f });
        Time.timeScale = 0f;
        var counts = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            loop.Step();
            counts.Add(Switches(show));
        }
        // Restored before the asserts, so a failing one does not leave the static time scale at 0
        // for later tests.
        Time.timeScale = 1f;
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 5, 5, 5 }, counts.ToArray()[..14]);
        Assert.True(show.isItLastImage);
    }

    /// <summary>
    /// Dividing the clip length by 0 photos as floats gives infinity instead of an exception.
    /// Elapsed time never reaches that distance, so no switch comes and the slots keep their
    /// placeholder.
    /// </summary>
    [Fact]
    public void Without_photos_the_timer_never_switches()
    {
        var (loop, show) = World();
        show.SetUpAnimationData(new TransactionManager().ManageTransaction(0, new AudioClip("s", new float[88200], 2, 44100)));
        Assert.True(float.IsPositiveInfinity(show.imgManager.distance));
        loop.Run(300);
        Assert.Equal(0, Switches(show));
        Assert.All(show.lstOFImage, slot => Assert.Same(Art.Placeholder, slot._Image[0].sprite));
    }

    /// <summary>
    /// The timer only turns on the parameter for switch k; the controller must hold the link from
    /// state k to k + 1 that reacts to it. A new transition without one of the five links would
    /// stop at that photo.
    /// </summary>
    [Fact]
    public void Every_transition_plays_each_switch_from_its_first_photo_onwards()
    {
        foreach (var (name, build) in BuiltInTransitions.All)
        {
            var tree = build();
            var show = tree.GetComponent<ImageSetupManager>()!;
            Assert.Equal(6, show.lstOFImage.Count);
            var controller = show.animator!.controller!;
            Assert.Equal("Image0", controller.entryState);
            for (int k = 0; k < 5; k++)
            {
                var parameter = ImageSetupManager.ParameterName(k);
                Assert.NotNull(controller.FindParameter(parameter));
                Assert.Contains(controller.transitions, t => t.from == "Image" + k && t.to == "Image" + (k + 1) && t.conditions.Any(c => c.parameter == parameter));
            }
            // Every beat array the beat rule walks holds at least one effect in some transition.
            Assert.True(show.audioSyncWithGivenAxis.Length > 0, name);
        }
        var all = BuiltInTransitions.All.Select(t => t.build().GetComponent<ImageSetupManager>()!).ToList();
        Assert.Contains(all, s => s.audioSyncWithColor.Length > 0);
        Assert.Contains(all, s => s.audioSyncWithImageFillAmount.Length > 0);
        Assert.Contains(all, s => s.audioSyncWithLight.Length > 0);
        Assert.Contains(all, s => s.audioSyncWithRandomLocalPos.Length > 0);
        Assert.Contains(all, s => s.audioSyncWithLensFlareBright.Length > 0);
        Assert.Contains(all, s => s.audioSyncWithMtone.Length > 0);
    }
}

public class PhotoEditorRuleTests
{
    /// <summary>
    /// Over 400 draws each of the four positions is expected about 100 times, and 70 to 130 is
    /// accepted. The fixed seed makes the draws repeat, so the result does not vary between runs.
    /// </summary>
    [Fact]
    public void The_random_theme_is_one_of_positions_0_1_2_and_4_about_equally_and_never_3()
    {
        using var w = new PhotoWorld();
        var seen = new int[w.themes.lstOFThemePrefab.Length];
        Engine.Random.InitState(5);
        for (int i = 0; i < 400; i++)
        {
            w.themes.LoadRandomTheme();
            seen[w.themes.totalTheme.IndexOf(w.editor.selectedTheme!)]++;
        }
        Assert.Equal(0, seen[3]);
        foreach (int p in ThemeManager.RandomThemePositions) Assert.InRange(seen[p], 70, 130);
        Assert.Equal(400, seen.Sum());
        // Only the last copy lives.
        w.Frames(1);
        Assert.Single(w.preview.GetComponentsInChildren<ThemeDetails>());

        // Four themes leave positions 0 to 3, so position 4 in the random set has no theme, and
        // the call throws.
        w.themes.lstOFThemePrefab = w.themes.lstOFThemePrefab[..4];
        Assert.Throws<InvalidOperationException>(() => w.themes.LoadRandomTheme());
    }

    /// <summary>
    /// Noir has isTextUnlocked off, so only its main image gets the light material; Glow's slots
    /// get it too.
    /// </summary>
    [Fact]
    public void The_light_material_goes_to_the_main_image_always_and_to_the_slots_only_when_the_theme_asks()
    {
        using var w = new PhotoWorld();
        int noir = Array.FindIndex(w.themes.lstOFThemePrefab, t => t.ThemeName == "Noir");
        int glow = Array.FindIndex(w.themes.lstOFThemePrefab, t => t.ThemeName == "Glow");
        w.themes.LoadPrefabTheme(w.themes.lstOFThemePrefab[noir]._Prefab!, w.themes.totalTheme[noir]);
        var d = w.editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!;
        Assert.False(d.isTextUnlocked);
        Assert.Same(w.themes.matLight, d.img!.material);
        Assert.All(d.SlotImages(), i => Assert.NotSame(w.themes.matLight, i.material));
        w.themes.LoadPrefabTheme(w.themes.lstOFThemePrefab[glow]._Prefab!, w.themes.totalTheme[glow]);
        Assert.All(w.editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!.SlotImages(), i => Assert.Same(w.themes.matLight, i.material));
    }

    [Fact]
    public void The_photo_modes_replace_each_other_in_the_preview()
    {
        using var w = new PhotoWorld();
        var paths = SamplePhotos.paths;
        w.themes.LoadPrefabTheme(w.themes.lstOFThemePrefab[2]._Prefab!, w.themes.totalTheme[2]);
        w.loader.GetSelectedMultipleImagePath(paths[0] + "?" + paths[1]);
        Assert.Null(w.editor.selectedPrefabTheme);
        Assert.NotNull(w.editor.selectedTranscation);
        Assert.Same(w.transitions.lstOfTranscation[0].Prefab, w.record.transactionData);
        Assert.Same(w.transitions.themeContainers[0], w.editor.selectedThemeContainer);
        Assert.False(w.themeList.gameObject.activeSelf);
        Assert.True(w.transitionList.gameObject.activeSelf);
        // Loading takes several frames. It is finished when the record holds the very list the
        // loader filled, so compare references, not contents.
        w.Until(() => ReferenceEquals(w.record.id, w.loader.pathSprites));
        Assert.Equal(new[] { 0, 1, 0, 1, 0, 1 }, w.loader.pathSprites.Select(s => s.texture!.name == Path.GetFileName(paths[0]) ? 0 : 1));
        // The two distinct files were decoded once each.
        Assert.Equal(2, w.loader.pathSprites.Select(s => s.texture).Distinct().Count());

        // A tap on another transition item replaces the copy and moves the border.
        var second = w.transitions.themeContainers[3];
        second.GetComponent<ThemeButtons>()!.TransactionButton!.Press();
        Assert.Same(w.transitions.lstOfTranscation[3].Prefab, w.record.transactionData);
        Assert.Same(ListItem.SelectedBorder, second.transform.GetChild(2).GetComponent<Image>()!.sprite);
        Assert.Same(ListItem.UnselectedBorder, w.transitions.themeContainers[0].transform.GetChild(2).GetComponent<Image>()!.sprite);
        // No frame runs after the press, so the new copy must receive the loaded photos within the
        // press itself.
        Assert.All(w.editor.selectedTranscation!.GetComponent<ImageSetupManager>()!.lstOFImage.Select((slot, i) => (slot, i)),
            p => Assert.Same(w.loader.pathSprites[p.i], p.slot._Image[0].sprite));

        w.loader.GetSelectedImgPath(paths[4]);
        Assert.Null(w.editor.selectedTranscation);
        Assert.NotNull(w.editor.selectedPrefabTheme);
        // A single photo brings back theme mode with a random theme, and position 3 is not among
        // the random ones.
        Assert.NotEqual(3, w.themes.totalTheme.IndexOf(w.editor.selectedTheme!));
        Assert.False(w.record.selectedMultipleImage);
        Assert.True(w.themeList.gameObject.activeSelf);
        w.Until(() => w.record.selectedImageSprite != null);
    }

    [Fact]
    public void A_single_photo_that_cannot_be_read_leaves_the_last_one_and_the_song_plays_again_unmuted()
    {
        using var w = new PhotoWorld();
        w.loader.GetSelectedImgPath(SamplePhotos.paths[1]);
        w.Until(() => w.record.selectedImageSprite != null);
        var first = w.record.selectedImageSprite;
        w.editor.player.Pause();
        w.editor.player.mute = true;
        PhotoEditor.ResetNoticesForTests();
        w.loader.GetSelectedImgPath("/nowhere/holiday.jpg");
        // A failed load changes no sprite that could be waited for, so a fixed number of frames is
        // run instead.
        w.Frames(12);
        Assert.Same(first, w.record.selectedImageSprite);
        Assert.All(w.editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!.SlotImages(), i => Assert.Same(first, i.sprite));
        Assert.True(w.editor.player.isPlaying);
        Assert.False(w.editor.player.mute);
        Assert.Contains("holiday.jpg", PhotoEditor.lastNotice);
    }

    /// <summary>
    /// OnNotChangeInImage only unmutes. NothingIsChanged also plays the song and sends the
    /// slideshow back to its first photo.
    /// </summary>
    [Fact]
    public void Closing_the_gallery_unmutes_and_only_the_first_answer_also_restarts_and_plays()
    {
        using var w = new PhotoWorld();
        w.loader.GetSelectedMultipleImagePath(string.Join('?', SamplePhotos.paths));
        w.Until(() => ReferenceEquals(w.record.id, w.loader.pathSprites));
        // Six photos in a 6 s song change every 60 frames, so after 100 frames the second photo,
        // index 1, is showing.
        w.Frames(100);
        var shown = w.editor.selectedTranscation!.GetComponent<ImageSetupManager>()!;
        Assert.Equal(1f, shown.imgManager.CurrentImage);
        w.editor.player.Pause();
        w.editor.player.mute = true;

        w.loader.OnNotChangeInImage();
        Assert.False(w.editor.player.mute);
        Assert.False(w.editor.player.isPlaying);
        Assert.Equal(1f, shown.imgManager.CurrentImage);

        w.editor.player.mute = true;
        w.loader.NothingIsChanged();
        Assert.False(w.editor.player.mute);
        Assert.True(w.editor.player.isPlaying);
        Assert.Equal(0f, shown.imgManager.CurrentImage);
        // No frame has run since the restart, so the state change may still be a request; the
        // current state counts only when none is pending.
        Assert.Equal("Image0", shown.animator!.requestedState ?? shown.animator.currentStateName);
    }
}
