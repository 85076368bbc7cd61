using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The launch scene's pictures (made by tools/LaunchArt, kept in content/launch): found beside
/// the program or in the checkout above it, decoded once per process. A missing or damaged
/// file is logged and stands in as a plain picture, so the scene always builds.
/// </summary>
public static class LaunchArt
{
    public const string Folder = "content/launch";

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture2D>> s_cache = new();

    /// <summary>The folder holding the pictures, or null when none is found.</summary>
    public static string? FindFolder()
    {
        var env = Environment.GetEnvironmentVariable("ZENTROVA_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(Path.Combine(env, "launch"))) return Path.Combine(env, "launch");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, Folder);
            if (Directory.Exists(p)) return p;
        }
        return null;
    }

    public static Texture2D Texture(string file) =>
        s_cache.GetOrAdd(file, f => new Lazy<Texture2D>(() => Load(f), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Decodes every picture of the folder in the background, side by side, so the launch scene
    /// finds them ready: the program calls it first thing, while its window is still opening.
    /// </summary>
    public static Task Preload()
    {
        var folder = FindFolder();
        if (folder == null) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try
            {
                var files = Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>().ToArray();
                Parallel.ForEach(files, f => Texture(f));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Launch pictures could not be listed: " + e.Message);
            }
        });
    }

    /// <summary>A whole-picture sprite; a border makes it nine-sliced. Pixels per unit 200: the pictures are drawn at twice the reference size.</summary>
    public static Sprite Sprite(string file, float border = 0f, float pixelsPerUnit = 100f)
    {
        var t = Texture(file);
        return Engine.Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f), pixelsPerUnit,
            new Vector4(border, border, border, border));
    }

    static Texture2D Load(string file)
    {
        var folder = FindFolder();
        string path = folder == null ? Path.Combine(Folder, file) : Path.Combine(folder, file);
        try
        {
            var t = UrlLoader.DecodeImage(File.ReadAllBytes(path));
            t.name = file;
            return t;
        }
        catch (Exception e)
        {
            Log.Warning($"Launch picture '{path}' is missing or damaged ({e.Message}); a plain one stands in");
            var plain = new Texture2D(4, 4) { name = file };
            var px = plain.pixels;
            for (int i = 0; i < px.Length; i += 4) { px[i] = 0x1B; px[i + 1] = 0x10; px[i + 2] = 0x33; px[i + 3] = 0xFF; }
            plain.Apply();
            return plain;
        }
    }
}
