using Zentrova.Engine;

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

    /// <summary>The folder the editor's development start names; it exists on no machine here.</summary>
    public const string DevelopmentFolder = "E:/Free Pic/XYZ/";

    /// <summary>
    /// Without a host, a photo of the development folder stands for a sample photo: "N.png" for
    /// sample N, any other name for the first. Every other path is left as it is.
    /// </summary>
    public static string StandIn(string path)
    {
        if (Application.isHosted || path == null || !path.StartsWith(DevelopmentFolder, StringComparison.Ordinal)) return path ?? "";
        var all = paths;
        if (all.Length == 0) return path;
        var name = Path.GetFileNameWithoutExtension(path[DevelopmentFolder.Length..]);
        return int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= all.Length ? all[n - 1] : all[0];
    }

    /// <summary>All six joined by "?", as the host sends several photos.</summary>
    public static string joined => string.Join(PhotoPaths.Separator, paths);
}
