using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;
using Zentrova.Engine.Video;
using Zentrova.Host.Desktop;
using Zentrova.Host.Store;

namespace Zentrova.Host;

/// <summary>What an offline export is asked to make: the choices a user would have made in the editor.</summary>
internal sealed record ExportChoices
{
    /// <summary>The song file; null for the editor's own default song.</summary>
    public string? songPath { get; init; }
    public IReadOnlyList<string> photos { get; init; } = Array.Empty<string>();
    /// <summary>The photos handed to the editor: the readable ones given, else the sample photo.</summary>
    public IReadOnlyList<string> photoPaths { get; init; } = Array.Empty<string>();
    public int quality { get; init; } = 720;
    public int? template { get; init; }
    public int? theme { get; init; }
    public int? transition { get; init; }
    public IReadOnlyList<string> texts { get; init; } = Array.Empty<string>();
    public int layer { get; init; }
    public float beat { get; init; } = ExportDefaults.DefaultBeat;
    public float speed { get; init; } = ExportDefaults.DefaultSpeed;
    public string? language { get; init; }
    public required string outDir { get; init; }
    /// <summary>Called after every engine frame with the frame number (tests inject events here).</summary>
    public Action<int, RenderHost>? onFrame { get; init; }
    /// <summary>Whether the hidden window draws what a user would see (tests and screenshots); the recording is drawn either way.</summary>
    public bool drawScreen { get; init; }
    /// <summary>How the rate prompt is answered when it shows: "later" (what the command does), "rate", or "none" (left for the caller).</summary>
    public string rateAnswer { get; init; } = "later";
    /// <summary>FFmpeg for the recorder; null for the usual one.</summary>
    public string? ffmpegPath { get; init; }
    /// <summary>Frames stepped after a failure before returning, so a picture can show the message.</summary>
    public int framesAfterFailure { get; init; }
    /// <summary>Takes the recorded camera instead of a recorder (the benchmark's draw-only run).</summary>
    public Func<Camera, IDisposable>? recordInstead { get; init; }
    /// <summary>Reads each recorded frame at once instead of one frame behind (tests compare the two).</summary>
    public bool readNow { get; init; }
    /// <summary>The window's route: the real-time clock, every frame drawn, the recorder on wall time.</summary>
    public bool realTime { get; init; }
    /// <summary>The store a template that is not built in comes from; null for the shipped one, downloading into the user's data.</summary>
    public ParticleStore? store { get; init; }
}

/// <summary>How an offline export ended.</summary>
/// <remarks><see cref="scene"/> and <see cref="record"/> are as the export left them, before the world was taken down.</remarks>
internal sealed record ExportOutcome(string? path, string? error, bool cancelled, double songSeconds, double wallSeconds, int framesDrawn, RenderHost host,
    string scene, ExportController? record);

/// <summary>
/// Runs the app offline in the hidden window, on the fixed 1/60 s step (every second frame drawn
/// and recorded): the launch scene, the editor with the user's project and choices, the quality
/// choice, the export scene, the hand-over to the player screen and back to the editor, with the
/// host's calls answered by <see cref="RenderHost"/>.
/// </summary>
internal static class OfflineExport
{
    const int RandomSeed = 0x2E27;

