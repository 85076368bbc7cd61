using BenchmarkDotNet.Running;

namespace Zentrova.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Harness modes measure a whole scenario once instead of repeating an operation.
        if (args.Length > 0 && args[0] == "editor") return EditorHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "gallery") return GalleryHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "photos") return PhotoBench.Run();
        if (args.Length > 0 && args[0] == "startup") return StartupHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "render-memory") return PhotoMemoryBench.Run(args[1..]);
        // `export [QUALITY...]`: the export figures straight away, without the benchmark runner.
        if (args.Length > 0 && args[0] == "export")
        {
            var qualities = args.Length > 1 ? args[1..].Select(int.Parse) : new[] { 720, 360 };
            foreach (var q in qualities) ExportHarness.Measure(q, songSeconds: 30, Console.Out);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
