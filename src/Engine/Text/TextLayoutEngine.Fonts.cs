/*
 * Gives each UTF-16 unit of s_chars a font face and a script, and notes its bidirectional class on
 * the way. AssignFaces first writes negative markers into s_face for what it cannot decide yet: -1
 * for shared characters, -2 for line breaks, -3 for marks, joiners and second surrogates. Later
 * passes run left to right and replace -1 and -3, so BuildRuns finds only face indexes and -2.
 * Prepare must have filled s_chars, and at least one face must be loaded, as faces[0] is the last
 * resort.
 */
namespace Zentrova.Engine;

// Font fallback: a face for every character, by script first, then by coverage.
public static partial class TextLayoutEngine
{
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
                // When no face covers the character, the script's own face is kept, so the
                // character still gets a glyph slot.
                if (f == null || !f.Covers(cp)) f = AnyCovering(cp) ?? f ?? latin;
                face = (short)(f?.index ?? -1);
            }
            for (int u = 0; u < units; u++)
            {
                // The second half of a surrogate pair is marked like a combining mark, so it later
                // copies the face of the first half and the pair is never split between runs.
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
            // PreviousFace also sees faces set earlier in this pass, so a face travels along: in
            // "ab 12" the space takes b's face, then 1 takes the space's, as long as that face
            // covers them.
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
            // The unit before is already settled here, so several marks in a row all end up with
            // the base's face. At the start of a paragraph there is no base, and the next face is
            // used.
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

    /// <summary>
    /// Gives Common for a face that belongs to no script, such as a custom font; the last pass then
    /// asks the neighbours.
    /// </summary>
    static TextScript ScriptOfFace(FontFace f)
    {
        foreach (var s in s_allScripts)
            if (s != TextScript.Common && FontLibrary.ForScript(s) == f) return s;
        return TextScript.Common;
    }

    /// <summary>
    /// Looks left first, then right, within the paragraph. Only neighbours with the same face
    /// count, since a run never spans two faces.
    /// </summary>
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

    /// <summary>
    /// Takes the first match in library order. A miss is logged once per code point, for at most
    /// 256 of them, which keeps repeated layouts from flooding the log.
    /// </summary>
    static FontFace? AnyCovering(int cp)
    {
        foreach (var f in FontLibrary.faces)
            if (f.Covers(cp)) return f;
        if (s_reportedMissing.Count < 256 && s_reportedMissing.Add(cp))
            Log.Warning($"Text: no bundled font draws U+{cp:X4}; it shows as a box");
        return null;
    }
}
