using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>One replaceable text of a template: its default text and the labels that show it.</summary>
[Serializable]
public class UserTextList
{
    public string _PlaceHolder = "";
    public Text[] _Text = Array.Empty<Text>();
    public RichText[] _RichText = Array.Empty<RichText>();
}
