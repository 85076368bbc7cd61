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
    /// <summary>The recording clock for the next recording; null means real time from the moment the song is heard.</summary>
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

    /// <summary>Whether the recording camera is read one frame behind its drawing (see <see cref="CameraInput"/>): offline, where nobody watches its texture.</summary>
    public static bool readBehind;

    /// <summary>
    /// When set, a recording hands the camera to this instead of a recorder (the benchmark's
    /// draw-only run: everything but the encoding). Its result is disposed when the song ends.
    /// </summary>
    public static Func<Camera, IDisposable>? recordInstead;

    internal static IRecordingClock NewClock(AudioSource song) => clock?.Invoke() ?? new HeardSongClock(song);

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
        readBehind = false;
        recordInstead = null;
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

/// <summary>
/// Wall time since the song's first sample is heard: the real-time recording's clock. Set on the
/// song's first mixed block from how long that block waits in the device, so the picture starts
/// with the sound and the video is as long as the song; before that it reads far below zero and
/// no frame is due.
/// </summary>
public sealed class HeardSongClock : IRecordingClock
{
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    readonly AudioSource _song;
    readonly AudioBlockHandler _first;
    long _origin = long.MaxValue;

    public HeardSongClock(AudioSource song)
    {
        _song = song ?? throw new ArgumentNullException(nameof(song));
        _first = OnBlock;
        song.samplesPlayed += _first;
    }

    long now => (long)(_watch.ElapsedTicks * (1e9 / System.Diagnostics.Stopwatch.Frequency));

    public long timestamp => _origin == long.MaxValue ? long.MinValue / 4 : now - _origin;

    void OnBlock(AudioSource s, in AudioBlock block)
    {
        long wait = (long)Math.Round((block.outputFrame - AudioEngine.heardFrames) * 1e9 / block.sampleRate);
        _origin = now + wait;
        _song.samplesPlayed -= _first;
    }
}
