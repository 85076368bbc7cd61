using System.Text;
using HarfBuzzSharp;

namespace Zentrova.Engine;

/// <summary>
/// Turns label text into placed glyphs: markup, a face per character (by script, then by
/// coverage), bidirectional levels, HarfBuzz shaping per run, line breaking, auto-size and
/// alignment. Shaping is done once per layout at design units, so trying sizes for auto-size
/// only repeats the line breaking. Main thread only; the working buffers are reused.
/// </summary>
public static class TextLayoutEngine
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

    // ---- preparation -------------------------------------------------------------------------

    static void Prepare()
    {
        int n = s_plain.Length;
        s_length = n;
        if (s_chars.Length < n)
        {
            int cap = Math.Max(n, s_chars.Length * 2);
            s_chars = new char[cap];
            s_face = new short[cap];
            s_level = new byte[cap];
            s_class = new BidiClass[cap];
            s_script = new TextScript[cap];
            s_spanOf = new int[cap];
            s_advance = new float[cap];
            s_clusterStart = new bool[cap];
        }
        s_plain.CopyTo(0, s_chars, 0, n);
        for (int i = 0; i < n; i++)
            if (s_chars[i] == '\t') s_chars[i] = ' ';
        for (int k = 0; k < s_spans.Count; k++)
        {
            var span = s_spans[k];
            for (int i = span.start; i < span.start + span.length && i < n; i++) s_spanOf[i] = k;
        }
        if (s_sizes.Length < s_spans.Count) s_sizes = new float[Math.Max(s_spans.Count, s_sizes.Length * 2)];
    }

    static int CodepointAt(int i, out int units)
    {
        char c = s_chars[i];
        if (char.IsHighSurrogate(c) && i + 1 < s_length && char.IsLowSurrogate(s_chars[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, s_chars[i + 1]);
        }
        units = 1;
        return c;
    }

    static bool IsLineBreak(char c) => c is '\n' or '\r' or '\u2028' or '\u2029';

    // ---- faces -------------------------------------------------------------------------------

    static void AssignFaces(FontFace? custom)
    {
        int n = s_length;
        var latin = FontLibrary.ForScript(TextScript.Latin);
        // First pass: characters with a script of their own.
        for (int i = 0; i < n;)
        {
            int cp = CodepointAt(i, out int units);
            var script = ScriptClassifier.Of(cp);
            s_class[i] = ScriptClassifier.BidiOf(cp);
            short face = -1;
            if (IsLineBreak(s_chars[i])) { face = -2; script = TextScript.Common; }
            else if (ScriptClassifier.IsInherited(cp)) face = -3;
            else if (script != TextScript.Common)
            {
                var f = custom != null && custom.Covers(cp) ? custom : FontLibrary.ForScript(script);
                if (f == null || !f.Covers(cp)) f = AnyCovering(cp) ?? f ?? latin;
                face = (short)(f?.index ?? -1);
            }
            for (int u = 0; u < units; u++)
            {
                s_face[i + u] = u == 0 ? face : (short)-3;
                s_script[i + u] = script;
                if (u > 0) s_class[i + u] = BidiClass.NSM;
            }
            i += units;
        }
        // Second pass: shared characters join the face around them when it draws them.
        for (int i = 0; i < n; i++)
        {
            if (s_face[i] != -1) continue;
            int cp = CodepointAt(i, out _);
            int prev = PreviousFace(i), next = NextFace(i);
            FontFace? f = null;
            if (custom != null && custom.Covers(cp)) f = custom;
            else if (prev >= 0 && FontLibrary.Face(prev).Covers(cp)) f = FontLibrary.Face(prev);
            else if (next >= 0 && FontLibrary.Face(next).Covers(cp)) f = FontLibrary.Face(next);
            else if (latin != null && latin.Covers(cp)) f = latin;
            f ??= AnyCovering(cp) ?? latin ?? FontLibrary.faces[0];
            s_face[i] = (short)f.index;
            s_script[i] = ScriptOfFace(f);
        }
        // Marks and joiners stay with their base.
        for (int i = 0; i < n; i++)
        {
            if (s_face[i] != -3) continue;
            int prev = i > 0 ? s_face[i - 1] : (short)-1;
            if (prev < 0) prev = NextFace(i);
            if (prev < 0) prev = latin?.index ?? 0;
            s_face[i] = (short)prev;
            s_script[i] = i > 0 ? s_script[i - 1] : TextScript.Common;
        }
        // Shared characters take the script of their neighbours for shaping.
        for (int i = 0; i < n; i++)
        {
            if (s_script[i] != TextScript.Common || s_face[i] == -2) continue;
            s_script[i] = NeighbourScript(i);
        }
    }

    static readonly TextScript[] s_allScripts = Enum.GetValues<TextScript>();

    static TextScript ScriptOfFace(FontFace f)
    {
        foreach (var s in s_allScripts)
            if (s != TextScript.Common && FontLibrary.ForScript(s) == f) return s;
        return TextScript.Common;
    }

    static TextScript NeighbourScript(int i)
    {
        for (int j = i - 1; j >= 0 && !IsLineBreak(s_chars[j]); j--)
            if (s_script[j] != TextScript.Common && s_face[j] == s_face[i]) return s_script[j];
        for (int j = i + 1; j < s_length && !IsLineBreak(s_chars[j]); j++)
            if (s_script[j] != TextScript.Common && s_face[j] == s_face[i]) return s_script[j];
        return TextScript.Common;
    }

    static int PreviousFace(int i)
    {
        for (int j = i - 1; j >= 0; j--)
        {
            if (IsLineBreak(s_chars[j])) return -1;
            if (s_face[j] >= 0) return s_face[j];
        }
        return -1;
    }

    static int NextFace(int i)
    {
        for (int j = i + 1; j < s_length; j++)
        {
            if (IsLineBreak(s_chars[j])) return -1;
            if (s_face[j] >= 0) return s_face[j];
        }
        return -1;
    }

    static readonly HashSet<int> s_reportedMissing = new();

    static FontFace? AnyCovering(int cp)
    {
        foreach (var f in FontLibrary.faces)
            if (f.Covers(cp)) return f;
        if (s_reportedMissing.Count < 256 && s_reportedMissing.Add(cp))
            Log.Warning($"Text: no bundled font draws U+{cp:X4}; it shows as a box");
        return null;
    }

    // ---- bidirectional levels ----------------------------------------------------------------

    static void ResolveLevels()
    {
        int n = s_length;
        int p = 0;
        while (p < n)
        {
            int end = p;
            while (end < n && !IsLineBreak(s_chars[end])) end++;
            ResolveParagraph(p, end);
            if (end < n) s_level[end] = 0;
            p = end + 1;
        }
    }

    /// <summary>Levels for one paragraph: the weak, neutral and implicit rules, without explicit embeddings.</summary>
    static void ResolveParagraph(int start, int end)
    {
        byte paragraph = 0;
        for (int i = start; i < end; i++)
        {
            if (s_class[i] == BidiClass.L) break;
            if (s_class[i] == BidiClass.R) { paragraph = 1; break; }
        }
        var sos = paragraph == 1 ? BidiClass.R : BidiClass.L;

        // Marks take the class of their base; digits after Arabic letters are Arabic numbers;
        // digits after left-to-right letters are left-to-right.
        var lastStrong = sos;
        var prev = sos;
        for (int i = start; i < end; i++)
        {
            var c = s_class[i];
            if (c == BidiClass.NSM) c = prev;
            if (c == BidiClass.EN)
            {
                if (lastStrong == BidiClass.R) c = BidiClass.AN;
                else if (lastStrong == BidiClass.L) c = BidiClass.L;
            }
            if (c is BidiClass.L or BidiClass.R) lastStrong = c;
            s_class[i] = c;
            prev = c;
        }

        // Neutrals between two runs of the same direction take it; otherwise the paragraph's.
        for (int i = start; i < end;)
        {
            if (s_class[i] != BidiClass.ON) { i++; continue; }
            int j = i;
            while (j < end && s_class[j] == BidiClass.ON) j++;
            var before = i > start ? Strong(s_class[i - 1]) : sos;
            var after = j < end ? Strong(s_class[j]) : sos;
            var resolved = before == after ? before : sos;
            for (int k = i; k < j; k++) s_class[k] = resolved;
            i = j;
        }

        for (int i = start; i < end; i++)
        {
            var c = s_class[i];
            s_level[i] = (byte)(paragraph == 0
                ? c switch { BidiClass.R => 1, BidiClass.AN or BidiClass.EN => 2, _ => 0 }
                : c switch { BidiClass.R => 1, _ => 2 });
        }
    }

    static BidiClass Strong(BidiClass c) => c is BidiClass.R or BidiClass.AN or BidiClass.EN ? BidiClass.R : BidiClass.L;

    // ---- runs and shaping --------------------------------------------------------------------

    static void BuildRuns()
    {
        s_runs.Clear();
        int n = s_length;
        int i = 0;
        while (i < n)
        {
            if (s_face[i] == -2) { i++; continue; }
            int j = i + 1;
            while (j < n && s_face[j] == s_face[i] && s_level[j] == s_level[i] && s_spanOf[j] == s_spanOf[i]
                   && s_script[j] == s_script[i] && s_face[j] != -2)
                j++;
            var face = FontLibrary.Face(s_face[i]);
            bool bold = s_spans[s_spanOf[i]].style.bold;
            bool fake = false;
            if (bold)
            {
                if (face.boldFace != null) face = face.boldFace;
                else if (!face.isBold) fake = true;
            }
            s_runs.Add(new Run
            {
                start = i,
                length = j - i,
                face = (short)face.index,
                level = s_level[i],
                script = s_script[i],
                span = s_spanOf[i],
                fakeBold = fake,
            });
            i = j;
        }
    }

    static void Shape()
    {
        s_shaped.Clear();
        Array.Clear(s_advance, 0, s_length);
        Array.Clear(s_clusterStart, 0, s_length);
        var text = new ReadOnlySpan<char>(s_chars, 0, s_length);
        for (int r = 0; r < s_runs.Count; r++)
        {
            var run = s_runs[r];
            var face = FontLibrary.Face(run.face);
            var buf = s_buffer;
            buf.ClearContents();
            buf.AddUtf16(text, run.start, run.length);
            buf.Direction = (run.level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
            // A run of shared characters only (digits, punctuation) lets HarfBuzz pick the script.
            if (run.script != TextScript.Common) buf.Script = ScriptClassifier.ToHarfBuzz(run.script);
            buf.GuessSegmentProperties();
            face.shaper.Shape(buf);
            var infos = buf.GetGlyphInfoSpan();
            var pos = buf.GetGlyphPositionSpan();
            float em = 1f / face.unitsPerEm;
            run.glyphStart = s_shaped.Count;
            run.glyphCount = infos.Length;
            for (int g = 0; g < infos.Length; g++)
            {
                int cluster = (int)infos[g].Cluster;
                if (cluster < run.start || cluster >= run.start + run.length) cluster = run.start;
                float adv = pos[g].XAdvance * em;
                s_shaped.Add(new ShapedGlyph
                {
                    glyph = (ushort)infos[g].Codepoint,
                    cluster = cluster,
                    advance = adv,
                    offsetX = pos[g].XOffset * em,
                    offsetY = pos[g].YOffset * em,
                });
                s_advance[cluster] += adv;
                s_clusterStart[cluster] = true;
            }
            s_runs[r] = run;
        }
    }

    // ---- sizes and lines ---------------------------------------------------------------------

    static void SpanSizes(float baseSize)
    {
        for (int k = 0; k < s_spans.Count; k++) s_sizes[k] = s_spans[k].style.SizeAt(baseSize);
    }

    static float CharWidth(int i, float spacing) =>
        s_clusterStart[i] ? s_advance[i] * s_sizes[s_spanOf[i]] + spacing : 0f;

    static bool Hangs(char c) => c is ' ' or '\u3000';

    /// <summary>Greedy breaking at spaces and after dashes; a word wider than the box breaks between clusters.</summary>
    static void BreakLines(float size, float width, bool wrap, float spacing, out bool brokeWord)
    {
        SpanSizes(size);
        s_lines.Clear();
        brokeWord = false;
        int n = s_length;
        int p = 0;
        while (p <= n)
        {
            int end = p;
            while (end < n && !IsLineBreak(s_chars[end])) end++;
            int lineStart = p;
            float x = 0f;
            int lastBreak = -1;
            for (int i = p; i < end; i++)
            {
                float w = CharWidth(i, spacing);
                char c = s_chars[i];
                if (Hangs(c))
                {
                    x += w;
                    lastBreak = i + 1;
                    continue;
                }
                if (wrap && w > 0f && x + w > width + 0.01f && i > lineStart)
                {
                    int cut;
                    if (lastBreak > lineStart) cut = lastBreak;
                    else
                    {
                        cut = i;
                        while (cut > lineStart + 1 && !s_clusterStart[cut]) cut--;
                        brokeWord = true;
                    }
                    s_lines.Add(new LineInfo { start = lineStart, end = cut });
                    lineStart = cut;
                    lastBreak = -1;
                    x = 0f;
                    for (int k = cut; k < i; k++) x += CharWidth(k, spacing);
                }
                x += w;
                if (ScriptClassifier.IsBreakAfter(c)) lastBreak = i + 1;
            }
            s_lines.Add(new LineInfo { start = lineStart, end = end });
            if (end >= n) break;
            // "\r\n" counts as one break.
            p = end + 1;
            if (s_chars[end] == '\r' && p < n && s_chars[p] == '\n') p++;
            if (p == n) { s_lines.Add(new LineInfo { start = n, end = n }); break; }
        }
    }

    static int TrimmedEnd(in LineInfo line)
    {
        int e = line.end;
        while (e > line.start && (Hangs(s_chars[e - 1]) || s_chars[e - 1] == '\u200B')) e--;
        return e;
    }

    /// <summary>Widths and heights of the lines just broken.</summary>
    static void MeasureLines(float size, float lineSpacing, float spacing, FontFace? custom)
    {
        var primary = custom ?? FontLibrary.ForScript(TextScript.Latin) ?? FontLibrary.faces[0];
        float top = 0f;
        for (int li = 0; li < s_lines.Count; li++)
        {
            var line = s_lines[li];
            int e = TrimmedEnd(line);
            float w = 0f;
            for (int i = line.start; i < e; i++) w += CharWidth(i, spacing);
            float asc = 0f, desc = 0f, gap = 0f;
            for (int r = 0; r < s_runs.Count; r++)
            {
                var run = s_runs[r];
                if (run.start >= Math.Max(e, line.start + 1) || run.start + run.length <= line.start) continue;
                var f = FontLibrary.Face(run.face);
                float sz = s_sizes[run.span];
                float em = sz / f.unitsPerEm;
                asc = Math.Max(asc, f.ascender * em);
                desc = Math.Max(desc, f.descender * em);
                gap = Math.Max(gap, f.lineGap * em);
            }
            if (asc == 0f && desc == 0f)
            {
                float em = size / primary.unitsPerEm;
                asc = primary.ascender * em;
                desc = primary.descender * em;
                gap = primary.lineGap * em;
            }
            float h = (asc + desc + gap) * lineSpacing;
            line.width = w;
            line.top = top;
            line.height = h;
            line.baseline = top + asc + (h - (asc + desc)) * 0.5f;
            s_lines[li] = line;
            top += h;
        }
    }

    static float FitSize(in TextSettings s, float width, float height, float lineSpacing, float spacing, FontFace? custom)
    {
        float min = s.minSize > 0f && float.IsFinite(s.minSize) ? s.minSize : 1f;
        float max = s.maxSize > 0f && float.IsFinite(s.maxSize) ? s.maxSize : Math.Max(min, s.fontSize);
        if (max < min) (min, max) = (max, min);
        bool wrap = s.wrap && width > 0f;
        bool Fits(float size)
        {
            BreakLines(size, width, wrap, spacing, out bool broke);
            if (broke) return false;
            MeasureLines(size, lineSpacing, spacing, custom);
            var last = s_lines[^1];
            if (height > 0f && last.top + last.height > height + 0.01f) return false;
            if (width > 0f)
                foreach (var l in s_lines)
                    if (l.width > width + 0.01f) return false;
            return true;
        }
        int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(max);
        if (hi < lo) return min;
        if (Fits(hi)) return hi;
        if (!Fits(lo)) return lo;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    // ---- placing -----------------------------------------------------------------------------

    static void Place(in TextSettings s, TextLayout result, float size, float width, float height, float spacing, FontFace? custom)
    {
        int keep = s_lines.Count;
        if (s.truncate && height > 0f)
        {
            keep = 0;
            while (keep < s_lines.Count && s_lines[keep].top + s_lines[keep].height <= height + 0.01f) keep++;
            result.truncated = keep < s_lines.Count;
        }
        float total = keep > 0 ? s_lines[keep - 1].top + s_lines[keep - 1].height : 0f;
        float contentW = 0f;
        for (int li = 0; li < keep; li++) contentW = Math.Max(contentW, s_lines[li].width);
        float boxW = width > 0f ? width : contentW;
        float boxH = height > 0f ? height : total;
        int h = (int)s.alignment % 3, v = (int)s.alignment / 3;
        float y0 = v switch { 0 => 0f, 1 => (boxH - total) * 0.5f, _ => boxH - total };

        uint baseColor = ToRgba(s.color) | 0xFF;
        float minLeft = float.MaxValue, maxGlyph = 0f;
        result.rightToLeft = s_length > 0 && FirstParagraphIsRtl();
        for (int li = 0; li < keep; li++)
        {
            var line = s_lines[li];
            float x = h switch { 0 => 0f, 1 => (boxW - line.width) * 0.5f, _ => boxW - line.width };
            line.left = x;
            line.top += y0;
            line.baseline += y0;
            minLeft = Math.Min(minLeft, x);
            result.lines.Add(line);
            int e = TrimmedEnd(line);
            OrderSegments(line.start, e);
            float pen = x;
            foreach (var (r, from, to) in s_segments)
            {
                var run = s_runs[r];
                var style = s_spans[run.span].style;
                float sz = s_sizes[run.span];
                maxGlyph = Math.Max(maxGlyph, sz);
                uint color = style.hasColor ? style.color : baseColor;
                for (int g = run.glyphStart; g < run.glyphStart + run.glyphCount; g++)
                {
                    var sg = s_shaped[g];
                    if (sg.cluster < from || sg.cluster >= to) continue;
                    result.glyphs.Add(new PlacedGlyph
                    {
                        glyph = sg.glyph,
                        face = run.face,
                        cluster = sg.cluster,
                        fakeBold = run.fakeBold,
                        italic = style.italic,
                        x = pen + sg.offsetX * sz,
                        y = line.baseline - sg.offsetY * sz,
                        size = sz,
                        color = color,
                    });
                    pen += sg.advance * sz;
                    bool lastOfCluster = g + 1 >= run.glyphStart + run.glyphCount || s_shaped[g + 1].cluster != sg.cluster;
                    if (lastOfCluster) pen += spacing;
                }
            }
        }
        result.contentLeft = keep > 0 ? minLeft : 0f;
        result.contentTop = y0;
        result.contentWidth = contentW;
        result.contentHeight = total;
        result.maxGlyphSize = maxGlyph > 0f ? maxGlyph : size;
    }

    static bool FirstParagraphIsRtl()
    {
        for (int i = 0; i < s_length && !IsLineBreak(s_chars[i]); i++)
        {
            int cp = CodepointAt(i, out _);
            var c = ScriptClassifier.BidiOf(cp);
            if (c == BidiClass.L) return false;
            if (c == BidiClass.R) return true;
        }
        return false;
    }

    /// <summary>The runs of a line cut to it and put in visual order (highest levels reversed first).</summary>
    static void OrderSegments(int start, int end)
    {
        s_segments.Clear();
        byte maxLevel = 0, minOdd = byte.MaxValue;
        for (int r = 0; r < s_runs.Count; r++)
        {
            var run = s_runs[r];
            int from = Math.Max(start, run.start), to = Math.Min(end, run.start + run.length);
            if (from >= to) continue;
            s_segments.Add((r, from, to));
            maxLevel = Math.Max(maxLevel, run.level);
            if ((run.level & 1) == 1) minOdd = Math.Min(minOdd, run.level);
        }
        if (minOdd == byte.MaxValue) return;
        for (int level = maxLevel; level >= minOdd; level--)
        {
            int i = 0;
            while (i < s_segments.Count)
            {
                if (s_runs[s_segments[i].run].level < level) { i++; continue; }
                int j = i;
                while (j < s_segments.Count && s_runs[s_segments[j].run].level >= level) j++;
                s_segments.Reverse(i, j - i);
                i = j;
            }
        }
    }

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
