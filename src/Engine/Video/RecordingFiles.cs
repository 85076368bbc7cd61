using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Zentrova.Engine.Video;

/// <summary>
/// The names of a recording's files on the way to its final name, and the sweep that clears up
/// after runs that were killed. A temporary name is hidden (a leading dot, so galleries and file
/// managers skip it), ends in no media extension (so no player lists a half-written video), and
/// carries the id and start time of the process that writes it, so a later run can tell a dead
/// writer's leftovers from a live one's without guessing from file ages.
/// </summary>
/// <remarks>
/// Stages of one recording, all in the target folder:
/// <c>.video</c> and <c>.audio</c> while encoding; an empty <c>.ready</c> once both encoders ended
/// well; <c>.part</c> while the pieces are copied into one file; <c>.done</c> once that file is
/// complete and flushed; then the final name. A <c>.done</c> or a <c>.ready</c> left by a dead run
/// is finished by the next sweep; everything else of a dead run is removed.
/// </remarks>
internal static partial class RecordingFiles
{
    public const string Part = "part", Video = "video", Audio = "audio", Ready = "ready", Done = "done";

    static int s_sequence;
    static string? s_marker;

    /// <summary>This process's marker: its id and its start time in clock ticks since boot.</summary>
    public static string marker => s_marker ??= $"{Environment.ProcessId}-{StartTime(Environment.ProcessId) ?? 0}";

    /// <summary>A fresh set of temporary names for a video to be saved as <paramref name="final"/>.</summary>
    public static Func<string, string> NamesFor(string final)
    {
        string dir = Path.GetDirectoryName(final) ?? ".";
        string stem = Path.GetFileNameWithoutExtension(final);
        int seq = Interlocked.Increment(ref s_sequence);
        string prefix = Path.Combine(dir, $".{stem}.zentrova-{marker}-{seq.ToString(CultureInfo.InvariantCulture)}.");
        return kind => prefix + kind;
    }

