/*
 * Times how the photo editor takes in large photos, using a small stand-alone copy of its scene
 * and no benchmark runner. Run makes the JPEGs and passes their paths to Measure, which opens a
 * window, boots the scene that Build describes and steps the loop by hand. Build fills the private
 * fields that Measure, AllShown and the IPhotoEditor members read, so the scene has to exist
 * before photos are handed over. Measure then goes through fixed stages: idle frames, loading
 * until AllShown is true, the closed panel, and the open panel.
 */
using System.Diagnostics;
using SkiaSharp;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Interop;

namespace Zentrova.Bench;

/// <summary>
/// Harness mode "photos" (dotnet run -c Release --project bench -- photos; under xvfb-run):
/// 1. six 12-megapixel JPEGs, made under /tmp for the run and deleted after it, handed over as the
///    host does; measured on the real-time clock from the answer to the frame in which the preview
///    and every transition thumbnail show them, with the longest frame meanwhile
///    (targets: ≤ 400 ms, no frame over 50 ms);
/// 2. the editor's composition with the transition panel open: the preview slideshow drawn into
///    a 720 × 1280 render texture shown on screen, the five live thumbnails below it, frames per
///    second over a few seconds, each frame finished on the GPU (target ≥ 60).
/// </summary>
public sealed class PhotoBench : IPhotoEditor
{
    /// <summary>
    /// 4000 × 3000 is 12 million pixels. Photos is the number of files made and also the number of
    /// slots AllShown checks in each thumbnail, so both follow a change here.
    /// </summary>
    const int Photos = 6, Width = 4000, Height = 3000;

    /// <summary>
    /// These five stay null until Build has run as the scene's builder; the interface members that
    /// use _player fail before that.
    /// </summary>
    AudioSource _player = null!;
    ImageLoader _loader = null!;
    TransactionManager _transitions = null!;
    ExportController _record = null!;
    Transform _panel = null!;

    /// <summary>
    /// Plain storage required by the interface: this class neither sets nor reads these four.
    /// </summary>
    public GameObject? selectedPrefabTheme { get; set; }
    public GameObject? selectedTranscation { get; set; }
    public GameObject? selectedTheme { get; set; }
    public GameObject? selectedThemeContainer { get; set; }
    public Sprite? themeSelected => ListItem.SelectedBorder;
    public Sprite? themeUnSelected => ListItem.UnselectedBorder;
    public bool isPlaying => !_player.isPlaying;
    public GameObject? themes => null;
    public GameObject? transactions => null;
    public void ShowLoadingOverlays(bool shown) { }
    public void PlaySong()
    {
        // A paused source resumes where it stopped; in any other state Play is called.
        if (_player.isPaused) _player.UnPause();
        else _player.Play();
    }
    public void MuteSong(bool muted) => _player.mute = muted;
    public bool isSongPlaying => _player.isPlaying;
    public AudioClip? songClip => _player.clip;
    public void ApplyingBeatSettingForTheme(ThemeDetails details) => BeatRule.ApplyToTheme(details, 14f);
    public void ApplyingBeatSettingForMultipleTheme(ImageSetupManager transition) => BeatRule.ApplyToTransition(transition, 14f);

    /// <summary>
    /// Returns the exit code: 1 when no window can be opened, otherwise 0. The targets are only
    /// printed beside the figures, so a slow run still returns 0.
    /// </summary>
    public static int Run()
    {
        var dir = Directory.CreateTempSubdirectory("zentrova-photobench-");
        try
        {
            var paths = MakePhotos(dir.FullName);
            return new PhotoBench().Measure(paths);
        }
        finally
        {
            // Runs after Measure has returned or thrown, because the loader needs the files on
            // disk while it is being measured.
            dir.Delete(true);
        }
    }

