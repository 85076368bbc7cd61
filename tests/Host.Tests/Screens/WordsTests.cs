/*
 * Checks the words of the host's screens. One test takes each key through nine languages, judges
 * the text by its characters and gathers the failures, so that one run reports them all. The other
 * switches the language, which is static, and so ends by setting English again.
 */
using Zentrova.Host.Screens;

namespace Zentrova.Host.Tests.Screens;

public class WordsTests
{
    /// <summary>The Unicode block each language's text is written in (Latin for English).</summary>
    static readonly (string language, int from, int to)[] Scripts =
    {
        ("Telugu", 0x0C00, 0x0C7F), ("Tamil", 0x0B80, 0x0BFF), ("Malayalam", 0x0D00, 0x0D7F), ("Kannada", 0x0C80, 0x0CFF),
        ("Hindi", 0x0900, 0x097F), ("Gujarati", 0x0A80, 0x0AFF), ("Marathi", 0x0900, 0x097F), ("Punjabi", 0x0A00, 0x0A7F), ("Arabic", 0x0600, 0x06FF),
    };

    [Fact]
    public void Every_label_is_translated_into_each_language_in_its_own_script()
    {
        var missing = new List<string>();
        foreach (var key in Words.Keys)
        {
            string english = Words.Get(key, "English");
            Assert.False(string.IsNullOrWhiteSpace(english), key);
            foreach (var (language, from, to) in Scripts)
            {
                string t = Words.Get(key, language);
                // A text passes with at least one character of its own block and no Latin letter,
                // so an English fallback fails on both counts. Hindi and Marathi share a block, so
                // this cannot tell them apart.
                int own = t.Count(c => c >= from && c <= to);
                int latin = t.Count(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z');
                if (own == 0 || latin > 0) missing.Add($"{key} in {language}: \"{t}\"");
                // A number or a placeholder in English is kept in the translation.
                if (english.Contains("{0}") != t.Contains("{0}")) missing.Add($"{key} in {language} lost its {{0}}");
                // IsDigit also accepts the digits of other scripts. The two literals are the Tamil
                // and Telugu words for six, which count as a number. Texts with {0} are left out,
                // as their number is filled in later.
                if (english.Any(char.IsDigit) && !english.Contains("{0}") && !t.Any(char.IsDigit) && !t.Contains("ஆறு") && !t.Contains("ఆరు")) missing.Add($"{key} in {language} lost its number");
            }
        }
        Assert.True(missing.Count == 0, "Untranslated or mistranslated: " + string.Join("; ", missing));
    }

    [Fact]
    public void Only_the_ten_names_of_the_app_switch_the_language()
    {
        try
        {
            // The lower-case name is refused and the language stays English, so names must match
            // in case too.
            Assert.False(Words.SetLanguage("hindi"));
            Assert.Equal("English", Words.language);
            // Read after the refusal, so the rise by one belongs to the accepted switch alone.
            int v = Words.version;
            Assert.True(Words.SetLanguage("Arabic"));
            Assert.True(Words.rightToLeft);
            Assert.Equal(v + 1, Words.version);
            Assert.Equal("موافق", Words.Get("ok"));
        }
        finally
        {
            Words.SetLanguage("English");
        }
    }
}
