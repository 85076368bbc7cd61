namespace Zentrova.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        Zentrova.Engine.Timings.Mark("main entered");
        return Cli.Run(args, new CliContext { ownSignals = true, useDataFolder = true, interactive = !Console.IsErrorRedirected });
    }
}