    static string[] MakePhotos(string dir)
    {
        var sw = Stopwatch.StartNew();
        var paths = new string[Photos];
        // Each iteration has its own surface, paint and random generator and writes only its own
        // element of paths, so the parallel bodies need no lock.
        Parallel.For(0, Photos, i =>
        {
            using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
            var c = surface.Canvas;
            // Seeding with the photo's index gives the same six pictures in each run and a
            // different one per index.
            var rng = new System.Random(i);
            // The index shifts the gradient's colours: for i = 5 the top blue is 60 + 100 = 160
            // and the bottom green 120 + 75 = 195. Both casts to byte hold up to i = 9, where that
            // green reaches 255.
            using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height), new[] { new SKColor(30, 20, (byte)(60 + i * 20)), new SKColor(250, (byte)(120 + i * 15), 90) }, null, SKShaderTileMode.Clamp) })
                c.DrawRect(0, 0, Width, Height, sky);
            using var dot = new SKPaint { IsAntialias = true };
            for (int k = 0; k < 3000; k++)
            {
                dot.Color = new SKColor((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(40, 160));
                c.DrawCircle(rng.Next(Width), rng.Next(Height), rng.Next(4, 90), dot);
            }
            using var image = surface.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
            paths[i] = Path.Combine(dir, $"photo {i + 1}.jpg");
            using var f = File.Create(paths[i]);
            data.SaveTo(f);
        });
        // Parallel.For returns only after all bodies have ended and disposed their streams, so the
        // lengths read here are final.
        long bytes = paths.Sum(p => new FileInfo(p).Length);
        Console.WriteLine($"made {Photos} JPEGs of {Width}x{Height} ({bytes / 1048576.0:F1} MB) in {sw.ElapsedMilliseconds} ms");
        return paths;
    }

    int Measure(string[] paths)
    {
        if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "PhotoBench" }, out var window, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        var loop = new EngineLoop(new RealTimeClock());
        // Register returns the index that Boot needs to start this scene.
        int index = SceneManager.Register("photo-bench", Build);
        loop.Boot(index);
        window!.Attach(loop);
        var idle = new List<double>();
        // A baseline of 60 frames with no photos and the panel scaled to zero, to set the later
        // figures against.
        for (int i = 0; i < 60; i++)
        {
            var f = Stopwatch.StartNew();
            loop.Step();
            // Blocks until the GPU has carried out the commands issued so far; without it the
            // stopwatch would stop while drawing was still queued.
            Gl.glFinish();
            idle.Add(f.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"empty editor composition: median frame {Median(idle):F1} ms");

        // Set only now, when Build has filled the fields behind the interface, and cleared at the
        // end of the measurement.
        PhotoEditor.current = this;
        var frames = new List<double>();
        // Started before the hand-over, so work done inside that call counts in the total, though
        // it belongs to none of the entries in frames.
        var total = Stopwatch.StartNew();
        _loader.GetSelectedMultipleImagePath(string.Join('?', paths));
        while (!AllShown())
        {
            var f = Stopwatch.StartNew();
            loop.Step();
            Gl.glFinish();
            frames.Add(f.Elapsed.TotalMilliseconds);
            // Gives up after 20 s so that a picture that never appears cannot hang the run; the
            // time printed is then that of giving up.
            if (total.Elapsed.TotalSeconds > 20) break;
        }
        double shownAt = total.Elapsed.TotalMilliseconds;
        Console.WriteLine($"six 12 MP photos to every slot shown: {shownAt:F0} ms over {frames.Count} frames; longest frame {frames.Max():F1} ms, median {Median(frames):F1} ms (targets: ≤ 400 ms, ≤ 50 ms)");

        // Two seconds with the photos loaded and the panel still at scale zero, which leaves the
        // preview as the visible work.
        var closed = new List<double>();
        var spell = Stopwatch.StartNew();
        while (spell.Elapsed.TotalSeconds < 2)
        {
            var f = Stopwatch.StartNew();
            loop.Step();
            Gl.glFinish();
            closed.Add(f.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"the slideshow in the preview, panel closed: {closed.Count / spell.Elapsed.TotalSeconds:F1} fps (median frame {Median(closed):F1} ms)");
        _panel.localScale = Vector3.one;
        // Thirty untimed frames let the one-off cost of opening the panel pass before measuring
        // starts.
        for (int i = 0; i < 30; i++)
        {
            loop.Step();
            Gl.glFinish();
        }
        // One running clock for the hooks and the loop below, so their readings can be subtracted.
        // If a step begins at 100 ms, reaches Animate at 104 and Record at 109, it adds 4 ms to
        // update and 5 ms to draw.
        var clock = Stopwatch.StartNew();
        double animated = 0, drawn = 0;
        var update = new List<double>();
        var draw = new List<double>();
        loop.AddHook(FramePhase.Animate, () => animated = clock.Elapsed.TotalMilliseconds);
        loop.AddHook(FramePhase.Record, () => drawn = clock.Elapsed.TotalMilliseconds);
        var run = Stopwatch.StartNew();
        int n = 0;
        var times = new List<double>();
        var cpu = new List<double>();
        while (run.Elapsed.TotalSeconds < 4)
        {
            var f = Stopwatch.StartNew();
            double began = clock.Elapsed.TotalMilliseconds;
            loop.Step();
            // Read before glFinish, while times takes the same stopwatch after it; the gap between
            // the two is the wait for the GPU.
            cpu.Add(f.Elapsed.TotalMilliseconds);
            update.Add(animated - began);
            draw.Add(drawn - animated);
            Gl.glFinish();
            times.Add(f.Elapsed.TotalMilliseconds);
            n++;
        }
        Console.WriteLine($"  of which the frame step before the GPU finishes: median {Median(cpu):F1} ms (updates and animation {Median(update):F1} ms, drawing calls {Median(draw):F1} ms)");
        Console.WriteLine($"editor with the transition panel open, {_transitions.prefabEffectDetails.Count} live thumbnails: {n / run.Elapsed.TotalSeconds:F1} fps (median frame {Median(times):F1} ms, longest {times.Max():F1} ms; target ≥ 60 fps)");
        PhotoEditor.current = null;
        return 0;
    }

    static double Median(List<double> v)
    {
        // Sorts a copy, leaving the caller's list in frame order. An even count gives the upper of
        // the two middle values: 1, 2, 3, 4 yields 3. An empty list yields 0.
        var s = v.Order().ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    /// <summary>
    /// True once the export controller holds the loader's own list and each thumbnail's slots hold
    /// that list's sprites in the same order. Identity is compared, not content, so a placeholder
    /// or an equal copy does not count as shown.
    /// </summary>
    bool AllShown()
    {
        var pictures = _loader.pathSprites;
        // The count is tested first because the loop below indexes pictures up to Photos - 1.
        if (pictures.Count < Photos || !ReferenceEquals(_record.id, pictures)) return false;
        foreach (var thumbnail in _transitions.prefabEffectDetails)
        {
            var show = thumbnail.GetComponent<ImageSetupManager>()!;
            for (int i = 0; i < Photos; i++)
                if (!ReferenceEquals(show.lstOFImage[i]._Image[0].sprite, pictures[i])) return false;
        }
        return true;
    }

    void Build(Scene scene)
    {
        var recordObject = new GameObject("ExportController", typeof(ExportController));
        scene.AddRoot(recordObject);
        _record = recordObject.GetComponent<ExportController>()!;
        int rate = AudioSettings.DefaultSampleRate;
        var songObject = new GameObject("Song", typeof(AudioSource));
        _player = songObject.GetComponent<AudioSource>()!;
        // Thirty seconds of silence in two channels: 30 × rate × 2 samples, which at a rate of 48
        // 000 would be 2 880 000 floats.
        _player.clip = new AudioClip("thirty seconds", new float[30 * rate * 2], 2, rate);
        _player.playOnAwake = false;
        scene.AddRoot(songObject);

        // The preview: a camera drawing the stage into a render texture, as the editor does.
        var preview = new RenderTexture(720, 1280, 24) { name = "preview" };
        var cameraObject = new GameObject("PreviewCamera", typeof(Camera));
        cameraObject.transform.localPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.targetTexture = preview;
        camera.backgroundColor = new Color(0.106f, 0.063f, 0.2f);
        scene.AddRoot(cameraObject);
        var stage = GameObject.CreateUI("PreviewStage", typeof(Canvas));
        var canvas = stage.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        // Ties the stage to the camera whose target is the preview texture, so the slideshow is
        // drawn into that texture and reaches the window only through PreviewRaw.
        canvas.worldCamera = camera;
        canvas.planeDistance = 5;
        var themeParent = GameObject.CreateUI("ThemeParent");
        themeParent.transform.SetParent(stage.transform, false);
        ((RectTransform)themeParent.transform).Stretch();
        scene.AddRoot(stage);

        // The edit screen: the preview shown on screen, the transition panel below it.
        var screen = GameObject.CreateUI("EditorCanvas", typeof(Canvas), typeof(CanvasScaler));
        screen.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0f;
        var shown = GameObject.CreateUI("PreviewRaw", typeof(RawImage));
        shown.transform.SetParent(screen.transform, false);
        ((RectTransform)shown.transform).sizeDelta = new Vector2(540, 960);
        ((RectTransform)shown.transform).anchoredPosition = new Vector2(0, 120);
        shown.GetComponent<RawImage>()!.texture = preview;
        var panel = GameObject.CreateUI("TransactionPanel", typeof(Image));
        panel.transform.SetParent(screen.transform, false);
        var pr = (RectTransform)panel.transform;
        // Anchored along the whole bottom edge with the pivot on it: a width delta of 0 means full
        // width, and the 300 units of height extend upwards.
        pr.anchorMin = Vector2.zero;
        pr.anchorMax = new Vector2(1, 0);
        pr.pivot = new Vector2(0.5f, 0);
        pr.sizeDelta = new Vector2(0, 300);
        panel.GetComponent<Image>()!.color = new Color(0.141f, 0.094f, 0.247f, 0.92f);
        var content = GameObject.CreateUI("TransactionContent", typeof(HorizontalLayoutGroup));
        content.transform.SetParent(panel.transform, false);
        var row = content.GetComponent<HorizontalLayoutGroup>()!;
        row.spacing = 8;
        // The row only positions the thumbnails; with control and expansion off they keep their
        // own sizes.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        row.childAlignment = TextAnchor.MiddleCenter;
        ((RectTransform)content.transform).Stretch();
        // Closed by scale rather than by deactivating it, so the thumbnails under it can receive
        // their photos before Measure sets the scale to one.
        panel.transform.localScale = Vector3.zero;
        _panel = panel.transform;
        scene.AddRoot(screen);

        var loader = new GameObject("ImageLoader", typeof(ImageLoader));
        scene.AddRoot(loader);
        _loader = loader.GetComponent<ImageLoader>()!;
        var transitions = new GameObject("TransactionManager", typeof(TransactionManager));
        scene.AddRoot(transitions);
        _transitions = transitions.GetComponent<TransactionManager>()!;
        _transitions.themeContainer = ListItem.Build();
        // Thumbnails belong in the panel's row, while theme points at the preview stage.
        _transitions.themeParent = content;
        _transitions.theme = themeParent;
        _transitions.lstOfTranscation = BuiltInTransitions.List();
    }
}
