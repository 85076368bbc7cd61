using Zentrova.Engine;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

public class GalleryTests
{
    static void WaitListed(ScreensWorld w) => w.Until(() => !w.screens.gallery.isListing, what: "the folder listed");

    static int ItemOf(ScreensWorld w, string path) => w.screens.gallery.items.FindIndex(e => e.path == path);

    [Fact]
    public void A_photo_chosen_for_the_editor_reaches_the_single_photo_entry_point()
    {
        using var w = new ScreensWorld();
        var photo = Fixtures.Photo(Path.Combine(w.pictures, "Sommer am Meer", "страна ñ 海.jpg"));
        w.screens.OnHostCall("CallGallery", Array.Empty<string>());
        WaitListed(w);
        w.screens.gallery.OnTile(ItemOf(w, Path.GetDirectoryName(photo)!)); // into the folder
        WaitListed(w);
        w.screens.gallery.OnTile(ItemOf(w, photo));
        w.screens.gallery.Choose();
        w.Step(2);
        Assert.Equal(new[] { ("ImageLoader", "GetSelectedImgPath", (string?)photo) }, w.sent);
        w.Settle();
        Assert.Null(w.screens.current);
    }

    [Fact]
    public void A_slideshow_keeps_the_order_of_the_taps_and_stops_at_six()
    {
        using var w = new ScreensWorld();
        var photos = Enumerable.Range(0, 8).Select(i => Fixtures.Photo(Path.Combine(w.pictures, $"p {i}.jpg"), 64, 64, i * 40)).ToArray();
        w.screens.OnHostCall("CallGallery", Array.Empty<string>());
        WaitListed(w);
        w.Tap(w.screens.gallery.root.Find("Mode/Choice1")!.GetComponent<Pressable>()!);
        Assert.True(w.screens.gallery.slideshow);
        int[] order = { 5, 2, 7, 0, 3, 1, 6 };
        foreach (int k in order) w.screens.gallery.OnTile(ItemOf(w, photos[k]));
        // A second tap puts a photo back; the seventh was refused with a note.
        Assert.Equal(order.Take(6).Select(k => photos[k]), w.screens.gallery.selected);
        Assert.Equal(Words.Get("six_at_most"), w.screens.toasts!.current);
        w.screens.gallery.OnTile(ItemOf(w, photos[7]));
        w.screens.gallery.Choose();
        w.Step(2);
        var expected = string.Join("?", new[] { 5, 2, 0, 3, 1 }.Select(k => photos[k]));
        Assert.Equal(new[] { ("ImageLoader", "GetSelectedMultipleImagePath", (string?)expected) }, w.sent);
    }

    [Fact]
    public void Leaving_the_gallery_without_a_choice_tells_the_editor_nothing_changed()
    {
        using var w = new ScreensWorld();
        w.screens.OnHostCall("CallGallery", Array.Empty<string>());
        w.Settle();
        Input.PressKey(KeyCode.Escape);
        w.Step(3);
        Assert.Equal(new[] { ("ImageLoader", "NothingIsChanged", (string?)null) }, w.sent);
    }

    [Fact]
    public void Broken_huge_and_fake_pictures_are_marked_and_cannot_be_chosen()
    {
        using var w = new ScreensWorld();
        var good = Fixtures.Photo(Path.Combine(w.pictures, "good.jpg"));
        var fake = Fixtures.Bytes(Path.Combine(w.pictures, "fake.jpg"), "this is a text file, not a photo"u8.ToArray());
        var cut = Fixtures.Photo(Path.Combine(w.pictures, "cut.png"), png: true);
        File.WriteAllBytes(cut, File.ReadAllBytes(cut)[..40]);
        var huge = Fixtures.Bytes(Path.Combine(w.pictures, "huge.png"), PngHeader(40000, 40000));
        Fixtures.Bytes(Path.Combine(w.pictures, "notes.txt"), new byte[] { 1 });
        w.screens.OnHostCall("CallGallery", Array.Empty<string>());
        WaitListed(w);
        Assert.Equal(4, w.screens.gallery.items.Count);
        var t = w.screens.thumbnails;
        w.Until(() => new[] { good, fake, cut, huge }.All(p => t.Get(p, out _) != ThumbnailLoader.State.Pending), what: "every thumbnail settled");
        Assert.Equal(ThumbnailLoader.State.Ready, t.Get(good, out var sprite));
        Assert.Equal((240, 240), (sprite!.texture!.width, sprite.texture.height));
        Assert.Equal(ThumbnailLoader.State.Broken, t.Get(fake, out _));
        Assert.Equal(ThumbnailLoader.State.Broken, t.Get(cut, out _));
        Assert.Equal(ThumbnailLoader.State.TooLarge, t.Get(huge, out _));
        foreach (var bad in new[] { fake, cut, huge }) w.screens.gallery.OnTile(ItemOf(w, bad));
        Assert.Empty(w.screens.gallery.selected);
        Assert.Equal(Words.Get("photo_unreadable"), w.screens.toasts!.current);
        Assert.Contains(Words.Format("files_skipped", 1), w.screens.gallery.root.Find("Note")!.GetComponent<Text>()!.text);
    }

