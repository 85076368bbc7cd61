using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;
using Zentrova.Engine.Video;

namespace Zentrova.Bench;

/// <summary>
/// The offline export of the demo composition, measured in one run on this machine: the
/// draw-only rate (engine steps, drawing and read-back, nothing encoded), FFmpeg's encode-only
/// rate for the same frames (read back beforehand, fed to the recorder as fast as it takes them),
/// and the whole export (drawing, read-back, encoding and the sound, file completed). Rates are
/// video frames per second; the export's speed is also given in song seconds per wall second and
/// as a fraction of min(draw-only, encode-only), the most the two could give sharing the machine.
/// Targets at 720 × 1280: ≥ 3× real time on a 15-core machine, ≥ 0.7 of that limit anywhere.
/// Needs a display: run under xvfb-run (drawing is Mesa's software renderer there).
/// </summary>
[Config(typeof(Once))]
public class ExportBench
{
    /// <summary>In this process (one window per process), once: the harness does its own timing.</summary>
    sealed class Once : ManualConfig
    {
        public Once() => AddJob(Job.Dry.WithToolchain(new InProcessNoEmitToolchain(TimeSpan.FromMinutes(20), logOutput: true)).WithId("once"));
    }

    [Params(720, 480, 360)]
    public int quality;

    [Benchmark]
    public void Export() => ExportHarness.Measure(quality, songSeconds: 8, Console.Out);
}

/// <summary>The stopwatch measurements behind <see cref="ExportBench"/>.</summary>
public static class ExportHarness
{
    static DesktopWindow? s_window;

    public sealed record Figures(int quality, double drawFps, double encodeFps, double exportFps, double songSeconds, double exportWall)
    {
        public double realTime => songSeconds / exportWall;
        public double ofLimit => exportFps / Math.Min(drawFps, encodeFps);
    }

