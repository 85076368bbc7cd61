using Zentrova.Engine;

namespace Zentrova.Host;

public static class Program
{
    const string Usage =
        "usage: zentrova [--photos FILE...] [--song FILE] [--verbose]   play the demo project in a window\n" +
        "       zentrova render [--photos FILE...] [--song FILE] [--quality 360|480|720] [--out DIR]\n" +
        "       zentrova bundle NAME --out FILE | zentrova bundle --inspect FILE\n" +
        "       zentrova script FILE [--window]\n" +
        "       zentrova --self-check | --version";

    public static int Main(string[] args)
    {
        if (args.Contains("--verbose")) Log.verbose = true;
        args = args.Where(a => a != "--verbose").ToArray();
        if (args.Length > 0 && args[0] == "bundle") return BundleCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "script") return Script.ScriptCommand.Run(args[1..], Console.Out, Console.Error);
        Log.SetFile(Path.Combine(Application.persistentDataPath, "zentrova.log"));
        if (args.Length > 0 && args[0] == "render") return RenderCommand.Run(args[1..]);
        if (args.Contains("--version"))
        {
            Console.WriteLine($"zentrova {Application.version}");
            return 0;
        }
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Contains("--self-check")) return SelfCheck.Run() ? 0 : 1;
        if (!TryParseWindowArgs(args, out var photos, out var song))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return WindowApp.Run(photos, song);
    }

    static bool TryParseWindowArgs(string[] args, out List<string> photos, out string? song)
    {
        photos = new List<string>();
        song = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--song" when i + 1 < args.Length:
                    song = args[++i];
                    break;
                case "--photos":
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) photos.Add(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"zentrova: unknown argument '{args[i]}'");
                    return false;
            }
        }
        return true;
    }
}
