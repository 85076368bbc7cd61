namespace Zentrova.Engine;

/// <summary>The logical screen the game draws to; the window shows it scaled to fit.</summary>
public static class Screen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Keep the display awake while the program runs.</summary>
    public static bool neverSleep { get; set; }

    /// <summary>Raised when the logical size changes; the window rescales.</summary>
    public static event Action<int, int>? resolutionChanged;

    /// <summary>Changes the logical screen; "full screen" never takes over the desktop.</summary>
    public static void SetResolution(int w, int h, bool fullScreen = false)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "Screen size must be positive");
        if (w == width && h == height) return;
        width = w;
        height = h;
        resolutionChanged?.Invoke(w, h);
    }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        neverSleep = false;
        resolutionChanged = null;
    }
}
