/*
 * Cuts the text into runs that HarfBuzz can shape in one call and stores the glyphs in ems,
 * independent of font size. BuildRuns needs the faces, scripts and levels settled first; Shape
 * then fills s_shaped, with each run owning one unbroken range of it, and sums the advances per
 * cluster for line breaking.
 */
using HarfBuzzSharp;

namespace Zentrova.Engine;

// Runs of one face, script, level and style, shaped by HarfBuzz at design units.
public static partial class TextLayoutEngine
{
    static void BuildRuns()
    {
        s_runs.Clear();
        int n = s_length;
        int i = 0;
        while (i < n)
        {
            // Line breaks get no run, so they produce no glyphs.
            if (s_face[i] == -2) { i++; continue; }
            int j = i + 1;
            while (j < n && s_face[j] == s_face[i] && s_level[j] == s_level[i] && s_spanOf[j] == s_spanOf[i]
                   && s_script[j] == s_script[i] && s_face[j] != -2)
                j++;
            var face = FontLibrary.Face(s_face[i]);
            bool bold = s_spans[s_spanOf[i]].style.bold;
            bool fake = false;
            // A bold face is swapped in on the run only; s_face keeps the regular one. Without a
            // bold face the run is emboldened when drawn, unless the face is bold already.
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
            // Passing the whole text with an offset makes the cluster values indexes into s_chars
            // and lets HarfBuzz see the characters around the run.
            buf.AddUtf16(text, run.start, run.length);
            buf.Direction = (run.level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
            // A run of shared characters only (digits, punctuation) lets HarfBuzz pick the script.
            if (run.script != TextScript.Common) buf.Script = ScriptClassifier.ToHarfBuzz(run.script);
            // Fills in only what is still unset, so the direction and script given above stay.
            buf.GuessSegmentProperties();
            face.shaper.Shape(buf);
            var infos = buf.GetGlyphInfoSpan();
            var pos = buf.GetGlyphPositionSpan();
            // Design units become ems: an advance of 600 at 1000 units per em is 0.6, or 12 at
            // size 20.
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
                // Several glyphs can share a cluster, such as a base and its mark, so their
                // advances add up on its first character.
                s_advance[cluster] += adv;
                s_clusterStart[cluster] = true;
            }
            // Run is a struct, so the glyph range must be written back to the list.
            s_runs[r] = run;
        }
    }
}
