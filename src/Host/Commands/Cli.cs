using System.CommandLine;
using System.CommandLine.Help;
using System.Runtime.InteropServices;
using Zentrova.Engine;

namespace Zentrova.Host;

/// <summary>What a run of the command line writes to and is stopped by.</summary>
internal sealed class CliContext
{
    public TextWriter output = Console.Out;
    public TextWriter errors = Console.Error;
    /// <summary>Stops a running export; ignored when <see cref="ownSignals"/> is set.</summary>
    public CancellationToken cancel = CancellationToken.None;
    /// <summary>The process's own run: commands that stop cleanly on a signal register for Ctrl-C, SIGTERM and SIGHUP themselves.</summary>
    public bool ownSignals;
    /// <summary>The process's own run: the log and preferences go to the user's data folder.</summary>
    public bool useDataFolder;
    /// <summary>A terminal that takes a progress bar redrawn in place.</summary>
    public bool interactive;
    public string xvfb = OfflineDisplay.DefaultProgram;
    /// <summary>Tests: what <c>render</c> does with the choices it parsed, instead of exporting.</summary>
    internal Func<RenderOptions, int>? render;
}

/// <summary>
/// The one parser of every command: the window program, <c>render</c>, <c>bundle</c>. Wrong usage
/// gives "error: …" lines and exit code 2; <c>--help</c> on any command prints its help and exits 0.
/// </summary>
internal static class Cli
{
    public const int WrongUsage = 2;

    public static readonly Option<bool> Verbose = new("--verbose") { Description = "Also write the log to the console", Recursive = true };

    public static Command Build(CliContext ctx)
    {
        var photos = PhotosOption();
        var song = new Option<string>("--song") { Description = "The song (default: the built-in song)", HelpName = "FILE" };
        var selfCheck = new Option<bool>("--self-check") { Description = "Run the engine for a second without a window and report whether it works" };
        var version = new Option<bool>("--version") { Description = "Print the version" };
        var root = new Command("zentrova", "Zentrova: photos and a song become a short portrait music video with particles pulsing on the beat.\nWithout a command, the demo project plays in a window.")
        {
            photos, song, selfCheck, version, Verbose, new HelpOption(),
        };
        root.SetAction(r =>
        {
            if (r.GetValue(version))
            {
                ctx.output.WriteLine($"zentrova {Application.version}");
                return 0;
            }
            if (r.GetValue(selfCheck)) return SelfCheck.Run() ? 0 : 1;
            return WindowApp.Run(r.GetValue(photos) ?? Array.Empty<string>(), r.GetValue(song));
        });
        root.Add(RenderCommand.Build(ctx));
        root.Add(BundleCommand.Build(ctx));
        root.Add(ScriptLine());
        return root;
    }

    /// <summary><c>zentrova script FILE [--window]</c>: the scripted host reads its own arguments.</summary>
    static Command ScriptLine()
    {
        var file = new Argument<string>("FILE") { Description = "A script: JSON lines of steps" };
        var window = new Option<bool>("--window") { Description = "Show the window while the script runs" };
        var command = new Command("script", "Run the app with a scripted host: JSON lines in, JSON lines of host calls and log lines out") { file, window };
        command.SetAction(r => Script.ScriptCommand.Run(r.GetValue(window) ? [r.GetValue(file)!, "--window"] : [r.GetValue(file)!], Console.Out, Console.Error));
        return command;
    }

    /// <summary>Each photo is one argument, its name as given: nothing in a file name separates two photos.</summary>
    public static Option<string[]> PhotosOption() => new("--photos")
    {
        Description = "The photos, PNG or JPEG",
        HelpName = "FILE...",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = true,
    };

    /// <summary>Parses and runs; the exit code of the command, or 2 for wrong usage.</summary>
    public static int Run(string[] args, CliContext ctx)
    {
        var root = Build(ctx);
        ParseResult result;
        try
        {
            result = root.Parse(args);
        }
        catch (InvalidOperationException e)
        {
            // A value the parser could not make sense of, found while checking another.
            ctx.errors.WriteLine($"error: {Sentence(e.Message)}");
            return WrongUsage;
        }
        if (result.Errors.Count > 0 && result.Action is not HelpAction)
        {
            foreach (var e in result.Errors) ctx.errors.WriteLine($"error: {Sentence(e.Message)}");
            ctx.errors.WriteLine($"Try '{PathOf(result.CommandResult.Command, root)} --help'.");
            return WrongUsage;
        }
        if (result.GetValue(Verbose)) Log.verbose = true;
        if (ctx.useDataFolder && result.Action is not HelpAction) DataFolder.Open(ctx.errors);
        return result.Invoke(new InvocationConfiguration
        {
            Output = ctx.output,
            Error = ctx.errors,
            // Commands that are stopped by signals handle them; the parser's own handling would end the process.
            ProcessTerminationTimeout = null,
            EnableDefaultExceptionHandler = false,
        });
    }

    /// <summary>The parser's own messages in the form of ours: "error: lower case, no full stop".</summary>
    static string Sentence(string message)
    {
        var m = message.Trim().TrimEnd('.');
        return m.Length > 1 && char.IsUpper(m[0]) && !char.IsUpper(m[1]) ? char.ToLowerInvariant(m[0]) + m[1..] : m;
    }

    static string PathOf(Command command, Command root) => command == root ? root.Name : $"{root.Name} {command.Name}";
}

/// <summary>The user's data folder, or a single line saying that it cannot be kept this time.</summary>
internal static class DataFolder
{
    static bool s_opened;

    public static void Open(TextWriter errors)
    {
        if (s_opened) return;
        s_opened = true;
        string dir = Application.persistentDataPath;
        try
        {
            Directory.CreateDirectory(dir);
            string log = Path.Combine(dir, "zentrova.log");
            // Opening for append proves the folder is writable, not merely present.
            using (new FileStream(log, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            Log.SetFile(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.SetFile(null);
            string why = File.Exists(dir) ? "it is a file" : e.Message.TrimEnd('.');
            Application.dataFolderProblem = why;
            errors.WriteLine($"note: the data folder {dir} cannot be used ({why}); preferences and the log are not kept this time");
        }
    }
}

/// <summary>
/// Ctrl-C, SIGTERM and SIGHUP while a command runs: the first one stops the work, which then
/// cleans up; later ones during the clean-up are held off, so the clean-up always completes.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    readonly List<PosixSignalRegistration> _registrations = new();
    int _signal;
    int _count;

    public StopSignals()
    {
        foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(s, On));
    }

    public CancellationToken token => _cancel.Token;

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? signal => _signal == 0 ? null : (PosixSignal)_signal;

    /// <summary>128 plus the signal's number, as a shell reports a program ended by it.</summary>
    public static int ExitCode(PosixSignal? s) => s switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGTERM => 143,
        _ => 130,
    };

    void On(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        if (Interlocked.Increment(ref _count) == 1)
        {
            Interlocked.CompareExchange(ref _signal, (int)ctx.Signal, 0);
            _cancel.Cancel();
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _cancel.Dispose();
    }
}