    public static ExportOutcome Run(DesktopWindow window, ExportChoices choices, Action<double, double> progress, TextWriter notes, CancellationToken cancel)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var loop = choices.realTime ? new EngineLoop(new RealTimeClock()) : EngineLoop.Headless(OfflinePacer.Step);
        ParticleSimulation.Install(loop);
        ParticleDrawer.Register();
        window.Attach(loop);
        if (!choices.realTime) window.renderer.Detach();
        OfflinePacer? pacer = null;
        RenderHost? host = null;
        double length = 0;
        int logical = Screen.width, logicalHeight = Screen.height;
        try
        {
            ExportRoute.Reset();
            // The engine's shared random stream starts from the clock; offline it starts the same
            // every time, so the same choices give the same pictures.
            Engine.Random.InitState(RandomSeed);
            if (choices.recordInstead == null) Mp4Recorder.CheckEncoderSoon(choices.ffmpegPath);
            // A photo that cannot be read is left out with a note, as the gallery would not offer it.
            var given = choices.photos.Count > 0 ? choices.photos : SamplePhotos.paths.Take(1).ToArray();
            var readable = new List<string>();
            var loaded = OfflineRender.LoadPhotos(loop, given, notes, cancel, readable);
            Timings.Mark("photos loaded");
            if (cancel.IsCancellationRequested) return Ended(null, null, true);
            choices = choices with { photoPaths = readable };
            host = new RenderHost(choices.outDir, choices);
            if (choices.template is { } number && !BuiltInCatalogue.all.Any(e => e.number == number))
            {
                // As the store screen would: downloaded into the user's data, then chosen in the editor.
                var store = choices.store ?? ParticleStore.Default(HostState.LoadDefault());
                var installed = store.Install(number, out var problem);
                if (installed == null) return Ended(null, $"template {number} cannot be used: {problem}", false);
                notes.WriteLine($"Template {number} ({installed.name}) from the store: {installed.bundle}");
                host.storeTemplate = (store, installed);
            }
            if (choices.realTime) AudioEngine.Install(loop);
            else
            {
                pacer = new OfflinePacer(loop, window.renderer.RenderFrame);
                // Unseen, only the export scene's frames need drawing: the launch and editor
                // frames before it (the splash's seconds, the editor settling) step undrawn.
                if (!choices.drawScreen) pacer.drawWhen = static () => SceneManager.GetActiveScene().name == ExportScene.Name;
                var clock = pacer.clock;
                ExportRoute.clock = () => new ClockFrom(clock);
            }
            ExportRoute.fallbackFolder = choices.outDir;
            ExportRoute.drawScreen = choices.drawScreen || choices.realTime;
            ExportRoute.readBehind = !ExportRoute.drawScreen && !choices.readNow;
            ExportRoute.ffmpegPath = choices.ffmpegPath;
            ExportRoute.recordInstead = choices.recordInstead;
            HostBridge.Attach(host);
            ExportController.instance = null;
            LayerManagement.instance = null;
            AppScenes.RegisterAll();
            loop.Boot(0);
            Timings.Mark("engine booted");

            // A bound, so an export that never reports its end cannot hold the program forever.
            long maxFrames = (long)(15 * 60 + 60) * (choices.realTime ? 2000 : 60);
            bool answered = false;
            for (int frame = 0; ; frame++)
            {
                if (cancel.IsCancellationRequested) return Ended(null, null, true);
                long t = Timings.Now();
                loop.Step();
                if (t != 0) Timings.Add(FrameKind(pacer), t);
                host.RunUiThread();
                choices.onFrame?.Invoke(frame, host);
                var song = ApplyExportSetting.instance?.audioSource;
                if (song?.clip is { } clip)
                {
                    if (length != clip.length && clip.readNote is { } songNote) notes.WriteLine($"note: {songNote}");
                    length = clip.length;
                    if (pacer == null || pacer.drawsThisFrame) progress(song.isPlaying ? song.time : length, length);
                }
                var dialog = DialogManager.instance;
                if (dialog?.failure is { } failure)
                {
                    for (int i = 0; i < choices.framesAfterFailure; i++)
                    {
                        loop.Step();
                        host.RunUiThread();
                        choices.onFrame?.Invoke(frame + 1 + i, host);
                    }
                    return Ended(null, failure, false);
                }
                if (host.problem is { } problem) return Ended(null, problem, false);
                if (host.recordingFailed) return Ended(null, ExportFailures.last ?? "the recording was abandoned", false);
                // Nobody is there to answer the rate prompt: "Later" keeps it for the next video.
                if (dialog?.rateUsPanel is { activeSelf: true } && !answered)
                {
                    answered = true;
                    if (choices.rateAnswer == "later") dialog.OnClickLater();
                    else if (choices.rateAnswer == "rate") dialog.OnRateUsClick();
                }
                if (host.playerScreen != null && host.exportAsked && SceneManager.GetActiveScene().name == CaptureController.EditorScene)
                {
                    progress(length, length);
                    if (choices.recordInstead != null) return Ended(null, null, false);
                    string? path = host.completedPath;
                    if (path == null || !File.Exists(path)) return Ended(null, "the video was reported but is not there", false);
                    return Ended(path, null, false);
                }
                if (frame > maxFrames) return Ended(null, "the export did not finish", false);
            }
        }
        finally
        {
            // Anything not completed by now leaves no file behind.
            var recorder = CaptureController.instance?.videoRecorder;
            if (recorder != null && recorder.state is RecorderState.Recording or RecorderState.Finishing) recorder.Abandon();
            pacer?.Dispose();
            // The world goes with the session: a later one must not find this one's record or layers.
            try { WorldTeardown.DestroyAll(); }
            catch (Exception e) { Log.Error("OfflineExport: the world could not be taken down: " + e.Message); }
            ExportController.instance = null;
            LayerManagement.instance = null;
            ParticleSimulation.Uninstall();
            if (ReferenceEquals(HostBridge.host, host)) HostBridge.Detach();
            ExportRoute.Reset();
            LaunchApp.ForgetHost();
            Time.timeScale = 1f;
            Screen.SetResolution(logical, logicalHeight, true);
            AudioEngine.Shutdown();
        }

        // Frames before the recording, recorded ones (drawn or only stepped), and the ones after it.
        static string FrameKind(OfflinePacer? pacer)
        {
            var recorder = CaptureController.instance?.videoRecorder;
            if (recorder == null) return "frames: before or after the recording";
            if (recorder.state != RecorderState.Recording) return "frames: recording finishing";
            return pacer == null || pacer.drawsThisFrame ? "frames: recorded, drawn" : "frames: recorded, stepped only";
        }

        ExportOutcome Ended(string? path, string? error, bool cancelled) =>
            new(path, error == null || ExportFailures.detail == null ? error : $"{error} ({ExportFailures.detail})", cancelled,
                length, watch.Elapsed.TotalSeconds, pacer?.framesDrawn ?? 0, host!, SceneManager.GetActiveScene().name, ExportController.instance);
    }
}
