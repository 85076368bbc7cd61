using System.Diagnostics;
using System.Globalization;

namespace Zentrova.Bench;

/// <summary>
/// `startup [RUNS]`: time from process start to the first drawn frame of the launch scene, for
/// the program as the user starts it (`dotnet zentrova.dll`, the window, the desktop host). The
/// program measures from its own process start time and quits at once (ZENTROVA_FIRST_FRAME_PROBE);
/// the harness also times the whole run from its side. Target: at most 1 s. Needs a display.
/// </summary>
public static class StartupHarness
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 5;
        string dll = Path.Combine(AppContext.BaseDirectory, "zentrova.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"startup: {dll} is missing");
            return 1;
        }
        string data = Directory.CreateTempSubdirectory("zentrova-startup-").FullName;
        var firsts = new List<double>();
        var wholes = new List<double>();
        try
        {
            // One run first so the disk cache holds the program, as it does for a user's second start.
            for (int i = 0; i <= runs; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(dll);
                psi.Environment["ZENTROVA_FIRST_FRAME_PROBE"] = "1";
                psi.Environment["ZENTROVA_DATA"] = data;
                var watch = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                var errors = p.StandardError.ReadToEndAsync();
                string? line;
                double? first = null;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("first-frame ", StringComparison.Ordinal))
                        first = double.Parse(line["first-frame ".Length..], CultureInfo.InvariantCulture);
                if (!p.WaitForExit(30000)) p.Kill();
                watch.Stop();
                if (first == null)
                {
                    Console.Error.WriteLine("startup: the program reported no first frame: " + errors.Result.Trim());
                    return 1;
                }
                if (i == 0) continue;
                firsts.Add(first.Value);
                wholes.Add(watch.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        firsts.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first drawn frame after process start: median {firsts[firsts.Count / 2]:0} ms, min {firsts[0]:0}, max {firsts[^1]:0} ({runs} runs; target <= 1000 ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole run until the program had quit: median {wholes.OrderBy(x => x).ElementAt(wholes.Count / 2):0} ms"));
        return firsts[firsts.Count / 2] <= 1000 ? 0 : 3;
    }
}
