namespace Zentrova.App;

/// <summary>The host's photo paths: splitting the joined list, the six-photo rule, file addresses.</summary>
public static class PhotoPaths
{
    public const int SlideshowLength = 6;
    public const char Separator = '?';

    /// <summary>One entry of the host's list: a path, or why it is refused before loading.</summary>
    public readonly record struct Entry(string path, string? refusal);

    /// <summary>
    /// Splits the joined list at every "?". A file whose own name holds "?" cannot travel in this
    /// list: when neighbouring parts joined by "?" name an existing file, they make one entry,
    /// refused, instead of parts that each point nowhere.
    /// </summary>
    public static List<Entry> Split(string? joined, Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        var parts = (joined ?? "").Split(Separator);
        var entries = new List<Entry>(parts.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length > 0 && !exists(parts[i]))
            {
                int end = -1;
                string candidate = parts[i];
                for (int j = i + 1; j < parts.Length; j++)
                {
                    candidate += Separator + parts[j];
                    if (exists(candidate))
                    {
                        end = j;
                        break;
                    }
                }
                if (end > 0)
                {
                    entries.Add(new Entry(candidate, "its name contains \"?\", which separates photos; rename it"));
                    i = end;
                    continue;
                }
            }
            entries.Add(new Entry(parts[i], null));
        }
        return entries;
    }

    /// <summary>Exactly six entries: entry k is entry (k mod n), so fewer repeat from the first and more keep the first six.</summary>
    public static List<T> Six<T>(IReadOnlyList<T> entries)
    {
        var six = new List<T>(SlideshowLength);
        if (entries.Count == 0) return six;
        for (int k = 0; k < SlideshowLength; k++) six.Add(entries[k % entries.Count]);
        return six;
    }

    /// <summary>A <c>file://</c> address for a local path; every segment percent-escaped, so spaces, "%", "#" and any script survive.</summary>
    public static string ToUrl(string path)
    {
        var full = Path.GetFullPath(path).Replace('\\', '/');
        var segments = full.Split('/').Select(Uri.EscapeDataString);
        var joined = string.Join('/', segments);
        return "file://" + (joined.StartsWith('/') ? joined : "/" + joined);
    }

    /// <summary>The file's name for a notice (the whole text when it has none).</summary>
    public static string DisplayName(string path)
    {
        var name = Path.GetFileName(path);
        return string.IsNullOrEmpty(name) ? (path.Length == 0 ? "(no file)" : path) : name;
    }
}
