using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zentrova.Host;

/// <summary>
/// A private X server (Xvfb) for an offline export on a machine without a display: raylib needs
/// one even for a hidden window. It takes a free display number of its own, runs in a session of
/// its own (so a Ctrl-C at the terminal reaches Zentrova, not the server under its window), and
/// is ended when the export is over. Should Zentrova be killed, the server ends by itself once its
/// last client, this process, is gone.
/// </summary>
internal sealed partial class OfflineDisplay : IDisposable
{
    public const string DefaultProgram = "Xvfb";
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    readonly Process _server;
    readonly string? _previousDisplay;
    IntPtr _connection;
    bool _disposed;

    OfflineDisplay(Process server, string display, string? previousDisplay, IntPtr connection)
    {
        _server = server;
        this.display = display;
        _previousDisplay = previousDisplay;
        _connection = connection;
    }

    /// <summary>The display name, such as ":3"; DISPLAY is set to it while the server runs.</summary>
    public string display { get; }

    public int processId => _server.Id;

    /// <summary>Starts the server and points DISPLAY at it; null with the reason when it cannot.</summary>
    public static OfflineDisplay? TryStart(string program, out string problem)
    {
        problem = "";
        string? exe = FindProgram(program);
        if (exe == null)
        {
            problem = $"no private X server can be started either: '{program}' is not installed (install the xvfb package: apt-get install xvfb)";
            return null;
        }
        string? setsid = FindProgram("setsid");
        var psi = new ProcessStartInfo(setsid ?? exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (setsid != null) psi.ArgumentList.Add(exe);
        // The server picks a free display number itself and writes it on standard output once it answers.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1440x2560x24", "-nolisten", "tcp", "-terminate" })
            psi.ArgumentList.Add(a);

        Process server;
        try
        {
            server = Process.Start(psi) ?? throw new Win32Exception("not started");
        }
        catch (Win32Exception e)
        {
            problem = $"the private X server '{exe}' could not be started: {e.Message}";
            return null;
        }
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            Stop(server);
            string said = errors.Wait(TimeSpan.FromSeconds(1)) ? errors.Result.Trim() : "";
            problem = $"the private X server '{exe}' did not start{(said.Length > 0 ? ": " + Shorten(said) : "")}";
            server.Dispose();
            return null;
        }
        string display = ":" + number.ToString(CultureInfo.InvariantCulture);
        // Held open for as long as this process lives, so the server's "-terminate" waits for us.
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            connection = IntPtr.Zero;
        }
        if (connection == IntPtr.Zero)
        {
            Stop(server);
            server.Dispose();
            problem = $"the private X server on {display} does not accept connections (is libx11-6 installed?)";
            return null;
        }
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(display);
        var d = new OfflineDisplay(server, display, previous, connection);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => d.Dispose();
        Zentrova.Engine.Log.Info($"Offline display: private X server {display} (process {server.Id})");
        return d;
    }

    static string Shorten(string s) => s.Length > 300 ? s[..300] : s;

    /// <summary>A program path as given when it has a folder, otherwise the first executable of that name on PATH.</summary>
    internal static string? FindProgram(string program)
    {
        if (string.IsNullOrWhiteSpace(program)) return null;
        if (program.Contains('/', StringComparison.Ordinal)) return IsExecutable(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutable(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    /// <summary>Asks the server to end (it removes its lock and socket files), and makes sure it does.</summary>
    static void Stop(Process server)
    {
        try
        {
            if (server.HasExited) return;
            kill(server.Id, SigTerm);
            if (!server.WaitForExit(3000)) server.Kill();
            server.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }

    /// <summary>Ends the server; call it after the window is closed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop(_server);
        _connection = IntPtr.Zero; // the server is gone: the connection must not be touched again
        SetDisplay(_previousDisplay);
        _server.Dispose();
    }

    static void SetDisplay(string? display) => NativeEnvironment.Set("DISPLAY", display);

    const int SigTerm = 15;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);
}
