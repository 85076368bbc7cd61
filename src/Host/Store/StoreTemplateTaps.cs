using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Host.Store;

/// <summary>
/// Choosing a downloaded template as a user does, since no entry point takes one: the edit
/// screen, the template's category, then a tap on its item in the strip.
/// </summary>
internal static class StoreTemplateTaps
{
    public static bool IsBuiltIn(int number) => BuiltInCatalogue.all.Any(e => e.number == number);

    public static void OpenCategory(InstalledTemplate t)
    {
        var editor = SettingController.instance;
        editor?.GoToEditScreen();
        editor?.ShowParticlePanel();
        CategoryManagement.catManager?.OpenCategory(t.category);
    }

    /// <summary>False when the item is not in the strip (yet).</summary>
    public static bool Tap(InstalledTemplate t)
    {
        var item = SettingController.instance?.particleScrollerMask?.GetComponentsInChildren<ParticleDataCollector>(true)
            .FirstOrDefault(c => c._IsBundle && string.Equals(c._ThumbnailPath, t.thumbnail, StringComparison.Ordinal));
        return item?.SelectParticleButton is { } button && button.Press();
    }

    /// <summary>The preview shows the template, out of its opened bundle.</summary>
    public static bool Shows(InstalledTemplate t) =>
        ExportController.instance is { shouldLoadPartileFromBundle: true } record && record.selectedTemplateId == t.number
        && record.particleBundle is { isLoaded: true }
        && SettingController.instance?.selectedParticleTemplate is { } shown && shown != null
        && shown.name.StartsWith(t.objectName, StringComparison.Ordinal);
}
