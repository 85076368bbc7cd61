namespace Zentrova.Engine;

/// <summary>
/// A typeface the text labels ask for. Only data: the text backend resolves the file and
/// falls back by script when a glyph is missing. A label without a font uses the default.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>The font file, or null to let the backend pick the family by <see cref="name"/>.</summary>
    public string? path;

    /// <summary>Families tried, in order, for characters this font lacks.</summary>
    public List<string> fallbackNames = new();

    public Font() { }

    public Font(string name, string? path = null)
    {
        this.name = name;
        this.path = path;
    }
}