    /// <summary>A PNG that claims a size and holds no picture data.</summary>
    static byte[] PngHeader(int width, int height)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        b.AddRange(BitConverter.GetBytes(width).Reverse());
        b.AddRange(BitConverter.GetBytes(height).Reverse());
        b.AddRange(new byte[] { 8, 6, 0, 0, 0 });
        var crc = Crc(b.Skip(12).ToArray());
        b.AddRange(BitConverter.GetBytes(crc).Reverse());
        return b.ToArray();
    }

    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void A_folder_that_cannot_be_opened_says_so_and_the_gallery_still_works()
    {
        using var w = new ScreensWorld();
        var notAFolder = Fixtures.Bytes(Path.Combine(w.pictures, "plain file"), new byte[] { 1, 2 });
        foreach (var bad in new[] { Path.Combine(w.pictures, "gone"), notAFolder, "" })
        {
            var r = FolderScan.List(bad, FolderScan.IsPhoto, true);
            Assert.NotNull(r.error);
            Assert.Empty(r.files);
        }
        w.screens.OnHostCall("CallGallery", Array.Empty<string>());
        w.screens.gallery.Navigate(notAFolder);
        WaitListed(w);
        var note = w.screens.gallery.root.Find("Note")!.GetComponent<Text>()!;
        Assert.Equal(Words.Get("folder_unreadable"), note.text);
        w.screens.gallery.Navigate(w.pictures);
        WaitListed(w);
        Assert.Equal(Words.Get("no_photos") + " · " + Words.Format("files_skipped", 1), note.text);
    }

    [Fact]
    public void A_folder_of_thousands_of_files_is_cut_and_shown_with_a_handful_of_cells()
    {
        using var w = new ScreensWorld();
        var many = Path.Combine(w.pictures, "many");
        Directory.CreateDirectory(many);
        var one = File.ReadAllBytes(Fixtures.Photo(Path.Combine(w.root, "one.jpg"), 32, 32));
        for (int i = 0; i < FolderScan.MaxEntries + 50; i++) File.WriteAllBytes(Path.Combine(many, $"{i:00000}.jpg"), one);
        File.WriteAllBytes(Path.Combine(many, ".hidden.jpg"), one);
        w.screens.OnHostCall("CallGallery", Array.Empty<string>());
        w.screens.gallery.Navigate(many);
        WaitListed(w);
        Assert.Equal(FolderScan.MaxEntries, w.screens.gallery.items.Count);
        Assert.DoesNotContain(w.screens.gallery.items, e => e.name.StartsWith('.'));
        Assert.Contains(Words.Format("first_only", FolderScan.MaxEntries), w.screens.gallery.root.Find("Note")!.GetComponent<Text>()!.text);
        // Only the rows in view (and two more) have cells.
        Assert.InRange(w.screens.gallery.grid!.cellCount, 9, 30);
        w.screens.gallery.grid.ScrollTo(4000);
        w.Step();
        var (first, last) = w.screens.gallery.grid.Visible();
        Assert.InRange(first, 3990, 4000);
        Assert.True(last > first);
    }

    [Fact]
    public void Photos_dropped_on_the_gallery_are_taken_in_order()
    {
        using var w = new ScreensWorld();
        var a = Fixtures.Photo(Path.Combine(w.root, "drop", "a b.jpg"));
        var b = Fixtures.Photo(Path.Combine(w.root, "drop", "ব.png"), png: true);
        w.screens.OnHostCall("CallGallery", Array.Empty<string>());
        w.Settle();
        FileDrop.Feed(new[] { a, b, Path.Combine(w.root, "drop", "readme.txt") });
        w.Step(2);
        Assert.True(w.screens.gallery.slideshow);
        Assert.Equal(new[] { a, b }, w.screens.gallery.selected);
        w.screens.gallery.Choose();
        w.Step(2);
        Assert.Equal(new[] { ("ImageLoader", "GetSelectedMultipleImagePath", (string?)(a + "?" + b)) }, w.sent);
    }
}
