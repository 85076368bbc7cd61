using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The editor's pictures (content/editor, made by tools/EditorArt), decoded once per process.
/// A missing or broken file is logged once and stands in as a plain white square, so the editor
/// still opens with flat shapes.
/// </summary>
public static class EditorPictures
{
    static readonly Dictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);
    static string? s_folder;

    /// <summary>Slice borders (left, bottom, right, top) of the pictures drawn sliced.</summary>
    static readonly Dictionary<string, float> s_borders = new(StringComparer.Ordinal)
    {
        ["round-24"] = 28, ["round-16"] = 20, ["pill"] = 44, ["pill-16"] = 8, ["shadow"] = 64,
        ["border-selected"] = 24, ["border-unselected"] = 24, ["theme-selected"] = 24, ["theme-unselected"] = 24,
        ["category-selected"] = 44, ["category-unselected"] = 44,
    };

    /// <summary>Overrides where the pictures are read from (tests); null searches beside the program.</summary>
    public static string? folder
    {
        get => s_folder ??= FindFolder();
        set
        {
            s_folder = value;
            lock (s_sprites) s_sprites.Clear();
        }
    }

    static string? FindFolder()
    {
        var relative = Path.Combine("content", "editor");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, relative);
            if (File.Exists(Path.Combine(p, "circle.png"))) return p;
        }
        return null;
    }

    public static Sprite Get(string name)
    {
        lock (s_sprites)
        {
            if (s_sprites.TryGetValue(name, out var cached) && cached != null) return cached;
            var sprite = Load(name);
            s_sprites[name] = sprite;
            return sprite;
        }
    }

    static Sprite Load(string name)
    {
        Texture2D texture;
        try
        {
            var dir = folder ?? throw new FileNotFoundException("the editor's picture folder (content/editor) was not found");
            texture = UrlLoader.DecodeImage(File.ReadAllBytes(Path.Combine(dir, name + ".png")));
            texture.name = name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"Editor picture '{name}' is missing: {e.Message}");
            texture = new Texture2D(4, 4, Enumerable.Repeat((byte)255, 64).ToArray()) { name = name + " (missing)" };
        }
        texture.filterMode = FilterMode.Bilinear;
        var rect = new Rect(0, 0, texture.width, texture.height);
        float b = s_borders.TryGetValue(name, out var border) && texture.width >= 2 * border ? border : 0f;
        return b > 0f
            ? Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b))
            : Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>The layer button's overlays, in stepping order; the first is the empty one.</summary>
    public static readonly string[] Overlays =
        { "overlay-none", "overlay-vignette", "overlay-bokeh", "overlay-frame", "overlay-lightleak", "overlay-hearts", "overlay-stars" };
}
