using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Ads;

/// <summary>
/// The house ads and the export dialogs drawn in the real app after the host names a language:
/// every label that has translations shows the chosen one. Pictures go to bin/…/language-pictures.
/// </summary>
public sealed class TranslatedAdsAndDialogs : IDisposable
{
    readonly HouseAdSession _house = new();
    ScriptSession _s => _house.session;

    public void Dispose()
    {
        // The language is remembered across scenes: later tests start in English.
        try { _s.Send("SetLanguage", "ChangeLanguage", "English"); } catch (ScriptException) { }
        _house.Dispose();
    }

    static string[] Shown(GameObject? root) =>
        root == null ? [] : root.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.text).ToArray();

    /// <summary>Labels with translations that still show their English text in <paramref name="language"/>.</summary>
    static string[] Untranslated(GameObject? root, string language) =>
        root == null ? [] : root.GetComponentsInChildren<Text>(includeInactive: true)
            .Select(t => (t, m: t.GetComponent<LanguageManager>()))
            .Where(x => x.m != null && x.t.text != x.m.lang.For(language))
            .Select(x => x.t.text).ToArray();

    [Theory]
    [InlineData("Hindi", "विज्ञापन", "खोलें", "आपका वीडियो बन रहा है", "रेटिंग दें", "डिस्क भर गई है")]
    [InlineData("Arabic", "إعلان", "فتح", "جارٍ إنشاء الفيديو", "قيّم", "القرص ممتلئ")]
    [InlineData("Malayalam", "പരസ്യം", "തുറക്കുക", "നിങ്ങളുടെ വീഡിയോ തയ്യാറാകുന്നു", "റേറ്റ് ചെയ്യുക", "ഡിസ്ക്")]
    public void House_ads_and_export_dialogs_show_the_chosen_language(string language, string ad, string open, string making, string rate, string diskFull)
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "language-pictures");
        _s.Until("LuanchApp", 5);
        _s.Send("SetLanguage", "ChangeLanguage", language);
        _s.Seconds(1);
        _s.Send("LaunchApp", "LoadPreviewAndroidScreen");
        _s.Seconds(0.3);
        _s.Screenshot(Path.Combine(outDir, $"{language}-interstitial.png"));
        var first = GameObject.Find("FirstInterstitial");
        Assert.NotNull(first);
        var texts = Shown(first);
        Assert.Contains(ad, texts);
        // The promoted template's headline comes from the house list, translated.
        Assert.Contains(texts, t => HouseAds.all.Any(a => Translations.Get(a.headline).For(language) == t));
        _s.TapObject("CloseButton");

        _s.Seconds(1);
        _s.Screenshot(Path.Combine(outDir, $"{language}-banner.png"));
        Assert.Contains(open, Shown(GameObject.Find("HouseBanner")));

        SettingController.instance!.FinalExport();
        _s.Seconds(1.5);
        _s.Screenshot(Path.Combine(outDir, $"{language}-rendering-dialog.png"));
        var dialogRoot = GameObject.Find("DialogManager");
        Assert.Contains(making, Shown(dialogRoot));
        Assert.Empty(Untranslated(dialogRoot, language));
        // The native ad in the dialog is the house's own, in the same language.
        var native = DialogManager.instance!.renderingDialogWithAd!;
        Assert.Contains(Translations.Get("Zentrova store").For(language), Shown(native));

        var dialog = DialogManager.instance!;
        dialog.renderingDialogWithAd!.SetActive(false);
        dialog.renderingDialogWithoutAd!.SetActive(false);
        dialog.rateUsPanel!.SetActive(true);
        _s.Screenshot(Path.Combine(outDir, $"{language}-rate-us.png"));
        Assert.Contains(rate, Shown(dialog.rateUsPanel));

        dialog.ShowFailure(ExportFailures.DiskFull);
        _s.Screenshot(Path.Combine(outDir, $"{language}-failure.png"));
        Assert.StartsWith(diskFull, dialog.failureText!.text);
    }
}
