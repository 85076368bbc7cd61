namespace Zentrova.App;

/// <summary>The user's texts; entry i is meant for text slot i of the template.</summary>
[Serializable]
public class TextData
{
    public List<string> data = new();
}
