using Zentrova.Engine;
using Zentrova.Engine.Video;

namespace Zentrova.App;

/// <summary>
/// How this process records: in the window the recorder runs on a real-time clock while the
/// song is heard; an offline export installs its fixed clock here before the scene loads.
/// Whoever installs a clock removes it when its session ends.
/// </summary>
public static class ExportRoute
{
    /// <summary>The recording clock for the next recording; null means real time.</summary>
    public static Func<IRecordingClock>? clock;

    /// <summary>FFmpeg for the recorder; null uses the one the audio decoder found.</summary>
    public static string? ffmpegPath;

    /// <summary>Where videos go when no host reports a folder (the Videos folder of the user).</summary>
    public static string? fallbackFolder;

    /// <summary>
    /// Whether the screen (the recording's view and the dialog) is drawn. An offline export in a
    /// hidden window turns it off: nobody sees it, and drawing it costs as much as a quarter of the frame.
    /// </summary>
    public static bool drawScreen = true;

    internal static IRecordingClock NewClock() => clock?.Invoke() ?? new RealTimeRecordingClock();

    public static string DefaultFolder()
    {
        if (!string.IsNullOrEmpty(fallbackFolder)) return fallbackFolder;
        string videos = Environment.GetFolderPath(Environment.SpecialFolder.MyVideos);
        if (!string.IsNullOrEmpty(videos)) return videos;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(home) ? Application.persistentDataPath : home, "Videos");
    }

    /// <summary>Clears what a session installed.</summary>
    public static void Reset()
    {
        clock = null;
        ffmpegPath = null;
        fallbackFolder = null;
        drawScreen = true;
        ExportFailures.last = null;
        ExportFailures.detail = null;
        // A world ended without destroying its objects leaves these pointing at them.
        ApplyExportSetting.instance = null;
        CaptureController.instance = null;
        DialogManager.instance = null;
        OnVideoStopHandler.instance = null;
        WatermarkLogo.instance = null;
    }
}

/// <summary>Another clock's time since this one was made: a recording's time starts at zero.</summary>
public sealed class ClockFrom : IRecordingClock
{
    readonly IRecordingClock _source;
    readonly long _origin;

    public ClockFrom(IRecordingClock source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _origin = source.timestamp;
    }

    public long timestamp => _source.timestamp - _origin;
}
