using System.CommandLine;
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
/// Exit codes: 0 done, 1 failed (nothing saved), 2 wrong usage, 130, 143 or 129 stopped by Ctrl-C,
/// SIGTERM or SIGHUP (nothing saved).
/// </summary>
internal static class RenderCommand
{
    public const string FileNameFormat = CaptureController.FileNameFormat;
    public const string TimeFormat = CaptureController.TimeFormat;
    public const int Cancelled = 130;

    public static Command Build(CliContext ctx)
    {
        var photos = Cli.PhotosOption();
        photos.Description = "One photo: a theme; two to six: a slideshow (default: a sample photo). Each photo is its own argument";
        var song = new Option<string>("--song") { Description = "The song (default: the built-in song)", HelpName = "FILE" };
        var store = Store.ParticleStore.Shipped().Select(e => e.number).Order().ToArray();
        var template = Number("--template",
            "The particle template (default 18)" + (store.Length > 0 ? $"; {store[0]} to {store[^1]} come from the store and are downloaded into your data first" : ""),
            n => BuiltInCatalogue.all.Any(e => e.number == n) || store.Contains(n)
                ? null
                : $"template {n} is not one of {string.Join(", ", BuiltInCatalogue.all.Select(e => e.number).Order().Concat(store))}");
        var theme = Number("--theme", $"The theme for one photo, 0 to {BuiltInThemes.All.Length - 1} (default 4)",
            n => n < BuiltInThemes.All.Length ? null : $"--theme takes 0 to {BuiltInThemes.All.Length - 1}, not {n}");
        var transition = Number("--transition", $"The slideshow for several photos, 0 to {BuiltInTransitions.All.Length - 1} (default 0)",
            n => n < BuiltInTransitions.All.Length ? null : $"--transition takes 0 to {BuiltInTransitions.All.Length - 1}, not {n}");
        var texts = new Option<string[]>("--text")
        {
            Description = "A text for the template's next text slot (repeatable)",
            HelpName = "TEXT",
            // One text after each --text; the option may come again for the next slot.
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            // A text is taken as written, dashes and all.
            CustomParser = r => r.Tokens.Select(t => t.Value).ToArray(),
        };
        var layer = new Option<int>("--layer")
        {
            Description = $"An overlay layer, 1 to {EditorPictures.Overlays.Length - 1} (default 0: none)",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--layer", 0, EditorPictures.Overlays.Length - 1, $"--layer takes 0 to {EditorPictures.Overlays.Length - 1}"),
        };
        var beat = Decimal("--beat", "The beat threshold (default 14)", ExportDefaults.DefaultBeat, "B");
        var speed = Decimal("--speed", "The particle speed (default 8)", ExportDefaults.DefaultSpeed, "S");
        var language = new Option<string>("--language") { Description = "The language of the texts (default English)", HelpName = "NAME" };
        language.CustomParser = r =>
        {
            string v = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            string? name = RenderOptions.Languages.FirstOrDefault(n => string.Equals(n, v, StringComparison.OrdinalIgnoreCase));
            if (name == null) r.AddError($"language '{v}' is not one of {string.Join(", ", RenderOptions.Languages)}");
            return name;
        };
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
        var timings = new Option<bool>("--timings") { Description = "Print where the time went: set-up moments and per-frame stages (also ZENTROVA_TIMINGS=1)" };
        var command = new Command("render", "Export a video offline, faster than real time, with a progress bar; prints the video's path.\n" +
            "Exit codes: 0 done, 1 failed (nothing saved), 2 wrong usage, 130/143/129 stopped by Ctrl-C/SIGTERM/SIGHUP (nothing saved).")
        {
            photos, song, template, theme, transition, texts, layer, beat, speed, language, quality, outDir, timings,
        };
        command.Validators.Add(r =>
        {
            if (r.GetResult(photos) is { } given && given.Tokens.Count > 6)
                r.AddError($"--photos takes at most six photos, not {given.Tokens.Count}");
        });
        command.SetAction(r =>
        {
            if (r.GetValue(timings)) Timings.enabled = true;
            Timings.Mark("command line parsed");
            var request = new RenderOptions
            {
                song = r.GetValue(song),
                quality = r.GetValue(quality),
                outDir = r.GetValue(outDir),
                photos = r.GetValue(photos) ?? Array.Empty<string>(),
                template = r.GetValue(template),
                theme = r.GetValue(theme),
                transition = r.GetValue(transition),
                texts = r.GetValue(texts) ?? Array.Empty<string>(),
                layer = r.GetValue(layer),
                beat = r.GetValue(beat),
                speed = r.GetValue(speed),
                language = r.GetValue(language),
            };
            if (ctx.render != null) return ctx.render(request);
            if (!ctx.ownSignals) return Run(request, ctx, ctx.cancel, () => null);
            using var signals = new StopSignals();
            return Run(request, ctx, signals.token, () => signals.signal);
        });
        return command;
    }

