using BenchmarkDotNet.Running;

namespace Zentrova.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "editor") return EditorHarness.Run(args[1..]);
        // Harness modes measure a whole scenario once instead of repeating an operation.
        if (args.Length > 0 && args[0] == "photos") return PhotoBench.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
