/*
 * Loads the parsed text into the working arrays that the later steps index by UTF-16 unit, and
 * reads characters back from them. Prepare has to run after the markup is parsed and before
 * AssignFaces.
 */
namespace Zentrova.Engine;

// The label's text with its markup taken out: plain characters and the style span of each.
public static partial class TextLayoutEngine
{
    static void Prepare()
    {
        int n = s_plain.Length;
        s_length = n;
        if (s_chars.Length < n)
        {
            // Old contents are not copied, since each layout fills the arrays again; doubling
            // keeps reallocations rare.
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
        // Tabs become spaces, so they hang and break like them.
        for (int i = 0; i < n; i++)
            if (s_chars[i] == '\t') s_chars[i] = ' ';
        for (int k = 0; k < s_spans.Count; k++)
        {
            var span = s_spans[k];
            for (int i = span.start; i < span.start + span.length && i < n; i++) s_spanOf[i] = k;
        }
        if (s_sizes.Length < s_spans.Count) s_sizes = new float[Math.Max(s_spans.Count, s_sizes.Length * 2)];
    }

    /// <summary>
    /// A lone surrogate comes back as its own value with units 1, because ConvertToUtf32 throws on
    /// a broken pair.
    /// </summary>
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
}
