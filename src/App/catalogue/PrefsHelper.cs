/*
 * Wraps PlayerPrefs in named reads and writes, all under the keys declared here or built by
 * FavouriteKey. Screen size and control positions each come with a flag set to 1, which callers
 * should check before trusting the numbers, since an unset key reads as 0. Favourites store a rank
 * drawn from a shared counter, not a plain yes or no.
 */
using System.Globalization;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>Stored preferences: screen size, control positions and the favourite keys.</summary>
public class PrefsHelper : Behaviour
{
    public static PrefsHelper? instance;

    public const string ResolutionStoredKey = "ResolutionStored";
    public const string WidthKey = "Width";
    public const string HeightKey = "Height";
    public const string ObjectPositionKey = "ObjectPosition";
    public const string LeftPosKey = "LeftPos";
    public const string RightPosKey = "RightPos";
    public const string IsLibLoadedKey = "IsLibLoaded";
    public const string ShouldShowRateUsKey = "ShouldShowRateUs";
    public const string LastEditedTextKey = "LastEditedText";
    public const string ScreenshotNumberKey = "number";
    public const string FavouriteCounterKey = "UniqueNoFavouriteTemplate";

    public override void Awake() => instance = this;

    /// <summary>"18Fav" for a built-in template, "18FavBundle" for a downloaded one.</summary>
    public static string FavouriteKey(int number, bool isBundle) =>
        number.ToString(CultureInfo.InvariantCulture) + (isBundle ? "FavBundle" : "Fav");

    public void StoreScreenSize()
    {
        PlayerPrefs.SetInt(WidthKey, Screen.width);
        PlayerPrefs.SetInt(HeightKey, Screen.height);
        PlayerPrefs.SetInt(ResolutionStoredKey, 1);
    }

    public int IsStoredResolution() => PlayerPrefs.GetInt(ResolutionStoredKey);
    public int GetWidth() => PlayerPrefs.GetInt(WidthKey);
    public int GetHeight() => PlayerPrefs.GetInt(HeightKey);

    /// <summary>
    /// The flag is written after both values, and tells a stored position of 0 from one that was
    /// never stored.
    /// </summary>
    public void StoreObjectPosition(float left, float right)
    {
        PlayerPrefs.SetFloat(LeftPosKey, left);
        PlayerPrefs.SetFloat(RightPosKey, right);
        PlayerPrefs.SetInt(ObjectPositionKey, 1);
    }

    public int isStoredObjectPosition() => PlayerPrefs.GetInt(ObjectPositionKey);
    public float GetLeftPosition() => PlayerPrefs.GetFloat(LeftPosKey);
    public float GetRightPosition() => PlayerPrefs.GetFloat(RightPosKey);

    public bool IsFav(int number, bool isBundle) => PlayerPrefs.GetInt(FavouriteKey(number, isBundle)) > 0;

    /// <summary>
    /// Gives the rank of a favourite: higher means added later, 0 never added, -1 removed.
    /// </summary>
    public int ShortingNo(int number, bool isBundle) => PlayerPrefs.GetInt(FavouriteKey(number, isBundle));

    /// <summary>
    /// Takes the next rank and advances the counter. With the counter at 4, adding built-in
    /// template 18 stores 5 under "18Fav"; removing it writes -1 but leaves the counter at 5, so
    /// adding it again gives 6.
    /// </summary>
    public void SetToFavouriteTemplate(int number, bool isBundle)
    {
        int c = UniqueNoForFavouriteTemplate();
        PlayerPrefs.SetInt(FavouriteKey(number, isBundle), c + 1);
        ChangeFavouriteTemplateUniqueNo(c + 1);
    }

    public void RemoveFromFavouriteTemplate(int number, bool isBundle) =>
        PlayerPrefs.SetInt(FavouriteKey(number, isBundle), -1);

    public int UniqueNoForFavouriteTemplate() => PlayerPrefs.GetInt(FavouriteCounterKey);

    public void ChangeFavouriteTemplateUniqueNo(int value) => PlayerPrefs.SetInt(FavouriteCounterKey, value);
}
