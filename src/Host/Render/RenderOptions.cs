using System.Globalization;
using Zentrova.App;

namespace Zentrova.Host;

/// <summary>The choices of <c>zentrova render</c>, read from its arguments; unset ones are a new user's first video.</summary>
internal sealed record RenderOptions
{
    public const string Usage =
        "usage: zentrova render [options]\n" +
        "  --photos FILE...   one photo: a theme; two to six: a slideshow (default: the sample photo)\n" +
        "  --song FILE        the song (default: the built-in song)\n" +
        "  --template N       the particle template (default 18)\n" +
        "  --theme N          the theme for one photo, 0 to 6 (default 4)\n" +
        "  --transition N     the slideshow for several photos, 0 to 4 (default 0)\n" +
        "  --text TEXT        a text for the template's next text slot (repeatable)\n" +
        "  --layer N          an overlay layer, 1 to 6 (default 0: none)\n" +
        "  --beat B           the beat threshold (default 14)\n" +
        "  --speed S          the particle speed (default 8)\n" +
        "  --language NAME    the language of the texts (default English)\n" +
        "  --quality N        360, 480 or 720 (default 720): 360 x 640, 480 x 854 or 720 x 1280 pixels\n" +
        "  --out DIR          where the video goes (default: the Videos folder in your home folder)";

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

    /// <summary>False with the reason (empty for --help).</summary>
    public static bool TryParse(string[] args, out RenderOptions options, out string problem)
    {
        options = new RenderOptions();
        problem = "";
        var photos = new List<string>();
        var texts = new List<string>();
        var o = new RenderOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") return false;
            if (a == "--verbose") continue;
            if (a == "--photos")
            {
                int before = photos.Count;
                while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    photos.AddRange(args[++i].Split('?', StringSplitOptions.RemoveEmptyEntries));
                if (photos.Count == before)
                {
                    problem = "--photos needs at least one file";
                    return false;
                }
                continue;
            }
            if (a is not ("--song" or "--out" or "--quality" or "--template" or "--theme" or "--transition" or "--text" or "--layer" or "--beat" or "--speed" or "--language"))
            {
                problem = $"unknown argument '{a}'";
                return false;
            }
            // A text may start with dashes of its own; every other value may not.
            if (i + 1 >= args.Length || (a != "--text" && args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                problem = $"{a} needs a value";
                return false;
            }
            string v = args[++i];
            switch (a)
            {
                case "--song": o = o with { song = v }; break;
                case "--out": o = o with { outDir = v }; break;
                case "--text": texts.Add(v); break;
                case "--quality":
                    if (!Int(v, out int q) || CaptureController.SizeFor(q) == null)
                    {
                        problem = $"quality '{v}' is not one of 360, 480, 720";
                        return false;
                    }
                    o = o with { quality = q };
                    break;
                case "--template" or "--theme" or "--transition":
                    if (!Int(v, out int n) || n < 0)
                    {
                        problem = $"{a} takes a number, not '{v}'";
                        return false;
                    }
                    int count = a == "--theme" ? BuiltInThemes.All.Length : BuiltInTransitions.All.Length;
                    if (a != "--template" && n >= count)
                    {
                        problem = $"{a} takes 0 to {count - 1}, not {n}";
                        return false;
                    }
                    if (a == "--template" && !BuiltInCatalogue.all.Any(e => e.number == n))
                    {
                        problem = $"template {n} is not one of {string.Join(", ", BuiltInCatalogue.all.Select(e => e.number).Order())}";
                        return false;
                    }
                    o = a == "--template" ? o with { template = n } : a == "--theme" ? o with { theme = n } : o with { transition = n };
                    break;
                case "--layer":
                    if (!Int(v, out int l) || l < 0 || l >= EditorPictures.Overlays.Length)
                    {
                        problem = $"--layer takes 0 to {EditorPictures.Overlays.Length - 1}, not '{v}'";
                        return false;
                    }
                    o = o with { layer = l };
                    break;
                case "--beat" or "--speed":
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || Math.Abs(f) > 1000f)
                    {
                        problem = $"{a} takes a number, not '{v}'";
                        return false;
                    }
                    o = a == "--beat" ? o with { beat = f } : o with { speed = f };
                    break;
                case "--language":
                    string? name = Languages.FirstOrDefault(n => string.Equals(n, v, StringComparison.OrdinalIgnoreCase));
                    if (name == null)
                    {
                        problem = $"language '{v}' is not one of {string.Join(", ", Languages)}";
                        return false;
                    }
                    o = o with { language = name };
                    break;
            }
        }
        if (photos.Count > 6)
        {
            problem = $"--photos takes at most six photos, not {photos.Count}";
            return false;
        }
        options = o with { photos = photos, texts = texts };
        return true;
    }

    static bool Int(string s, out int n) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n);
}
