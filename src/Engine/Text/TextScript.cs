namespace Zentrova.Engine;

/// <summary>The writing systems the bundled fonts cover; each has a font of its own.</summary>
public enum TextScript
{
    /// <summary>Spaces, digits, punctuation: they take the script of the text around them.</summary>
    Common = 0,
    Latin,
    Devanagari,
    Gurmukhi,
    Gujarati,
    Tamil,
    Telugu,
    Kannada,
    Malayalam,
    Arabic,
}

/// <summary>Simplified bidirectional classes: enough for Arabic inside left-to-right text and back.</summary>
internal enum BidiClass : byte
{
    /// <summary>Left-to-right letter.</summary>
    L,
    /// <summary>Right-to-left letter (Arabic).</summary>
    R,
    /// <summary>European digit.</summary>
    EN,
    /// <summary>Arabic-Indic digit.</summary>
    AN,
    /// <summary>Combining mark: takes the class of what it sits on.</summary>
    NSM,
    /// <summary>Space or other neutral.</summary>
    ON,
}

internal static class ScriptClassifier
{
    /// <summary>Marks and joiners that belong to the character before them.</summary>
    public static bool IsInherited(int cp) =>
        cp is >= 0x0300 and <= 0x036F or 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F;

    public static TextScript Of(int cp)
    {
        if (cp < 0x80) return IsAsciiLetter(cp) ? TextScript.Latin : TextScript.Common;
        if (cp is 0x0964 or 0x0965) return TextScript.Common; // dandas are shared by the Indic scripts
        return cp switch
        {
            >= 0x00C0 and <= 0x024F => cp is 0x00D7 or 0x00F7 ? TextScript.Common : TextScript.Latin,
            >= 0x0370 and <= 0x052F => TextScript.Latin, // Greek and Cyrillic live in the Latin face
            >= 0x1E00 and <= 0x1FFF => TextScript.Latin,
            >= 0x0600 and <= 0x06FF => IsArabicCommon(cp) ? TextScript.Common : TextScript.Arabic,
            >= 0x0750 and <= 0x077F => TextScript.Arabic,
            >= 0x08A0 and <= 0x08FF => TextScript.Arabic,
            >= 0xFB50 and <= 0xFDFF => TextScript.Arabic,
            >= 0xFE70 and <= 0xFEFF => TextScript.Arabic,
            >= 0x0900 and <= 0x097F => TextScript.Devanagari,
            >= 0xA8E0 and <= 0xA8FF => TextScript.Devanagari,
            >= 0x1CD0 and <= 0x1CFF => TextScript.Devanagari,
            >= 0x0A00 and <= 0x0A7F => TextScript.Gurmukhi,
            >= 0x0A80 and <= 0x0AFF => TextScript.Gujarati,
            >= 0x0B80 and <= 0x0BFF => TextScript.Tamil,
            >= 0x0C00 and <= 0x0C7F => TextScript.Telugu,
            >= 0x0C80 and <= 0x0CFF => TextScript.Kannada,
            >= 0x0D00 and <= 0x0D7F => TextScript.Malayalam,
            _ => TextScript.Common,
        };
    }

    // Arabic comma, semicolon and question mark, and the Arabic-Indic digits, are shared with other scripts.
    static bool IsArabicCommon(int cp) => cp is 0x060C or 0x061B or 0x061F or 0x0640 || IsArabicDigit(cp);

    static bool IsArabicDigit(int cp) => cp is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9;

    static bool IsAsciiLetter(int cp) => cp is >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    public static BidiClass BidiOf(int cp)
    {
        if (IsInherited(cp)) return BidiClass.NSM;
        if (cp is >= '0' and <= '9') return BidiClass.EN;
        if (IsArabicDigit(cp)) return BidiClass.AN;
        if (cp is >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06ED) return BidiClass.NSM;
        var s = Of(cp);
        if (s == TextScript.Arabic) return BidiClass.R;
        if (s != TextScript.Common) return BidiClass.L;
        if (cp is >= 0x0590 and <= 0x05FF) return BidiClass.R; // Hebrew, though no face of ours draws it
        return char.IsLetter((char)Math.Min(cp, 0xFFFF)) ? BidiClass.L : BidiClass.ON;
    }

    public static HarfBuzzSharp.Script ToHarfBuzz(TextScript s) => s switch
    {
        TextScript.Latin => HarfBuzzSharp.Script.Latin,
        TextScript.Devanagari => HarfBuzzSharp.Script.Devanagari,
        TextScript.Gurmukhi => HarfBuzzSharp.Script.Gurmukhi,
        TextScript.Gujarati => HarfBuzzSharp.Script.Gujarati,
        TextScript.Tamil => HarfBuzzSharp.Script.Tamil,
        TextScript.Telugu => HarfBuzzSharp.Script.Telugu,
        TextScript.Kannada => HarfBuzzSharp.Script.Kannada,
        TextScript.Malayalam => HarfBuzzSharp.Script.Malayalam,
        TextScript.Arabic => HarfBuzzSharp.Script.Arabic,
        _ => HarfBuzzSharp.Script.Common,
    };

    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u00A0' or '\u3000' or '\u2009' or '\u200A';

    /// <summary>A line may break after this character.</summary>
    public static bool IsBreakAfter(char c) => c is ' ' or '\t' or '\u3000' or '\u200B' or '-' or '\u2013' or '\u2014' or '/';
}
