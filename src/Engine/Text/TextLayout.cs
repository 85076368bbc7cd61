namespace Zentrova.Engine;

/// <summary>What a label asks of the layout: its text, look and box.</summary>
public struct TextSettings
{
    public string text;
    public bool richText;
    /// <summary>Size in units (the label's font size, or the upper bound when auto-sizing).</summary>
    public float fontSize;
    public FontStyle fontStyle;
    public TextAnchor alignment;
    public float lineSpacing;
    /// <summary>Break lines to fit <see cref="width"/>.</summary>
    public bool wrap;
    /// <summary>Drop lines that do not fit <see cref="height"/>.</summary>
    public bool truncate;
    /// <summary>The box in units; 0 means unbounded on that axis.</summary>
    public float width;
    public float height;
    public float characterSpacing;
    /// <summary>Pick the largest size between <see cref="minSize"/> and <see cref="maxSize"/> that fits the box.</summary>
    public bool autoSize;
    public float minSize;
    public float maxSize;
    public Color color;
    public Font? font;

    /// <summary>The settings a label stands for, in its rect's size.</summary>
    public static TextSettings From(TextGraphic label)
    {
        var size = label.rectTransform is { } rt ? rt.rect.size : Vector2.zero;
        var s = new TextSettings
        {
            text = label.text,
            fontSize = label.fontSize,
            fontStyle = label.fontStyle,
            alignment = label.alignment,
            lineSpacing = label.lineSpacing,
            width = Math.Max(0f, size.x),
            height = Math.Max(0f, size.y),
            color = label.color,
            font = label.font,
        };
        switch (label)
        {
            case Text t:
                s.richText = t.supportRichText;
                s.wrap = t.horizontalOverflow == HorizontalWrapMode.Wrap;
                s.truncate = t.verticalOverflow == VerticalWrapMode.Truncate;
                s.autoSize = t.resizeTextForBestFit;
                s.minSize = t.resizeTextMinSize;
                s.maxSize = t.resizeTextMaxSize;
                break;
            case RichText r:
                s.richText = r.richText;
                s.wrap = r.enableWordWrapping;
                s.autoSize = r.enableAutoSizing;
                s.minSize = r.fontSizeMin;
                s.maxSize = r.fontSizeMax;
                s.characterSpacing = r.characterSpacing;
                break;
        }
        return s;
    }
}

/// <summary>A glyph placed in the box: position of its origin on the baseline, box coordinates with y down.</summary>
internal struct PlacedGlyph
{
    public ushort glyph;
    public short face;
    /// <summary>Index of the first character (of the shown text) the glyph draws.</summary>
    public int cluster;
    public bool fakeBold;
    public bool italic;
    public float x;
    public float y;
    public float size;
    /// <summary>RGBA8; the label's alpha is not in it (it is applied when drawing).</summary>
    public uint color;
}

internal struct LineInfo
{
    public int start;
    public int end;
    public float left;
    public float width;
    public float top;
    public float height;
    public float baseline;
}

/// <summary>
/// The result of laying out a label: glyphs placed in its box (origin at the box's top-left,
/// y down, in units) and the lines they sit on. Reused between layouts.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<PlacedGlyph> glyphs = new();
    internal readonly List<LineInfo> lines = new();

    public float boxWidth { get; internal set; }
    public float boxHeight { get; internal set; }
    /// <summary>The size the text was set in (after auto-sizing).</summary>
    public float fontSize { get; internal set; }
    /// <summary>Bounds of the lines, box coordinates, y down.</summary>
    public float contentLeft { get; internal set; }
    public float contentTop { get; internal set; }
    public float contentWidth { get; internal set; }
    public float contentHeight { get; internal set; }
    /// <summary>The largest glyph size in the layout (for the ink margin of the raster).</summary>
    public float maxGlyphSize { get; internal set; }
    /// <summary>Lines were dropped because the box is too short.</summary>
    public bool truncated { get; internal set; }
    /// <summary>A word wider than the box had to be broken inside.</summary>
    public bool brokeWord { get; internal set; }
    /// <summary>The paragraph of the first line runs right to left.</summary>
    public bool rightToLeft { get; internal set; }

    public int lineCount => lines.Count;
    public int glyphCount => glyphs.Count;
    public bool isEmpty => glyphs.Count == 0;

    /// <summary>The logical character range [start, end) of a line.</summary>
    public (int start, int end) LineRange(int line) => (lines[line].start, lines[line].end);

    /// <summary>The glyphs in visual order (left to right): id, family of their face, character index, pen position and size.</summary>
    internal (ushort glyph, string family, int cluster, float x, float size, uint color, bool bold, bool italic)[] Glyphs() =>
        glyphs.Select(g => (g.glyph, FontLibrary.Face(g.face).familyName, g.cluster, g.x, g.size, g.color,
            g.fakeBold || FontLibrary.Face(g.face).isBold, g.italic)).ToArray();

    internal void Clear()
    {
        glyphs.Clear();
        lines.Clear();
        boxWidth = boxHeight = fontSize = contentLeft = contentTop = contentWidth = contentHeight = maxGlyphSize = 0f;
        truncated = brokeWord = rightToLeft = false;
    }
}
