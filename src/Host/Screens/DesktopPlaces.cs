using System.Diagnostics;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>The user's folders as the desktop names them, and the desktop's opener.</summary>
internal static class DesktopPlaces
{
    /// <summary>Stand-ins for the user's folders (tests, benchmarks); null means the desktop's own.</summary>
    internal static string? homeOverride, picturesOverride, musicOverride;

    public static string Home => homeOverride ?? (Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } h ? h : "/");

    /// <summary>The user's Pictures folder (XDG_PICTURES_DIR), else home.</summary>
    public static string Pictures => picturesOverride ?? UserDir("XDG_PICTURES_DIR") ?? Home;

    /// <summary>The user's Music folder (XDG_MUSIC_DIR), else null.</summary>
    public static string? Music => musicOverride ?? UserDir("XDG_MUSIC_DIR");

    /// <summary>
    /// A folder from ~/.config/user-dirs.dirs (lines such as XDG_PICTURES_DIR="$HOME/Pictures"),
    /// or the conventional English name under home; null when neither exists.
    /// </summary>
    public static string? UserDir(string key)
    {
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(Home, ".config");
        string file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(file))
                foreach (var line in File.ReadLines(file))
                {
                    var t = line.Trim();
                    if (!t.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                    var v = t[(key.Length + 1)..].Trim().Trim('"').Replace("$HOME", Home);
                    if (v.Length > 0 && Directory.Exists(v) && Path.GetFullPath(v) != Path.GetFullPath(Home)) return v;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Desktop folders: {file} could not be read ({e.Message})");
        }
        string fallback = Path.Combine(Home, key switch { "XDG_PICTURES_DIR" => "Pictures", "XDG_MUSIC_DIR" => "Music", "XDG_VIDEOS_DIR" => "Videos", _ => "" });
        return fallback != Home && Directory.Exists(fallback) ? fallback : null;
    }

    /// <summary>The program that opens files and addresses; tests put a recorder here.</summary>
    public static Func<string, bool> open = OpenWithDesktop;

    /// <summary>Hands a file, folder or address to xdg-open; false (and logged) when that cannot start.</summary>
    static bool OpenWithDesktop(string target)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(target);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // The opener hands over and exits; its output is of no use here.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"xdg-open could not open {target}: {e.Message}");
            return false;
        }
    }
}
