namespace Zentrova.App;

/// <summary>
/// The six sample photos shipped with the program (content/photos, made by tools/PhotoGen): the
/// editor's photos until the user picks their own, when no host hands any over.
/// </summary>
public static class SamplePhotos
{
    public static string? folder
    {
        get
        {
            foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            {
                var here = Path.Combine(start, "content", "photos");
                if (Directory.Exists(here)) return here;
                // A checkout: content/ lies above the build output.
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                    if (Directory.Exists(Path.Combine(dir.FullName, "content", "photos")) && File.Exists(Path.Combine(dir.FullName, "Zentrova.slnx")))
                        return Path.Combine(dir.FullName, "content", "photos");
            }
            return null;
        }
    }

    /// <summary>The sample photos' paths in order (empty when none are found).</summary>
    public static string[] paths => folder is { } f ? Directory.GetFiles(f, "*.jpg").Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();

    /// <summary>The first sample photo, for a single-photo start.</summary>
    public static string single => paths.FirstOrDefault() ?? "";

    /// <summary>All six joined by "?", as the host sends several photos.</summary>
    public static string joined => string.Join(PhotoPaths.Separator, paths);
}
