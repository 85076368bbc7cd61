using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>The language switch: the host names a language and every registered label follows.</summary>
public class SetLanguage : Behaviour
{
    public static SetLanguage? instance;

    /// <summary>The language the host named last; scenes and views built later start in it.</summary>
    public static string current { get; private set; } = "English";

    public List<LanguageManager> langManager = new();

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    [HostEntryPoint]
    public void ChangeLanguage(string str)
    {
        if (Language.Names.Contains(str)) current = str;
        try
        {
            foreach (var label in langManager) label.SetLanguages(str);
        }
        catch (Exception e)
        {
            Log.Info("Got an error on ChangeLanguage " + e.Message);
        }
    }
}
