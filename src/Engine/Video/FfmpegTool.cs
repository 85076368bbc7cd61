/*
 * Checks whether a program can encode H.264 as FFmpeg, and starts, lowers and ends such processes.
 * Problem answers from a cache shared by all threads, or runs the program briefly to find out.
 * Start does not consult Problem, so a caller wanting a showable reason asks Problem first. A
 * started process sends its error lines through a callback into an ErrorTail, which keeps the last
 * few under a lock until someone asks for the text.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Zentrova.Engine.Video;

/// <summary>Finding out whether an FFmpeg program can record, and starting it with its error output kept.</summary>
internal static class FfmpegTool
{
    /// <summary>
    /// Null is a stored answer too, meaning the program works. Entries are never dropped, so a
    /// program installed or repaired later is noticed only after a restart.
    /// </summary>
    static readonly Dictionary<string, string?> s_problems = new(StringComparer.Ordinal);

    /// <summary>Null when the program runs as FFmpeg and has the H.264 encoder; otherwise what is wrong, fit to show.</summary>
    public static string? Problem(string program)
    {
        lock (s_problems)
        {
            if (s_problems.TryGetValue(program, out var known)) return known;
        }
        // Probed outside the lock, since each of its runs may take 15 s. Two threads may therefore
        // probe the same program at once; the later result is stored.
        string? problem = Probe(program);
        lock (s_problems) s_problems[program] = problem;
        return problem;
    }

    static string? Probe(string program)
    {
        var (ran, code, output, errors) = RunQuick(program, "-version");
        if (!ran) return $"FFmpeg was not found ('{program}'); install ffmpeg to export videos";
        if (code != 0) return $"FFmpeg ('{program}') does not run: it exited with code {code}{Detail(errors)}";
        if (!output.StartsWith("ffmpeg version", StringComparison.Ordinal)) return $"'{program}' is not FFmpeg";
        (ran, code, output, errors) = RunQuick(program, "-hide_banner", "-h", "encoder=libx264");
        // The encoder's own heading must appear in the help text; a clean exit code alone is not
        // taken as proof.
        if (!ran || code != 0 || !output.Contains("Encoder libx264", StringComparison.Ordinal))
            return $"FFmpeg ('{program}') has no H.264 encoder (libx264); install an FFmpeg built with libx264";
        return null;
    }

    static string Detail(string errors)
    {
        var t = errors.Trim();
        // Empty text adds nothing, so the message ends at the exit code; "bad option" becomes ":
        // bad option".
        return t.Length == 0 ? "" : ": " + (t.Length > 300 ? t[..300] : t);
    }

    static (bool ran, int code, string output, string errors) RunQuick(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return (false, -1, "", "");
            p.StandardInput.Close();
            // Both pipes are read while the program runs: a full one would block it, and the wait
            // below would time out.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(15000))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                // A timeout counts as having run, with code -1, so the version check reports this
                // text instead of "not found".
                return (true, -1, "", "it did not answer within 15 s");
            }
            return (true, p.ExitCode, output.Result, err.Result);
        }
        catch (Win32Exception)
        {
            // Thrown when the program is missing or cannot be executed.
            return (false, -1, "", "");
        }
    }

    /// <summary>Starts the program with its error output collected into <paramref name="errors"/>; standard output is discarded.</summary>
    public static Process Start(string program, IReadOnlyList<string> args, ErrorTail errors, bool writeInput)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new RecordingException($"FFmpeg ('{program}') could not be started");
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Add(e.Data); };
        p.OutputDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        // The output is read only to be dropped; unread, it could fill its pipe and stall the
        // process.
        p.BeginOutputReadLine();
        // With writeInput the caller must close the input itself to signal its end.
        if (!writeInput) p.StandardInput.Close();
        return p;
    }

    /// <summary>Puts a process below normal priority; best effort, a process that cannot be lowered runs as it is.</summary>
    public static void Lower(Process p)
    {
        try
        {
            p.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Info($"Mp4Recorder: the encoder keeps its priority ({e.Message})");
        }
    }

    /// <summary>Ends a process and its children; quiet when it is gone already.</summary>
    public static void Kill(Process? p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // Waits at most 5 s, so the process may still be ending on return.
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }
}

/// <summary>The last lines a process wrote to its error output, to explain a failure.</summary>
internal sealed class ErrorTail
{
    const int Keep = 12;
    readonly Queue<string> _lines = new();

    public void Add(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_lines)
        {
            _lines.Enqueue(line.Trim());
            while (_lines.Count > Keep) _lines.Dequeue();
        }
    }

    public override string ToString()
    {
        // Locked because the error callback may add lines on another thread meanwhile.
        lock (_lines) return string.Join(" | ", _lines);
    }
}
