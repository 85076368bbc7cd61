using System.Text;

namespace Zentrova.Engine;

/// <summary>
/// The engine log and the diagnostic log. Both go to one file in the user's data folder,
/// each line tagged; identical consecutive lines collapse into one with a repeat count.
/// </summary>
public static class Log
{
    public const string EngineTag = "engine";
    public const string DiagnosticTag = "diag";
    public const long RotateBytes = 10L * 1024 * 1024;

    static readonly object s_gate = new();
    static readonly List<string> s_recent = new();
    static string? s_path;
    static string? s_lastLine;
    static int s_repeat;
    static long s_size;

    /// <summary>Mirror lines on the console (the program's --verbose).</summary>
    public static bool verbose;

    /// <summary>Raised for every line written (tag, text), before collapsing; tests and the host listen.</summary>
    public static event Action<string, string>? LineWritten;

    /// <summary>Points the log at a file; null keeps lines in memory only.</summary>
    public static void SetFile(string? path)
    {
        lock (s_gate)
        {
            FlushRepeat();
            s_path = path;
            s_lastLine = null;
            s_repeat = 0;
            if (path != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                s_size = File.Exists(path) ? new FileInfo(path).Length : 0;
            }
        }
    }

    public static string? FilePath => s_path;

    /// <summary>A line of the engine log: every step the system logs.</summary>
    public static void Info(string text) => Write(EngineTag, text);

    public static void Warning(string text) => Write("warn", text);

    public static void Error(string text) => Write("error", text);

    /// <summary>A line of the diagnostic log.</summary>
    public static void Diagnostic(string text) => Write(DiagnosticTag, text);

    public static void Write(string tag, string text)
    {
        text ??= "";
        lock (s_gate)
        {
            s_recent.Add($"[{tag}] {text}");
            if (s_recent.Count > 2000) s_recent.RemoveRange(0, 1000);
            string line = $"[{tag}] {text}";
            if (line == s_lastLine)
            {
                s_repeat++;
            }
            else
            {
                FlushRepeat();
                s_lastLine = line;
                Emit($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            }
        }
        LineWritten?.Invoke(tag, text);
    }

    /// <summary>Lines written since the last <see cref="ClearRecent"/>, as "[tag] text", uncollapsed.</summary>
    public static IReadOnlyList<string> Recent
    {
        get { lock (s_gate) return s_recent.ToArray(); }
    }

    public static bool Contains(string fragment)
    {
        lock (s_gate) return s_recent.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public static void ClearRecent()
    {
        lock (s_gate) s_recent.Clear();
    }

    /// <summary>Writes out a pending repeat count.</summary>
    public static void Flush()
    {
        lock (s_gate) FlushRepeat();
    }

    static void FlushRepeat()
    {
        if (s_repeat > 0)
        {
            Emit($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} (last line repeated {s_repeat} more times)");
            s_repeat = 0;
        }
    }

    static void Emit(string line)
    {
        if (verbose) Console.Error.WriteLine(line);
        if (s_path == null) return;
        try
        {
            if (s_size > RotateBytes)
            {
                File.Move(s_path, s_path + ".1", overwrite: true);
                s_size = 0;
            }
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            using (var fs = new FileStream(s_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                fs.Write(bytes);
            s_size += bytes.Length;
        }
        catch (IOException)
        {
            // A log that cannot be written must not take the program down.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
