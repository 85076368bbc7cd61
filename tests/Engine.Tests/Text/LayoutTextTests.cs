/*
 * Checks the steps that turn a source string into styled, placed lines. RichTextMarkup.Parse
 * splits markup into plain text and style spans, and TextLayoutEngine.Layout fills a TextLayout
 * from TextSettings. The box tests go through Lay, which varies a few settings and keeps the rest
 * fixed. Most expectations are measured against the box or a second layout, so they don't depend
 * on exact glyph widths.
 */
using System.Text;
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.TextTests;

public class LayoutTextTests
{
    /// <summary>
    /// A tag with an unknown name or an unreadable value stays visible as text, while a closing tag
    /// without an opening one is dropped. With rich set to false even valid tags are shown.
    /// </summary>
    [Theory]
    [InlineData("<b>Hi</b> there", true, "Hi there")]
    [InlineData("a<color=#ff0000>b</color>c", true, "abc")]
    [InlineData("<size=50%>x</size><size=+4>y</size><size=20>z</size>", true, "xyz")]
    [InlineData("1 < 2 and 3 > 2", true, "1 < 2 and 3 > 2")]
    [InlineData("<unknown>x", true, "<unknown>x")]
    [InlineData("<color=nonsense>x", true, "<color=nonsense>x")]
    [InlineData("</b>x</i>", true, "x")]
    [InlineData("a<br>b", true, "a\nb")]
    [InlineData("<b>x</b>", false, "<b>x</b>")]
    public void Markup_shows_the_text_without_the_tags_it_understands(string source, bool rich, string shown)
    {
        var plain = new StringBuilder();
        var spans = new List<StyleSpan>();
        RichTextMarkup.Parse(source, rich, FontStyle.Normal, plain, spans);
        Assert.Equal(shown, plain.ToString());
        // The spans together must account for each shown character, including the newline that a
        // br tag becomes: "a\nb" needs a total length of 3.
        Assert.Equal(shown.Length, spans.Sum(s => s.length));
    }

    [Fact]
    public void Tags_set_bold_italic_colour_and_size_per_span()
    {
        var layout = new TextLayout();
        // The base colour is blue, so the final N proves that colour and size return to the base
        // after their tags close. Colours are packed as red, green, blue, alpha from the high byte
        // down, and 200% of 30 gives 60.
        var s = new TextSettings { text = "<b>B</b><i>I</i><color=#ff0000>R</color><size=200%>S</size>N", richText = true, fontSize = 30f, lineSpacing = 1f, color = new Color(0f, 0f, 1f) };
        TextLayoutEngine.Layout(s, layout);
        var g = layout.Glyphs();
        Assert.Equal(5, g.Length);
        Assert.True(g[0].bold);
        Assert.False(g[1].bold);
        Assert.True(g[1].italic);
        Assert.Equal(0xFF0000FFu, g[2].color);
        Assert.Equal(60f, g[3].size);
        Assert.Equal(30f, g[4].size);
        Assert.Equal(0x0000FFFFu, g[4].color);
    }

    static TextLayout Lay(string text, float w, float h, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, bool truncate = false,
        bool auto = false, float size = 30f)
    {
        var layout = new TextLayout();
        TextLayoutEngine.Layout(new TextSettings
        {
            text = text, fontSize = size, lineSpacing = 1f, width = w, height = h, wrap = wrap, truncate = truncate,
            alignment = align, autoSize = auto, minSize = 10f, maxSize = 40f, color = Color.white,
        }, layout);
        return layout;
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_keeps_every_line_inside_the_box()
    {
        var l = Lay("The quick brown fox jumps over the lazy dog again and again", 200f, 0f);
        Assert.True(l.lineCount >= 4, l.lineCount.ToString());
        Assert.False(l.brokeWord);
        Assert.All(l.lines, line => Assert.True(line.width <= 200.01f, line.width.ToString()));
        // Each line starts at the beginning of a word.
        const string text = "The quick brown fox jumps over the lazy dog again and again";
        Assert.All(Enumerable.Range(1, l.lineCount - 1), i => Assert.Equal(' ', text[l.LineRange(i).start - 1]));
        var one = Lay("The quick brown fox", 200f, 0f, wrap: false);
        Assert.Equal(1, one.lineCount);
        // A single word wider than the box has no space to break at, so it is split inside, still
        // within the width, and brokeWord reports it.
        var unbreakable = Lay("Supercalifragilisticexpialidocious", 150f, 0f);
        Assert.True(unbreakable.brokeWord);
        Assert.All(unbreakable.lines, line => Assert.True(line.width <= 150.01f));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_lines_in_the_box(TextAnchor align, float fx, float fy)
    {
        var l = Lay("Hello", 400f, 200f, align);
        var line = l.lines[0];
        // The factors are the share of free room placed before the text: 0 at the left or top, 0.5
        // in the middle, 1 at the right or bottom. contentTop therefore grows downwards from the
        // top of the box.
        Assert.Equal((400f - line.width) * fx, line.left, 2);
        Assert.Equal((200f - l.contentHeight) * fy, l.contentTop, 2);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits_the_box()
    {
        const string text = "Make a video of your favourite moments with music";
        var fitted = Lay(text, 300f, 120f, auto: true);
        // The upper bound of 39 lies below maxSize 40, so the text must really have been shrunk;
        // 10 is minSize.
        Assert.InRange(fitted.fontSize, 10f, 39f);
        Assert.False(fitted.brokeWord);
        Assert.True(fitted.contentHeight <= 120.01f);
        // Laying the text out one unit larger, with auto size off, must overflow the 120-unit
        // height. That shows the fitted size is not merely one that fits but close to the largest.
        var bigger = Lay(text, 300f, 0f, size: fitted.fontSize + 1f);
        Assert.True(bigger.contentHeight > 120f);
        Assert.Equal(40f, Lay("Go", 300f, 120f, auto: true).fontSize);
    }

    [Fact]
    public void A_short_box_drops_the_lines_that_do_not_fit_only_when_truncating()
    {
        const string text = "one\ntwo\nthree\nfour\nfive";
        // Two lines fit in 90 units but a third does not, since a line of 30-unit text takes more
        // than 30 units.
        var cut = Lay(text, 300f, 90f, truncate: true);
        Assert.Equal(2, cut.lineCount);
        Assert.True(cut.truncated);
        var all = Lay(text, 300f, 90f, truncate: false);
        Assert.Equal(5, all.lineCount);
        Assert.True(all.contentHeight > 90f);
    }
}
