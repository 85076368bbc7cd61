using System.Buffers.Binary;
using System.Diagnostics;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;

namespace Zentrova.App.Tests.Audio;

/// <summary>Song files made by the tests: WAV here, other formats through FFmpeg.</summary>
internal sealed class SongFolder : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each instance its own folder, so tests running side by side do not touch
    /// each other's files.
    /// </summary>
    public string path { get; } = Path.Combine(Path.GetTempPath(), "zentrova-app-audio", Guid.NewGuid().ToString("N"));

    public SongFolder() => Directory.CreateDirectory(path);

    /// <summary>
    /// Only builds the path and creates nothing. Its name hides System.IO.File within this class,
    /// which is why Write spells out the full name.
    /// </summary>
    public string File(string name) => Path.Combine(path, name);

    public string Write(string name, byte[] bytes)
    {
        var p = File(name);
        // The name may include a subfolder, which has to exist before the bytes are written.
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>A 16-bit stereo WAV of a tone at the output rate.</summary>
    public string Tone(string name, double seconds, double hz = 110)
    {
        // Each of the n frames takes 4 bytes, two channels of 16 bits, and they follow a 44-byte
        // header. A fraction of a frame is cut off by the cast.
        int rate = AudioSettings.DefaultSampleRate, n = (int)(seconds * rate);
        var b = new byte[44 + n * 4];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + n * 4);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format chunk is 16 bytes long: PCM (1), 2 channels, the rate, bytes per second, 4
        // bytes per frame and 16 bits per sample. These must agree with the data written below or
        // a decoder will misread the tone.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], n * 4);
        for (int i = 0; i < n; i++)
        {
            // The same value goes to left and right. The peak of 12000 out of 32767 is about 0.37
            // of full scale, so the tone does not clip.
            short v = (short)(12000 * Math.Sin(2 * Math.PI * hz * i / rate));
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 4 * i)..], v);
            BinaryPrimitives.WriteInt16LittleEndian(s[(46 + 4 * i)..], v);
        }
        return Write(name, b);
    }

    /// <summary>Encodes with FFmpeg; the codec follows the target's extension.</summary>
    public string Encode(string source, string name)
    {
        var target = File(name);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // Passing arguments one by one keeps paths with spaces intact. FFmpeg is told not to read
        // the console and to overwrite an existing target, so it cannot stop to ask.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-i", source, target }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting; the other way round, a full error pipe could block
        // FFmpeg and the wait would not return.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return target;
    }

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the test.
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A host that records the app's calls; a method can be made to fail.</summary>
internal sealed class RecordingHost : IHostPlugin
{
    public readonly List<(string cls, string method, object?[] args)> calls = new();
    public string? failing;
    public HostObject currentActivity { get; } = new("activity");

    public object? CallStatic(string className, string method, object?[] args)
    {
        // Recorded before the throw, so a failing call still shows up in the list.
        calls.Add((className, method, args));
        if (method == failing) throw new InvalidOperationException($"{method} is not available");
        return null;
    }

    /// <summary>
    /// Instance calls are answered but not recorded, so an empty list says nothing about them.
    /// </summary>
    public object? CallInstance(HostObject target, string method, object?[] args) =>
        method == "getApplicationContext" ? new HostObject("context") : null;

    /// <summary>
    /// Runs the work at once on the calling thread, so no pumping is needed.
    /// </summary>
    public void PostToUiThread(Action work) => work();
}

internal static class Clips
{
    public static AudioClip Tone(string name, double seconds, double hz = 86, float amp = 0.5f)
    {
        int rate = AudioSettings.DefaultSampleRate, n = (int)(seconds * rate);
        var d = new float[n * 2];
        // The samples are interleaved, left at 2i and right at 2i + 1, both with the same value.
        for (int i = 0; i < n; i++) d[2 * i] = d[2 * i + 1] = amp * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip(name, d, 2, rate);
    }
}
