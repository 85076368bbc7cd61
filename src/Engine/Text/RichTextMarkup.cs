/*
 * Turns label markup into plain text plus a list of styled spans over it. Parse scans the source
 * once, handing each short bracketed piece to TryApply, which edits a copy of the running style
 * and says whether the piece was a tag. Characters go to the plain text, and a span closes
 * whenever the style really changes. Nested colours and sizes sit in static stacks that Parse
 * empties first, while bold and italic need only depth counters.
 */
using System.Globalization;
using System.Text;

namespace Zentrova.Engine;

/// <summary>The look of a stretch of text.</summary>
internal struct TextStyle : IEquatable<TextStyle>
{
    public bool bold;
    public bool italic;
    public bool hasColor;
    /// <summary>RGBA8, used when <see cref="hasColor"/>.</summary>
    public uint color;
    /// <summary>Size as a multiple of the label's (1 unless a size tag says otherwise).</summary>
    public float sizeScale;
    /// <summary>Absolute size in units, or 0 to follow the label.</summary>
    public float sizeAbsolute;
    /// <summary>Units added by a +N / -N size tag.</summary>
    public float sizeDelta;

    /// <summary>
    /// An absolute size replaces the scaled label size, then the delta is added: at base 20, scale
    /// 1.5 and delta 4 give 34. The floor of 1 catches large negative deltas.
    /// </summary>
    public readonly float SizeAt(float baseSize) => Math.Max(1f, (sizeAbsolute > 0f ? sizeAbsolute : baseSize * sizeScale) + sizeDelta);

    public readonly bool Equals(TextStyle o) =>
        bold == o.bold && italic == o.italic && hasColor == o.hasColor && color == o.color
        && sizeScale == o.sizeScale && sizeAbsolute == o.sizeAbsolute && sizeDelta == o.sizeDelta;

    public override readonly bool Equals(object? obj) => obj is TextStyle s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(bold, italic, color, sizeScale, sizeAbsolute, sizeDelta);
}

/// <summary>
/// Positions count characters of the plain text, not of the source. Spans from Parse follow one
/// another without gaps or overlap.
/// </summary>
internal struct StyleSpan
{
    public int start;
    public int length;
    public TextStyle style;
}

/// <summary>
/// Splits label text into the characters shown and styled spans. Tags: &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#RRGGBB[AA]|#RGB|name&gt;, &lt;size=N|N%|+N|-N&gt; with their closing tags, and &lt;br&gt;.
/// Anything else that looks like a tag is shown as written; a closing tag with nothing open is dropped.
/// </summary>
internal static class RichTextMarkup
{
    /// <summary>
    /// Distance from '&lt;' to '&gt;', so at most 47 characters may stand between them; longer
    /// pieces are shown as text.
    /// </summary>
    const int MaxTagLength = 48;

    // Parsing runs on the main thread only; the tag stacks are kept between calls.
    static readonly List<(bool has, uint c)> s_colors = new();
    static readonly List<(float scale, float abs, float delta)> s_sizes = new();

    /// <summary>
    /// Overwrites both output collections and leaves at least one span, even for empty text. The
    /// base style comes from the label and is what closing tags finally return to.
    /// </summary>
    public static void Parse(string source, bool markup, FontStyle baseStyle, StringBuilder plain, List<StyleSpan> spans)
    {
        plain.Clear();
        spans.Clear();
        var style = new TextStyle
        {
            bold = baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            italic = baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            sizeScale = 1f,
        };
        if (!markup || source.IndexOf('<') < 0)
        {
            plain.Append(source);
            spans.Add(new StyleSpan { start = 0, length = plain.Length, style = style });
            return;
        }

        // One stack per tag kind keeps <b><size=50>x</b>y</size> meaning what it says.
        int boldDepth = 0, italicDepth = 0;
        var colors = s_colors;
        var sizes = s_sizes;
        // Tags left unclosed by the previous call would otherwise still be on the stacks.
        colors.Clear();
        sizes.Clear();
        int spanStart = 0;
        var current = style;

        // Ends the span at the current plain length. Empty stretches add nothing, so "<b></b>"
        // leaves no zero-length span behind.
        void Flush()
        {
            if (plain.Length > spanStart) spans.Add(new StyleSpan { start = spanStart, length = plain.Length - spanStart, style = current });
            spanStart = plain.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i && close - i <= MaxTagLength)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1).Trim();
                    // Work on a copy, so that it can be compared with the running style: a
                    // redundant tag, such as a second <b>, splits no span.
                    var next = current;
                    if (TryApply(tag, ref next, style, ref boldDepth, ref italicDepth, colors, sizes, out bool lineBreak))
                    {
                        if (lineBreak)
                        {
                            plain.Append('\n');
                        }
                        else if (!next.Equals(current))
                        {
                            // Text gathered so far belongs to the old style, so it must be flushed
                            // before current changes.
                            Flush();
                            current = next;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            // A rejected '<' is emitted alone and scanning resumes right after it, so in "<<b>x"
            // the first bracket is shown and <b> still applies.
            plain.Append(ch);
            i++;
        }
        Flush();
        // Reached when tags produced no characters; the empty span still carries the style in
        // force at the end, such as an unclosed size.
        if (spans.Count == 0) spans.Add(new StyleSpan { start = 0, length = 0, style = current });
    }

