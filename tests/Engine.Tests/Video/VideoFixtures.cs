using Zentrova.Engine.Video;

namespace Zentrova.Engine.Tests.Video;

/// <summary>A folder of its own for one test's videos, removed afterwards.</summary>
internal sealed class Scratch : IDisposable
{
    public readonly string dir = Path.Combine(Path.GetTempPath(), "zentrova-video-" + Guid.NewGuid().ToString("N")[..10]);

    public Scratch() => Directory.CreateDirectory(dir);

    public string File(string name) => Path.Combine(dir, name);

    /// <summary>Every file left in the folder, by name.</summary>
    public string[] Files() => Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}

/// <summary>Frames and sound made in code, so the recorder can be tested without drawing.</summary>
internal static class Synthetic
{
    public const int Rate = AudioSettings.DefaultSampleRate;

    /// <summary>
    /// Frame <paramref name="index"/> of a picture that keeps moving: a colour gradient, a band of
    /// fine noise scrolling down and a bar crossing the frame, so the encoder has work to do.
    /// </summary>
    public static void Frame(byte[] rgba, int w, int h, int index)
    {
        var still = Still(w, h);
        int row = w * 4, shift = index * 7 % h;
        // The picture scrolls down by whole rows: two copies instead of a pixel loop.
        still.AsSpan(shift * row).CopyTo(rgba);
        still.AsSpan(0, shift * row).CopyTo(rgba.AsSpan((h - shift) * row));
        int bar = index * 11 % w, barEnd = Math.Min(w, bar + w / 10);
        for (int y = 0; y < h; y++) rgba.AsSpan((y * w + bar) * 4, (barEnd - bar) * 4).Fill(240);
    }

    static readonly Dictionary<(int, int), byte[]> s_stills = new();

    static byte[] Still(int w, int h)
    {
        if (s_stills.TryGetValue((w, h), out var still)) return still;
        still = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                byte noise = (byte)(Hash((uint)(y * 7919 + x * 104729)) & 63);
                still[i] = (byte)(x * 255 / w / 2 + noise);
                still[i + 1] = (byte)(y * 255 / h / 2 + noise);
                still[i + 2] = (byte)(128 + (noise >> 1));
                still[i + 3] = 255;
            }
        return s_stills[(w, h)] = still;
    }

    static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }

    /// <summary>Interleaved stereo: a quiet 440 Hz tone.</summary>
    public static float[] Tone(double seconds, float amp = 0.25f)
    {
        int n = (int)Math.Round(seconds * Rate);
        var d = new float[n * 2];
        for (int i = 0; i < n; i++) d[2 * i] = d[2 * i + 1] = amp * MathF.Sin(2 * MathF.PI * 440f * i / Rate);
        return d;
    }

    /// <summary>
    /// Records <paramref name="seconds"/> of moving frames and a tone at 30 fps through the
    /// recorder's own API, a clock tick per frame, and waits for the file.
    /// </summary>
    public static string Record(Scratch scratch, int w, int h, double seconds, Action<string>? callback = null)
    {
        var path = scratch.File($"synthetic_{w}x{h}.mp4");
        using var recorder = new Mp4Recorder(w, h, path, 30, Rate, 2, callback);
        var clock = new FixedRecordingClock(1.0 / 30);
        var frame = new byte[w * h * 4];
        var tone = Tone(seconds);
        int frames = (int)Math.Round(seconds * 30);
        int perFrame = Rate / 30 * 2;
        for (int k = 0; k < frames; k++)
        {
            recorder.CommitSamples(tone.AsSpan(k * perFrame, Math.Min(perFrame, tone.Length - k * perFrame)), clock.timestamp);
            Frame(frame, w, h, k);
            Assert.True(recorder.CommitFrame(frame, clock.timestamp), $"frame {k} taken");
            clock.Tick();
        }
        return recorder.Finish().GetAwaiter().GetResult();
    }
}
