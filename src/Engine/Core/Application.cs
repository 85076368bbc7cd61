namespace Zentrova.Engine;

/// <summary>Facts about the running program.</summary>
public static class Application
{
    /// <summary>True when a host is attached to the bridge (what the product calls "on Android").</summary>
    public static bool isHosted => Bridge.HostBridge.IsAttached;

    public static string version { get; set; } = "0.1.0";

    /// <summary>The user's data folder: preferences, logs, the host's own state.</summary>
    public static string persistentDataPath
    {
        get => s_dataPath ??= DefaultDataPath();
        set => s_dataPath = value;
    }

    static string? s_dataPath;

    /// <summary>Why the data folder cannot be used this run (nothing is kept there then), or null.</summary>
    public static string? dataFolderProblem { get; set; }

    public static int targetFrameRate { get; set; } = -1;

    public static bool isQuitting { get; private set; }

    public static event Action? quitting;

    public static void Quit()
    {
        isQuitting = true;
        quitting?.Invoke();
    }

    static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("ZENTROVA_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "zentrova");
    }

    internal static void Reset()
    {
        isQuitting = false;
        quitting = null;
        targetFrameRate = -1;
    }
}
