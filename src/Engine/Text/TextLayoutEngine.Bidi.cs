namespace Zentrova.Engine;

// Bidirectional levels, paragraph by paragraph.
public static partial class TextLayoutEngine
{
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
}
