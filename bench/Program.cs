using BenchmarkDotNet.Running;

namespace Zentrova.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "editor") return EditorHarness.Run(args[1..]);
        // Harness modes measure a whole scenario once instead of repeating an operation.
        if (args.Length > 0 && args[0] == "photos") return PhotoBench.Run();
        if (args.Length > 0 && args[0] == "render-memory") return PhotoMemoryBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
