using System.Buffers.Binary;

namespace Zentrova.Host.Tests.Render;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class Folder : IDisposable
{
    public readonly string dir = Path.Combine(Path.GetTempPath(), "zentrova-render-" + Guid.NewGuid().ToString("N")[..10]);

    public Folder() => Directory.CreateDirectory(dir);

    public string File(string name) => Path.Combine(dir, name);

    public string[] Files(string sub = "") =>
        Directory.Exists(Path.Combine(dir, sub)) ? Directory.GetFiles(Path.Combine(dir, sub)).Select(p => Path.GetFileName(p)).Order().ToArray() : Array.Empty<string>();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}

/// <summary>Songs made by the tests: a kick on every half second, so the composition's effects pulse.</summary>
internal static class TestSongs
{
    public const int Rate = 44100;

    public static string Beat(string path, double seconds)
    {
        int n = (int)Math.Round(seconds * Rate);
        var pcm = new short[n * 2];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate, sinceKick = t % 0.5;
            double kick = 0.8 * Math.Exp(-sinceKick * 14) * Math.Sin(2 * Math.PI * 55 * sinceKick);
            double pad = 0.08 * Math.Sin(2 * Math.PI * 220 * t) * Math.Sin(2 * Math.PI * 0.25 * t);
            short v = (short)Math.Clamp((kick + pad) * 32767, short.MinValue, short.MaxValue);
            pcm[2 * i] = pcm[2 * i + 1] = v;
        }
        var bytes = new byte[44 + pcm.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + pcm.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Rate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], pcm[i]);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }
}

/// <summary>A theory that needs a display in this process; skipped, with the reason, when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No display: run the tests under xvfb-run, as ./test does";
    }
}

public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No display: run the tests under xvfb-run, as ./test does";
    }
}

/// <summary>A fact that runs the program as a user would, without a display, so it must start its own X server.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (OfflineDisplay.FindProgram(OfflineDisplay.DefaultProgram) == null) Skip = "Xvfb is not installed (tools/setup.sh installs it)";
    }
}

public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (OfflineDisplay.FindProgram(OfflineDisplay.DefaultProgram) == null) Skip = "Xvfb is not installed (tools/setup.sh installs it)";
    }
}

/// <summary>A writer that says when a line containing a marker has been written, to act in the middle of a run.</summary>
internal sealed class WatchingWriter : StringWriter
{
    readonly string _marker;
    readonly Action _onMarker;
    bool _seen;

    public WatchingWriter(string marker, Action onMarker)
    {
        _marker = marker;
        _onMarker = onMarker;
    }

    public override void WriteLine(string? value)
    {
        base.WriteLine(value);
        if (!_seen && value != null && value.Contains(_marker, StringComparison.Ordinal))
        {
            _seen = true;
            _onMarker();
        }
    }
}
