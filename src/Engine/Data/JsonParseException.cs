namespace Zentrova.Engine;

/// <summary>
/// JSON text that <see cref="JsonUtility"/> cannot read: malformed text, a top-level value that
/// is not an object, or a value of the wrong type for a field. The message names what went
/// wrong and where (1-based line and position, and the path of the value, such as $.items[2].name).
/// </summary>
/// <remarks>Derives from <see cref="System.Text.Json.JsonException"/>, whose <c>LineNumber</c> and
/// <c>BytePositionInLine</c> stay 0-based as in System.Text.Json.</remarks>
public sealed class JsonParseException : System.Text.Json.JsonException
{
    /// <summary>Line of the problem, from 1 (0 when unknown).</summary>
    public int line { get; }

    /// <summary>Position in the line, in characters, from 1 (0 when unknown).</summary>
    public int position { get; }

    /// <summary>Where in the document: $ for the top level, $.a.b[3] inside it.</summary>
    public string jsonPath { get; }

    public JsonParseException(string message, int line, int position, string jsonPath, Exception? inner = null)
        : base(message, jsonPath, line > 0 ? line - 1 : null, position > 0 ? position - 1 : null, inner)
    {
        this.line = line;
        this.position = position;
        this.jsonPath = jsonPath;
    }
}