    static Option<int?> Number(string name, string description, Func<int, string?>? check = null) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            int n = ParseInt(r, name, 0, int.MaxValue, $"{name} takes a number");
            if (r.Tokens.Count == 1 && r.Tokens[0].Value == n.ToString(CultureInfo.InvariantCulture) && check?.Invoke(n) is { } problem) r.AddError(problem);
            return n;
        },
    };

    static int ParseInt(System.CommandLine.Parsing.ArgumentResult r, string name, int min, int max, string rule)
    {
        string v = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        r.AddError($"{rule}, not '{v}'");
        return 0;
    }

    static Option<float> Decimal(string name, string description, float initial, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => initial,
        CustomParser = r =>
        {
            string v = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && Math.Abs(f) <= 1000f) return f;
            r.AddError($"{name} takes a number, not '{v}'");
            return initial;
        },
    };

    /// <summary>For tests: <c>zentrova render ARGS</c> with its output and a token to stop it.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, CancellationToken cancel, bool interactive = false,
        string xvfb = OfflineDisplay.DefaultProgram) =>
        Cli.Run(["render", .. args], new CliContext { output = output, errors = errors, cancel = cancel, interactive = interactive, xvfb = xvfb });

    static int Run(RenderOptions request, CliContext ctx, CancellationToken cancel, Func<PosixSignal?> stoppedBy)
    {
        var errors = ctx.errors;
        int code;
        try
        {
            code = Execute(request, ctx.output, errors, cancel, ctx.interactive, ctx.xvfb);
            if (Timings.enabled)
            {
                Timings.Mark("render done");
                errors.Write(Timings.Report());
            }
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

    /// <summary>Mesa's software GL makes its rasteriser threads, one a core unless told, as the window's context is made.</summary>
    internal const string RasteriserVariable = "LP_NUM_THREADS";

    /// <summary>
    /// The rasteriser thread count to put in the environment before the window opens (null: leave
    /// it), and what the rasteriser gets, for the log. A count the user set is theirs; without a
    /// finished count of the free cores the driver keeps its own.
    /// </summary>
    internal static (string? value, string choice) RasteriserThreads(bool windowOpen, string? userValue, CoreEstimate? cores)
    {
        if (windowOpen) return (null, "unchanged: the window was open already");
        if (userValue != null) return (null, $"{userValue} ({RasteriserVariable} as set)");
        if (cores is not { measured: true } c) return (null, "the GL driver's own (the free cores were not counted yet)");
        string n = ExportThreads.CoresFor(c).ToString(CultureInfo.InvariantCulture);
        return (n, n);
    }

    static int Execute(RenderOptions request, TextWriter output, TextWriter errors, CancellationToken cancel, bool interactive, string xvfb)
    {
        var (width, height) = VideoSize(request.quality)!.Value;

        // The editor plays its own default song unless one is chosen; a chosen one is loaded by the app itself.
        string? songPath = request.song;
        if (songPath != null)
        {
            songPath = Path.GetFullPath(songPath);
            // A pipe or a device would hold the export until someone writes to it: refused by its kind.
            if (InputFile.Problem(songPath, "song") is { } problem)
            {
                errors.WriteLine($"error: the song cannot be used: {problem}");
                return 1;
            }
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
        Timings.Mark("display found");
        DesktopWindow? window = null;
        try
        {
            FreeCores.StartSample();
            var (rasteriser, choice) = RasteriserThreads(DesktopWindow.current != null, Environment.GetEnvironmentVariable(RasteriserVariable), FreeCores.EndSampleNow());
            ExportThreads.rasteriserChoice = choice;
            if (rasteriser != null) NativeEnvironment.Set(RasteriserVariable, rasteriser);
            bool opened = DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "Zentrova render" }, out window, out var windowError);
            // Read only as the context is made: taken back, the environment is as the user left it.
            if (rasteriser != null) NativeEnvironment.Set(RasteriserVariable, null);
            if (!opened || window == null)
            {
                errors.WriteLine($"error: {windowError}");
                return 1;
            }
            Timings.Mark("window open");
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
            Timings.Mark("export ended");
            bar.End();
            if (result.cancelled) return Cancelled;
            if (result.path == null)
            {
                // Ctrl-C on a terminal reaches FFmpeg too, which may fail the recording before the export notices the stop.
                if (cancel.IsCancellationRequested) return Cancelled;
                // A full disk needs no more words than where the space ran out.
                string full = Mp4Recorder.DiskFullMessage(outDir);
                errors.WriteLine((result.error ?? "").Contains(full, StringComparison.Ordinal) ? $"error: {full}" : $"error: no video was saved: {result.error}");
                return 1;
            }
            double speed = result.wallSeconds > 0 ? result.songSeconds / result.wallSeconds : 0;
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Done in {result.wallSeconds:0.0} s ({speed:0.0}x real time)."));
            output.WriteLine(result.path);
            return 0;
        }
        finally
        {
            ExportThreads.rasteriserChoice = ExportThreads.DriverOwn;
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
