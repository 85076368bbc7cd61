using Zentrova.App;

namespace Zentrova.Host;

/// <summary>The choices of <c>zentrova render</c> (read by the parser in <see cref="RenderCommand"/>); unset ones are a new user's first video.</summary>
internal sealed record RenderOptions
{
    public static readonly string[] Languages =
        { "English", "Hindi", "Marathi", "Punjabi", "Gujarati", "Tamil", "Telugu", "Kannada", "Malayalam", "Arabic" };

    public string? song { get; init; }
    public int quality { get; init; } = 720;
    public string? outDir { get; init; }
    public IReadOnlyList<string> photos { get; init; } = Array.Empty<string>();
    public int? template { get; init; }
    public int? theme { get; init; }
    public int? transition { get; init; }
    public IReadOnlyList<string> texts { get; init; } = Array.Empty<string>();
    public int layer { get; init; }
    public float beat { get; init; } = ExportDefaults.DefaultBeat;
    public float speed { get; init; } = ExportDefaults.DefaultSpeed;
    public string? language { get; init; }
}
