namespace Zentrova.App.Tests.Foundation;

public class TranslationsTests
{
    /// <summary>The Unicode block each language is written in.</summary>
    static readonly (string language, int from, int to)[] Scripts =
    {
        ("Telugu", 0x0C00, 0x0C7F), ("Tamil", 0x0B80, 0x0BFF), ("Malayalam", 0x0D00, 0x0D7F), ("Kannada", 0x0C80, 0x0CFF),
        ("Hindi", 0x0900, 0x097F), ("Gujarati", 0x0A80, 0x0AFF), ("Marathi", 0x0900, 0x097F), ("Punjabi", 0x0A00, 0x0A7F), ("Arabic", 0x0600, 0x06FF),
    };

    /// <summary>Latin words a translation may keep: the product's name and the encoder's.</summary>
    static string WithoutNames(string t) => t.Replace("Zentrova", "").Replace("FFmpeg", "");

    [Fact]
    public void Every_label_has_ten_texts_each_in_its_own_script_with_its_placeholder()
    {
        var wrong = new List<string>();
        foreach (var key in Translations.keys)
        {
            Assert.True(Translations.TryGet(key, out var texts));
            Assert.Equal(key, texts.English);
            foreach (var (language, from, to) in Scripts)
            {
                string t = texts.For(language)!;
                string rest = WithoutNames(t);
                if (string.IsNullOrWhiteSpace(t) || !rest.Any(c => c >= from && c <= to) || rest.Any(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z'))
                    wrong.Add($"'{key}' in {language}: \"{t}\"");
                if (key.Contains("{0}") != t.Contains("{0}")) wrong.Add($"'{key}' in {language} lost its {{0}}");
                if (key.Contains("Zentrova") != t.Contains("Zentrova")) wrong.Add($"'{key}' in {language} lost the product's name");
            }
        }
        Assert.True(wrong.Count == 0, "Untranslated or mistranslated: " + string.Join("; ", wrong));
    }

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
