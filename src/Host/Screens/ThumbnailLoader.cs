using System.Collections.Concurrent;
using SkiaSharp;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>
/// Square thumbnails of photos, decoded on background threads and cached. A JPEG is decoded
/// straight at a fraction of its size (the codec scales while it decodes), so a 12-megapixel
/// photo costs a few milliseconds; the newest requests are served first (the tiles on screen),
/// and finished pictures reach the GPU a few per frame on the main thread.
/// </summary>
internal sealed class ThumbnailLoader : IDisposable
{
    public enum State { Missing, Pending, Ready, Broken, TooLarge }

    /// <summary>Above this many pixels a picture that cannot be decoded at a reduced size is not decoded for a thumbnail.</summary>
    public const long MaxFullDecodePixels = 40L * 1000 * 1000;
    /// <summary>The app refuses pictures larger than this.</summary>
    public const long MaxUsablePixels = 128L * 1024 * 1024;

    sealed class Entry
    {
        public State state;
        public Sprite? sprite;
        public long lastUse;
    }

    readonly record struct Done(string path, int generation, byte[]? rgba, int size, State state, string? error);

    readonly int _size;
    readonly int _capacity;
    readonly Dictionary<string, Entry> _cache = new();
    readonly Stack<(string path, int generation)> _work = new();
    readonly ConcurrentQueue<Done> _done = new();
    readonly SemaphoreSlim _signal = new(0);
    readonly Thread[] _threads;
    readonly CancellationTokenSource _stop = new();
    int _generation;
    long _tick;
    bool _lowLatency;
    System.Runtime.GCLatencyMode _savedLatency;

    /// <summary>Pictures decoded and turned into textures since the start (for the benchmark).</summary>
    public int uploaded { get; private set; }

    int _decoding;

