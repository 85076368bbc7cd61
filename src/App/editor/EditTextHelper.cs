using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App;

/// <summary>The host's text screen answers here; the text goes onto the template shown.</summary>
public class EditTextHelper : Behaviour
{
    public static EditTextHelper? instance;

    public Text? txt;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The user's plain text (not JSON, despite the name): the template's first slot shows it.</summary>
    [HostEntryPoint]
    public void EditText(string json)
    {
        json ??= "";
        if (txt != null) txt.text = json;
        if (json.Length > 0) PlayerPrefs.SetString(PrefsHelper.LastEditedTextKey, json);
        var data = new TextData();
        data.data.Add(json);
        var record = ExportController.instance;
        if (record != null) record._myTextData = data;
        LoadText(data.data);
    }

    public void LoadText(List<string> lstOfTxt)
    {
        var controller = SettingController.instance;
        var template = controller?.selectedParticleTemplate;
        var slots = template != null ? template.GetComponent<ParticleData>()?._Texts : null;
        if (slots != null) Distribute(slots, lstOfTxt);
        if (controller != null && controller.isPlaying)
        {
            Time.timeScale = 1f;
            SettingController.PlaySong();
        }
    }

    /// <summary>
    /// Slot i shows text i: first every plain label of every slot, then every rich label. Slots
    /// without a text keep theirs. Rich labels show the text as typed, never as markup.
    /// </summary>
    public static void Distribute(IReadOnlyList<UserTextList?> slots, IReadOnlyList<string>? texts)
    {
        if (texts == null || texts.Count == 0) return;
        for (int i = 0; i < slots.Count && i < texts.Count; i++)
        {
            var slot = slots[i];
            if (slot?._Text == null) continue;
            foreach (var label in slot._Text)
                if (label != null)
                {
                    label.supportRichText = false;
                    label.text = texts[i] ?? "";
                }
        }
        for (int i = 0; i < slots.Count && i < texts.Count; i++)
        {
            var slot = slots[i];
            if (slot?._RichText == null) continue;
            foreach (var label in slot._RichText)
                if (label != null)
                {
                    label.richText = false;
                    label.text = texts[i] ?? "";
                }
        }
    }
}
