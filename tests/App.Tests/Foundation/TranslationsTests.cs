namespace Zentrova.App.Tests.Foundation;

/// <summary>The house ads' texts are written in English; the table must know each one (the script checks of every row are the editor's tests).</summary>
public class TranslationsTests
{
    [Fact]
    public void Every_house_ad_text_is_in_the_table()
    {
        var path = Path.Combine(RepoRoot(), "content", "ads", "house-ads.json");
        var ads = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        var missing = new List<string>();
        foreach (var ad in ads.EnumerateArray())
            foreach (var field in new[] { "headline", "body", "action" })
                if (ad.TryGetProperty(field, out var v) && !Translations.TryGet(v.GetString()!, out _)) missing.Add(v.GetString()!);
        Assert.True(missing.Count == 0, "House ad texts without translations: " + string.Join("; ", missing));
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zentrova.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }
}
