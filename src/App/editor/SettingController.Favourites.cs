/*
 * Keeps a template's favourite state the same in three places: the list stored by PrefsHelper, the
 * browser's favourite buttons and the sprite of the favourite control. The click handler passes on
 * the number of the template held by the export record, and the record also tells whether it came
 * from a bundle. Adding stores the template before its button is built; removing the last one also
 * closes the favourites panel.
 */
using Zentrova.Engine;

namespace Zentrova.App;

public partial class SettingController
{
    /// <summary>The favourite button: toggles the favourite state of the template shown.</summary>
    public void OnFavouriteClick()
    {
        if (ExportController.instance is { } record) favouriteTemplateManagement(record.selectedTemplateId);
    }

    /// <summary>The favourite indicator for a template of either kind.</summary>
    public void ShowFavourite(int number, bool isBundle)
    {
        if (favParticle == null) return;
        // Without a PrefsHelper the template counts as no favourite. Sprite 0 is the marked state
        // and sprite 1 the unmarked one.
        bool fav = PrefsHelper.instance?.IsFav(number, isBundle) ?? false;
        favParticle.sprite = isFavorite[fav ? 0 : 1];
    }

    public void favouriteTemplateManagement(int number)
    {
        var prefs = PrefsHelper.instance;
        var record = ExportController.instance;
        var browser = CategoryManagement.catManager;
        // All three are needed, so the toggle gives up before it has changed any of them.
        if (prefs == null || record == null || browser == null) return;
        bool isBundle = record.shouldLoadPartileFromBundle;
        if (prefs.IsFav(number, isBundle))
        {
            prefs.RemoveFromFavouriteTemplate(number, isBundle);
            if (favParticle != null) favParticle.sprite = isFavorite[1];
            // The buttons go first, because they are reached through the entries that RemoveAll
            // then drops.
            foreach (var r in browser.favoriteTemplates.Where(r => r.UniqueNo == number).ToArray())
                if (r.ParticleButton != null) Destroy(r.ParticleButton);
            browser.favoriteTemplates.RemoveAll(r => r.UniqueNo == number);
            if (browser.favoriteTemplates.Count == 0)
            {
                favorite?.SetActive(false);
                // With the last favourite gone an open favourites panel would be empty, so the
                // categories come back in its place.
                if (isCategoryPanelIn)
                {
                    _favorite?.GetComponent<Animator>()?.Play("GeneralOUT");
                    _category?.GetComponent<Animator>()?.Play("CategoryIN");
                    isCategoryPanelIn = false;
                }
            }
            else favorite?.SetActive(true);
            return;
        }
        prefs.SetToFavouriteTemplate(number, isBundle);
        if (favParticle != null) favParticle.sprite = isFavorite[0];
        int sort = prefs.ShortingNo(number, isBundle);
        if (isBundle)
            browser.FavouriteParticleButtonGenerator(number, record.particlePrefab, sort, true, record.particlePath, true,
                record.thumbPath, record.prefabName, record.themeName, "");
        else
            browser.FavouriteParticleButtonGenerator(number, record.particlePrefab, sort, true, "", false, "", "", "", "");
        favorite?.SetActive(true);
    }
}
