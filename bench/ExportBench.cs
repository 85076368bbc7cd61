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
using Zentrova.Host;

namespace Zentrova.Bench;

/// <summary>
/// The export of a real composition (a theme with one photo, template 18) through the export
/// scene, measured in one run: the draw-only rate (the whole app, the recording camera read back
/// a few frames behind as the offline export reads it, nothing encoded), FFmpeg's encode-only rate for those frames, and the full offline export
/// (file completed). Rates are video frames per second; the export's speed is also given in song
/// seconds per wall second and as a fraction of min(draw-only, encode-only). At 720 it also runs
/// the window's real-time route and counts the video's frames (song length × 30 ± 1), and the
/// peak memory of a whole `zentrova render` process.
/// Targets: 720 ≥ 3× real time and ≥ 0.75 of the limit; 360 ≥ 8×; render ≤ 600 MB at 720.
/// Needs a display: run under xvfb-run (drawing is Mesa's software renderer there).
/// </summary>
[Config(typeof(Once))]
public class ExportBench
{
    sealed class Once : ManualConfig
    {
        public Once() => AddJob(Job.Dry.WithToolchain(new InProcessNoEmitToolchain(TimeSpan.FromMinutes(20), logOutput: true)).WithId("once"));
    }

    [Params(720, 480, 360)]
    public int quality;

    [Benchmark]
    public void Export() => ExportHarness.Measure(quality, songSeconds: 30, Console.Out);
}

/// <summary>The stopwatch measurements behind <see cref="ExportBench"/>; `dotnet run -c Release -- export [QUALITY]` runs them directly.</summary>
public static class ExportHarness
{
    public sealed record Figures(int quality, double drawFps, double encodeFps, double exportFps, double songSeconds, double exportWall)
    {
        public double realTime => songSeconds / exportWall;
        public double ofLimit => exportFps / Math.Min(drawFps, encodeFps);
    }