    [GeneratedRegex(@"^\.(?<stem>.+)\.zentrova-(?<pid>\d{1,10})-(?<start>\d{1,20})-(?<seq>\d{1,10})\.(?<kind>part|video|audio|ready|done)$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    /// <summary>The process start time (field 22 of /proc/PID/stat), or null when it cannot be read.</summary>
    internal static long? StartTime(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
            // The command name (field 2) is in parentheses and may hold spaces: count from after it.
            int close = stat.LastIndexOf(')');
            if (close < 0) return null;
            var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 19 && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out long t) ? t : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the writer named by a marker may still run. Without a readable /proc nothing can be
    /// proved, so every writer counts as alive and nothing is removed.
    /// </summary>
    internal static bool MayBeAlive(int pid, long start)
    {
        if (!Directory.Exists("/proc/self")) return true;
        var now = StartTime(pid);
        if (now == null) return File.Exists($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
        return now == start;
    }

    /// <summary>What a sweep did.</summary>
    public sealed record SweepResult(int removed, IReadOnlyList<string> recovered);

    /// <summary>
    /// Removes the temporary files of dead runs in <paramref name="folder"/> and finishes the videos
    /// they had completed (or had complete pieces of, when <paramref name="ffmpeg"/> is given to copy
    /// them into one file). Files of live runs and every file of another shape stay.
    /// </summary>
    public static SweepResult Sweep(string folder, string? ffmpeg)
    {
        var recovered = new List<string>();
        int removed = 0;
        var groups = new Dictionary<string, (string stem, Dictionary<string, string> files)>(StringComparer.Ordinal);
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*.zentrova-*"))
            {
                var m = TemporaryName().Match(Path.GetFileName(path));
                if (!m.Success) continue;
                if (!int.TryParse(m.Groups["pid"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    || !long.TryParse(m.Groups["start"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out long start)) continue;
                if (MayBeAlive(pid, start)) continue;
                string key = path[..^m.Groups["kind"].Length];
                if (!groups.TryGetValue(key, out var g)) groups[key] = g = (m.Groups["stem"].Value, new Dictionary<string, string>(StringComparer.Ordinal));
                g.files[m.Groups["kind"].Value] = path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for unfinished recordings in '{folder}': {e.Message}");
            return new SweepResult(0, recovered);
        }

        foreach (var (prefix, (stem, files)) in groups)
        {
            string final = Path.Combine(folder, stem + ".mp4");
            string? saved = null;
            if (files.TryGetValue(Done, out var done)) saved = Recover(done, final);
            else if (files.TryGetValue(Ready, out _) && files.TryGetValue(Video, out var video) && ffmpeg != null)
                saved = Remux(video, files.GetValueOrDefault(Audio), final, ffmpeg);
            if (saved != null)
            {
                recovered.Add(saved);
                Log.Info($"Finished the video of an interrupted recording as '{saved}'");
            }
            foreach (var (kind, path) in files)
            {
                if (kind == Done && saved == null) continue; // a complete video is never thrown away
                if (!File.Exists(path)) continue;
                if (TryDelete(path))
                {
                    removed++;
                    Log.Info($"Removed the unfinished recording '{Path.GetFileName(path)}'");
                }
            }
        }
        return new SweepResult(removed, recovered);
    }

    /// <summary>A complete file of a dead run: already published under a final name, or published now.</summary>
    static string? Recover(string done, string final)
    {
        // Killed between linking the final name and removing this one: the video is there already.
        foreach (var candidate in Candidates(final))
        {
            if (!File.Exists(candidate)) break;
            if (SameFile(done, candidate)) return candidate;
        }
        try
        {
            return Publish(done, final);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not finish the interrupted recording '{done}': {e.Message}");
            return null;
        }
    }

    /// <summary>Pieces that both encoded to the end: copied into one file, as the finishing step would have.</summary>
    static string? Remux(string video, string? audio, string final, string ffmpeg)
    {
        var names = NamesFor(final);
        string part = names(Part), done = names(Done);
        var args = MuxArguments(video, audio, part);
        var errors = new ErrorTail();
        try
        {
            using (new FileStream(part, FileMode.CreateNew, FileAccess.Write)) { }
            using var p = FfmpegTool.Start(ffmpeg, args, errors, writeInput: false);
            var limit = FinishLimit(new FileInfo(video).Length + (audio != null ? new FileInfo(audio).Length : 0));
            if (!p.WaitForExit(limit))
            {
                FfmpegTool.Kill(p);
                throw new IOException($"FFmpeg did not finish within {limit.TotalSeconds:0} s");
            }
            p.WaitForExit();
            if (p.ExitCode != 0) throw new IOException($"FFmpeg failed (exit code {p.ExitCode}): {errors}");
            Flush(part);
            File.Move(part, done);
            return Publish(done, final);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or RecordingException)
        {
            Log.Warning($"Could not finish the interrupted recording '{video}': {e.Message}");
            TryDelete(part);
            return null;
        }
    }

    internal static List<string> MuxArguments(string video, string? audio, string output)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error", "-y", "-i", "file:" + video };
        if (audio != null) args.AddRange(new[] { "-i", "file:" + audio, "-map", "0:v:0", "-map", "1:a:0" });
        else args.AddRange(new[] { "-map", "0:v:0" });
        args.AddRange(new[] { "-c", "copy", "-movflags", "+faststart", "-f", "mp4", "file:" + output });
        return args;
    }

    /// <summary>
    /// Time allowed for a step that copies or flushes this many bytes: generous for the slowest
    /// disk (2 MB/s) plus a start-up allowance, so only a step that stopped working runs out.
    /// </summary>
    internal static TimeSpan FinishLimit(long bytes) => TimeSpan.FromSeconds(30 + bytes / (2.0 * 1024 * 1024));

    /// <summary>The final name and the next ones a collision moves to: NAME.mp4, NAME_2.mp4, NAME_3.mp4 …</summary>
    internal static IEnumerable<string> Candidates(string final)
    {
        yield return final;
        string dir = Path.GetDirectoryName(final) ?? ".";
        string stem = Path.GetFileNameWithoutExtension(final), ext = Path.GetExtension(final);
        for (int n = 2; n < 10_000; n++) yield return Path.Combine(dir, $"{stem}_{n.ToString(CultureInfo.InvariantCulture)}{ext}");
    }

    /// <summary>
    /// Gives the complete file at <paramref name="done"/> the first free name of
    /// <see cref="Candidates"/>; never replaces a file. Returns the name taken.
    /// </summary>
    public static string Publish(string done, string final)
    {
        foreach (var candidate in Candidates(final))
        {
            if (!LinkNoReplace(done, candidate)) continue;
            TryDelete(done);
            return candidate;
        }
        throw new IOException($"no free name beside '{final}'");
    }

    /// <summary>A second name for the file, failing (false) when the name is taken: no check-then-act gap.</summary>
    static bool LinkNoReplace(string from, string to)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            if (link(from, to) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EEXIST) return false;
            if (errno is not (EPERM or EXDEV or ENOTSUP or EOPNOTSUPP or ENOSYS))
                throw new IOException($"'{to}' could not be made: {Marshal.GetPInvokeErrorMessage(errno)}");
            // A file system without hard links: a rename that refuses a taken name.
        }
        try
        {
            if (File.Exists(to) || Directory.Exists(to)) return false;
            File.Move(from, to, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(to))
        {
            return false;
        }
    }

    const int EPERM = 1, EEXIST = 17, EXDEV = 18, ENOSYS = 38, EOPNOTSUPP = 95, ENOTSUP = 95;

    [DllImport("libc", SetLastError = true)]
    static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);

    /// <summary>Forces a written file's contents to the disk, so a rename after it never names an empty file.</summary>
    public static void Flush(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        f.Flush(flushToDisk: true);
    }

    static bool SameFile(string a, string b)
    {
        try
        {
            var fa = new FileInfo(a);
            var fb = new FileInfo(b);
            if (fa.Length != fb.Length) return false;
            using var sa = fa.OpenRead();
            using var sb = fb.OpenRead();
            var ba = new byte[1 << 16];
            var bb = new byte[1 << 16];
            while (true)
            {
                int n = sa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
                int m = sb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
                if (n != m || !ba.AsSpan(0, n).SequenceEqual(bb.AsSpan(0, m))) return false;
                if (n == 0) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary file {path}: {e.Message}");
            return false;
        }
    }
}
