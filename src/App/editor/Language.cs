namespace Zentrova.App;

/// <summary>One label's text in each of the ten languages.</summary>
[Serializable]
public class Language
{
    public string English = "";
    public string Telugu = "";
    public string Tamil = "";
    public string Malayalam = "";
    public string Kannada = "";
    public string Hindi = "";
    public string Gujarati = "";
    public string Marathi = "";
    public string Punjabi = "";
    public string Arabic = "";

    /// <summary>The ten names the host may send, exactly as written (case included).</summary>
    public static readonly string[] Names =
        { "English", "Telugu", "Tamil", "Malayalam", "Kannada", "Hindi", "Gujarati", "Marathi", "Punjabi", "Arabic" };

    /// <summary>The text for a language name, or null when the name is not one of the ten.</summary>
    public string? For(string? name) => name switch
    {
        "English" => English,
        "Telugu" => Telugu,
        "Tamil" => Tamil,
        "Malayalam" => Malayalam,
        "Kannada" => Kannada,
        "Hindi" => Hindi,
        "Gujarati" => Gujarati,
        "Marathi" => Marathi,
        "Punjabi" => Punjabi,
        "Arabic" => Arabic,
        _ => null,
    };
}
