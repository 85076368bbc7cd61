/*
 * Finds an auto-size label's font size by trial: each candidate is broken into lines and measured
 * through the shared s_lines, and a binary search over whole sizes narrows the range.
 */
namespace Zentrova.Engine;

// Auto-size: the largest size between the label's bounds at which the text fits.
public static partial class TextLayoutEngine
{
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
        // No whole size lies in the range: 12.2 to 12.8 gives lo 13 and hi 12, so the lower bound
        // is returned untested.
        if (hi < lo) return min;
        if (Fits(hi)) return hi;
        if (!Fits(lo)) return lo;
        // Here lo has fitted and hi has not; 10 and 20 try 15 next, until they are adjacent.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid; else hi = mid;
        }
        return lo;
    }
}
