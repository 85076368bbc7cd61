/*
 * Breaks the shaped text into lines and gives each line its width, height and baseline. BreakLines
 * sets the span sizes for the tried font size and fills s_lines from the em advances left by
 * Shape, so another size can be tried without shaping again. MeasureLines then reads the same
 * s_sizes and s_lines, so it must follow a BreakLines call made with the same size and spacing.
 */
namespace Zentrova.Engine;

// Sizes of the style spans, line breaking and line metrics.
public static partial class TextLayoutEngine
{
    static void SpanSizes(float baseSize)
    {
        for (int k = 0; k < s_spans.Count; k++) s_sizes[k] = s_spans[k].style.SizeAt(baseSize);
    }

    /// <summary>
    /// A cluster's whole advance sits on its first character and the others count as 0, so a
    /// ligature of two characters gets its width and the letter spacing once.
    /// </summary>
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
                // A space never starts a new line, even past the edge; it hangs there and
                // TrimmedEnd leaves it out of the width.
                if (Hangs(c))
                {
                    x += w;
                    lastBreak = i + 1;
                    continue;
                }
                // The i > lineStart test keeps at least one character on a line, so a box narrower
                // than one glyph cannot loop forever. The 0.01 absorbs rounding in the summed
                // widths.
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
                    // What was already read after the cut moves to the new line. With width 10 and
                    // characters 1 wide, "aaaa bbbbbb" overflows at the last b: the cut is 5, x
                    // restarts at 5 for the five b's before it, and the last b makes it 6.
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
                // A line of spaces only has e equal to its start; the + 1 still lets it take its
                // height from the run of its first character.
                if (run.start >= Math.Max(e, line.start + 1) || run.start + run.length <= line.start) continue;
                var f = FontLibrary.Face(run.face);
                float sz = s_sizes[run.span];
                float em = sz / f.unitsPerEm;
                asc = Math.Max(asc, f.ascender * em);
                desc = Math.Max(desc, f.descender * em);
                gap = Math.Max(gap, f.lineGap * em);
            }
            // Line breaks belong to no run, so an empty line finds no metrics and uses the primary
            // face.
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
            // Extra line spacing is split evenly above and below: ascent 8, descent 2, no gap and
            // spacing 1.5 give height 15, and the baseline lies 8 + 2.5 under the top.
            line.baseline = top + asc + (h - (asc + desc)) * 0.5f;
            s_lines[li] = line;
            top += h;
        }
    }
}
