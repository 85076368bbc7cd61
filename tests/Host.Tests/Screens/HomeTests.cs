using System.Text.Json;
using Zentrova.Engine;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

public class HomeTests
{
    /// <summary>The ordered messages; the language goes apart from them whenever its switch is live.</summary>
    static List<(string cls, string method, string? text)> Ordered(ScreensWorld w) => w.sent.Where(m => m.cls != "SetLanguage").ToList();

    static void Launch(ScreensWorld w)
    {
        w.screens.OnHostCall("LuanchApp", Array.Empty<string>());
        w.Settle();
    }

    [Fact]
    public void One_photo_with_the_built_in_song_starts_with_the_default_entry_point_after_the_editor_is_released()
    {
        using var w = new ScreensWorld();
        var photo = Fixtures.Photo(Path.Combine(w.pictures, "one.jpg"));
        Launch(w);
        w.screens.home.OnPhotosChosen(new[] { photo }, slideshow: false);
        w.Step(6);
        Assert.Equal(new[] { ("LaunchApp", "LoadPreviewAndroidScreen", (string?)null), ("CategoryManagement", "LoadDefaultData", photo) }, Ordered(w));
        Assert.Contains(("SetLanguage", "ChangeLanguage", "English"), w.sent);
    }

    [Fact]
    public void One_photo_with_a_picked_song_sends_the_project_document()
    {
        using var w = new ScreensWorld();
        var photo = Fixtures.Photo(Path.Combine(w.pictures, "one \"quoted\".jpg"));
        var song = Fixtures.Song(Path.Combine(w.music, "Song ও গান.wav"));
        Launch(w);
        w.screens.home.SetSong(song, "Song ও গান");
        w.screens.home.OnPhotosChosen(new[] { photo }, slideshow: false);
        w.Step(6);
        var (cls, method, text) = Ordered(w)[1];
        Assert.Equal(("CategoryManagement", "OnLoadUserData"), (cls, method));
        using var doc = JsonDocument.Parse(text!);
        var r = doc.RootElement;
        Assert.Equal(18, r.GetProperty("themeid").GetInt32());
        Assert.Equal(song, r.GetProperty("sound").GetString());
        Assert.Equal(photo, r.GetProperty("image").GetString());
        Assert.Equal("Song ও গান", r.GetProperty("songname").GetString());
        Assert.Equal("-1", r.GetProperty("selectedThemeId").GetString());
    }

    [Fact]
    public void A_slideshow_sends_its_photos_then_the_song_and_can_be_continued_later()
    {
        using var w = new ScreensWorld();
        var photos = Enumerable.Range(0, 3).Select(i => Fixtures.Photo(Path.Combine(w.pictures, $"s{i}.jpg"))).ToArray();
        var song = Fixtures.Song(Path.Combine(w.music, "walk.wav"));
        Launch(w);
        w.screens.home.SetSong(song, "walk");
        w.screens.home.OnPhotosChosen(photos, slideshow: true);
        w.Step(6);
        Assert.Equal(("CategoryManagement", "LoadDefaultMultipleImageData", (string?)string.Join("?", photos)), Ordered(w)[1]);
        Assert.Equal(("AudioHelperMain", "GetSelectedMusicPath", (string?)song), Ordered(w)[2]);

        // Back home later: the project is offered again; the editor is running, so no release.
        w.sent.Clear();
        w.screens.OnHostCall("CallHome", Array.Empty<string>());
        w.Settle();
        var card = w.screens.home.root.Find("Continue")!;
        Assert.True(card.gameObject.activeSelf);
        card.GetComponent<Pressable>()!.Click();
        w.Step(6);
        Assert.Equal(("CategoryManagement", "LoadDefaultMultipleImageData", (string?)string.Join("?", photos)), Ordered(w)[0]);
        Assert.Equal(("AudioHelperMain", "GetSelectedMusicPath", (string?)song), Ordered(w)[1]);
    }

    [Fact]
    public void The_language_is_remembered_shown_and_told_to_every_new_editor_scene()
    {
        using var w = new ScreensWorld();
        Launch(w);
        try
        {
            w.screens.home.root.Find("TopBar/Language")!.GetComponent<Pressable>()!.Click();
            w.Settle();
            w.screens.languages.root.Find("Hindi")!.GetComponent<Pressable>()!.Click();
            w.Settle();
            w.Step(2);
            Assert.Equal(new[] { ("SetLanguage", "ChangeLanguage", (string?)"Hindi") }, w.sent);
            Assert.Equal("Hindi", Zentrova.Host.Desktop.HostState.Load(w.screens.state.host.path!).language);
            var tagline = w.screens.home.root.Find("Tagline")!.GetComponent<Text>()!;
            Assert.Equal(Words.Get("tagline", "Hindi"), tagline.text);
            // A new editor scene shows its own texts until told again.
            w.sent.Clear();
            SceneManager.Register("_PreviewScreen", _ => { });
            SceneManager.LoadScene("_PreviewScreen");
            w.Step(3);
            Assert.Equal(new[] { ("SetLanguage", "ChangeLanguage", (string?)"Hindi") }, w.sent);
        }
        finally
        {
            Words.SetLanguage("English");
        }
    }

    [Fact]
    public void The_sample_project_only_releases_the_editor()
    {
        using var w = new ScreensWorld();
        Launch(w);
        w.screens.home.root.Find("Lower/Sample")!.GetComponent<Pressable>()!.Click();
        w.Step(4);
        Assert.Equal(new[] { ("LaunchApp", "LoadPreviewAndroidScreen", (string?)null) }, Ordered(w));
        Assert.DoesNotContain(w.sent, m => m.cls == "CategoryManagement");
        w.Settle();
        Assert.Null(w.screens.current);
    }
}
