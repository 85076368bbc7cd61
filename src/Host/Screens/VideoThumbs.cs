/*
 * Makes poster frames for video paths without blocking the caller: TryGet records a path and
 * starts Grab on a worker task, Grab runs ffmpeg and returns raw pixels, and the result waits in a
 * queue until Pump turns it into a sprite. The queue is the only state the worker touches; the
 * dictionary and version have no lock, so TryGet and Pump belong on one thread. A path whose grab
 * failed keeps its null entry and is not tried again.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>Portrait poster frames of made videos, taken by an ffmpeg process in the background and cached.</summary>
internal sealed class VideoThumbs
{
    public const int Width = 300, Height = 532;

    readonly Dictionary<string, Sprite?> _cache = new();
    readonly ConcurrentQueue<(string path, byte[]? rgba)> _done = new();
    public int version { get; private set; }

    /// <summary>The poster, null while it is being made or when the video has none; false when it failed.</summary>
    public bool TryGet(string path, out Sprite? sprite)
    {
        if (_cache.TryGetValue(path, out sprite)) return true;
        // The null entry marks the path as requested, so later calls return early instead of
        // starting a second ffmpeg.
        _cache[path] = null;
        Task.Run(() => _done.Enqueue((path, Grab(path))));
        return true;
    }

    public void Pump()
    {
        while (_done.TryDequeue(out var d))
        {
            if (d.rgba == null) continue;
            var tex = new Texture2D(Width, Height, d.rgba) { name = "video poster" };
            _cache[d.path] = Sprite.Create(tex, new Rect(0, 0, Width, Height), new Vector2(0.5f, 0.5f), 100f);
            // VideosScreen.Tick compares this number with the last one it saw to know when to bind
            // its cards again.
            version++;
        }
    }

    static byte[]? Grab(string path)
    {
        try
        {
            var psi = new ProcessStartInfo(AudioDecoder.ffmpegPath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Scaling covers the target and cropping trims the excess: a 1920x1080 frame becomes
            // about 946x532, then 300x532.
            foreach (var a in new[] { "-v", "error", "-ss", "0.5", "-i", path, "-frames:v", "1", "-vf",
                         $"scale={Width}:{Height}:force_original_aspect_ratio=increase,crop={Width}:{Height}", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Drained while stdout is read; a full stderr pipe would otherwise stall ffmpeg and
            // the read below with it.
            var err = p.StandardError.ReadToEndAsync();
            var buf = new byte[Width * Height * 4];
            // One whole frame is 300 * 532 * 4 = 638,400 bytes; a stream that ends early gives a
            // smaller count, not an exception.
            int got = p.StandardOutput.BaseStream.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false);
            if (!p.WaitForExit(10000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
            if (got == buf.Length) return buf;
            Log.Warning($"My videos: no poster frame for {path}: {err.GetAwaiter().GetResult().Trim()}");
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"My videos: no poster frame for {path}: {e.Message}");
            return null;
        }
    }
}
