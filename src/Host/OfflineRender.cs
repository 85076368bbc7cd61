using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.RaylibBackend.Particles;
using Zentrova.Engine.Video;

namespace Zentrova.Host;

/// <summary>What an offline export is asked to make.</summary>
internal sealed record OfflineJob(AudioClip song, IReadOnlyList<string> photos, int width, int height, string path);

/// <summary>How an offline export ended.</summary>
internal sealed record OfflineResult(string? path, string? error, bool cancelled, double songSeconds, double wallSeconds, int framesDrawn);

/// <summary>
/// Runs the demo composition offline in the hidden window: a fresh world paced by
/// <see cref="OfflinePacer"/> (fixed 1/60 s steps on the virtual sound device, every second frame
/// drawn and recorded), the song played once through, the video recorded until it ends.
/// </summary>
internal static class OfflineRender
{
    static readonly TimeSpan PhotoTimeout = TimeSpan.FromSeconds(60);

    /// <param name="progress">Called on drawn frames with the song seconds heard so far.</param>
    public static OfflineResult Run(DesktopWindow window, OfflineJob job, Action<double> progress, TextWriter notes, CancellationToken cancel)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double length = job.song.length;
        var loop = EngineLoop.Headless(OfflinePacer.Step);
        ParticleSimulation.Install(loop);
        ParticleDrawer.Register();
        // The window's renderer serves render textures; the pacer decides which frames it draws.
        window.Attach(loop);
        window.renderer.Detach();
        Screen.SetResolution(job.width, job.height, true);

        Mp4Recorder? recorder = null;
        OfflinePacer? pacer = null;
        CameraInput? camera = null;
        AudioInput? audio = null;
        try
        {
            var photos = LoadPhotos(loop, job.photos, notes, cancel);
            if (cancel.IsCancellationRequested) return Cancelled();

            DemoComposition.Parts? parts = null;
            int index = SceneManager.Register(DemoComposition.SceneName, scene => parts = DemoComposition.Build(scene, job.song, photos, job.width, job.height));
            loop.Boot(index);
            loop.Step();
            if (parts == null) return Failed("the composition could not be built (see the log)");

            pacer = new OfflinePacer(loop, window.renderer.RenderFrame);
            recorder = new Mp4Recorder(job.width, job.height, job.path, OfflinePacer.videoFrameRate,
                AudioSettings.outputSampleRate, 2, null, Mp4Recorder.DefaultVideoBitRate, Mp4Recorder.DefaultKeyframeInterval);
            camera = new CameraInput(recorder, pacer.clock, parts.camera);
            audio = new AudioInput(recorder, pacer.clock, parts.song);
            parts.song.Play();

            // A bound, so a song that never reports its end cannot hold the export forever.
            int maxFrames = (int)((length + 5) * 60);
            for (int frame = 0; ; frame++)
            {
                if (cancel.IsCancellationRequested) return Cancelled();
                loop.Step();
                if (recorder.state != RecorderState.Recording) break;
                if (pacer.drawsThisFrame) progress(Math.Min(length, pacer.clock.timestamp / 1e9));
                if (!parts.song.isPlaying) break;
                if (frame > maxFrames) return Failed($"the song did not end after {length:0.0} s");
            }
            if (recorder.state == RecorderState.Failed) return Failed(recorder.error ?? "the recording failed");
            audio.Dispose();
            camera.Dispose();
            int drawn = pacer.framesDrawn;
            pacer.Dispose();
            progress(length);

            var done = recorder.Finish();
            while (!((IAsyncResult)done).AsyncWaitHandle.WaitOne(50))
            {
                if (cancel.IsCancellationRequested) return Cancelled();
            }
            if (done.IsFaulted || done.IsCanceled) return Failed(recorder.error ?? "the video could not be completed");
            return new OfflineResult(done.Result, null, false, length, watch.Elapsed.TotalSeconds, drawn);
        }
        catch (RecordingException e)
        {
            return Failed(e.Message);
        }
        finally
        {
            audio?.Dispose();
            camera?.Dispose();
            pacer?.Dispose();
            // Anything not completed by now leaves no file behind.
            if (recorder != null && recorder.state != RecorderState.Completed) recorder.Abandon();
            AudioEngine.Shutdown();
        }

        OfflineResult Cancelled() => new(null, null, true, length, watch.Elapsed.TotalSeconds, pacer?.framesDrawn ?? 0);
        OfflineResult Failed(string why) => new(null, why, false, length, watch.Elapsed.TotalSeconds, pacer?.framesDrawn ?? 0);
    }

    /// <summary>The photos that load; one that does not is reported and left out.</summary>
    internal static List<Texture2D> LoadPhotos(EngineLoop loop, IReadOnlyList<string> paths, TextWriter notes, CancellationToken cancel)
    {
        var requests = new List<(string path, UrlRequest request)>();
        foreach (var p in paths)
        {
            string url;
            try
            {
                url = new Uri(Path.GetFullPath(p)).AbsoluteUri;
            }
            catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or PathTooLongException)
            {
                notes.WriteLine($"note: the photo '{p}' is left out: not a usable path");
                continue;
            }
            requests.Add((p, UrlLoader.GetTexture(url)));
        }
        var deadline = DateTime.UtcNow + PhotoTimeout;
        while (requests.Any(r => !r.request.isDone) && !cancel.IsCancellationRequested)
        {
            if (DateTime.UtcNow > deadline)
            {
                notes.WriteLine($"note: photos still loading after {PhotoTimeout.TotalSeconds:0} s are left out");
                break;
            }
            loop.Step();
            Thread.Sleep(2);
        }
        var loaded = new List<Texture2D>();
        foreach (var (path, request) in requests)
        {
            if (request.isDone && request.texture is { } t)
            {
                loaded.Add(t);
                if (request.note is { } note) notes.WriteLine($"note: the photo '{path}': {note}");
            }
            else if (request.isDone) notes.WriteLine($"note: the photo '{path}' is left out: {request.error}");
        }
        return loaded;
    }
}