    /// <summary>On one thread of its own: the window's GL context belongs to the thread that opened it.</summary>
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
        var (w, h) = CaptureController.SizeFor(quality)!.Value;
        if (!DesktopWindow.TryOpen(new WindowOptions { hidden = true, title = "ExportBench" }, out var window, out var error)) throw new InvalidOperationException(error);
        var dir = Directory.CreateTempSubdirectory("zentrova-exportbench-").FullName;
        var prefs = PlayerPrefs.FilePath;
        PlayerPrefs.Open(Path.Combine(dir, "prefs.json"));
        // Rated already: the runs hand over at once, as most exports do.
        PlayerPrefs.SetInt(DialogManager.RateKey, DialogManager.RateNever);
        try
        {
            var (song, songLength) = Song(songSeconds, dir);
            string photo = Path.Combine(dir, "photo.png");
            var t = ExportDefaults.GeneratedPhoto(1080, 1920);
            PngFile.Write(photo, t.pixels, t.width, t.height);
            ExportChoices Choices(string name) => new() { songPath = song, photos = new[] { photo }, quality = quality, outDir = Path.Combine(dir, name) };

            // Each case twice, the better kept: the first also pays for warming up.
            var frames = new List<byte[]>();
            double draw = Math.Max(DrawOnly(window!, Choices("draw1"), null), DrawOnly(window!, Choices("draw2"), frames));
            double encode = Math.Max(EncodeOnly(frames, w, h, dir), EncodeOnly(frames, w, h, dir));
            frames.Clear();
            GC.Collect();
            var a = Full(window!, Choices("full1"));
            var b = Full(window!, Choices("full2"));
            var (fps, wall) = a.fps >= b.fps ? a : b;

            var f = new Figures(quality, draw, encode, fps, songLength, wall);
            var c = CultureInfo.InvariantCulture;
            report.WriteLine(string.Create(c, $"ExportBench {w}x{h}, template 18, a theme with one photo, {songLength:0.0} s song, {Environment.ProcessorCount} cores, load {LoadAverage()}:"));
            report.WriteLine(string.Create(c, $"  draw-only    {f.drawFps,7:0.0} video frames/s"));
            if (s_split != null) report.WriteLine(s_split);
            report.WriteLine(string.Create(c, $"  encode-only  {f.encodeFps,7:0.0} video frames/s"));
            report.WriteLine(string.Create(c, $"  full export  {f.exportFps,7:0.0} video frames/s = {f.realTime:0.00}x real time, {f.ofLimit:0.00} of min(draw-only, encode-only)"));
            if (quality == 720)
            {
                var rt = OfflineExport.Run(window!, Choices("realtime") with { realTime = true }, (_, _) => { }, TextWriter.Null, CancellationToken.None);
                int count = rt.path == null ? -1 : VideoFrames(rt.path);
                report.WriteLine(string.Create(c, $"  window real-time export: {count} frames for {songLength:0.000} s (expected {songLength * 30:0} ± 1){(rt.error != null ? " error: " + rt.error : "")}"));
                report.WriteLine(string.Create(c, $"  peak memory of 'zentrova render --quality 720': {RenderPeakMegabytes(dir, photo):0} MB"));
            }
            return f;
        }
        finally
        {
            PlayerPrefs.Open(prefs);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>The start of the default song as a file, so the beat effects fire as in a real export.</summary>
    static (string path, float length) Song(double seconds, string dir)
    {
        var full = AudioDecoder.Decode(RenderCommand.DefaultSong() ?? throw new FileNotFoundException("content/audio/default-song.ogg"));
        int n = Math.Min(full.samples, (int)(seconds * full.frequency));
        var path = Path.Combine(dir, "song.wav");
        using (var w = new BinaryWriter(File.Create(path)))
        {
            int bytes = n * 2 * 2;
            w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
            w.Write(full.frequency); w.Write(full.frequency * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(bytes);
            var d = full.data;
            for (int i = 0; i < n; i++)
                for (int c = 0; c < 2; c++)
                    w.Write((short)Math.Clamp(d[i * full.channels + Math.Min(c, full.channels - 1)] * 32767f, -32768f, 32767f));
        }
        return (path, (float)n / full.frequency);
    }

    /// <summary>Reads the recording camera back on each recorded frame, as the camera input does, and keeps the pictures when asked.</summary>
    sealed class ReadBack : IDisposable
    {
        readonly Camera _camera;
        readonly List<byte[]>? _keep;
        readonly Action _hook;
        readonly Action _frameStart;
        byte[]? _pixels;
        public int frames;
        // Whole engine frames, start to start, split by whether the frame was drawn: what the
        // steps between drawings cost beside the drawing itself.
        public readonly List<double> drawnMs = new(), undrawnMs = new();
        long _start;
        bool _drawn;
        public long created = Stopwatch.GetTimestamp(), firstFrame, lastFrame;

        public ReadBack(Camera camera, List<byte[]>? keep)
        {
            _camera = camera;
            _keep = keep;
            _hook = Read;
            _frameStart = FrameStart;
            EngineLoop.current!.AddHook(FramePhase.Record, _hook);
            EngineLoop.current!.AddHook(FramePhase.Input, _frameStart);
        }

        void FrameStart()
        {
            long now = Stopwatch.GetTimestamp();
            if (_start != 0) (_drawn ? drawnMs : undrawnMs).Add(Stopwatch.GetElapsedTime(_start, now).TotalMilliseconds);
            else firstFrame = now;
            lastFrame = now;
            _start = now;
            _drawn = false;
        }

        // Read as the export reads offline: the cameras take turns with twins of their target and
        // each frame is read a few frames after it was drawn, so the drawing is not waited for.
        readonly TargetRing _ring = new(CameraInput.ReadBehindFrames + 1);
        readonly Queue<RenderTexture> _pending = new();

        void Read()
        {
            if (_camera.targetTexture is not { } t || Time.frameCount % 2 == 1) return;
            _drawn = true;
            _ring.Advance(t);
            _pending.Enqueue(t);
            if (_pending.Count > CameraInput.ReadBehindFrames) ReadOne(_pending.Dequeue());
        }

        void ReadOne(RenderTexture t)
        {
            _pixels ??= new byte[t.byteCount];
            t.ReadPixelsBottomRowFirst(_pixels);
            frames++;
            _keep?.Add((byte[])_pixels.Clone());
        }

        public void Dispose()
        {
            EngineLoop.current?.RemoveHook(FramePhase.Record, _hook);
            EngineLoop.current?.RemoveHook(FramePhase.Input, _frameStart);
            while (_pending.Count > 0) ReadOne(_pending.Dequeue());
            _ring.Restore();
        }
    }

    static double DrawOnly(DesktopWindow window, ExportChoices choices, List<byte[]>? keep)
    {
        ReadBack? reader = null;
        var watch = Stopwatch.StartNew();
        long began = Stopwatch.GetTimestamp();
        var outcome = OfflineExport.Run(window, choices with { recordInstead = cam => reader = new ReadBack(cam, keep) }, (_, _) => { }, TextWriter.Null, CancellationToken.None);
        if (outcome.error != null) throw new InvalidOperationException(outcome.error);
        if (reader is { drawnMs.Count: > 0, undrawnMs.Count: > 0 })
            s_split = string.Create(CultureInfo.InvariantCulture,
                $"  draw-only engine frames: drawn {Median(reader.drawnMs):0.00} ms median, {reader.drawnMs.Average():0.00} mean; stepped only {Median(reader.undrawnMs):0.00} ms median; all frames {(reader.drawnMs.Sum() + reader.undrawnMs.Sum()) / 1000:0.00} s of {watch.Elapsed.TotalSeconds:0.00} s; before the recording camera {Stopwatch.GetElapsedTime(began, reader.created).TotalSeconds:0.00} s, from it to the first frame {Stopwatch.GetElapsedTime(reader.created, reader.firstFrame).TotalSeconds:0.00} s, after the last {Stopwatch.GetElapsedTime(reader.lastFrame).TotalSeconds:0.00} s");
        return (reader?.frames ?? 0) / watch.Elapsed.TotalSeconds;
    }

    static string? s_split;

    static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static double EncodeOnly(List<byte[]> frames, int w, int h, string dir)
    {
        var path = Path.Combine(dir, $"encode-{Guid.NewGuid():N}.mp4");
        try
        {
            var watch = Stopwatch.StartNew();
            using var recorder = new Mp4Recorder(w, h, path, OfflinePacer.videoFrameRate, AudioSettings.outputSampleRate, 0) { framesBottomRowFirst = true };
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

    static (double fps, double wall) Full(DesktopWindow window, ExportChoices choices)
    {
        var watch = Stopwatch.StartNew();
        var outcome = OfflineExport.Run(window, choices, (_, _) => { }, TextWriter.Null, CancellationToken.None);
        double wall = watch.Elapsed.TotalSeconds;
        if (outcome.path == null) throw new InvalidOperationException(outcome.error);
        return (VideoFrames(outcome.path) / wall, wall);
    }

    static int VideoFrames(string path)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-count_packets", "-select_streams", "v:0", "-show_entries", "stream=nb_read_packets", "-of", "csv=p=0", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    /// <summary>The whole `zentrova render` process at 720 with the same choices and the full default song: its peak resident memory.</summary>
    static double RenderPeakMegabytes(string dir, string photo)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "zentrova.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "render", "--quality", "720", "--photos", photo, "--out", Path.Combine(dir, "process") }) psi.ArgumentList.Add(a);
        psi.Environment["ZENTROVA_DATA"] = Path.Combine(dir, "data");
        using var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        long peak = 0;
        while (!p.WaitForExit(100)) peak = Math.Max(peak, Hwm(p.Id));
        return peak / 1024.0 / 1024.0;
    }

    static long Hwm(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }
}