    public ThumbnailLoader(int size = 240, int workers = 2, int capacity = 600)
    {
        _size = size;
        _capacity = capacity;
        _threads = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "thumbnails " + i };
            _threads[i].Start();
        }
    }

    /// <summary>The thumbnail's state; asks for it when it is not known yet.</summary>
    public State Get(string path, out Sprite? sprite)
    {
        if (_cache.TryGetValue(path, out var e))
        {
            e.lastUse = ++_tick;
            sprite = e.sprite;
            return e.state;
        }
        _cache[path] = new Entry { state = State.Pending, lastUse = ++_tick };
        lock (_work) _work.Push((path, _generation));
        _signal.Release();
        sprite = null;
        return State.Pending;
    }

    /// <summary>Forgets the requests not started yet (the folder changed); their entries are asked for again when seen.</summary>
    public void CancelWaiting()
    {
        lock (_work)
        {
            _generation++;
            foreach (var (p, _) in _work)
                if (_cache.TryGetValue(p, out var e) && e.state == State.Pending) _cache.Remove(p);
            _work.Clear();
        }
    }

    /// <summary>On the main thread, once per frame: turns up to <paramref name="max"/> finished pictures into textures.</summary>
    public int Pump(int max = 3)
    {
        // While pictures decode, the collector avoids full blocking collections (each thumbnail is
        // a large object); a long pause would show as a stalled frame.
        bool working = busy;
        if (working != _lowLatency)
        {
            _lowLatency = working;
            if (working) { _savedLatency = System.Runtime.GCSettings.LatencyMode; System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency; }
            else System.Runtime.GCSettings.LatencyMode = _savedLatency;
        }
        int n = 0;
        while (n < max && _done.TryDequeue(out var d))
        {
            if (!_cache.TryGetValue(d.path, out var e)) continue;
            e.state = d.state;
            if (d.rgba != null)
            {
                var tex = new Texture2D(d.size, d.size, d.rgba) { name = "thumbnail" };
                e.sprite = Sprite.Create(tex, new Rect(0, 0, d.size, d.size), new Vector2(0.5f, 0.5f), 100f);
                uploaded++;
                n++;
            }
            if (d.error != null) Log.Warning($"Gallery: {d.path}: {d.error}");
        }
        if (_cache.Count > _capacity) Evict();
        return n;
    }

    public bool busy
    {
        get
        {
            // A picture being decoded is in neither queue; it is counted until it is in the finished one.
            lock (_work) if (_work.Count > 0 || _decoding > 0) return true;
            return !_done.IsEmpty;
        }
    }

    void Evict()
    {
        var old = _cache.Where(kv => kv.Value.state != State.Pending).OrderBy(kv => kv.Value.lastUse).Take(_cache.Count - _capacity * 3 / 4).Select(kv => kv.Key).ToList();
        foreach (var k in old)
        {
            if (_cache[k].sprite is { } s)
            {
                if (s.texture is { } t) EngineObject.Destroy(t);
                EngineObject.Destroy(s);
            }
            _cache.Remove(k);
        }
    }

    void Work()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try { _signal.Wait(token); }
            catch (OperationCanceledException) { return; }
            (string path, int generation) job;
            lock (_work)
            {
                if (_work.Count == 0) continue;
                job = _work.Pop();
                if (job.generation != _generation) continue;
                _decoding++;
            }
            _done.Enqueue(Decode(job.path, job.generation, _size));
            lock (_work) _decoding--;
        }
    }

    /// <summary>The square, centre-cropped, upright thumbnail of a picture file. Never throws.</summary>
    static Done Decode(string path, int generation, int size)
    {
        try
        {
            // The header alone says whether the picture is too large to take, before any decoding.
            (int w, int h)? header;
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096)) header = HeaderSize(file);
            if (header is var (hw, hh) && (long)hw * hh > MaxUsablePixels)
                return new Done(path, generation, null, 0, State.TooLarge, $"{hw}×{hh} is larger than the app takes");
            // Skia reads the file itself, so decoding makes no managed garbage beyond the thumbnail.
            using var codec = SKCodec.Create(path, out var result);
            if (codec == null) return new Done(path, generation, null, 0, State.Broken, $"not a picture ({result})");
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0) return new Done(path, generation, null, 0, State.Broken, "no size");
            long pixels = (long)info.Width * info.Height;
            if (pixels > MaxUsablePixels) return new Done(path, generation, null, 0, State.TooLarge, $"{info.Width}×{info.Height} is larger than the app takes");
            float scale = Math.Min(1f, (float)size / Math.Min(info.Width, info.Height));
            var scaled = codec.GetScaledDimensions(scale);
            if (Math.Min(scaled.Width, scaled.Height) < size && scale < 1f) scaled = codec.GetScaledDimensions(Math.Min(1f, scale * 2f));
            if ((long)scaled.Width * scaled.Height > MaxFullDecodePixels)
                return new Done(path, generation, null, 0, State.TooLarge, $"{info.Width}×{info.Height} is too large to preview");
            var decodeInfo = new SKImageInfo(scaled.Width, scaled.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var decoded = new SKBitmap(decodeInfo);
            var r = codec.GetPixels(decodeInfo, decoded.GetPixels());
            if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput)
                return new Done(path, generation, null, 0, State.Broken, $"the picture data is corrupt ({r})");
            return new Done(path, generation, Square(decoded, codec.EncodedOrigin, size), size, State.Ready, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            return new Done(path, generation, null, 0, State.Broken, e.Message);
        }
    }

    static (int w, int h)? HeaderSize(Stream s)
    {
        Span<byte> head = stackalloc byte[24];
        if (s.ReadAtLeast(head, 24, throwOnEndOfStream: false) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[12] == (byte)'I' && head[13] == (byte)'H')
            return ((int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[16..]), (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[20..]));
        s.Position = 0;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(s);
            return info is { Width: > 0, Height: > 0 } i ? (i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Centre crop to a square, turned upright by the EXIF origin, as straight-alpha RGBA rows top first.</summary>
    static byte[] Square(SKBitmap src, SKEncodedOrigin origin, int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The texture's own pixel array is drawn into directly: one large allocation per thumbnail.
        var rgba = new byte[size * size * 4];
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var dst = new SKBitmap();
            dst.InstallPixels(info, pin.AddrOfPinnedObject(), info.RowBytes);
            using var canvas = new SKCanvas(dst);
            canvas.Clear(SKColors.Black);
            float side = Math.Min(src.Width, src.Height);
            var crop = new SKRect((src.Width - side) / 2f, (src.Height - side) / 2f, (src.Width + side) / 2f, (src.Height + side) / 2f);
            canvas.Translate(size / 2f, size / 2f);
            ApplyOrigin(canvas, origin);
            canvas.Translate(-size / 2f, -size / 2f);
            using var image = SKImage.FromBitmap(src);
            canvas.DrawImage(image, crop, new SKRect(0, 0, size, size), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            canvas.Flush();
        }
        finally
        {
            pin.Free();
        }
        return rgba;
    }

    static void ApplyOrigin(SKCanvas c, SKEncodedOrigin origin)
    {
        switch (origin)
        {
            case SKEncodedOrigin.TopRight: c.Scale(-1, 1); break;
            case SKEncodedOrigin.BottomRight: c.RotateDegrees(180); break;
            case SKEncodedOrigin.BottomLeft: c.Scale(1, -1); break;
            case SKEncodedOrigin.LeftTop: c.RotateDegrees(90); c.Scale(1, -1); break;
            case SKEncodedOrigin.RightTop: c.RotateDegrees(90); break;
            case SKEncodedOrigin.RightBottom: c.RotateDegrees(-90); c.Scale(1, -1); break;
            case SKEncodedOrigin.LeftBottom: c.RotateDegrees(-90); break;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _signal.Release(_threads.Length);
    }
}
