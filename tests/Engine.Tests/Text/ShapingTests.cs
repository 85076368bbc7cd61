/*
 * Checks which glyphs a string becomes, which font face supplies them and where they stand. Shape
 * lays out an unwrapped line and returns its glyphs from left to right as drawn, each with a
 * cluster, the index of the character it came from. Comparing cluster order with position is how
 * the tests tell writing order from visual order. The expected glyphs are never written as numbers
 * but compared with other shaping results, so the tests don't depend on a font's glyph numbering.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.TextTests;

public class ShapingTests
{
    /// <summary>
    /// A width of zero turns wrapping off, so the sentence stays on one line and the visual order
    /// covers the whole text.
    /// </summary>
    static TextSettings Plain(string text, float width = 0f, float size = 40f) => new()
    {
        text = text,
        fontSize = size,
        lineSpacing = 1f,
        width = width,
        wrap = width > 0f,
        color = Color.white,
    };

    static (ushort glyph, string family, int cluster, float x, float size, uint color, bool bold, bool italic)[] Shape(string text)
    {
        var layout = new TextLayout();
        TextLayoutEngine.Layout(Plain(text), layout);
        return layout.Glyphs();
    }

    public static IEnumerable<object[]> Sentences() => LanguageSamples.All.Select(s => new object[] { s.language, s.text, s.family });

    [Theory]
    [MemberData(nameof(Sentences))]
    public void Every_sample_sentence_is_drawn_by_its_scripts_face_with_no_missing_glyph(string language, string text, string family)
    {
        var glyphs = Shape(text);
        Assert.NotEmpty(glyphs);
        // Glyph 0 is the one a font shows for a character it lacks.
        Assert.DoesNotContain(glyphs, g => g.glyph == 0);
        // Letters come from the script's face; only shared punctuation may come from another.
        int own = glyphs.Count(g => g.family == family);
        Assert.True(own >= glyphs.Length - 4, $"{language}: {own} of {glyphs.Length} glyphs from {family}");
    }

    [Theory]
    [InlineData("क्ष", "Noto Sans Devanagari UI")]
    [InlineData("ष्ट्र", "Noto Sans Devanagari UI")]
    [InlineData("ક્ષ", "Noto Sans Gujarati UI")]
    [InlineData("ਪ੍ਰ", "Noto Sans Gurmukhi UI")]
    [InlineData("க்ஷ", "Noto Sans Tamil UI")]
    [InlineData("క్ష", "Noto Sans Telugu UI")]
    [InlineData("ಕ್ಷ", "Noto Sans Kannada UI")]
    [InlineData("ക്ഷ", "Noto Sans Malayalam UI")]
    [InlineData("ന്റെ", "Noto Sans Malayalam UI")]
    public void A_conjunct_is_shaped_as_a_whole_not_as_its_letters(string cluster, string family)
    {
        var whole = Shape(cluster);
        // Shaping each character alone gives the glyphs that would appear if nothing combined.
        // Splitting by char is enough here because none of these characters needs a surrogate
        // pair.
        var apart = cluster.Select(c => Shape(c.ToString())).SelectMany(g => g).Select(g => g.glyph).ToArray();
        Assert.All(whole, g => Assert.Equal(family, g.family));
        Assert.NotEqual(apart, whole.Select(g => g.glyph).ToArray());
        // Combining must also reduce the count: a cluster of three characters may give at most two
        // glyphs.
        Assert.True(whole.Length < cluster.Length, $"{whole.Length} glyphs for {cluster.Length} characters");
    }

    [Fact]
    public void A_vowel_sign_written_after_its_consonant_is_drawn_before_it()
    {
        // कि: the i-sign follows क in memory but stands to its left.
        var g = Shape("कि");
        Assert.Equal(2, g.Length);
        Assert.True(g[0].x < g[1].x);
        // The right-hand glyph equals the consonant shaped alone, which leaves the vowel sign as
        // the one on the left.
        Assert.Equal(Shape("क").Single().glyph, g[1].glyph);
    }

    [Fact]
    public void Arabic_letters_join_and_run_right_to_left()
    {
        var isolated = Shape("ب").Single().glyph;
        var word = Shape("بببب");
        Assert.Equal(4, word.Length);
        // Visual order left to right is the reverse of the writing order.
        Assert.Equal(new[] { 3, 2, 1, 0 }, word.Select(g => g.cluster));
        Assert.All(word, g => Assert.NotEqual(isolated, g.glyph));
        // The word runs right to left, so index 3 holds the first letter and index 0 the last. The
        // two middle letters share the form that joins on both sides, while the ends join on one
        // side each and differ.
        Assert.Equal(word[1].glyph, word[2].glyph);
        Assert.NotEqual(word[0].glyph, word[3].glyph);
        // Lam followed by alef merges into one ligature glyph.
        Assert.Single(Shape("لا"));
    }

    [Fact]
    public void Left_to_right_text_keeps_an_arabic_phrase_in_place_reading_right_to_left()
    {
        var g = Shape("abc مرحبا def");
        var latinA = g.Single(x => x.cluster == 0);
        // Clusters count from the start of the string: a is 0, the Arabic word covers 4 to 8, and
        // f is 12.
        var latinF = g.Single(x => x.cluster == 12);
        var arabic = g.Where(x => x.cluster is >= 4 and <= 8).ToArray();
        Assert.Equal(5, arabic.Length);
        Assert.All(arabic, x => Assert.InRange(x.x, latinA.x, latinF.x));
        Assert.Equal(arabic.Select(x => x.cluster).OrderByDescending(c => c), arabic.Select(x => x.cluster));
    }

    [Fact]
    public void An_arabic_paragraph_puts_a_latin_word_on_its_left_and_the_final_mark_at_the_far_left()
    {
        var layout = new TextLayout();
        TextLayoutEngine.Layout(Plain("مرحبا abc!"), layout);
        // The paragraph takes its direction from its first strongly directional letter, which is
        // Arabic here.
        Assert.True(layout.rightToLeft);
        var g = layout.Glyphs();
        // Visually: "!abc" then the Arabic word on the right.
        Assert.Equal(9, g[0].cluster);
        Assert.Equal(new[] { 6, 7, 8 }, g.Skip(1).Take(3).Select(x => x.cluster));
        // Skipping the mark and the three Latin letters leaves the space and the Arabic word, and
        // the space too must come from the Arabic face.
        Assert.All(g.Skip(4), x => Assert.Equal("Noto Sans Arabic UI", x.family));
    }

    [Fact]
    public void Digits_inside_arabic_read_left_to_right()
    {
        var g = Shape("عمري 25 سنة");
        // The four letters take clusters 0 to 3 and the space 4, so the digits 2 and 5 sit at
        // clusters 5 and 6.
        var two = g.Single(x => x.cluster == 5);
        var five = g.Single(x => x.cluster == 6);
        Assert.True(two.x < five.x);
    }
}
