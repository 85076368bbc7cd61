using System.Globalization;
using System.Runtime.InteropServices;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.Video;

namespace Zentrova.Host;

/// <summary>
/// <c>zentrova render</c>: exports a video offline, faster than real time, from the song (the
/// default song unless one is given) and the photos, with a progress bar; prints the video's path.
/// Exit codes: 0 done, 1 failed (nothing saved), 2 wrong usage, 130 stopped by Ctrl-C (nothing saved).
/// </summary>
internal static class RenderCommand
{
    const string Usage = RenderOptions.Usage;

    public const string FileNameFormat = CaptureController.FileNameFormat;
    public const string TimeFormat = CaptureController.TimeFormat;
    public const int Cancelled = 130;

    public static int Run(string[] args)
    {
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCtrlC = (_, e) =>
        {
            // A second Ctrl-C ends the program at once; the recorder's exit hook still removes its files.
            e.Cancel = !cancel.IsCancellationRequested;
            cancel.Cancel();
        };
        Console.CancelKeyPress += onCtrlC;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            cancel.Cancel();
        });
        try
        {
            return Run(args, Console.Out, Console.Error, cancel.Token, interactive: !Console.IsErrorRedirected);
        }
        finally
        {
            Console.CancelKeyPress -= onCtrlC;
        }
    }

    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken cancel, bool interactive = false,
        string xvfb = OfflineDisplay.DefaultProgram)
    {
        if (!RenderOptions.TryParse(args, out var request, out var problem))
        {
            if (problem.Length > 0) errors.WriteLine($"error: {problem}");
            errors.WriteLine(Usage);
            return 2;
        }
        try
        {
            return Execute(request, output, errors, cancel, interactive, xvfb);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the user gets a sentence and the log gets the details.
            Log.Error($"zentrova render failed: {e}");
            errors.WriteLine($"error: the export failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>The video size of an export quality, or null for another number.</summary>
    public static (int width, int height)? VideoSize(int quality) => CaptureController.SizeFor(quality);

    /// <summary>The video's file name for a recording started at <paramref name="start"/> (local time).</summary>
    public static string FileNameFor(DateTime start) => CaptureController.FileNameFor(start);

    /// <summary>The Videos folder in the user's home folder, or in the data folder when there is no home.</summary>
    public static string DefaultOutputFolder()
    {
        string videos = Environment.GetFolderPath(Environment.SpecialFolder.MyVideos);
        if (!string.IsNullOrEmpty(videos)) return videos;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(home) ? Application.persistentDataPath : home, "Videos");
    }

    /// <summary>The built-in song beside the program, or in the source tree it was built from.</summary>
    public static string? DefaultSong()
    {
        var relative = Path.Combine("content", "audio", "default-song.ogg");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, relative);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static int Execute(RenderOptions request, TextWriter output, TextWriter errors, CancellationToken cancel, bool interactive, string xvfb)
    {
        var (width, height) = VideoSize(request.quality)!.Value;

        // The editor plays its own default song unless one is chosen; a chosen one is loaded by the app itself.
        string? songPath = request.song;
        if (songPath == null) { }
        else
        {
            songPath = Path.GetFullPath(songPath);
            if (!File.Exists(songPath))
            {
                errors.WriteLine($"error: the song cannot be used: no song at '{songPath}'");
                return 1;
            }
        }

        string outDir;
        try
        {
            outDir = Path.GetFullPath(request.outDir ?? DefaultOutputFolder());
            Directory.CreateDirectory(outDir);
            foreach (var saved in Mp4Recorder.SweepFolder(outDir).recovered)
                errors.WriteLine($"Saved the video of an interrupted export: {saved}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"error: the output folder '{request.outDir ?? DefaultOutputFolder()}' cannot be used: {e.Message}");
            return 1;
        }

        OfflineDisplay? privateDisplay = null;
        if (!DisplayProbe.TryFindDisplay(out var noDisplay))
        {
            privateDisplay = OfflineDisplay.TryStart(xvfb, out var why);
            if (privateDisplay == null)
            {
                errors.WriteLine($"error: {noDisplay}");
                errors.WriteLine($"error: {why}");
                return 1;
            }
            errors.WriteLine($"No display: rendering on a private X server (Xvfb {privateDisplay.display}).");
        }
        DesktopWindow? window = null;
        try
        {
            if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Zentrova render" }, out window, out var windowError) || window == null)
            {
                errors.WriteLine($"error: {windowError}");
                return 1;
            }
            errors.WriteLine($"Rendering {(songPath == null ? "the built-in song" : Path.GetFileName(songPath))} at {width} x {height}");
            var bar = new ProgressBar(errors, 0, interactive);
            var choices = new ExportChoices
            {
                songPath = songPath,
                photos = request.photos,
                quality = request.quality,
                template = request.template,
                theme = request.theme,
                transition = request.transition,
                texts = request.texts,
                layer = request.layer,
                beat = request.beat,
                speed = request.speed,
                language = request.language,
                outDir = outDir,
            };
            var result = OfflineExport.Run(window, choices, bar.Report, errors, cancel);
            bar.End();
            if (result.cancelled)
            {
                errors.WriteLine("Stopped: the export was cancelled and no video was saved.");
                return Cancelled;
            }
            if (result.path == null)
            {
                errors.WriteLine($"error: no video was saved: {result.error}");
                return 1;
            }
            double speed = result.wallSeconds > 0 ? result.songSeconds / result.wallSeconds : 0;
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Done in {result.wallSeconds:0.0} s ({speed:0.0}x real time)."));
            output.WriteLine(result.path);
            return 0;
        }
        finally
        {
            if (privateDisplay != null)
            {
                // The window goes before the server under it.
                window?.Close();
                privateDisplay.Dispose();
            }
        }
    }
}

/// <summary>The export's progress: a bar redrawn in place on a terminal, a line every tenth otherwise.</summary>
internal sealed class ProgressBar
{
    const int Width = 30;
    readonly TextWriter _to;
    double _total;
    readonly bool _inPlace;
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    int _lastShown = -1;

    public ProgressBar(TextWriter to, double totalSeconds, bool inPlace)
    {
        _to = to;
        _total = Math.Max(0.001, totalSeconds);
        _inPlace = inPlace;
    }

    public void Report(double seconds, double total)
    {
        if (total > 0) _total = total;
        int percent = (int)Math.Clamp(seconds / _total * 100, 0, 100);
        int step = _inPlace ? percent : percent / 10 * 10;
        if (step == _lastShown) return;
        _lastShown = step;
        double wall = _watch.Elapsed.TotalSeconds;
        string speed = seconds >= 1 && wall > 0 ? string.Create(CultureInfo.InvariantCulture, $"  {seconds / wall:0.0}x real time") : "";
        int filled = percent * Width / 100;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"[{new string('#', filled)}{new string('-', Width - filled)}] {percent,3}%  {seconds:0.0} / {_total:0.0} s{speed}");
        if (_inPlace) _to.Write("\r" + line);
        else _to.WriteLine(line);
    }

    public void End()
    {
        if (_inPlace && _lastShown >= 0) _to.WriteLine();
    }
}
