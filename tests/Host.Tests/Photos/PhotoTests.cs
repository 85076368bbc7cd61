/*
 * Runs the photo path of the editor end to end in a PhotoWorld and checks both its objects and its
 * drawn pictures. A test hands one path, or several joined with "?", to the loader, steps frames
 * until the sprites reach the record, and then looks at the slots of the preview and of the
 * thumbnails. Waiting comes first because files load over several frames. The slideshow tests also
 * count frames, since each photo lasts the song length divided by the number of photos.
 */
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Host.Tests.Photos;

public class PhotoTests
{
    /// <summary>
    /// The tests index up to the sixth photo and expect a full slideshow, so a wrong sample count
    /// fails here with a clear cause.
    /// </summary>
    static string[] Samples()
    {
        var paths = SamplePhotos.paths;
        Assert.Equal(6, paths.Length);
        return paths;
    }

    /// <summary>
    /// Averages the difference of red, green and blue over all pixels, on a scale of 0 to 255, and
    /// skips the fourth byte. If every pixel differs by 30 in red alone, the result is 30 / 3 = 10.
    /// The second array must be at least as long as the first; empty arrays give NaN, which fails
    /// any "greater than" check.
    /// </summary>
    static float MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i += 4) sum += Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
        return sum / (a.Length / 4f * 3f);
    }

    [Fact]
    public void One_photo_fills_every_slot_of_the_theme_shown_and_of_every_thumbnail_covering_without_stretching()
    {
        using var w = new PhotoWorld();
        w.themes.LoadPrefabTheme(w.themes.lstOFThemePrefab[5]._Prefab!, w.themes.totalTheme[5]);
        w.ShowList(w.themeList);
        w.Frames(3);
        // Taken with the theme and its list already on screen, so the later difference comes from
        // the photo and not from a change of layout.
        var before = w.Picture();

        var path = Samples()[0]; // 1080 × 720, landscape
        w.loader.GetSelectedImgPath(path);
        w.Until(() => w.record.selectedImageSprite != null);
        w.Frames(3);

        var photo = w.record.selectedImageSprite!;
        Assert.Equal((1080, 720), (photo.texture!.width, photo.texture.height));
        Assert.False(w.record.selectedMultipleImage);
        var shown = w.editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!;
        Assert.Equal(3, shown.lstOfUserImage.Length);
        Assert.All(shown.SlotImages(), i => Assert.Same(photo, i.sprite));
        // Without this count the next check would also pass on an empty list of thumbnails.
        Assert.Equal(w.themes.lstOFThemePrefab.Length, w.themes.prefabEffectDetails.Count);
        Assert.All(w.themes.prefabEffectDetails.SelectMany(d => d.SlotImages()), i => Assert.Same(photo, i.sprite));
        // Each slot image keeps the photo's aspect and covers its window.
        foreach (var image in shown.SlotImages())
        {
            var size = ((RectTransform)image.transform).rect.size;
            // The parent of a slot image is the window that crops it. Half a unit of slack allows
            // for rounding.
            var window = ((RectTransform)image.transform.parent!).rect.size;
            Assert.Equal(1.5f, size.x / size.y, 2);
            Assert.True(size.x >= window.x - 0.5f && size.y >= window.y - 0.5f, $"{size} covers {window}");
        }
        Assert.True(MeanDifference(before, w.Picture()) > 6f, "the photo replaced the neutral pictures on screen");
        // Choosing another theme afterwards shows the photo in the new copy at once.
        w.themes.LoadPrefabTheme(w.themes.lstOFThemePrefab[1]._Prefab!, w.themes.totalTheme[1]);
        Assert.All(w.editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!.SlotImages(), i => Assert.Same(photo, i.sprite));
        Assert.Same(w.themes.totalTheme[1], w.editor.selectedTheme);
        Assert.Same(ListItem.SelectedBorder, w.themes.totalTheme[1].transform.GetChild(2).GetComponent<Image>()!.sprite);
        Assert.Same(ListItem.UnselectedBorder, w.themes.totalTheme[5].transform.GetChild(2).GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Six_photos_switch_at_each_sixth_of_the_song_to_the_frame_and_a_restart_brings_every_slideshow_back()
    {
        using var w = new PhotoWorld(songSeconds: 6f);
        var paths = Samples();
        w.loader.GetSelectedMultipleImagePath(string.Join('?', paths));
        w.Until(() => ReferenceEquals(w.record.id, w.loader.pathSprites) && w.loader.pathSprites.Count == 6);
        // The thumbnails are filled 0.1 s after the preview.
        w.Frames(8);
        Assert.True(w.record.selectedMultipleImage);
        Assert.Equal(paths.Select(p => Path.GetFileName(p)), w.loader.pathSprites.Select(s => s.texture!.name));

        // Five thumbnails and the preview copy each run their own timer and animator, so all six
        // are followed.
        var shows = w.transitions.prefabEffectDetails.Select(t => t.GetComponent<ImageSetupManager>()!)
            .Append(w.editor.selectedTranscation!.GetComponent<ImageSetupManager>()!).ToList();
        Assert.Equal(6, shows.Count);
        foreach (var s in shows)
            for (int i = 0; i < 6; i++)
                Assert.All(s.lstOFImage[i]._Image, image => Assert.Same(w.loader.pathSprites[i], image.sprite));

        // From a restart (what replay and a new song do), switch k must come exactly at frame 60·(k+1): 6 s / 6 at 60 fps.
        w.transitions.RestartTransactionInPreview();
        // The preview and the thumbnails restart through separate calls. No frame may run between
        // the two, or their switches would fall on different frames.
        w.transitions.RestartTransactionInPrafab();
        // Zero means not switched yet. Frames are counted from 1, so a real switch cannot be
        // mistaken for it, and only its first frame is stored.
        var switchedAt = shows.Select(_ => new int[5]).ToList();
        // The last switch is due at frame 300; running to 390 gives a late one time to show and
        // lets the animator settle in its last state.
        for (int frame = 1; frame <= 6 * 60 + 30; frame++)
        {
            w.loop.Step();
            for (int s = 0; s < shows.Count; s++)
                for (int k = 0; k < 5; k++)
                    if (switchedAt[s][k] == 0 && shows[s].animator!.GetBool(ImageSetupManager.ParameterName(k))) switchedAt[s][k] = frame;
        }
        foreach (var at in switchedAt) Assert.Equal("60 120 180 240 300", string.Join(" ", at));
        Assert.All(shows, s => Assert.Equal("Image5", s.animator!.currentStateName));

        w.transitions.RestartTransactionInPreview();
        w.transitions.RestartTransactionInPrafab();
        w.loop.Step();
        Assert.All(shows, s =>
        {
            Assert.Equal("Image0", s.animator!.currentStateName);
            Assert.Equal(0f, s.imgManager.CurrentImage);
            Assert.False(s.isItLastImage);
        });
        // With the step above this makes 59 frames since the restart, one short of the first
        // switch; the next frame must bring it.
        w.Frames(58);
        Assert.All(shows, s => Assert.False(s.animator!.GetBool("Image0")));
        w.Frames(1);
        Assert.All(shows, s => Assert.True(s.animator!.GetBool("Image0")));
    }

    /// <summary>
    /// Each row names a kind of bad file and a part of the notice it must cause.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "could not be read" },
        { "not a picture", "is not a photo" },
        { "question mark", "has a \"?\" in its name" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_among_the_photos_is_named_in_a_notice_and_the_others_still_make_the_slideshow(string kind, string notice)
    {
        var dir = Directory.CreateTempSubdirectory("zentrova-photos-");
        try
        {
            var good = Samples();
            // Spaces and non-Latin letters load like any other name.
            var renamed = Path.Combine(dir.FullName, "фото 小路 100% #1.jpg");
            File.Copy(good[1], renamed);
            string bad = kind switch
            {
                "missing" => Path.Combine(dir.FullName, "gone.jpg"),
                "not a picture" => Path.Combine(dir.FullName, "notes.jpg"),
                _ => Path.Combine(dir.FullName, "what?.jpg"),
            };
            // The missing file is the one never written. The other two hold plain text under a
            // .jpg name, but the one with "?" is refused for its name, so its notice differs.
            if (kind != "missing") File.WriteAllText(bad, "these are not the bytes of a picture");
            var list = new[] { good[0], renamed, bad, good[3], good[4], good[5] };

            // Declared inside the try, so the world is disposed before the finally block deletes
            // the folder.
            using var w = new PhotoWorld();
            PhotoEditor.ResetNoticesForTests();
            w.loader.GetSelectedMultipleImagePath(string.Join('?', list));
            w.Until(() => ReferenceEquals(w.record.id, w.loader.pathSprites));
            w.Frames(2);

            // The bad third file is dropped and the later photos move up one place. The list is
            // not filled up to six again, so the last slot keeps its placeholder.
            Assert.Equal(5, w.loader.pathSprites.Count);
            Assert.Equal(new[] { "1-sunset-sea.jpg", "фото 小路 100% #1.jpg", "4-forest-light.jpg", "5-desert-dunes.jpg", "6-northern-lights.jpg" }, w.loader.pathSprites.Select(s => s.texture!.name));
            Assert.Contains(Path.GetFileName(bad), PhotoEditor.lastNotice);
            Assert.Contains(notice, PhotoEditor.lastNotice);
            Assert.Equal(1, PhotoEditor.noticeCount);
            // The notice carries only the file name, while the log must hold the full path.
            Assert.True(Log.Contains(bad), "the log has the file and the reason");
            var shown = w.editor.selectedTranscation!.GetComponent<ImageSetupManager>()!;
            // Five photos share the song: each shows 6 s / 5.
            Assert.Equal(5, shown.imgManager._TotalImages);
            Assert.Equal(1.2f, shown.imgManager.distance, 4);
            Assert.Same(Art.Placeholder, shown.lstOFImage[5]._Image[0].sprite);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Screens_of_every_theme_and_transition()
    {
        // Full size when pictures are asked for (ZENTROVA_PHOTO_PICTURES=folder), a quarter of it otherwise.
        var asked = Environment.GetEnvironmentVariable("ZENTROVA_PHOTO_PICTURES") is { Length: > 0 } d ? d : null;
        var outDir = asked ?? Path.Combine(AppContext.BaseDirectory, "photo-pictures");
        Directory.CreateDirectory(outDir);
        using var w = asked != null ? new PhotoWorld(songSeconds: 12f, width: 720, height: 1280) : new PhotoWorld(songSeconds: 12f);
        var path = Samples()[2];
        w.editor.PlaySong();
        w.loader.GetSelectedImgPath(path);
        w.Until(() => w.record.selectedImageSprite != null);
        // Holds one drawn picture per theme. All show the same photo, so what differs between them
        // comes from the theme.
        var placeholder = new List<byte[]>();
        for (int i = 0; i < w.themes.lstOFThemePrefab.Length; i++)
        {
            w.themes.LoadPrefabTheme(w.themes.lstOFThemePrefab[i]._Prefab!, w.themes.totalTheme[i]);
            // Hides the list so that it does not cover the theme in the saved and compared
            // pictures.
            w.ShowList(null);
            w.Frames(4);
            var name = w.themes.lstOFThemePrefab[i].ThemeName.ToLowerInvariant();
            w.Save(Path.Combine(outDir, $"theme-{i}-{name}.png"));
            placeholder.Add(w.Picture());
        }
        w.ShowList(w.themeList);
        w.Frames(3);
        w.Save(Path.Combine(outDir, "theme-panel.png"));
        // Every theme looks different from every other.
        for (int a = 0; a < placeholder.Count; a++)
            for (int b = a + 1; b < placeholder.Count; b++)
                Assert.True(MeanDifference(placeholder[a], placeholder[b]) > 4f, $"themes {a} and {b} differ");

        w.loader.GetSelectedMultipleImagePath(string.Join('?', Samples()));
        w.Until(() => ReferenceEquals(w.record.id, w.loader.pathSprites) && w.loader.pathSprites.Count == 6);
        w.ShowList(w.transitionList);
        w.Frames(40);
        w.Save(Path.Combine(outDir, "transition-panel.png"));
        w.ShowList(null);
        for (int t = 0; t < w.transitions.lstOfTranscation.Count; t++)
        {
            // Each click puts in a new copy that starts at its first photo, so the frame count
            // below begins again: pictures fall on frames 20, 140, 260 and so on to 620, each but
            // the first 20 frames after a switch.
            w.transitions.OnClickToTransaction(w.transitions.lstOfTranscation[t].Prefab!, w.transitions.themeContainers[t]);
            var name = w.transitions.lstOfTranscation[t].TransactionName.ToLowerInvariant();
            // 12 s / 6: a switch every 2 s (120 frames); a frame in the middle of the switch and one after it.
            for (int k = 0; k < 6; k++)
            {
                // 20 frames into each switch: the move is half done.
                w.Frames(k == 0 ? 20 : 120);
                w.Save(Path.Combine(outDir, $"transition-{name}-{k}.png"));
            }
        }
    }
}
