using BenchmarkDotNet.Running;

namespace Zentrova.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Harness modes that measure a whole program run rather than a method.
        if (args.Length > 0 && args[0] == "render-memory") return PhotoMemoryBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
