using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;
using Zentrova.Engine.Video;

namespace Zentrova.Host;

/// <summary>What an offline export is asked to make: the choices a user would have made in the editor.</summary>
internal sealed record ExportChoices
{
    public AudioClip? song { get; init; }
    public string? songPath { get; init; }
    public IReadOnlyList<string> photos { get; init; } = Array.Empty<string>();
    public int quality { get; init; } = 720;
    public int? template { get; init; }
    public int? theme { get; init; }
    public int? transition { get; init; }
    public IReadOnlyList<string> texts { get; init; } = Array.Empty<string>();
    public int layer { get; init; }
    public float beat { get; init; } = ExportStandIns.DefaultBeat;
    public float speed { get; init; } = ExportStandIns.DefaultSpeed;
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
    /// <summary>The window's route: the real-time clock, every frame drawn, the recorder on wall time.</summary>
    public bool realTime { get; init; }
}

/// <summary>How an offline export ended.</summary>
internal sealed record ExportOutcome(string? path, string? error, bool cancelled, double songSeconds, double wallSeconds, int framesDrawn, RenderHost host);

/// <summary>
/// Runs the app offline in the hidden window: a fresh world on the fixed 1/60 s step (every
/// second frame drawn and recorded), a start scene that fills the selection record as the editor
/// would, then the real export scene through to the player-screen hand-off, with the host's
/// calls answered by <see cref="RenderHost"/>.
/// </summary>
internal static class OfflineExport
{
    public const string StartScene = "_RenderStart";

    public static ExportOutcome Run(DesktopWindow window, ExportChoices choices, Action<double, double> progress, TextWriter notes, CancellationToken cancel)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var loop = choices.realTime ? new EngineLoop(new RealTimeClock()) : EngineLoop.Headless(OfflinePacer.Step);
        ParticleSimulation.Install(loop);
        ParticleDrawer.Register();
        window.Attach(loop);
        if (!choices.realTime) window.renderer.Detach();
        var host = new RenderHost(choices.outDir, loop);
        OfflinePacer? pacer = null;
        double length = choices.song?.length ?? 0;
        int logical = Screen.width, logicalHeight = Screen.height;
        try
        {
            ExportRoute.Reset();
            var photos = OfflineRender.LoadPhotos(loop, choices.photos, notes, cancel);
            if (cancel.IsCancellationRequested) return Ended(null, null, true);
            if (choices.realTime) AudioEngine.Install(loop);
            else
            {
                pacer = new OfflinePacer(loop, window.renderer.RenderFrame);
                var clock = pacer.clock;
                ExportRoute.clock = () => new ClockFrom(clock);
            }
            ExportRoute.fallbackFolder = choices.outDir;
            ExportRoute.drawScreen = choices.drawScreen || choices.realTime;
            ExportRoute.ffmpegPath = choices.ffmpegPath;
            ExportRoute.recordInstead = choices.recordInstead;
            ExportLayer.picture = ExportStandIns.Layer(choices.layer);
            HostBridge.Attach(host);
            ExportController.instance = null;

            SceneManager.Register(StartScene, scene => BuildStart(scene, choices, photos, notes));
            SceneManager.Register(CaptureController.EditorScene, _ => { });
            ExportScene.Register();
            loop.Boot(0);

            // A bound, so an export that never reports its end cannot hold the program forever.
            int maxFrames = (int)((Math.Max(length, 15 * 60) + 30) * (choices.realTime ? 2000 : 60));
            bool answered = false;
            for (int frame = 0; ; frame++)
            {
                if (cancel.IsCancellationRequested) return Ended(null, null, true);
                loop.Step();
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
                        choices.onFrame?.Invoke(frame + 1 + i, host);
                    }
                    return Ended(null, failure, false);
                }
                if (host.recordingFailed) return Ended(null, ExportFailures.last ?? "the recording was abandoned", false);
                // Nobody is there to answer the rate prompt: "Later" keeps it for the next video.
                if (dialog?.rateUsPanel is { activeSelf: true } && !answered)
                {
                    answered = true;
                    if (choices.rateAnswer == "later") dialog.OnClickLater();
                    else if (choices.rateAnswer == "rate") dialog.OnRateUsClick();
                }
                if (host.playerScreen != null && SceneManager.GetActiveScene().name == CaptureController.EditorScene)
                {
                    progress(length, length);
                    string? path = host.completedPath;
                    if (choices.recordInstead != null) return Ended(null, null, false);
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
            HostBridge.Detach();
            ExportRoute.Reset();
            ExportLayer.picture = null;
            Screen.SetResolution(logical, logicalHeight, true);
            AudioEngine.Shutdown();
        }

        ExportOutcome Ended(string? path, string? error, bool cancelled) =>
            new(path, error == null || ExportFailures.detail == null ? error : $"{error} ({ExportFailures.detail})", cancelled, length, watch.Elapsed.TotalSeconds, pacer?.framesDrawn ?? 0, host);
    }

    /// <summary>The first scene: the selection record, filled as a user's choices in the editor would fill it, then the export.</summary>
    static void BuildStart(Scene scene, ExportChoices c, List<Texture2D> photos, TextWriter notes)
    {
        var recordObject = new GameObject("ExportController", typeof(ExportController));
        scene.AddRoot(recordObject);
        var record = recordObject.GetComponent<ExportController>()!;
        record.beatValue = Math.Abs(c.beat);
        record.simulationValue = c.speed;
        record.exportResolution = c.quality;
        record._myTextData = new TextData { data = c.texts.ToList() };
        if (c.song != null)
        {
            record.selectionAudioClip = c.song;
            record.audioPath = "";
        }
        else record.audioPath = c.songPath ?? "";

        var sprites = (photos.Count > 0 ? photos : new List<Texture2D> { ExportStandIns.GeneratedPhoto() }).Select(ExportStandIns.ToSprite).ToList();
        if (sprites.Count == 1)
        {
            record.selectedMultipleImage = false;
            record.selectedImageSprite = sprites[0];
            record.selectedTheme = Tree("Theme", c.theme, notes) ?? ExportStandIns.Theme();
        }
        else
        {
            // As the gallery hands them over: six entries, repeating from the first.
            record.selectedMultipleImage = true;
            record.id = Enumerable.Range(0, 6).Select(k => sprites[k % sprites.Count]).ToList();
            record.transactionData = Tree("Transition", c.transition, notes) ?? ExportStandIns.Slideshow();
        }
        int number = c.template ?? BuiltInCatalogue.DefaultTemplate;
        record.selectedTemplateId = number;
        var entry = BuiltInCatalogue.all.FirstOrDefault(e => e.number == number) ?? BuiltInCatalogue.all.First(e => e.number == BuiltInCatalogue.DefaultTemplate);
        record.selectedParticle = entry.build();
        record.particlePrefab = null;
        record.shouldLoadPartileFromBundle = false;

        var go = new GameObject("RenderStart", typeof(LoadExportScene));
        scene.AddRoot(go);
    }

    /// <summary>A built-in tree registered as kind + number; null (with a note when one was asked for) when there is none.</summary>
    static GameObject? Tree(string kind, int? number, TextWriter notes)
    {
        if (number == null) return null;
        var tree = BuiltInTrees.Build(kind + number.Value);
        if (tree == null)
            notes.WriteLine($"note: {kind.ToLowerInvariant()} {number} is not in this build; the built-in one is used");
        return tree;
    }

    /// <summary>The quality is chosen: the export scene is loaded, as the editor's quality panel does.</summary>
    sealed class LoadExportScene : Behaviour
    {
        public override void Start() => SceneManager.LoadScene(ExportScene.Name);
    }
}
