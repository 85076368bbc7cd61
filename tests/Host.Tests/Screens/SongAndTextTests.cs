/*
 * Tests the song and text screens in a ScreensWorld instead of the whole app. Input goes in
 * through FileDrop, TextInput, host calls or the screens' own methods, and the answers are read
 * from w.sent as target, method and argument. Probing and sending take some steps, so each test
 * steps or waits before it looks. The list of sent messages keeps growing, so it is cleared
 * between the two answers of a test.
 */
using Zentrova.Engine;
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

public class SongAndTextTests
{
    [Fact]
    public void A_song_dropped_over_the_editor_reaches_the_song_entry_point_and_a_fake_one_does_not()
    {
        using var w = new ScreensWorld();
        var song = Fixtures.Song(Path.Combine(w.root, "drops", "मेरा गाना.wav"), 2);
        // Both the extension and the first bytes look like an MP3, so the refusal has to rest on
        // more than the name or the header.
        var fake = Fixtures.Bytes(Path.Combine(w.root, "drops", "broken song.mp3"), "ID3 but nothing else"u8.ToArray());
        FileDrop.Feed(new[] { fake });
        w.Until(() => w.screens.toasts!.showing, what: "the refusal");
        Assert.Equal(Words.Get("not_song"), w.screens.toasts!.current);
        w.Step(2);
        // A refusal is told to the editor as well as shown to the user, with an empty argument.
        Assert.Equal(new[] { ("AddAudio", "addAudioFail", (string?)"") }, w.sent);
        w.sent.Clear();
        FileDrop.Feed(new[] { song });
        w.Until(() => w.sent.Count > 0, what: "the song message");
        Assert.Equal(new[] { ("AudioHelperMain", "GetSelectedMusicPath", (string?)song) }, w.sent);
    }

    [Fact]
    public void The_song_picker_lists_music_with_lengths_refuses_non_songs_and_answers_the_editor()
    {
        using var w = new ScreensWorld();
        var a = Fixtures.Song(Path.Combine(w.music, "Evening walk.wav"), 3);
        var bad = Fixtures.Bytes(Path.Combine(w.music, "not a song.ogg"), new byte[] { 0, 1, 2, 3 });
        // The picture is not listed but is counted, which gives the "1 skipped" text checked
        // below.
        Fixtures.Bytes(Path.Combine(w.music, "cover.jpg"), new byte[] { 0xFF });
        Directory.CreateDirectory(Path.Combine(w.music, "Albums"));
        w.screens.OnHostCall("CallSongs", Array.Empty<string>());
        w.Settle();
        var songs = w.screens.songs;
        // The built-in song comes first.
        Assert.Single(songs.items);
        Assert.Equal(w.screens.builtInSong, songs.items[0].path);
        w.Tap(songs.root.Find("Sources/Choice1")!.GetComponent<Pressable>()!);
        // Three items: the Albums folder, the real song and the broken one. The broken file is
        // listed by its extension and found unplayable only when it is probed.
        w.Until(() => songs.items.Count == 3, what: "the Music folder");
        Assert.True(songs.items[0].isFolder);
        // A function rather than a list, so each look reads the labels afresh while the lengths
        // come in.
        var texts = () => songs.root.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        w.Until(() => texts().Contains("0:03") && texts().Contains(Words.Get("cant_play")), what: "the lengths");
        Assert.Contains(Words.Format("files_skipped", 1), texts());
        songs.OnRow(songs.items.FindIndex(e => e.path == bad));
        w.Step(2);
        Assert.Equal(new[] { ("AddAudio", "addAudioFail", (string?)"") }, w.sent);
        w.sent.Clear();
        Assert.Equal(Words.Get("not_song"), w.screens.toasts!.current);
        songs.OnRow(songs.items.FindIndex(e => e.path == a));
        w.Step(2);
        Assert.Equal(new[] { ("AudioHelperMain", "GetSelectedMusicPath", (string?)a) }, w.sent);
    }

    [Fact]
    public void The_text_screen_shows_the_last_text_takes_typing_and_pasting_in_every_script_and_answers_EditText()
    {
        using var w = new ScreensWorld();
        var oldClip = TextScreen.clipboard;
        // The line break and the tab are each expected to turn into one space, which is why the
        // expected text has plain spaces around its last two words.
        TextScreen.clipboard = () => "\nಕನ್ನಡ\tਪੰਜਾਬੀ";
        try
        {
            PlayerPrefs.SetString("LastEditedText", "Happy birthday");
            w.screens.OnHostCall("editInput", Array.Empty<string>());
            w.Settle();
            Assert.Equal("Happy birthday", w.screens.text.value);
            // Without this the typed text would be added to the "Happy birthday" loaded from the
            // preferences.
            w.screens.text.root.Find("Tools/Clear")!.GetComponent<Pressable>()!.Click();
            foreach (var s in new[] { "مرحبا", " नमस्ते", " தமிழ்", " తెలుగు", " മലയാളം", " ગુજરાતી", " मराठी" })
            {
                TextInput.Feed(s);
                w.Step();
            }
            w.screens.text.Paste();
            w.Step();
            const string typed = "مرحبا नमस्ते தமிழ் తెలుగు മലയാളം ગુજરાતી मराठी ಕನ್ನಡ ਪੰਜਾਬੀ";
            Assert.Equal(typed, w.screens.text.value);
            w.screens.text.Ok();
            w.Step(2);
            Assert.Equal(new[] { ("EditTextHelper", "EditText", (string?)typed) }, w.sent);
        }
        finally
        {
            // Both the clipboard and the preferences are static and outlive the test, so they are
            // put back even when it fails.
            TextScreen.clipboard = oldClip;
            PlayerPrefs.DeleteKey("LastEditedText");
        }
    }

    [Fact]
    public void Cancel_sends_nothing()
    {
        using var w = new ScreensWorld();
        w.screens.OnHostCall("editInput", Array.Empty<string>());
        w.Settle();
        TextInput.Feed("not wanted");
        w.Step();
        w.screens.text.Cancel();
        w.Settle();
        // The screen is already closed here; the further steps give a late message time to arrive,
        // so an empty list means that none was sent.
        w.Step(AppLinkSteps);
        Assert.Empty(w.sent);
        Assert.Null(w.screens.current);
    }

    const int AppLinkSteps = 5;
}
