/*
 * Supplies one shared birthday sentence per language to the shaping tests, where
 * ShapingTests.Sentences turns each tuple into a theory case, so a new row here adds a test case
 * by itself.
 */
namespace Zentrova.Engine.Tests.TextTests;

/// <summary>"Happy birthday, my dear friend!" in the ten languages of the labels, with the family that must draw each.</summary>
public static class LanguageSamples
{
    /// <summary>
    /// The family is compared for equality with the name reported for each glyph, so its spelling
    /// must match exactly. Hindi and Marathi are written in the same script and therefore name the
    /// same family.
    /// </summary>
    public static readonly (string language, string text, string family)[] All =
    {
        ("English", "Happy birthday, my dear friend!", "Noto Sans"),
        ("Telugu", "పుట్టినరోజు శుభాకాంక్షలు, నా ప్రియ మిత్రమా!", "Noto Sans Telugu UI"),
        ("Tamil", "பிறந்தநாள் வாழ்த்துகள், என் அன்பு நண்பா!", "Noto Sans Tamil UI"),
        ("Malayalam", "ജന്മദിനാശംസകൾ, എന്റെ പ്രിയ സുഹൃത്തേ!", "Noto Sans Malayalam UI"),
        ("Kannada", "ಹುಟ್ಟುಹಬ್ಬದ ಹಾರ್ದಿಕ ಶುಭಾಶಯಗಳು, ನನ್ನ ಪ್ರೀತಿಯ ಗೆಳೆಯ!", "Noto Sans Kannada UI"),
        ("Hindi", "जन्मदिन की हार्दिक शुभकामनाएँ, मेरे प्यारे दोस्त!", "Noto Sans Devanagari UI"),
        ("Gujarati", "જન્મદિવસની હાર્દિક શુભેચ્છા, મારા પ્રિય મિત્ર!", "Noto Sans Gujarati UI"),
        ("Marathi", "वाढदिवसाच्या हार्दिक शुभेच्छा, माझ्या प्रिय मित्रा!", "Noto Sans Devanagari UI"),
        ("Punjabi", "ਜਨਮਦਿਨ ਦੀਆਂ ਵਧਾਈਆਂ, ਮੇਰੇ ਪਿਆਰੇ ਮਿੱਤਰ!", "Noto Sans Gurmukhi UI"),
        ("Arabic", "عيد ميلاد سعيد يا صديقي العزيز!", "Noto Sans Arabic UI"),
    };
}