    /// <summary>
    /// Measures on the harness's own thread: the window's GL context belongs to the thread that
    /// opened it, and the benchmark runner may call from a different thread for each case.
    /// </summary>
    public static Figures Measure(int quality, double songSeconds, TextWriter report)
    {
        var done = new TaskCompletionSource<Figures>();
        s_work.Add(() =>
        {
            try { done.SetResult(MeasureHere(quality, songSeconds, report)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    static readonly System.Collections.Concurrent.BlockingCollection<Action> s_work = StartThread();

    static System.Collections.Concurrent.BlockingCollection<Action> StartThread()
    {
        var work = new System.Collections.Concurrent.BlockingCollection<Action>();
        new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "ExportBench GL" }.Start();
        return work;
    }

    static Figures MeasureHere(int quality, double songSeconds, TextWriter report)
    {
        var (w, h) = quality switch { 720 => (720, 1280), 480 => (480, 854), _ => (360, 640) };
        var window = Window();
        var song = Song(songSeconds);
        var photo = DemoComposition.GeneratedPhoto();

        // Each case is run twice and the better run kept: the first also pays for warming up.
        double draw = Math.Max(DrawOnly(window, song, photo, w, h, null), DrawOnly(window, song, photo, w, h, null));
        var frames = new List<byte[]>();
        DrawOnly(window, song, photo, w, h, frames);
        double encode = Math.Max(EncodeOnly(frames, w, h), EncodeOnly(frames, w, h));
        frames.Clear();
        GC.Collect();
        var (export1, wall1) = FullExport(window, song, photo, w, h);
        var (export2, wall2) = FullExport(window, song, photo, w, h);
        var (export, wall) = export1 >= export2 ? (export1, wall1) : (export2, wall2);

        var f = new Figures(quality, draw, encode, export, song.length, wall);
        var c = CultureInfo.InvariantCulture;
        report.WriteLine(string.Create(c, $"ExportBench {w}x{h}, {song.length:0.0} s song, {Environment.ProcessorCount} cores:"));
        report.WriteLine(string.Create(c, $"  draw-only    {f.drawFps,7:0.0} video frames/s"));
        report.WriteLine(string.Create(c, $"  encode-only  {f.encodeFps,7:0.0} video frames/s"));
        report.WriteLine(string.Create(c, $"  full export  {f.exportFps,7:0.0} video frames/s = {f.realTime:0.00}x real time (song s per wall s), {f.ofLimit:0.00} of min(draw-only, encode-only)"));
        return f;
    }

    static DesktopWindow Window()
    {
        if (s_window != null) return s_window;
        if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "ExportBench" }, out var window, out var error))
            throw new InvalidOperationException(error);
        return s_window = window!;
    }

    /// <summary>The start of the default song, so the beat effects fire as in a real export.</summary>
    static AudioClip Song(double seconds)
    {
        string? path = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && path == null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "audio", "default-song.ogg");
            if (File.Exists(p)) path = p;
        }
        var full = AudioDecoder.Decode(path ?? throw new FileNotFoundException("content/audio/default-song.ogg"));
        int frames = Math.Min(full.samples, (int)(seconds * full.frequency));
        return new AudioClip("bench song", full.data[..(frames * full.channels)].ToArray(), full.channels, full.frequency);
    }

    sealed class World
    {
        public EngineLoop loop = null!;
        public OfflinePacer pacer = null!;
        public DemoComposition.Parts parts = null!;
    }

    static World Build(DesktopWindow window, AudioClip song, Texture2D photo, int w, int h)
    {
        var world = new World { loop = EngineLoop.Headless(OfflinePacer.Step) };
        ParticleSimulation.Install(world.loop);
        ParticleDrawer.Register();
        window.Attach(world.loop);
        window.renderer.Detach();
        Screen.SetResolution(w, h, true);
        int index = SceneManager.Register(DemoComposition.SceneName, s => world.parts = DemoComposition.Build(s, song, new[] { photo }, w, h));
        world.loop.Boot(index);
        world.loop.Step();
        world.pacer = new OfflinePacer(world.loop, window.renderer.RenderFrame);
        return world;
    }

    /// <summary>Video frames per second drawn and read back with nothing encoded; keeps the frames when asked.</summary>
    static double DrawOnly(DesktopWindow window, AudioClip song, Texture2D photo, int w, int h, List<byte[]>? keep)
    {
        var world = Build(window, song, photo, w, h);
        var target = world.parts.target;
        var pixels = new byte[target.byteCount];
        world.loop.AddHook(FramePhase.Record, () =>
        {
            if (!world.pacer.drawsThisFrame) return;
            target.ReadPixels(pixels);
            keep?.Add((byte[])pixels.Clone());
        });
        world.parts.song.Play();
        var watch = Stopwatch.StartNew();
        while (world.parts.song.isPlaying) world.loop.Step();
        double fps = world.pacer.framesDrawn / watch.Elapsed.TotalSeconds;
        world.pacer.Dispose();
        AudioEngine.Shutdown();
        return fps;
    }

    /// <summary>Video frames per second the recorder takes, FFmpeg encoding, until the file is complete.</summary>
    static double EncodeOnly(List<byte[]> frames, int w, int h)
    {
        var path = Path.Combine(Path.GetTempPath(), $"exportbench-encode-{Guid.NewGuid():N}.mp4");
        try
        {
            var watch = Stopwatch.StartNew();
            using var recorder = new Mp4Recorder(w, h, path, OfflinePacer.videoFrameRate, AudioSettings.outputSampleRate, 0);
            var clock = new FixedRecordingClock(1.0 / OfflinePacer.videoFrameRate);
            foreach (var f in frames)
            {
                recorder.CommitFrame(f, clock.timestamp);
                clock.Tick();
            }
            recorder.Finish().GetAwaiter().GetResult();
            return frames.Count / watch.Elapsed.TotalSeconds;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The export as <c>zentrova render</c> runs it: video frames per second and wall seconds, until the file is complete.</summary>
    static (double fps, double wall) FullExport(DesktopWindow window, AudioClip song, Texture2D photo, int w, int h)
    {
        var path = Path.Combine(Path.GetTempPath(), $"exportbench-full-{Guid.NewGuid():N}.mp4");
        try
        {
            var world = Build(window, song, photo, w, h);
            var watch = Stopwatch.StartNew();
            var recorder = new Mp4Recorder(w, h, path, OfflinePacer.videoFrameRate, AudioSettings.outputSampleRate, 2);
            var camera = new CameraInput(recorder, world.pacer.clock, world.parts.camera);
            var audio = new AudioInput(recorder, world.pacer.clock, world.parts.song);
            world.parts.song.Play();
            while (world.parts.song.isPlaying) world.loop.Step();
            audio.Dispose();
            camera.Dispose();
            world.pacer.Dispose();
            recorder.Finish().GetAwaiter().GetResult();
            double wall = watch.Elapsed.TotalSeconds;
            AudioEngine.Shutdown();
            return (recorder.frameCount / wall, wall);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
