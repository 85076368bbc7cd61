using System.Text.RegularExpressions;
using Zentrova.Engine;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

/// <summary>
/// In Arabic every host screen is the mirror image of its English self: each rectangle where its
/// English twin would be seen in a mirror, texts aligned to the other side, back pointing right;
/// the player's seek bar and play button stay as they are.
/// </summary>
public class RightToLeftTests
{
    public static TheoryData<string> Screens => new() { "home", "gallery", "songs", "text", "player", "videos" };

    static HostScreen Open(ScreensWorld w, string which)
    {
        HostScreen s = which switch
        {
            "home" => w.screens.home,
            "gallery" => w.screens.gallery,
            "songs" => w.screens.songs,
            "text" => w.screens.text,
            "player" => w.screens.player,
            "videos" => w.screens.videos,
            _ => throw new ArgumentException(which),
        };
        if (s == w.screens.gallery) w.screens.gallery.Open(GalleryScreen.Purpose.Home, slideshow: true);
        w.screens.Show(s);
        w.Settle();
        if (s == w.screens.gallery)
        {
            w.Until(() => !w.screens.gallery.isListing, what: "the folder listed");
            ThumbnailsIn(w);
        }
        w.Step(2);
        return s;
    }

    /// <summary>
    /// Thumbnails add pictures to their cells when they arrive, so a layout is taken once the
    /// cells on screen have asked for theirs (in the frames after they show) and all have come.
    /// </summary>
    static void ThumbnailsIn(ScreensWorld w)
    {
        w.Step(2);
        w.Until(() => !w.screens.thumbnails.busy, what: "the thumbnails decoded");
        w.Step(2);
    }

    sealed record Seen(Rect bounds, TextAnchor? align, bool kept, string? sprite);

