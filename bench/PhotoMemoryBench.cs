using System.Diagnostics;
using System.Globalization;

namespace Zentrova.Bench;

/// <summary>
/// The peak resident memory of a <c>zentrova render</c> given huge photos: one render of six PNGs of
/// 11000 × 11000, one of six JPEGs of 6000 × 6000 pixels, made at bench time with FFmpeg (never
/// committed). The program runs as its own process, as a user runs it; its peak (VmHWM) is read
/// from /proc while it runs. Target: under 600 MB.
/// Run: <c>dotnet run -c Release --project bench -- render-memory [--zentrova PATH/zentrova.dll] [--keep DIR]</c>.
/// </summary>
public static class PhotoMemoryBench
{
    public const long TargetBytes = 600L * 1024 * 1024;

    public static int Run(string[] args)
    {
        string? dll = Value(args, "--zentrova") ?? FindProgram();
        if (dll == null)
        {
            Console.Error.WriteLine("render-memory: build src/Host first (zentrova.dll not found); or give --zentrova PATH");
            return 2;
        }
        string dir = Value(args, "--keep") ?? Path.Combine(Path.GetTempPath(), "zentrova-photo-memory-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var (pngs, jpegs) = MakePhotos(dir);
            string song = Path.Combine(dir, "song.wav");
            Ffmpeg("-f", "lavfi", "-i", "sine=f=220:d=3", "-ac", "2", "-ar", "44100", song);
            bool ok = true;
            foreach (var (what, photos) in new[] { ("6 PNG 11000x11000", pngs), ("6 JPEG 6000x6000", jpegs) })
                ok &= Measure(dll, dir, song, what, photos);
            return ok ? 0 : 1;
        }
        finally
        {
            if (Value(args, "--keep") == null) Directory.Delete(dir, true);
        }
    }

    /// <summary>One render as its own process; true when it saved its video under the target.</summary>
    static bool Measure(string dll, string dir, string song, string what, List<string> photos)
    {
        string output = Path.Combine(dir, "out");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "render", "--song", song, "--quality", "360", "--out", output, "--photos" }.Concat(photos)) psi.ArgumentList.Add(a);
        psi.Environment["ZENTROVA_DATA"] = Path.Combine(dir, "data");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!p.WaitForExit(20)) peak = Math.Max(peak, PeakOf(p.Id));
        p.WaitForExit();
        watch.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render with {what}: exit {p.ExitCode}, peak resident {peak / (1024.0 * 1024):0} MB (target < {TargetBytes / (1024 * 1024)} MB), {watch.Elapsed.TotalSeconds:0.0} s"));
        foreach (var line in stderr.Result.Split('\n').Where(l => l.StartsWith("note:", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal)))
            Console.WriteLine("  " + line);
        return p.ExitCode == 0 && peak < TargetBytes;
    }

    /// <summary>One picture of each kind, copied under six names: the program reads each name as its own photo.</summary>
    static (List<string> pngs, List<string> jpegs) MakePhotos(string dir)
    {
        string png = Path.Combine(dir, "huge-0.png"), jpeg = Path.Combine(dir, "big-0.jpg");
        // Flat colour with a few shapes: a tiny file (about 100 KB) that unpacks to 11000 × 11000.
        if (!File.Exists(png))
            Ffmpeg("-f", "lavfi", "-i", "color=c=0x2a6f97:s=11000x11000,drawbox=x=1000:y=1000:w=4000:h=6000:color=0xe07a5f:t=fill", "-frames:v", "1", png);
        if (!File.Exists(jpeg))
            Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=6000x6000", "-frames:v", "1", "-q:v", "4", jpeg);
        var pngs = new List<string>();
        var jpegs = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            foreach (var (source, name, list) in new[] { (png, $"huge-{i}.png", pngs), (jpeg, $"big-{i}.jpg", jpegs) })
            {
                string path = Path.Combine(dir, name);
                if (!File.Exists(path)) File.Copy(source, path);
                list.Add(path);
            }
        }
        return (pngs, jpegs);
    }

    static long PeakOf(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    }

    static string? FindProgram()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                string p = Path.Combine(d.FullName, "src", "Host", "bin", config, "net10.0", "zentrova.dll");
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }

    static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