    /// <summary>
    /// Returns true when the tag is consumed, even if it changes nothing, and false when it must be
    /// shown as written. Depths and stacks change only on the true paths.
    /// </summary>
    static bool TryApply(ReadOnlySpan<char> tag, ref TextStyle s, TextStyle baseStyle, ref int boldDepth, ref int italicDepth,
        List<(bool has, uint c)> colors, List<(float scale, float abs, float delta)> sizes, out bool lineBreak)
    {
        lineBreak = false;
        if (tag.Length == 0) return false;
        if (Is(tag, "br") || Is(tag, "br/") || Is(tag, "br /"))
        {
            lineBreak = true;
            return true;
        }
        if (Is(tag, "b")) { boldDepth++; s.bold = true; return true; }
        if (Is(tag, "i")) { italicDepth++; s.italic = true; return true; }
        if (Is(tag, "/b"))
        {
            // Only the outermost close restores the base, so in "<b><b>x</b>y</b>" the y stays
            // bold, and a bold label stays bold throughout.
            if (boldDepth > 0 && --boldDepth == 0) s.bold = baseStyle.bold;
            return true;
        }
        if (Is(tag, "/i"))
        {
            if (italicDepth > 0 && --italicDepth == 0) s.italic = baseStyle.italic;
            return true;
        }
        if (Is(tag, "/color"))
        {
            // The top of the stack is the colour in force, so after the pop the new top is the
            // enclosing one; with none left, the label's own returns.
            if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
            (s.hasColor, s.color) = colors.Count > 0 ? colors[^1] : (baseStyle.hasColor, baseStyle.color);
            return true;
        }
        if (Is(tag, "/size"))
        {
            if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1);
            (s.sizeScale, s.sizeAbsolute, s.sizeDelta) = sizes.Count > 0 ? sizes[^1] : (baseStyle.sizeScale, baseStyle.sizeAbsolute, baseStyle.sizeDelta);
            return true;
        }
        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag[..eq].Trim();
        var value = Unquote(tag[(eq + 1)..].Trim());
        if (Is(name, "color"))
        {
            if (!TryParseColor(value, out uint c)) return false;
            colors.Add((true, c));
            s.hasColor = true;
            s.color = c;
            return true;
        }
        if (Is(name, "size"))
        {
            if (!TryParseSize(value, s, out var size)) return false;
            sizes.Add(size);
            (s.sizeScale, s.sizeAbsolute, s.sizeDelta) = size;
            return true;
        }
        return false;
    }

    static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Strips one pair of matching quotes; the length check keeps a lone quote from counting as
    /// both ends.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Percentages and plain numbers replace the whole size, so 50% inside 200% means half the
    /// label's size, not the enclosing one. Signed values add to the current size: +4 inside
    /// size=20 gives 24.
    /// </summary>
    static bool TryParseSize(ReadOnlySpan<char> v, TextStyle current, out (float scale, float abs, float delta) size)
    {
        size = (current.sizeScale, current.sizeAbsolute, current.sizeDelta);
        if (v.Length == 0) return false;
        var inv = CultureInfo.InvariantCulture;
        if (v[^1] == '%')
        {
            if (!float.TryParse(v[..^1], NumberStyles.Float, inv, out float pct) || pct <= 0f || pct > 1000f) return false;
            size = (pct / 100f, 0f, 0f);
            return true;
        }
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        if (v.Length == 0 || !float.TryParse(v, NumberStyles.Float, inv, out float n)) return false;
        if (v[0] is '+' or '-')
        {
            size.delta += n;
            return true;
        }
        if (n <= 0f || n > 1000f) return false;
        size = (1f, n, 0f);
        return true;
    }

    static readonly (string name, uint rgba)[] s_named =
    {
        ("white", 0xFFFFFFFF), ("black", 0x000000FF), ("red", 0xFF0000FF), ("green", 0x00FF00FF),
        ("blue", 0x0000FFFF), ("yellow", 0xFFEB04FF), ("orange", 0xFFA500FF), ("purple", 0xA020F0FF),
        ("cyan", 0x00FFFFFF), ("magenta", 0xFF00FFFF), ("grey", 0x808080FF), ("gray", 0x808080FF),
        ("pink", 0xFFC0CBFF), ("brown", 0xA52A2AFF),
    };

    /// <summary>
    /// Accepts a listed name in any case, or '#' with 3, 4, 6 or 8 hex digits; on failure rgba is
    /// usually left opaque white and the tag is shown as text.
    /// </summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out uint rgba)
    {
        rgba = 0xFFFFFFFF;
        if (v.Length == 0) return false;
        if (v[0] != '#')
        {
            foreach (var (n, c) in s_named)
                if (v.Equals(n, StringComparison.OrdinalIgnoreCase)) { rgba = c; return true; }
            return false;
        }
        var hex = v[1..];
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
        switch (hex.Length)
        {
            // Short forms double each digit: #F80 becomes FF, 88, 00, and the missing alpha is
            // filled with FF.
            case 3:
                rgba = Expand(x >> 8) << 24 | Expand(x >> 4) << 16 | Expand(x) << 8 | 0xFF;
                return true;
            case 4:
                rgba = Expand(x >> 12) << 24 | Expand(x >> 8) << 16 | Expand(x >> 4) << 8 | Expand(x);
                return true;
            case 6:
                rgba = x << 8 | 0xFF;
                return true;
            case 8:
                rgba = x;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The mask drops higher digits left by the caller's shift; 0x8 * 0x11 is 0x88.
    /// </summary>
    static uint Expand(uint nibble) => (nibble & 0xF) * 0x11;
}
