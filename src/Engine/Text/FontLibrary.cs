namespace Zentrova.Engine;

/// <summary>
/// The bundled fonts, one per script (and a bold Latin), found in the program's fonts folder.
/// Labels ask it for the face that draws each character; a label's own <see cref="Font"/>
/// is tried first. Main thread only.
/// </summary>
public static class FontLibrary
{
    /// <summary>The file of each script's face; the Latin face also draws Greek, Cyrillic, digits and punctuation.</summary>
    static readonly (TextScript script, string file, string? boldFile)[] s_files =
    {
        (TextScript.Latin, "NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        (TextScript.Devanagari, "NotoSansDevanagariUI-Regular.ttf", null),
        (TextScript.Gurmukhi, "NotoSansGurmukhiUI-Regular.ttf", null),
        (TextScript.Gujarati, "NotoSansGujaratiUI-Regular.ttf", null),
        (TextScript.Tamil, "NotoSansTamilUI-Regular.ttf", null),
        (TextScript.Telugu, "NotoSansTeluguUI-Regular.ttf", null),
        (TextScript.Kannada, "NotoSansKannadaUI-Regular.ttf", null),
        (TextScript.Malayalam, "NotoSansMalayalamUI-Regular.ttf", null),
        (TextScript.Arabic, "NotoSansArabicUI-Regular.ttf", null),
    };

    static readonly List<FontFace> s_faces = new();
    static readonly FontFace?[] s_byScript = new FontFace?[Enum.GetValues<TextScript>().Length];
    static readonly Dictionary<string, FontFace?> s_custom = new(StringComparer.Ordinal);
    static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    static bool s_loaded;
    static string? s_folder;
    static int s_generation;

    /// <summary>The folder the bundled fonts were read from, or null when none was found.</summary>
    public static string? folder
    {
        get
        {
            EnsureLoaded();
            return s_folder;
        }
    }

    /// <summary>Bumped when the set of faces changes, so cached text is drawn again.</summary>
    public static int generation => s_generation;

    /// <summary>Number of faces open (bundled ones and those labels named).</summary>
    public static int faceCount
    {
        get
        {
            EnsureLoaded();
            return s_faces.Count;
        }
    }

    /// <summary>True when a face for the script is loaded.</summary>
    public static bool HasScript(TextScript script)
    {
        EnsureLoaded();
        return s_byScript[(int)script] != null;
    }

    /// <summary>The family name of the face that draws the script, or null.</summary>
    public static string? FamilyFor(TextScript script)
    {
        EnsureLoaded();
        return s_byScript[(int)script]?.familyName;
    }

    /// <summary>Reads the bundled fonts from another folder (tests, tools); the previous faces are closed.</summary>
    public static void Load(string fontsFolder)
    {
        Unload();
        s_loaded = true;
        LoadFrom(fontsFolder);
    }

    /// <summary>Where the fonts are looked for: beside the program, then up the tree in content/fonts.</summary>
    static string? FindFolder()
    {
        var env = Environment.GetEnvironmentVariable("ZENTROVA_FONTS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "fonts");
        if (File.Exists(Path.Combine(beside, s_files[0].file))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts");
            if (File.Exists(Path.Combine(candidate, s_files[0].file))) return candidate;
        }
        return null;
    }

    internal static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        var found = FindFolder();
        if (found == null)
        {
            Log.Error("Text: no fonts folder found beside the program or in content/fonts; labels draw nothing");
            return;
        }
        LoadFrom(found);
    }

    static void LoadFrom(string dir)
    {
        s_folder = dir;
        s_generation++;
        foreach (var (script, file, boldFile) in s_files)
        {
            var path = Path.Combine(dir, file);
            if (!File.Exists(path))
            {
                Log.Warning($"Text: font '{file}' is missing from {dir}; {script} text falls back to other faces");
                continue;
            }
            var face = Add(path);
            if (face == null) continue;
            s_byScript[(int)script] = face;
            if (boldFile != null && File.Exists(Path.Combine(dir, boldFile)))
                face.boldFace = Add(Path.Combine(dir, boldFile));
        }
        if (s_faces.Count == 0) Log.Error($"Text: no font could be opened in {dir}; labels draw nothing");
    }

    static FontFace? Add(string path)
    {
        var face = FontFace.TryOpen(path, s_faces.Count);
        if (face != null) s_faces.Add(face);
        return face;
    }

    static void Unload()
    {
        foreach (var f in s_faces) f.Dispose();
        s_faces.Clear();
        Array.Clear(s_byScript);
        s_custom.Clear();
        s_reported.Clear();
        s_folder = null;
        s_loaded = false;
        s_generation++;
    }

    internal static FontFace? ForScript(TextScript script)
    {
        EnsureLoaded();
        return s_byScript[(int)script];
    }

    internal static FontFace Face(int index) => s_faces[index];

    internal static IReadOnlyList<FontFace> faces
    {
        get
        {
            EnsureLoaded();
            return s_faces;
        }
    }

    /// <summary>
    /// The face a label's font names: its file (absolute, or relative to the fonts folder), else a
    /// bundled family of that name. Null when it names nothing we have (logged once).
    /// </summary>
    internal static FontFace? Resolve(Font? font)
    {
        if (EngineObject.IsGone(font)) return null;
        EnsureLoaded();
        string key = font!.path ?? "family:" + font.name;
        if (s_custom.TryGetValue(key, out var known)) return known;
        FontFace? face = null;
        if (!string.IsNullOrEmpty(font.path))
        {
            var p = Path.IsPathRooted(font.path) || s_folder == null ? font.path : Path.Combine(s_folder, font.path);
            face = FindOpen(p) ?? (File.Exists(p) ? Add(p) : null);
        }
        face ??= ByFamily(font.name);
        if (face == null && s_reported.Add(key))
            Log.Warning($"Text: font '{font.path ?? font.name}' not found; using the bundled faces");
        s_custom[key] = face;
        return face;
    }

    internal static FontFace? ByFamily(string? family)
    {
        if (string.IsNullOrEmpty(family)) return null;
        foreach (var f in faces)
            if (string.Equals(f.familyName, family, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(f.path), family, StringComparison.OrdinalIgnoreCase))
                return f;
        return null;
    }

    static FontFace? FindOpen(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var f in s_faces)
            if (string.Equals(Path.GetFullPath(f.path), full, StringComparison.Ordinal)) return f;
        return null;
    }
}
