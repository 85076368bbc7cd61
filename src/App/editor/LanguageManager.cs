using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>A translatable label: it shows its text in the language the host names.</summary>
public class LanguageManager : Behaviour
{
    public Text? txt;
    public Language lang = new();
    public bool shouldAdd = true;

    public override void Start()
    {
        SetLanguages(SetLanguage.current);
        if (!shouldAdd) return;
        var sw = SetLanguage.instance;
        if (sw != null && !sw.langManager.Contains(this)) sw.langManager.Add(this);
    }

    public void SetLanguages(string selectedLang)
    {
        var text = lang?.For(selectedLang);
        if (text == null || txt == null) return;
        txt.text = text;
        // Arabic reads right to left: a label centred stays centred, one set to a side mirrors.
        baseAlignment ??= txt.alignment;
        txt.alignment = selectedLang == "Arabic" ? Mirror(baseAlignment.Value) : baseAlignment.Value;
    }

    [NonSerialized] TextAnchor? baseAlignment;

    static TextAnchor Mirror(TextAnchor original) => original switch
        {
            TextAnchor.UpperLeft => TextAnchor.UpperRight,
            TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
            TextAnchor.LowerLeft => TextAnchor.LowerRight,
            _ => original,
        };
}
