/*
 * Turns command-line arguments into one scripted run of the app and an exit code. The script is
 * parsed in full before a display is sought or a session opened, so a malformed line returns 2
 * with no step run. The steps then run in file order on a single ScriptSession until the list
 * ends, a step throws ScriptException or the app quits.
 */
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Host.Script;

/// <summary><c>zentrova script FILE [--window]</c>: runs a script against the whole app and writes JSON lines.</summary>
public static class ScriptCommand
{
    public const string Usage = "usage: zentrova script FILE [--window]   run the app with a scripted host (JSON lines in and out)";

    /// <summary>0 when every step ran; 1 when one failed (a timeout, a missing object); 2 for a bad command or script.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        bool window = args.Contains("--window");
        var rest = args.Where(a => a != "--window").ToArray();
        // Whatever is left after removing --window must be one file name; a leftover that starts
        // with two dashes is treated as an unknown option.
        if (rest.Length != 1 || rest[0].StartsWith("--", StringComparison.Ordinal))
        {
            errors.WriteLine(Usage);
            return 2;
        }
        List<ScriptStep> steps;
        try
        {
            // ReadLines fetches lines as Parse asks for them, so Parse has to stay inside this try
            // for read errors to be caught.
            steps = ScriptFile.Parse(File.ReadLines(rest[0]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: the script '{rest[0]}' cannot be read: {e.Message}");
            return 2;
        }
        catch (ScriptException e)
        {
            errors.WriteLine($"error: {rest[0]}: {e.Message}");
            return 2;
        }

        OfflineDisplay? privateDisplay = null;
        if (!DisplayProbe.TryFindDisplay(out var noDisplay))
        {
            // Without a display a private one is started; if that fails too, both reasons are
            // printed.
            privateDisplay = OfflineDisplay.TryStart(OfflineDisplay.DefaultProgram, out var why);
            if (privateDisplay == null)
            {
                errors.WriteLine($"error: {noDisplay}");
                errors.WriteLine($"error: {why}");
                return 1;
            }
        }
        try
        {
            using var session = new ScriptSession(new ScriptOptions { output = output, showWindow = window });
            foreach (var step in steps)
            {
                // Quitting counts as success: the remaining steps are skipped and the result is 0.
                if (session.quit) break;
                try
                {
                    session.Run(step);
                }
                catch (ScriptException e)
                {
                    // Reported twice, as a JSON line for the program reading the output and as
                    // text on the error writer.
                    session.Write(w => w.WriteString("error", $"line {step.line}: {e.Message}"));
                    errors.WriteLine($"error: line {step.line}: {e.Message}");
                    return 1;
                }
            }
            if (session.quit) session.Write(w => w.WriteBoolean("quit", true));
            return 0;
        }
        catch (ScriptException e)
        {
            // Reached when the session itself cannot start, for example when its window does not
            // open, so there is no line number to give.
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally
        {
            if (privateDisplay != null)
            {
                // The using declaration has already disposed the session by now; the window is
                // closed before its display goes away.
                DesktopWindow.current?.Close();
                privateDisplay.Dispose();
            }
            Log.Flush();
        }
    }
}
