using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>The language switch: the host names a language and every registered label follows.</summary>
public class SetLanguage : Behaviour
{
    public static SetLanguage? instance;

    public List<LanguageManager> langManager = new();

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    [HostEntryPoint]
    public void ChangeLanguage(string str)
    {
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
