/*
 * Checks how PrefsHelper keeps favourites, the screen size and the control positions in
 * PlayerPrefs. xUnit creates a new instance for each test, so the constructor opens a store in a
 * new temporary folder and Dispose deletes it again. The favourite tests mark and unmark template
 * numbers, then read them back through the helper, and one of them also reads the raw keys, which
 * pins the stored format.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Foundation;

public sealed class PrefsHelperTests : IDisposable
{
    /// <summary>
    /// The random name gives each test an empty store, so the exact sort numbers asserted below do
    /// not depend on earlier tests.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zentrova-prefs-" + Guid.NewGuid().ToString("N"));
    readonly PrefsHelper _prefs;

    public PrefsHelperTests()
    {
        EngineLoop.Headless();
        Directory.CreateDirectory(_dir);
        // PlayerPrefs is static, so it has to point at this folder before a test lets the helper
        // read or write.
        PlayerPrefs.Open(Path.Combine(_dir, "prefs.json"));
        _prefs = new GameObject("prefs").AddComponent<PrefsHelper>();
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void An_empty_store_has_no_favourites_and_the_first_mark_writes_one_to_key_and_counter()
    {
        Assert.False(_prefs.IsFav(18, false));
        Assert.False(_prefs.IsFav(18, true));
        Assert.False(_prefs.IsFav(-3, false));
        _prefs.SetToFavouriteTemplate(18, false);
        Assert.Equal(1, PlayerPrefs.GetInt("18Fav"));
        Assert.Equal(1, PlayerPrefs.GetInt("UniqueNoFavouriteTemplate"));
    }

    [Theory]
    [InlineData(18, false, "18Fav")]
    [InlineData(1043, true, "1043FavBundle")]
    [InlineData(-7, false, "-7Fav")]
    public void Favourite_keys_are_the_number_text_and_the_kind(int number, bool bundle, string key)
    {
        Assert.Equal(key, PrefsHelper.FavouriteKey(number, bundle));
    }

    [Fact]
    public void The_two_kinds_of_the_same_number_are_independent()
    {
        _prefs.SetToFavouriteTemplate(18, false);
        Assert.True(_prefs.IsFav(18, false));
        Assert.False(_prefs.IsFav(18, true));
        _prefs.SetToFavouriteTemplate(18, true);
        _prefs.RemoveFromFavouriteTemplate(18, false);
        Assert.False(_prefs.IsFav(18, false));
        Assert.True(_prefs.IsFav(18, true));
        // Both kinds draw from one counter: the plain 18 took 1 and the bundle took 2, and
        // removing the plain one leaves the bundle's number alone.
        Assert.Equal(2, _prefs.ShortingNo(18, true));
    }

    [Fact]
    public void Sort_numbers_grow_unmarking_writes_minus_one_and_remarking_gets_a_new_number()
    {
        _prefs.SetToFavouriteTemplate(1, false);
        _prefs.SetToFavouriteTemplate(2, false);
        _prefs.SetToFavouriteTemplate(3, true);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { _prefs.ShortingNo(1, false), _prefs.ShortingNo(2, false), _prefs.ShortingNo(3, true) });

        _prefs.RemoveFromFavouriteTemplate(2, false);
        Assert.False(_prefs.IsFav(2, false));
        Assert.Equal(-1, _prefs.ShortingNo(2, false));
        // Removal does not give number 2 back. The counter stays at 3, so marking template 2 again
        // yields 4 and places it after template 3.
        Assert.Equal(3, _prefs.UniqueNoForFavouriteTemplate());

        _prefs.SetToFavouriteTemplate(2, false);
        Assert.Equal(4, _prefs.ShortingNo(2, false));
        Assert.Equal(4, _prefs.UniqueNoForFavouriteTemplate());
        Assert.Equal(1, _prefs.ShortingNo(1, false));
    }

    [Fact]
    public void Screen_size_and_control_positions_are_stored_with_their_flags()
    {
        Assert.Equal(0, _prefs.IsStoredResolution());
        Screen.SetResolution(1080, 1920);
        _prefs.StoreScreenSize();
        Assert.Equal((1, 1080, 1920), (_prefs.IsStoredResolution(), _prefs.GetWidth(), _prefs.GetHeight()));

        Assert.Equal(0, _prefs.isStoredObjectPosition());
        _prefs.StoreObjectPosition(-250.5f, 250.5f);
        Assert.Equal((1, -250.5f, 250.5f), (_prefs.isStoredObjectPosition(), _prefs.GetLeftPosition(), _prefs.GetRightPosition()));
    }

    [Fact]
    public void Favourites_survive_a_restart_of_the_store()
    {
        _prefs.SetToFavouriteTemplate(18, false);
        _prefs.SetToFavouriteTemplate(5, true);
        // Opening the same path again acts as the restart: the marks must already be in the file,
        // with no save call in this test.
        PlayerPrefs.Open(Path.Combine(_dir, "prefs.json"));
        Assert.True(_prefs.IsFav(18, false));
        Assert.Equal(2, _prefs.ShortingNo(5, true));
        Assert.Equal(2, _prefs.UniqueNoForFavouriteTemplate());
    }
}
