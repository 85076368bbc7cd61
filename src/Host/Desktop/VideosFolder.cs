namespace Zentrova.Host.Desktop;

/// <summary>The user's Videos folder as the desktop names it (XDG user directories).</summary>
public static class VideosFolder
{
    /// <summary>XDG_VIDEOS_DIR, else the entry of user-dirs.dirs, else ~/Videos.</summary>
    public static string Find()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Expand(env.Trim(), home);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        var fromFile = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        return fromFile ?? Path.Combine(home, "Videos");
    }

    /// <summary>The XDG_VIDEOS_DIR line of a user-dirs.dirs file ("$HOME/..." or an absolute path), or null.</summary>
    internal static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_VIDEOS_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_VIDEOS_DIR=".Length..].Trim().Trim('"');
                if (value.Length == 0) return null;
                var path = Expand(value, home);
                // The desktop writes "$HOME/" when the folder is switched off: that is no Videos folder.
                return Path.GetFullPath(path).TrimEnd('/') == Path.GetFullPath(home).TrimEnd('/') ? null : path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    static string Expand(string value, string home)
    {
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
        else if (value.StartsWith('~')) value = home + value[1..];
        return Path.IsPathRooted(value) ? value : Path.Combine(home, value);
    }
}
