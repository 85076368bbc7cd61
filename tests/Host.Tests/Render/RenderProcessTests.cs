/*
 * Runs the built program as a separate process and checks what it leaves behind on the machine.
 * RenderProcessTests starts it through the nested Run class with DISPLAY removed, waits for a
 * marker on standard error where a test must act mid-render, and then looks at the exit code, the
 * files and /proc. FullDiskTests mounts a tiny tmpfs as the output folder, and renders onto it
 * once through the program and once through OfflineExport in this process. The attributes at the
 * end skip the disk tests where MountProbe finds that mounting is not possible.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Zentrova.App;
using Zentrova.Engine;
using Zentrova.Engine.RaylibBackend;
using Zentrova.Engine.Video;

namespace Zentrova.Host.Tests.Render;

/// <summary><c>zentrova render</c> run as its own process, as a user runs it, on a machine without a display.</summary>
public partial class RenderProcessTests
{
    /// <summary>
    /// One running render, owned by the test. Standard error is collected from the start so that a
    /// marker can be noticed, while standard output is read in Finish.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly Process process;
        /// <summary>
        /// Filled by the process's reader callbacks while the test may be reading it, so every
        /// access takes the lock on this list.
        /// </summary>
        readonly List<string> _errors = new();
        /// <summary>
        /// Completed from the callback that reads standard error. The option keeps continuations of
        /// the task from running on that callback's thread and holding up the reading.
        /// </summary>
        readonly TaskCompletionSource _marker = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly string? _waitFor;

        public Run(Folder f, string? waitFor, params string[] args) : this(f, waitFor, [], args) { }

        public Run(Folder f, string? waitFor, (string name, string value)[] environment, params string[] args)
        {
            _waitFor = waitFor;
            // Under 'dotnet test' the current process is dotnet itself, so the same executable is
            // used again. Under any other host the one on the PATH is taken.
            string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
            // As from a terminal: a test run started in the background (CI, `./test &`) ignores SIGINT,
            // children inherit that, and .NET then never sees a Ctrl-C. env puts the default back.
            var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            // env replaces itself with the command it is given, so process.Id is the render's own
            // id. The signals and the /proc lookups in the tests depend on that.
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add(dotnet);
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zentrova.dll"));
            psi.ArgumentList.Add("render");
            foreach (var a in args) psi.ArgumentList.Add(a);
            // With no display to inherit, the render has to start its own X server, even when the
            // tests themselves run under one.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("XAUTHORITY");
            // Keeps the program's data inside the test's folder. The signal test later reads
            // zentrova.log from there.
            psi.Environment["ZENTROVA_DATA"] = f.File("data");
            // A thread count set on the test machine must not leak in. The caller's own variables
            // are applied after this, so a test can still set one on purpose.
            psi.Environment.Remove(RenderCommand.RasteriserVariable);
            foreach (var (name, value) in environment) psi.Environment[name] = value;
            process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data == null) return;
                // The line is stored before the marker is released, so a test that wakes up finds
                // it in errors.
                lock (_errors) _errors.Add(e.Data);
                if (_waitFor != null && e.Data.Contains(_waitFor, StringComparison.Ordinal)) _marker.TrySetResult();
            };
            process.BeginErrorReadLine();
        }

        public string errors
        {
            get { lock (_errors) return string.Join("\n", _errors); }
        }

        /// <summary>
        /// Gives false when the marker has not appeared within 60 seconds. Callers assert on the
        /// result and show the collected errors.
        /// </summary>
        public bool WaitForMarker() => _marker.Task.Wait(TimeSpan.FromSeconds(60));

        public (int code, string output) Finish()
        {
            // Reading starts before the wait, because a process that fills its output pipe would
            // otherwise block and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(120_000), "zentrova render ended");
            // The wait with a time limit can return while error lines are still being delivered.
            // This second call waits for the end of the stream, so errors is complete afterwards.
            process.WaitForExit();
            return (process.ExitCode, output.Result);
        }

        public void Dispose()
        {
            // Kills the children too, so a test that fails half way leaves no X server or FFmpeg
            // running.
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    [GeneratedRegex(@"private X server \(Xvfb :(\d+)\)")]
    private static partial Regex PrivateServer();

    /// <summary>
    /// Turns the announced display number into its socket path: 'Xvfb :99' gives
    /// /tmp/.X11-unix/X99. Fails with the full error text when no private server was announced.
    /// </summary>
    static string Socket(string errors)
    {
        var m = PrivateServer().Match(errors);
        Assert.True(m.Success, errors);
        return "/tmp/.X11-unix/X" + m.Groups[1].Value;
    }

    [XvfbFact]
    public void Without_a_display_the_render_runs_on_a_private_X_server_that_it_ends()
    {
        using var f = new Folder();
        var song = TestSongs.Beat(f.File("song.wav"), 2);
        using var run = new Run(f, null, "--song", song, "--quality", "360", "--out", f.File("out"));
        var (code, output) = run.Finish();
        Assert.True(code == 0, run.errors);
        Assert.True(File.Exists(output.Trim()), output);
        Assert.False(File.Exists(Socket(run.errors)), "the private X server is gone");
    }

    /// <summary>
    /// The exit codes follow the shell's rule of 128 plus the signal number: 130 for SIGINT (2),
    /// 143 for SIGTERM (15) and 129 for SIGHUP (1).
    /// </summary>
    [XvfbTheory]
    [InlineData(SigInt, 1, 130, "Stopped: the export was cancelled and no video was saved.")]
    [InlineData(SigTerm, 1, 143, "Stopped by SIGTERM: the export was cancelled and no video was saved.")]
    [InlineData(SigHup, 1, 129, "Stopped by SIGHUP: the export was cancelled and no video was saved.")]
    // The second Ctrl-C lands while the first one's clean-up runs.
    [InlineData(SigInt, 2, 130, "Stopped: the export was cancelled and no video was saved.")]
    public void A_signal_stops_the_render_cleanly_with_no_file_and_no_FFmpeg_left(int signal, int times, int exitCode, string line)
    {
        using var f = new Folder();
        // Ten seconds of song leave plenty still to render when the 20% marker appears, so the
        // signal arrives during the export.
        var song = TestSongs.Beat(f.File("song.wav"), 10);
        using var run = new Run(f, "20%", "--song", song, "--quality", "360", "--out", f.File("out"));
        Assert.True(run.WaitForMarker(), run.errors);
        // A result of 0 means the signal was sent. Anything else, such as a process that has
        // already ended, fails the test here.
        for (int i = 0; i < times; i++) Assert.Equal(0, kill(run.process.Id, signal));
        var (code, output) = run.Finish();

        Assert.True(code == exitCode, $"exit code {code}: {run.errors}");
        // One closing line is allowed, even when the signal came twice.
        Assert.Single(run.errors.Split('\n'), l => l.StartsWith("Stopped", StringComparison.Ordinal));
        Assert.Contains(line, run.errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.errors, StringComparison.Ordinal);
        Assert.Equal("", output);
        Assert.Empty(f.Files("out"));
        // By process, not by socket: other test runs on the machine reuse display numbers at once.
        var server = ServerProcess().Match(File.ReadAllText(Path.Combine(f.File("data"), "zentrova.log")));
        Assert.True(server.Success, "the log names the private X server's process");
        Assert.False(IsXServer(int.Parse(server.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)), "the private X server is gone");
        Assert.Empty(ProcessesMentioning(f.dir));
    }

    [XvfbTheory]
    [InlineData(null)]
    [InlineData("2")]
    public void The_software_rasteriser_gets_the_free_cores_unless_the_user_chose_a_count(string? own)
    {
        using var f = new Folder();
        var song = TestSongs.Beat(f.File("song.wav"), 4);
        (string, string)[] environment = own == null ? [] : [(RenderCommand.RasteriserVariable, own)];
        using var run = new Run(f, "Rendering ", environment, "--verbose", "--song", song, "--quality", "360", "--out", f.File("out"));
        // The window is open: its rasteriser threads are there, named by the driver.
        Assert.True(run.WaitForMarker(), run.errors);
        // Counts the threads by name under /proc, which works only while the process lives, so it
        // must come before Finish. A thread that ends between the listing and the read counts as
        // an empty name.
        int rasterisers = Directory.GetDirectories($"/proc/{run.process.Id}/task")
            .Count(t => ReadOrEmpty(Path.Combine(t, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal));
        var (code, _) = run.Finish();
        Assert.True(code == 0, run.errors);

        var line = ThreadLine().Match(run.errors);
        Assert.True(line.Success, run.errors);
        int free = int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int online = int.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(free, 1, online);
        // The last group runs to the end of the line and would include a carriage return, which
        // would spoil the comparisons below.
        string given = line.Groups[3].Value.TrimEnd('\r');
        if (own != null)
        {
            Assert.Equal($"{own} ({RenderCommand.RasteriserVariable} as set)", given);
            Assert.Equal(int.Parse(own, System.Globalization.CultureInfo.InvariantCulture), rasterisers);
        }
        else if (int.TryParse(given, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            // The logged number must equal what CoresFor gives for the logged estimate, and the
            // threads seen earlier must match it. This ties the log, the rule and the driver
            // together.
            Assert.Equal(ExportThreads.CoresFor(new CoreEstimate(free, online)), n);
            Assert.Equal(n, rasterisers);
        }
        else
        {
            // The count came too late for the window: the driver made one a core, as before.
            Assert.StartsWith("the GL driver's own", given, StringComparison.Ordinal);
            Assert.Equal(Environment.ProcessorCount, rasterisers);
        }
    }

    /// <summary>
    /// Captures the free cores, the cores in total and the rasteriser text. That text may be a bare
    /// number or a phrase, so the last group takes the rest of the line.
    /// </summary>
    [GeneratedRegex(@"export threads: (\d+) free of (\d+) cores; encoder \d+, conversion \d+, rasteriser (.+)$", RegexOptions.Multiline)]
    private static partial Regex ThreadLine();

    /// <summary>
    /// Entries under /proc can vanish or be closed to this user at any moment, so a failed read
    /// counts as no text.
    /// </summary>
    static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    [GeneratedRegex(@"Offline display: private X server :\d+ \(process (\d+)\)")]
    private static partial Regex ServerProcess();

    /// <summary>
    /// Looks for the program's name as well as the id, since an id may be reused by another
    /// program. A zombie counts as ended: '812 (Xvfb) Z 1' gives false, while '812 (Xvfb) S 1'
    /// gives true.
    /// </summary>
    static bool IsXServer(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat.Contains("(Xvfb)", StringComparison.Ordinal) && !stat.Contains(") Z ", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Processes whose command line names the folder: an FFmpeg left writing there would be one.</summary>
    static List<int> ProcessesMentioning(string dir)
    {
        var found = new List<int>();
        foreach (var p in Directory.GetDirectories("/proc"))
        {
            // Skips entries of /proc that are not process ids, and the test process itself.
            if (!int.TryParse(Path.GetFileName(p), out int pid) || pid == Environment.ProcessId) continue;
            try
            {
                // Arguments in cmdline are separated by zero bytes but each is stored whole, so a
                // folder path inside one of them is still found.
                if (File.ReadAllText(Path.Combine(p, "cmdline")).Contains(dir, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    const int SigHup = 1, SigInt = 2, SigTerm = 15;

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle, so the signals under test are
    /// sent through libc.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}

/// <summary>A render onto a disk with no room left: a real, tiny file system of its own.</summary>
public class FullDiskTests
{
    [MountFact]
    public void A_full_disk_is_said_in_one_short_line_and_leaves_no_file()
    {
        using var f = new Folder();
        string tiny = f.File("tiny");
        Directory.CreateDirectory(tiny);
        // Mounted before the try block, so the unmount in the finally block runs only when there
        // is something to unmount.
        Assert.True(Mount(tiny), "a small file system was mounted");
        try
        {
            // The song goes beside the small file system, not onto it: 8 s at 44,100 frames of 4
            // bytes is about 1.4 MB, far more than the 256k there.
            var song = TestSongs.Beat(f.File("song.wav"), 8);
            string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "zentrova.dll"), "render", "--song", song, "--quality", "360", "--out", tiny })
                psi.ArgumentList.Add(a);
            psi.Environment["ZENTROVA_DATA"] = f.File("data");
            using var p = Process.Start(psi)!;
            // Both streams are read at the same time as the process runs, so neither pipe can fill
            // up and stall it.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "zentrova render ended");
            p.WaitForExit();

            Assert.Equal(1, p.ExitCode);
            Assert.Equal("", output.Result);
            var lines = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Compares whole lines, so the sentence must stand alone with nothing added before or
            // after it.
            Assert.Contains($"error: Not enough space in {tiny} to save the video", lines);
            Assert.DoesNotContain(lines, l => l.Contains("No space left", StringComparison.Ordinal) || l.Contains("FFmpeg", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFileSystemEntries(tiny));
        }
        finally
        {
            // Has to happen before the Folder is disposed, which comes after this block, because a
            // mounted folder cannot be deleted.
            using var u = Process.Start("umount", tiny);
            u.WaitForExit();
        }
    }

    [MountTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_disk_ends_the_export_in_the_dialog_leaves_nothing_and_the_editor_keeps_the_choices(bool windowRoute)
    {
        using var f = new Folder();
        using var prefs = new ExportRoadTests.Prefs(f, null);
        string tiny = f.File("tiny");
        Directory.CreateDirectory(tiny);
        Assert.True(Mount(tiny), "a small file system was mounted");
        try
        {
            string? shown = null;
            bool back = false;
            (float beat, float speed, int template, int layer)? editor = null;
            Assert.True(DesktopWindow.TryOpen(new WindowOptions { hidden = true }, out var window, out var error), error);
            var outcome = OfflineExport.Run(window!, new ExportChoices
            {
                songPath = TestSongs.Beat(f.File("song.wav"), 6), quality = 720, template = 27, theme = 2, layer = 2, beat = 23, speed = 5,
                outDir = tiny, realTime = windowRoute, framesAfterFailure = windowRoute ? 90 : 30,
                onFrame = (_, _) =>
                {
                    // Runs during the export and acts on the first frame that shows the failure
                    // panel: it keeps the text and presses the way back. Once shown is set the
                    // button is not pressed again. Later frames in the editor scene record its
                    // values, and the last record is the one checked.
                    var dialog = DialogManager.instance;
                    if (shown == null && dialog?.failurePanel is { activeSelf: true } panel)
                    {
                        shown = dialog.failureText!.text;
                        back = panel.transform.Find("BacktoeditorButton")?.GetComponent<Button>()?.Press() ?? false;
                    }
                    // The editor the way back leads to, as the user finds it.
                    if (back && SettingController.instance is { sliderBeat: { } b, sliderSimulation: { } s } && SceneManager.GetActiveScene().name == CaptureController.EditorScene)
                        editor = (b.value, s.value, ExportController.instance!.selectedTemplateId, LayerManagement.instance?.currentLayerIndex ?? -1);
                },
            }, (_, _) => { }, TextWriter.Null, CancellationToken.None);

            // Builds the expected sentence from the program's own template, so a change of wording
            // there does not break this test.
            string sentence = ExportFailures.DiskFullIn.Replace("{0}", tiny);
            Assert.Null(outcome.path);
            Assert.Equal(sentence, shown);
            Assert.StartsWith(sentence, outcome.error);
            Assert.True(back, "the failure panel's way back was pressed");
            Assert.Equal(CaptureController.EditorScene, outcome.scene);
            // The same beat, speed, template and layer that were passed in the choices above.
            Assert.Equal((23f, 5f, 27, 2), editor);
            Assert.Contains("setRfailedtrue", outcome.host.calls);
            Assert.DoesNotContain(outcome.host.calls, c => c.StartsWith("videoComplete", StringComparison.Ordinal));
            // Neither a partial video nor a temporary file stays on the full disk.
            Assert.Empty(Directory.GetFileSystemEntries(tiny));
        }
        finally
        {
            using var u = Process.Start("umount", tiny);
            u.WaitForExit();
        }
    }

    /// <summary>
    /// Mounts a 256k tmpfs on an existing folder and reports a refusal as false. The path is part
    /// of a single argument string, so it must not contain spaces. The caller unmounts.
    /// </summary>
    internal static bool Mount(string dir)
    {
        using var p = Process.Start(new ProcessStartInfo("mount", $"-t tmpfs -o size=256k tmpfs {dir}") { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

/// <summary>A fact that needs to mount a small file system (root, with the right to mount); skipped elsewhere.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    /// <summary>
    /// A null Skip lets the test run, so the probe's answer can be used as it is.
    /// </summary>
    public MountFactAttribute() => Skip = MountProbe.skip;
}

/// <summary>A theory that mounts a small file system and draws in this process.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The display is checked first, so without one the reason given is the missing display and the
    /// mount is not tried on behalf of this attribute.
    /// </summary>
    public MountTheoryAttribute() =>
        Skip = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "No display: run the tests under xvfb-run, as ./test does" : MountProbe.skip;
}

internal static class MountProbe
{
    /// <summary>Why a small file system cannot be mounted here, or null; asked once per run.</summary>
    public static string? skip => s_skip.Value;

    /// <summary>
    /// Shared by both attributes, so the real mount is tried at most once in a process however many
    /// tests ask.
    /// </summary>
    static readonly Lazy<string?> s_skip = new(Probe);

    /// <summary>
    /// Tries a real mount, because root inside a container may still lack the right to do it.
    /// Returns the reason for skipping, or null when it worked.
    /// </summary>
    static string? Probe()
    {
        if (Environment.UserName != "root") return "Mounting a small file system needs root";
        // The process id keeps test runs going on at the same time from using the same folder.
        string probe = Path.Combine(Path.GetTempPath(), "zentrova-mount-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(probe);
        try
        {
            if (!FullDiskTests.Mount(probe)) return "This machine does not allow mounting a small file system";
            // Unmounted before the finally block, since a folder that is still a mount point
            // cannot be removed.
            using (var u = Process.Start("umount", probe)) u.WaitForExit();
            return null;
        }
        finally
        {
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    }
}
