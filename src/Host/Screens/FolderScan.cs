using Zentrova.Engine;
using Zentrova.App;

namespace Zentrova.Host.Screens;

/// <summary>One entry of a listed folder.</summary>
internal readonly record struct FolderEntry(string path, string name, bool isFolder, DateTime modified);

/// <summary>
/// Lists a folder in the background: its sub-folders (by name) and the files a filter takes
/// (newest first), never following hidden entries. An unreadable folder gives an error, entries
/// that cannot be read are skipped, and a folder of very many files is cut at <see cref="MaxEntries"/>.
/// </summary>
internal sealed class FolderScan
{
    public const int MaxEntries = 5000;

    public readonly string folder;
    readonly Task<Result> _task;

    public sealed record Result(List<FolderEntry> folders, List<FolderEntry> files, int skipped, bool truncated, string? error);

    FolderScan(string folder, Func<string, bool> takes, bool newestFirst)
    {
        this.folder = folder;
        _task = Task.Run(() => List(folder, takes, newestFirst));
    }

    public static FolderScan Start(string folder, Func<string, bool> takes, bool newestFirst = true) => new(folder, takes, newestFirst);

    public bool isDone => _task.IsCompleted;

    public Result result => _task.IsCompletedSuccessfully ? _task.Result : new Result(new(), new(), 0, false, _task.Exception?.GetBaseException().Message ?? "not listed");

    /// <summary>
    /// Puts a finished listing into <paramref name="items"/> (folders first) and says in
    /// <paramref name="note"/> what the folder held: unreadable, empty of what the screen lists
    /// (<paramref name="emptyKey"/>), cut short, or with files skipped.
    /// </summary>
    public void Show(List<FolderEntry> items, Text note, string emptyKey, string screenName)
    {
        var r = result;
        items.Clear();
        items.AddRange(r.folders);
        items.AddRange(r.files);
        if (r.error != null)
        {
            note.text = Words.Get("folder_unreadable");
            note.color = Look.Danger;
            Log.Warning($"{screenName}: {folder} could not be opened: {r.error}");
            return;
        }
        var parts = new List<string>();
        if (r.files.Count == 0) parts.Add(Words.Get(emptyKey));
        if (r.truncated) parts.Add(Words.Format("first_only", MaxEntries));
        if (r.skipped > 0) parts.Add(Words.Format("files_skipped", r.skipped));
        note.text = string.Join(" · ", parts);
        note.color = Look.Hint;
    }

    /// <summary>Blocks until listed (tests and benchmarks).</summary>
    public Result Wait() { _task.Wait(); return result; }

    internal static Result List(string folder, Func<string, bool> takes, bool newestFirst)
    {
        var folders = new List<FolderEntry>();
        var files = new List<FolderEntry>();
        int skipped = 0;
        bool truncated = false;
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return new Result(folders, files, 0, false, "the folder does not exist");
            var options = new EnumerationOptions
            {
                IgnoreInaccessible = true, RecurseSubdirectories = false,
                AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, ReturnSpecialDirectories = false,
            };
            // Reading the first entry tells an unreadable folder apart from an empty one.
            using var e = dir.EnumerateFileSystemInfos("*", options).GetEnumerator();
            while (true)
            {
                FileSystemInfo info;
                try
                {
                    if (!e.MoveNext()) break;
                    info = e.Current;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    if (folders.Count == 0 && files.Count == 0) return new Result(folders, files, 0, false, ex.Message);
                    break;
                }
                if (info.Name.StartsWith('.')) continue;
                if (folders.Count + files.Count >= MaxEntries) { truncated = true; break; }
                try
                {
                    if (info is DirectoryInfo) folders.Add(new FolderEntry(info.FullName, info.Name, true, default));
                    else if (takes(info.Name)) files.Add(new FolderEntry(info.FullName, info.Name, false, info.LastWriteTimeUtc));
                    else skipped++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    skipped++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            Log.Warning($"Folder {folder} could not be listed: {ex.Message}");
            return new Result(folders, files, 0, false, ex.Message);
        }
        folders.Sort((a, b) => string.Compare(a.name, b.name, StringComparison.CurrentCultureIgnoreCase));
        if (newestFirst) files.Sort((a, b) => b.modified.CompareTo(a.modified));
        else files.Sort((a, b) => string.Compare(a.name, b.name, StringComparison.CurrentCultureIgnoreCase));
        return new Result(folders, files, skipped, truncated, null);
    }

    static readonly HashSet<string> s_photoExt = new(StringComparer.OrdinalIgnoreCase) { ".jpg", ".jpeg", ".jpe", ".png" };

    static readonly HashSet<string> s_songExt = new(StringComparer.OrdinalIgnoreCase)
    {
        ".mp3", ".m4a", ".aac", ".ogg", ".oga", ".opus", ".flac", ".wav", ".wma", ".aif", ".aiff", ".aifc", ".ape", ".wv",
        ".mka", ".amr", ".ac3", ".eac3", ".mp2", ".mpc", ".caf", ".tta", ".au", ".snd", ".dts", ".spx", ".weba", ".m4b", ".3gp", ".webm", ".mid",
    };

    /// <summary>The pictures the app can load: PNG and JPEG.</summary>
    public static bool IsPhoto(string name) => s_photoExt.Contains(Path.GetExtension(name));

    /// <summary>Files that may hold a song FFmpeg decodes (ffprobe has the last word).</summary>
    public static bool IsSong(string name) => s_songExt.Contains(Path.GetExtension(name));
}
