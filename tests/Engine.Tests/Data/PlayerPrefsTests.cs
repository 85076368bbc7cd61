/*
 * Exercises the static PlayerPrefs store through its public calls and through the JSON file it
 * keeps. The constructor opens prefs.json in a fresh temporary folder, and Dispose closes the
 * store before that folder goes. Values are set, the same path is opened again to stand for a
 * restart, and the values are read back. Other tests look at the folder itself, to pin down what a
 * change writes, how a damaged file is moved aside and which leftover temporary files are cleared
 * on opening.
 */
namespace Zentrova.Engine.Tests.Data;

public sealed class PlayerPrefsTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly string _file;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also starts with its own
    /// folder. The log is cleared after opening, so that later log checks don't count messages from
    /// this setup.
    /// </summary>
    public PlayerPrefsTests()
    {
        _file = _dir.File("prefs.json");
        PlayerPrefs.Open(_file);
        Log.ClearRecent();
    }

    /// <summary>
    /// The store is static and outlives the test instance. It is closed first so that it no longer
    /// holds a path inside a folder being disposed.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefs.Close();
        _dir.Dispose();
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        PlayerPrefs.SetInt("18Fav", 3);
        PlayerPrefs.SetInt("1043FavBundle", -1);
        PlayerPrefs.SetFloat("LeftPos", 123.456f);
        // float.Epsilon is the smallest positive float, about 1.4e-45. Text with too few digits or
        // too short an exponent range would bring it back as another number or zero, and the check
        // below is exact.
        PlayerPrefs.SetFloat("tiny", float.Epsilon);
        PlayerPrefs.SetString("LastEditedText", "Happy birthday, Zoë 🎂\n\"quoted\"");
        PlayerPrefs.SetString("empty", "");

        // Opening a second file swaps the whole store over. That 18Fav is missing there shows that
        // the values read after the next Open come from the disk and not from memory left behind.
        PlayerPrefs.Open(_dir.File("other.json"));
        Assert.False(PlayerPrefs.HasKey("18Fav"));

        PlayerPrefs.Open(_file);
        Assert.Equal(3, PlayerPrefs.GetInt("18Fav"));
        Assert.Equal(-1, PlayerPrefs.GetInt("1043FavBundle"));
        Assert.Equal(123.456f, PlayerPrefs.GetFloat("LeftPos"));
        Assert.Equal(float.Epsilon, PlayerPrefs.GetFloat("tiny"));
        Assert.Equal("Happy birthday, Zoë 🎂\n\"quoted\"", PlayerPrefs.GetString("LastEditedText"));
        // An empty string counts as a stored value: the key exists, and the fallback is passed
        // over.
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal("", PlayerPrefs.GetString("empty", "fallback"));
        Assert.Equal(_file, PlayerPrefs.FilePath);
    }

    [Fact]
    public void Every_change_is_on_disk_at_once_without_leftover_temporary_files()
    {
        PlayerPrefs.SetInt("Width", 720);
        var text = File.ReadAllText(_file);
        // The text is matched with its single space after the colon, so a change to the JSON
        // layout breaks this test even if the values still load.
        Assert.Contains("\"Width\": 720", text, StringComparison.Ordinal);

        PlayerPrefs.SetInt("Width", 1080);
        Assert.Contains("\"Width\": 1080", File.ReadAllText(_file), StringComparison.Ordinal);
        // The listing must hold one name, so a leftover such as prefs.json.tmp-123 would fail
        // here.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir.path).Select(Path.GetFileName));
    }

    [Fact]
    public void Keys_never_written_read_as_the_defaults()
    {
        Assert.False(PlayerPrefs.HasKey("ResolutionStored"));
        Assert.Equal(0, PlayerPrefs.GetInt("ResolutionStored"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("RightPos"));
        Assert.Equal("", PlayerPrefs.GetString("IsLibLoaded"));
        Assert.Equal(11, PlayerPrefs.GetInt("ShouldShowRateUs", 11));
        // Opening and reading alone must not create the file; it appears with the first change.
        Assert.False(File.Exists(_file));
    }

    [Fact]
    public void Each_key_holds_one_type()
    {
        // A read under another type acts as if the key were missing: the stored 5 is not converted
        // to 5.0 or "5", and the caller's default comes back. The last line shows that such reads
        // leave the 5 in place.
        PlayerPrefs.SetInt("k", 5);
        Assert.Equal(0f, PlayerPrefs.GetFloat("k"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("k", 2.5f));
        Assert.Equal("d", PlayerPrefs.GetString("k", "d"));
        Assert.Equal(5, PlayerPrefs.GetInt("k"));

        // Setting the key under a new type replaces the old entry, so the integer 5 is gone and
        // GetInt falls back to 0.
        PlayerPrefs.SetString("k", "text");
        Assert.Equal(0, PlayerPrefs.GetInt("k"));
        Assert.Equal("text", PlayerPrefs.GetString("k"));

        PlayerPrefs.SetFloat("k", 1.5f);
        Assert.Equal("", PlayerPrefs.GetString("k"));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("k"));

        // The replaced entries must be gone from the file as well. A key left in two sections
        // would make the store treat its own file as damaged, as the "dup" row below shows.
        PlayerPrefs.Open(_file);
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("k"));
        Assert.Equal(0, PlayerPrefs.GetInt("k"));
        Assert.Equal("", PlayerPrefs.GetString("k"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        PlayerPrefs.SetInt("Width", 1);
        PlayerPrefs.SetInt("width", 2);
        Assert.Equal(1, PlayerPrefs.GetInt("Width"));
        Assert.Equal(2, PlayerPrefs.GetInt("width"));
        Assert.False(PlayerPrefs.HasKey("WIDTH"));
    }

    [Fact]
    public void Deleting_is_kept_too()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.SetString("c", "3");
        PlayerPrefs.DeleteKey("a");
        // Deleting a key that was never set must pass without an exception.
        PlayerPrefs.DeleteKey("never there");
        // No save call stands between the deletion and this reopening, so DeleteKey itself has to
        // write the file.
        PlayerPrefs.Open(_file);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(PlayerPrefs.HasKey("b"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Open(_file);
        Assert.False(PlayerPrefs.HasKey("b"));
        Assert.False(PlayerPrefs.HasKey("c"));
    }

    [Fact]
    public void Special_floats_survive()
    {
        // JSON has no number literal for NaN or the infinities, so the store needs some other form
        // for them. This test fixes only that they come back, not how they are written.
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("inf", float.NegativeInfinity);
        PlayerPrefs.SetFloat("max", float.MaxValue);
        PlayerPrefs.Open(_file);
        // NaN is not equal to itself under ==, hence the check with IsNaN.
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("inf"));
        Assert.Equal(float.MaxValue, PlayerPrefs.GetFloat("max"));
    }

    [Fact]
    public void A_file_cut_in_half_is_set_aside_and_the_store_starts_empty()
    {
        for (int i = 0; i < 20; i++) PlayerPrefs.SetInt($"{i}Fav", i + 1);
        PlayerPrefs.SetString("LastEditedText", "some text");
        var whole = File.ReadAllBytes(_file);
        // Half of a JSON object lacks its closing braces, so the parser has to reject it.
        File.WriteAllBytes(_file, whole[..(whole.Length / 2)]);
        Log.ClearRecent();

        PlayerPrefs.Open(_file);

        Assert.False(PlayerPrefs.HasKey("0Fav"));
        Assert.False(PlayerPrefs.HasKey("LastEditedText"));
        // Nothing is salvaged from the readable half: 5Fav was stored as 6 and now reads as the
        // default 0.
        Assert.Equal(0, PlayerPrefs.GetInt("5Fav"));
        var aside = Directory.GetFiles(_dir.path, "prefs.json.damaged-*");
        Assert.Single(aside);
        // The damaged bytes are kept unchanged under the new name, and the old path is vacant
        // afterwards, so the file is moved and not copied.
        Assert.Equal(whole[..(whole.Length / 2)], File.ReadAllBytes(aside[0]));
        Assert.False(File.Exists(_file));
        Assert.True(Log.Contains("Preferences file"), string.Join("\n", Log.Recent));
        Assert.True(Log.Contains("is damaged"));
        Assert.True(Log.Contains(Path.GetFileName(aside[0])));

        // The store works on: the next change makes a fresh, good file.
        PlayerPrefs.SetInt("UniqueNoFavouriteTemplate", 4);
        PlayerPrefs.Open(_file);
        Assert.Equal(4, PlayerPrefs.GetInt("UniqueNoFavouriteTemplate"));
        // The count is still one: opening the fresh file did not set a second file aside.
        Assert.Single(Directory.GetFiles(_dir.path, "prefs.json.damaged-*"));
    }

    /// <summary>
    /// One bad part rejects the whole file. The rows cover text that is not JSON, an empty file, a
    /// root or section that is not an object, values of the wrong type, 1.5 and 99999999999 as
    /// integers (the latter is above int.MaxValue, 2147483647), a key held under two types, an
    /// unknown section and version 99.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": [1]}")]
    [InlineData("{\"ints\": {\"a\": \"x\"}}")]
    [InlineData("{\"ints\": {\"a\": 1.5}}")]
    [InlineData("{\"ints\": {\"a\": 99999999999}}")]
    [InlineData("{\"floats\": {\"a\": true}}")]
    [InlineData("{\"strings\": {\"a\": 1}}")]
    [InlineData("{\"ints\": {\"a\": 1}, \"strings\": {\"a\": \"dup\"}}")]
    [InlineData("{\"something\": 1}")]
    [InlineData("{\"version\": 99, \"ints\": {}}")]
    public void A_file_of_the_wrong_shape_is_set_aside(string content)
    {
        File.WriteAllText(_file, content);
        Log.ClearRecent();
        PlayerPrefs.Open(_file);
        // In the "dup" row the integer entry for "a" is valid by itself, yet it must not be kept
        // either.
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Single(Directory.GetFiles(_dir.path, "prefs.json.damaged-*"));
        Assert.True(Log.Contains("is damaged"), string.Join("\n", Log.Recent));
    }

    [Fact]
    public void A_good_file_written_by_hand_is_read()
    {
        File.WriteAllText(_file, "\uFEFF{\"version\": 1, \"ints\": {\"Width\": 720}, \"floats\": {\"LeftPos\": 1e2}, \"strings\": {\"IsLibLoaded\": \"1\"}}");
        PlayerPrefs.Open(_file);
        Assert.Equal(720, PlayerPrefs.GetInt("Width"));
        Assert.Equal(100f, PlayerPrefs.GetFloat("LeftPos"));
        Assert.Equal("1", PlayerPrefs.GetString("IsLibLoaded"));
        Assert.Empty(Directory.GetFiles(_dir.path, "*.damaged-*"));
    }

    [Fact]
    public void The_default_file_is_in_the_data_folder_and_opened_on_first_use()
    {
        // The data path is global to the process, so it is saved here and put back in the finally
        // block even when an assertion fails.
        var saved = Application.persistentDataPath;
        try
        {
            // Closing drops the file the constructor opened. With none open, the next use has to
            // work out the default path from persistentDataPath.
            PlayerPrefs.Close();
            var data = Path.Combine(_dir.path, "data");
            Application.persistentDataPath = data;
            Assert.Equal(Path.Combine(data, "prefs.json"), PlayerPrefs.FilePath);
            PlayerPrefs.SetInt("number", 7);
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
            // After this Close, GetInt has to open the default file by itself, and the 7 can come
            // only from the disk.
            PlayerPrefs.Close();
            Assert.Equal(7, PlayerPrefs.GetInt("number"));
        }
        finally
        {
            // Closed before the path is restored, so the store doesn't stay on a file in the
            // temporary folder.
            PlayerPrefs.Close();
            Application.persistentDataPath = saved;
        }
    }

    [Fact]
    public void Temporary_files_of_writes_killed_half_way_are_removed_at_start_unless_their_writer_runs()
    {
        PlayerPrefs.Close();
        // Two real processes supply the ids: "sleep" is still running when the store opens, while
        // "true" has already exited. Both are Unix commands, so the test needs them on the path.
        using var writer = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        using var gone = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        try
        {
            string dead = $"prefs.json.tmp-{gone.Id}", live = $"prefs.json.tmp-{writer.Id}";
            // Of the four leftovers only the one with the exited process's id may be deleted. The
            // others stay because their writer is alive, their suffix is not a process id, or they
            // belong to other.json.
            foreach (var name in new[] { dead, live, "prefs.json.tmp-notes", "other.json.tmp-1" }) File.WriteAllText(_dir.File(name), "{\"ver");
            File.WriteAllText(_file, "{\"version\":1,\"ints\":{\"kept\":3}}");

            PlayerPrefs.Open(_file);

            Assert.Equal(3, PlayerPrefs.GetInt("kept"));
            // Directory.GetFiles promises no order, so both sides are sorted the same way before
            // they are compared.
            Assert.Equal(new[] { "other.json.tmp-1", "prefs.json", live, "prefs.json.tmp-notes" }.Order(StringComparer.Ordinal),
                Directory.GetFiles(_dir.path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            // Ends the sleeper at once instead of letting it outlive the test by up to 30 seconds.
            writer.Kill();
            writer.WaitForExit();
        }
    }
}
