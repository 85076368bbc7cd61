using BenchmarkDotNet.Running;

namespace Zentrova.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Harness modes measure whole frames of the running program, where a micro benchmark cannot.
        if (args.Length > 0 && args[0] == "gallery")
        {
            Environment.Exit(GalleryHarness.Run(args[1..]));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
