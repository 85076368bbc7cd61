/*
 * Checks the script runner from the outside, through its exit code, its JSON lines and its error
 * text, and then the session beneath it. Run writes the given lines to a file in a temporary
 * folder, hands ScriptCommand two string writers and parses what comes back. The exit codes seen
 * here are 0 for a finished script, 1 for a step that fails while running and 2 for a script that
 * is refused. The last test opens ScriptSession directly, because it compares global state before,
 * during and after a session.
 */
using System.Text.Json;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Script;

public sealed class ScriptCommandTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zentrova-script-test-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one; exceptions
        // of other kinds still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    (int code, List<JsonElement> lines, string errors) Run(params string[] script)
    {
        var file = Path.Combine(_dir, "s.jsonl");
        File.WriteAllLines(file, script);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ScriptCommand.Run(new[] { file }, output, errors);
        // Parse throws on a line that is not JSON, so each test that gets output also checks its
        // format. Clone copies the element out of its document, so it does not depend on the
        // document's lifetime.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, lines, errors.ToString());
    }

    /// <summary>
    /// Each row pairs one bad line with the start or a part of its message. Together they cover
    /// broken JSON, a wrong root type, unknown and combined steps, wrong values, and an option on
    /// the wrong step.
    /// </summary>
    [Theory]
    [InlineData("{\"frames\": 2", "line 2: not a JSON object")]
    [InlineData("[1, 2]", "line 2: a step is a JSON object")]
    [InlineData("{\"jump\": 3}", "line 2: unknown step \"jump\"")]
    [InlineData("{\"frames\": 2, \"seconds\": 1}", "line 2: a step names exactly one")]
    [InlineData("{\"frames\": -1}", "line 2: \"frames\" takes a whole number")]
    [InlineData("{\"send\": [\"LaunchApp\"]}", "line 2: \"send\" takes")]
    [InlineData("{\"answer\": {\"permissions\": [1, 3]}}", "line 2: a permission result is 0")]
    [InlineData("{\"answer\": {\"getHome\": \"x\"}}", "line 2: no host call \"getHome\"")]
    [InlineData("{\"seconds\": 1, \"timeout\": 2}", "line 2: \"timeout\" belongs to an \"until\" step")]
    public void A_malformed_line_stops_the_script_before_anything_runs_with_its_number(string line, string message)
    {
        var (code, lines, errors) = Run("{\"frames\": 1}", line, "{\"frames\": 1}");
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        Assert.Empty(lines);
    }

    [Fact]
    public void The_launch_runs_from_a_file_and_every_call_log_line_and_screenshot_is_a_json_line()
    {
        string shot = Path.Combine(_dir, "splash.png");
        // The folder's backslashes are doubled because the path goes inside a JSON string. The
        // empty second line has to be accepted, since the script must still end with code 0.
        var (code, lines, errors) = Run(
            "{\"answer\": {\"getDirectoryDCIM\": \"" + _dir.Replace("\\", "\\\\") + "\", \"getRfailed\": \"true\"}}",
            "",
            "{\"until\": \"LuanchApp\", \"timeout\": 4}",
            "{\"send\": [\"LaunchApp\", \"ShowNoInternetDialog\"]}",
            "{\"screenshot\": \"" + shot + "\"}");
        Assert.True(code == 0, errors);
        // Single throws unless the launch call appears exactly once in the output.
        var launch = lines.Single(l => l.TryGetProperty("call", out var c) && c.GetString() == "LuanchApp");
        Assert.InRange(launch.GetProperty("t").GetDouble(), 3.4, 3.7);
        Assert.Equal(MasterPlugin.className, launch.GetProperty("class").GetString());
        Assert.Equal(0, launch.GetProperty("args").GetArrayLength());
        Assert.Contains(lines, l => l.TryGetProperty("log", out var g) && g.GetString() == "Calling No internet Dialog.!");
        Assert.Equal(shot, lines.Last().GetProperty("screenshot").GetString());
        Assert.True(new FileInfo(shot).Length > 10_000, "the dialog over the splash was drawn");
        // Time only moves forward in the output.
        var times = lines.Select(l => l.GetProperty("t").GetDouble()).ToList();
        // Equal times may follow each other: sorting leaves them as they are, and only a step
        // backwards makes the two lists differ.
        Assert.Equal(times.OrderBy(t => t), times);
    }

    [Fact]
    public void A_call_that_never_comes_fails_the_script_with_its_line_and_the_time_waited()
    {
        // The script is well formed, so this is code 1 and not 2. The failure is reported twice:
        // as text among the errors and as the last JSON line of the output.
        var (code, lines, errors) = Run("{\"frames\": 1}", "{\"until\": \"CallHome\", \"timeout\": 0.5}");
        Assert.Equal(1, code);
        Assert.Contains("line 2: the app did not call 'CallHome' within 0.5 s", errors);
        Assert.Contains("line 2", lines.Last().GetProperty("error").GetString());
    }

    [Fact]
    public void A_session_puts_back_every_global_it_changed_and_the_next_one_starts_clean()
    {
        // Taken before the session opens, as the values that must be back once it is disposed.
        string data = Application.persistentDataPath;
        int handlers = LogHandlers();
        ExportController? first;
        using (var s = new ScriptSession(new ScriptOptions { draw = false }))
        {
            s.Seconds(0.2);
            first = ExportController.instance;
            Assert.NotNull(first);
            Assert.NotEqual(data, Application.persistentDataPath);
            // The dialog and the answer are left behind on purpose; the second session below must
            // show neither.
            s.Send("LaunchApp", "ShowUpdateAvailableDialog");
            s.Answer("getRfailed", "true");
            Assert.True(Application.isHosted);
        }
        Assert.False(Application.isHosted);
        Assert.Equal(data, Application.persistentDataPath);
        Assert.Equal(handlers, LogHandlers());
        // The variable was checked as not null above and is not assigned again, so this can hold
        // only through the engine's own equality operator, which treats a destroyed object as
        // null. Assert.Null would look at the reference and fail.
        Assert.True(first == null, "the session's objects are gone");
        Assert.Null(LaunchApp._pluginInstance);

        using var next = new ScriptSession(new ScriptOptions { draw = false });
        next.Seconds(0.2);
        Assert.NotNull(ExportController.instance);
        Assert.NotSame(first, ExportController.instance);
        Assert.Null(GameObject.Find("UpdateDialog"));
        Assert.False(MasterPlugin.Connect().getRfailed(), "an answer of the last session is not this one's");
    }

    /// <summary>
    /// Counts the subscribers of the log event by reading its private static field through
    /// reflection. A field that is null or not found counts as 0.
    /// </summary>
    static int LogHandlers()
    {
        var field = typeof(Log).GetField("LineWritten", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        return (field?.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }
}
