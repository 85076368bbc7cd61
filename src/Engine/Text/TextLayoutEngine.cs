using System.Text;
using HarfBuzzSharp;

namespace Zentrova.Engine;

/// <summary>
/// Turns label text into placed glyphs: markup, a face per character (by script, then by
/// coverage), bidirectional levels, HarfBuzz shaping per run, line breaking, auto-size and
/// alignment, each step in a file of its own (TextLayoutEngine.*.cs). Shaping is done once per layout at design units, so trying sizes for auto-size
/// only repeats the line breaking. Main thread only; the working buffers are reused.
/// </summary>
public static partial class TextLayoutEngine
{
    struct Run
    {
        public int start;
        public int length;
        public short face;
        public byte level;
        public TextScript script;
        public int span;
        public bool fakeBold;
        public int glyphStart;
        public int glyphCount;
    }

    struct ShapedGlyph
    {
        public ushort glyph;
        public int cluster;
        public float advance; // in ems
        public float offsetX;
        public float offsetY;
    }

    static readonly StringBuilder s_plain = new();
    static readonly List<StyleSpan> s_spans = new();
    static readonly List<Run> s_runs = new();
    static readonly List<ShapedGlyph> s_shaped = new();
    static readonly List<LineInfo> s_lines = new();
    static readonly List<(int run, int from, int to)> s_segments = new();
    static readonly HarfBuzzSharp.Buffer s_buffer = new();
    static readonly float[] s_spanSize = new float[64];

    static char[] s_chars = new char[256];
    static short[] s_face = new short[256];
    static byte[] s_level = new byte[256];
    static BidiClass[] s_class = new BidiClass[256];
    static TextScript[] s_script = new TextScript[256];
    static int[] s_spanOf = new int[256];
    static float[] s_advance = new float[256];
    static bool[] s_clusterStart = new bool[256];
    static int s_length;
    static float[] s_sizes = s_spanSize;

    /// <summary>Number of layouts made (each shapes its text once).</summary>
    public static int layoutCount { get; private set; }

    /// <summary>Lays the text out into <paramref name="result"/> (cleared first).</summary>
    public static void Layout(in TextSettings settings, TextLayout result)
    {
        result.Clear();
        layoutCount++;
        float width = Sanitize(settings.width);
        float height = Sanitize(settings.height);
        result.boxWidth = width;
        result.boxHeight = height;
        float baseSize = settings.fontSize > 0f && float.IsFinite(settings.fontSize) ? settings.fontSize : 14f;
        float lineSpacing = settings.lineSpacing > 0f && float.IsFinite(settings.lineSpacing) ? settings.lineSpacing : 1f;
        float spacing = float.IsFinite(settings.characterSpacing) ? settings.characterSpacing : 0f;

        RichTextMarkup.Parse(settings.text ?? "", settings.richText, settings.fontStyle, s_plain, s_spans);
        Prepare();
        if (FontLibrary.faces.Count == 0 || s_length == 0)
        {
            result.fontSize = baseSize;
            return;
        }

        var custom = FontLibrary.Resolve(settings.font);
        AssignFaces(custom);
        ResolveLevels();
        BuildRuns();
        Shape();

        float size = baseSize;
        if (settings.autoSize && width > 0f || settings.autoSize && height > 0f)
            size = FitSize(settings, width, height, lineSpacing, spacing, custom);
        result.fontSize = size;

        BreakLines(size, width, settings.wrap && width > 0f, spacing, out bool broke);
        result.brokeWord = broke;
        MeasureLines(size, lineSpacing, spacing, custom);
        Place(settings, result, size, width, height, spacing, custom);
    }

    static float Sanitize(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    static uint ToRgba(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.r) << 24 | B(c.g) << 16 | B(c.b) << 8;
    }

    /// <summary>Width and height the text needs when laid out in the given width (0 = one line per paragraph).</summary>
    public static Vector2 Measure(in TextSettings settings, TextLayout scratch)
    {
        var s = settings;
        s.height = 0f;
        s.truncate = false;
        s.alignment = TextAnchor.UpperLeft;
        Layout(s, scratch);
        return new Vector2(scratch.contentWidth, scratch.contentHeight);
    }
}
