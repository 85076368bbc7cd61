using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.Video;

namespace Zentrova.Host;

/// <summary>
/// <c>zentrova render</c>: exports a video offline, faster than real time, from the song (the
/// default song unless one is given) and the photos, with a progress bar; prints the video's path.
/// Exit codes: 0 done, 1 failed (nothing saved), 2 wrong usage, 130, 143 or 129 stopped by Ctrl-C,
/// SIGTERM or SIGHUP (nothing saved).
/// </summary>
internal static class RenderCommand
{
    public const string FileNameFormat = "Zentrova_{0}.mp4";
    public const string TimeFormat = "yyyy_MM_dd_HH_mm_ss_fff";
    public const int Cancelled = 130;

    internal sealed record Request(string? song, int quality, string? outDir, IReadOnlyList<string> photos);

    public static Command Build(CliContext ctx)
    {
        var song = new Option<string>("--song") { Description = "The song (default: the built-in song)", HelpName = "FILE" };
        var quality = new Option<int>("--quality")
        {
            Description = "360, 480 or 720: 360 x 640, 480 x 854 or 720 x 1280 pixels",
            HelpName = "360|480|720",
            DefaultValueFactory = _ => 720,
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int q) && VideoSize(q) != null) return q;
                r.AddError($"quality '{text}' is not one of 360, 480, 720");
                return 720;
            },
        };
        var outDir = new Option<string>("--out") { Description = "Where the video goes (default: the Videos folder in your home folder)", HelpName = "DIR" };
        var photos = Cli.PhotosOption();
        photos.Description = "The photos, PNG or JPEG, each its own argument (default: a generated picture)";
        var command = new Command("render", "Export a video offline, faster than real time, with a progress bar; prints the video's path.\n" +
            "Exit codes: 0 done, 1 failed (nothing saved), 2 wrong usage, 130/143/129 stopped by Ctrl-C/SIGTERM/SIGHUP (nothing saved).")
        {
            song, quality, outDir, photos,
        };
        command.SetAction(r =>
        {
            var request = new Request(r.GetValue(song), r.GetValue(quality), r.GetValue(outDir), r.GetValue(photos) ?? Array.Empty<string>());
            if (!ctx.ownSignals) return Run(request, ctx, ctx.cancel, () => null);
            using var signals = new StopSignals();
            return Run(request, ctx, signals.token, () => signals.signal);
        });
        return command;
    }

    /// <summary>For tests: <c>zentrova render ARGS</c> with its output and a token to stop it.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken cancel, bool interactive = false,
        string xvfb = OfflineDisplay.DefaultProgram) =>
        Cli.Run(["render", .. args], new CliContext { output = output, errors = errors, cancel = cancel, interactive = interactive, xvfb = xvfb });

    static int Run(Request request, CliContext ctx, CancellationToken cancel, Func<PosixSignal?> stoppedBy)
    {
        var errors = ctx.errors;
        int code;
        try
        {
            code = Execute(request, ctx.output, errors, cancel, ctx.interactive, ctx.xvfb);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the user gets a sentence and the log gets the details.
            Log.Error($"zentrova render failed: {e}");
            errors.WriteLine($"error: the export failed: {e.Message}");
            code = 1;
        }
        // A video that was saved stays saved, whatever arrived meanwhile.
        if (code == 0 || (code != Cancelled && !cancel.IsCancellationRequested)) return code;
        var signal = stoppedBy();
        errors.WriteLine(signal is PosixSignal s && s != PosixSignal.SIGINT
            ? $"Stopped by {s}: the export was cancelled and no video was saved."
            : "Stopped: the export was cancelled and no video was saved.");
        return StopSignals.ExitCode(signal);
    }

    /// <summary>The video size of an export quality, or null for another number.</summary>
    public static (int width, int height)? VideoSize(int quality) => quality switch
    {
        720 => (720, 1280),
        480 => (480, 854),
        360 => (360, 640),
        _ => null,
    };

    /// <summary>The video's file name for a recording started at <paramref name="start"/> (local time).</summary>
    public static string FileNameFor(DateTime start) =>
        string.Format(CultureInfo.InvariantCulture, FileNameFormat, start.ToString(TimeFormat, CultureInfo.InvariantCulture));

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

    static int Execute(Request request, TextWriter output, TextWriter errors, CancellationToken cancel, bool interactive, string xvfb)
    {
        var (width, height) = VideoSize(request.quality)!.Value;

        string? songPath = request.song ?? DefaultSong();
        if (songPath == null)
        {
            errors.WriteLine("error: the built-in song (content/audio/default-song.ogg) is missing; give a song with --song FILE");
            return 1;
        }
        AudioClip clip;
        try
        {
            clip = AudioDecoder.Decode(songPath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"zentrova render: the song '{songPath}' cannot be used: {e.Message}");
            errors.WriteLine($"error: the song '{songPath}' cannot be used: {e.Message}");
            return 1;
        }
        if (clip.length < 0.1f)
        {
            errors.WriteLine($"error: the song '{songPath}' is too short to make a video ({clip.length:0.00} s)");
            return 1;
        }
        if (clip.readNote is { } songNote)
        {
            Log.Warning($"zentrova render: '{songPath}': {songNote}");
            errors.WriteLine($"note: {songNote}");
        }
        if (cancel.IsCancellationRequested) return Cancelled;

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
            string path = Path.Combine(outDir, FileNameFor(DateTime.Now));
            errors.WriteLine($"Rendering {Path.GetFileName(songPath)} ({clip.length:0.0} s) at {width} x {height}");
            var bar = new ProgressBar(errors, clip.length, interactive);
            var result = OfflineRender.Run(window, new OfflineJob(clip, request.photos, width, height, path), bar.Report, errors, cancel);
            bar.End();
            if (result.cancelled) return Cancelled;
            if (result.path == null)
            {
                // Ctrl-C on a terminal reaches FFmpeg too, which may fail the recording before the export notices the stop.
                if (cancel.IsCancellationRequested) return Cancelled;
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
    readonly double _total;
    readonly bool _inPlace;
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    int _lastShown = -1;

    public ProgressBar(TextWriter to, double totalSeconds, bool inPlace)
    {
        _to = to;
        _total = Math.Max(0.001, totalSeconds);
        _inPlace = inPlace;
    }

    public void Report(double seconds)
    {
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