    /// <summary>Every active rectangle of the screen by its path, where it is on screen and how its text is aligned.</summary>
    static Dictionary<string, Seen> Layout(HostScreen s)
    {
        var all = new Dictionary<string, Seen>();
        void Walk(Transform t, string path, bool kept)
        {
            if (!t.gameObject.activeInHierarchy) return;
            if (t is RectTransform rt)
            {
                var sprite = t.GetComponent<Image>()?.sprite;
                string? icon = sprite == null ? null : ReferenceEquals(sprite, HostArt.Icon("back")) ? "back" : ReferenceEquals(sprite, HostArt.Icon("next")) ? "next" : null;
                all[path] = new Seen(UIScreen.ScreenBounds(rt), t.GetComponent<Text>()?.alignment, kept, icon);
            }
            bool keepsInside = kept || t.GetComponent<KeepsDirection>() != null;
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).name + "#" + i, keepsInside);
        }
        Walk(s.root, s.name, false);
        return all;
    }

    static bool LeftAligned(TextAnchor a) => a is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft;
    static bool RightAligned(TextAnchor a) => a is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Arabic_mirrors_the_screen_and_english_comes_back(string which)
    {
        using var w = new ScreensWorld();
        for (int i = 0; i < 4; i++) Fixtures.Photo(Path.Combine(w.pictures, $"photo {i}.jpg"), 64, 48, i * 60);
        Directory.CreateDirectory(Path.Combine(w.pictures, "Holidays"));
        try
        {
            var screen = Open(w, which);
            var english = Layout(screen);
            w.screens.ChooseLanguage("Arabic");
            w.Step(2);
            if (screen == w.screens.gallery) ThumbnailsIn(w);
            Assert.True(screen.mirrored, "the screen in front follows the language");
            var arabic = Layout(screen);

            // The top bar: back at the right edge pointing right, the title right-aligned beside it.
            var title = english.Keys.Single(k => Regex.IsMatch(k, @"/TopBar#\d+/Title#\d+$"));
            Assert.Equal(TextAnchor.MiddleRight, arabic[title].align);
            if (english.Keys.SingleOrDefault(k => Regex.IsMatch(k, @"/TopBar#\d+/Back#\d+$")) is { } back)
            {
                Assert.True(english[back].bounds.center.x < 120, $"English back at x {english[back].bounds.center.x}");
                Assert.True(arabic[back].bounds.center.x > 600, $"Arabic back at x {arabic[back].bounds.center.x}");
                Assert.Equal("next", arabic.Single(kv => kv.Key.StartsWith(back + "/", StringComparison.Ordinal) && kv.Value.sprite != null).Value.sprite);
                Assert.True(arabic[title].bounds.xMax <= arabic[back].bounds.xMin + 1, "the title ends before the back button");
            }
            else Assert.Equal("home", which);

            Assert.Equal(english.Keys.Order(), arabic.Keys.Order());
            foreach (var (path, en) in english)
            {
                var ar = arabic[path];
                if (en.kept) continue;
                // Mirrored about the screen's centre line, same size, same height.
                Assert.True(Math.Abs(ar.bounds.center.x - (720 - en.bounds.center.x)) < 1.5f && Math.Abs(ar.bounds.width - en.bounds.width) < 1.5f
                    && Math.Abs(ar.bounds.center.y - en.bounds.center.y) < 1.5f,
                    $"{path}: English {en.bounds}, Arabic {ar.bounds} is not its mirror image");
                if (en.align is { } a && LeftAligned(a)) Assert.True(RightAligned(ar.align!.Value), $"{path}: {ar.align} in Arabic");
                if (en.align is { } b && RightAligned(b)) Assert.True(LeftAligned(ar.align!.Value), $"{path}: {ar.align} in Arabic");
            }
            if (which == "player")
            {
                // Time runs left to right in every language: play at the left, the bar unchanged.
                foreach (var (path, en) in english.Where(kv => kv.Value.kept))
                    Assert.True(Math.Abs(arabic[path].bounds.center.x - en.bounds.center.x) < 1.5f, $"{path} moved in Arabic");
                Assert.Contains(english.Keys, k => k.Contains("/PlayPause#", StringComparison.Ordinal));
            }

            // Back to English: the layout it started with.
            w.screens.ChooseLanguage("English");
            w.Step(2);
            var again = Layout(screen);
            foreach (var (path, en) in english)
                Assert.True(Math.Abs(again[path].bounds.center.x - en.bounds.center.x) < 1.5f && again[path].align == en.align, $"{path} did not come back");
        }
        finally
        {
            Words.SetLanguage("English");
        }
    }

    [Fact]
    public void A_screen_built_in_english_opens_mirrored_after_the_language_changed_and_its_new_cells_are_too()
    {
        using var w = new ScreensWorld();
        for (int i = 0; i < 40; i++) Fixtures.Photo(Path.Combine(w.pictures, $"photo {i:00}.jpg"), 32, 32, i * 9);
        try
        {
            w.screens.ChooseLanguage("Arabic");
            var gallery = (GalleryScreen)Open(w, "gallery");
            Assert.True(gallery.mirrored);
            var grid = gallery.grid!;
            var (first, _) = grid.Visible();
            // The first photo of a row sits at the right, the next one to its left.
            Assert.True(grid.TryGetShown(0, out var a, out _));
            Assert.True(grid.TryGetShown(1, out var b, out _));
            Assert.True(UIScreen.ScreenBounds(a.rt).center.x > 500 && UIScreen.ScreenBounds(b.rt).center.x < UIScreen.ScreenBounds(a.rt).center.x);
            Assert.Equal(0, first);
            // A badge (top corner of a tile) is on the tile's left in Arabic.
            gallery.OnTile(0);
            w.Step(2);
            var badge = UIScreen.ScreenBounds(a.badge);
            Assert.True(badge.center.x < UIScreen.ScreenBounds(a.rt).center.x, "the badge is on the leading corner");
        }
        finally
        {
            Words.SetLanguage("English");
        }
    }
}
