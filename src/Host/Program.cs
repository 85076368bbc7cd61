using Zentrova.Engine;

namespace Zentrova.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--verbose")) Log.verbose = true;
        if (args.Length > 0 && args[0] == "bundle") return BundleCommand.Run(args[1..]);
        Log.SetFile(Path.Combine(Application.persistentDataPath, "zentrova.log"));
        if (args.Contains("--version"))
        {
            Console.WriteLine($"zentrova {Application.version}");
            return 0;
        }
        Console.WriteLine($"zentrova {Application.version}");
        return SelfCheck.Run() ? 0 : 1;
    }
}
