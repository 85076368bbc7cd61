/*
 * Turns the measured lines into glyphs with final positions in the box, y pointing down. Place
 * drops lines that do not fit when truncating, aligns the rest, and for each line has
 * OrderSegments fill s_segments with the parts of runs in visual order. It then walks those parts
 * with a pen from left to right. Sizes come from s_sizes, so the last BreakLines and MeasureLines
 * calls must have used the size being placed.
 */
namespace Zentrova.Engine;

// Alignment, visual order of each line and the placed glyphs.
public static partial class TextLayoutEngine
{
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
        // The remainder picks the column and the quotient the row: 5 gives h = 2 and v = 1, right
        // and middle.
        int h = (int)s.alignment % 3, v = (int)s.alignment / 3;
        float y0 = v switch { 0 => 0f, 1 => (boxH - total) * 0.5f, _ => boxH - total };

        uint baseColor = ToRgba(s.color) | 0xFF;
        float minLeft = float.MaxValue, maxGlyph = 0f;
        result.rightToLeft = s_length > 0 && FirstParagraphIsRtl();
        for (int li = 0; li < keep; li++)
        {
            var line = s_lines[li];
            // A line wider than the box gets a negative x when centred or right-aligned; minLeft
            // records it so that the raster bounds can grow to the left.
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
                    // A run may continue over several lines, so only glyphs whose cluster lies in
                    // this line's part are placed.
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
                    // HarfBuzz returns right-to-left glyphs already in visual order, so the pen
                    // only ever has to follow the list.
                    pen += sg.advance * sz;
                    bool lastOfCluster = g + 1 >= run.glyphStart + run.glyphCount || s_shaped[g + 1].cluster != sg.cluster;
                    // Spacing is added once per cluster, not per glyph, to match CharWidth;
                    // otherwise a letter with a separate mark would outgrow the measured width.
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

    /// <summary>
    /// The first strong letter decides; digits, marks and neutrals are passed over. The loop also
    /// lands on second surrogates, which class as neutral and change nothing.
    /// </summary>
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
        // With no odd level the logical order is already the visual one.
        if (minOdd == byte.MaxValue) return;
        // Each step reverses every stretch at or above the level. Parts A B C D with levels 0 1 2
        // 1 stay as they are at level 2, where C stands alone, and become A D C B at level 1.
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
}
