namespace Zentrova.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        Zentrova.Engine.Timings.Mark("main entered");
        // Counted while the command line is read and the display found, so the window can be told how many rasteriser threads to make.
        if (args.Length > 0 && args[0] == "render") Zentrova.Engine.Video.FreeCores.StartSample();
        return Cli.Run(args, new CliContext { ownSignals = true, useDataFolder = true, interactive = !Console.IsErrorRedirected });
    }
}
