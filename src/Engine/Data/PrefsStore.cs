/*
 * Keeps preferences in a dictionary and mirrors them to one JSON file. Load clears leftover
 * temporaries, reads the file and lets Parse fill the dictionary; a problem reported by Parse
 * empties it again and sends the file to SetAside. Set, Delete and Clear change only memory and
 * mark the store dirty, and the caller must then call Save. Save writes a temporary file and
 * renames it over the old one, clearing the mark only once that has worked. There is no locking
 * here: PlayerPrefs makes its calls under its own lock.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zentrova.Engine;

/// <summary>What one preference key holds.</summary>
internal enum PrefKind { Int, Float, String }

/// <summary>
/// Only the member that matches kind carries the value; the others stay 0 or null, so that record
/// equality compares just kind and value. NaN equals NaN here, so storing it again is no change.
/// </summary>
internal readonly record struct PrefValue(PrefKind kind, int i, float f, string? s);

/// <summary>
/// The preferences of one file. The file is JSON with one section per type:
/// <c>{"version":1,"ints":{…},"floats":{…},"strings":{…}}</c>. It is replaced atomically
/// (temporary file in the same folder, flushed to disk, renamed over the old one).
/// A file that cannot be understood is set aside and the store starts empty.
/// </summary>
internal sealed class PrefsStore
{
    /// <summary>
    /// Written to each file, and the highest version Parse accepts.
    /// </summary>
    const int FormatVersion = 1;
    /// <summary>
    /// 16,777,216 bytes; a larger file is set aside without being read.
    /// </summary>
    const long MaxFileBytes = 16L * 1024 * 1024;

    public readonly string path;
    /// <summary>
    /// One dictionary for the three types, which is why a key can hold only one of them at a time.
    /// </summary>
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds changes that the file lacks; a failed Save leaves it set.
    /// </summary>
    bool _dirty;

    PrefsStore(string path) => this.path = path;

    public bool dirty => _dirty;

    /// <summary>
    /// Finds the key whatever its type; the caller must check kind before using the value.
    /// </summary>
    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>Sets the key (replacing a value of another type); true when anything changed.</summary>
    public bool Set(string key, PrefValue value)
    {
        // An equal value of the same kind leaves the store unmarked, so repeated sets cost no disk
        // write.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return false;
        _values[key] = value;
        _dirty = true;
        return true;
    }

    /// <summary>
    /// False for a key that isn't there, which lets the caller skip the write.
    /// </summary>
    public bool Delete(string key)
    {
        if (!_values.Remove(key)) return false;
        _dirty = true;
        return true;
    }

    public bool Clear()
    {
        if (_values.Count == 0) return false;
        _values.Clear();
        _dirty = true;
        return true;
    }

    // ---- loading ----

    public static PrefsStore Load(string path)
    {
        var store = new PrefsStore(path);
        // Comes before the existence check, as a first write that was killed leaves a temporary
        // but no preferences file.
        RemoveStaleTemporaries(path);
        if (!File.Exists(path)) return store;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                store.SetAside($"it is {info.Length} bytes, more than a preferences file can be");
                return store;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file stays where it is; only one that is too large or fails Parse is
            // moved aside.
            Log.Warning($"Preferences file '{path}' could not be read ({e.Message}); starting with empty preferences");
            return store;
        }

        string? problem = store.Parse(bytes);
        if (problem != null)
        {
            // Parse adds entries as it goes, so those read before the problem must be dropped for
            // the store to start empty.
            store._values.Clear();
            store.SetAside(problem);
        }
        return store;
    }

    /// <summary>
    /// Removes <c>FILE.tmp-PID</c> files left by writes that were killed half-way, unless a process
    /// with that id still runs (it may be writing now). Returns how many were removed.
    /// </summary>
    internal static int RemoveStaleTemporaries(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        // Running processes are looked up in /proc; on systems without it nothing is removed.
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir) || !Directory.Exists("/proc/self")) return 0;
        string prefix = Path.GetFileName(path) + ".tmp-";
        int removed = 0;
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(dir, prefix + "*"))
            {
                string id = Path.GetFileName(tmp)[prefix.Length..];
                // Only plain digits count as a process id: "prefs.json.tmp-4321" gives 4321, while
                // a suffix with a sign, a space or letters is left alone.
                if (!int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
                // This process is listed there too, so its own temporary is kept.
                if (Directory.Exists($"/proc/{pid}")) continue;
                try
                {
                    File.Delete(tmp);
                    removed++;
                    Log.Info($"Removed '{Path.GetFileName(tmp)}', left by a preferences write that did not finish");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Reads the file's contents; returns what is wrong with them, or null.</summary>
    string? Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> text = bytes;
        // Skips a UTF-8 byte order mark, which the JSON parser would reject.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) text = text[3..];
        if (text.Length == 0) return "it is empty";
        JsonDocument doc;
        try
        {
            // The format nests two levels deep; anything deeper than 8 is reported as invalid
            // JSON.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            // The parser counts lines and bytes from 0, the message from 1.
            return $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"the top level is {Describe(root.ValueKind)}, not an object";
            foreach (var section in root.EnumerateObject())
            {
                // Each section may be missing, so {} is a valid empty store. An unknown name is
                // refused, because the next Save would write the file without it.
                switch (section.Name)
                {
                    case "version":
                        if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out int v) || v < 1)
                            return "its \"version\" is not a positive whole number";
                        // A newer file is set aside whole instead of being read in part and then
                        // overwritten in this format.
                        if (v > FormatVersion) return $"it is of a newer format (version {v})";
                        break;
                    case "ints":
                    case "floats":
                    case "strings":
                        var problem = ParseSection(section.Name, section.Value);
                        if (problem != null) return problem;
                        break;
                    default:
                        return $"it has an unknown entry \"{section.Name}\"";
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Adds the section's entries to _values and stops at the first bad one, returning what is
    /// wrong with it; entries already added are left for Load to clear.
    /// </summary>
    string? ParseSection(string name, JsonElement section)
    {
        if (section.ValueKind != JsonValueKind.Object) return $"its \"{name}\" is {Describe(section.ValueKind)}, not an object";
        foreach (var p in section.EnumerateObject())
        {
            PrefValue value;
            var e = p.Value;
            switch (name)
            {
                case "ints":
                    // Fractions and values outside 32 bits are refused, for example 3000000000.
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) return $"the integer \"{p.Name}\" is not a 32-bit whole number";
                    value = new PrefValue(PrefKind.Int, i, 0, null);
                    break;
                case "floats":
                    if (!TryReadFloat(e, out float f)) return $"the float \"{p.Name}\" is not a number";
                    value = new PrefValue(PrefKind.Float, 0, f, null);
                    break;
                default:
                    if (e.ValueKind != JsonValueKind.String) return $"the string \"{p.Name}\" is not a string";
                    value = new PrefValue(PrefKind.String, 0, 0, e.GetString());
                    break;
            }
            // Catches a repeat within a section and also the same key in two sections, such as
            // "ints" and "floats".
            if (!_values.TryAdd(p.Name, value)) return $"the key \"{p.Name}\" appears twice";
        }
        return null;
    }

    /// <summary>
    /// Accepts finite numbers and the three exact words Serialize writes for values JSON numbers
    /// can't express. A number too large for a float, such as 1e40, is refused and does not become
    /// infinity.
    /// </summary>
    static bool TryReadFloat(JsonElement e, out float f)
    {
        f = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out f) && float.IsFinite(f);
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => k.ToString(),
    };

    /// <summary>Moves the damaged file out of the way, logging one clear line.</summary>
    void SetAside(string reason)
    {
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // A name already taken within the same second gets -1, then -2 and so on, so an earlier
        // damaged file is never replaced.
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            File.Move(path, aside);
            Log.Warning($"Preferences file '{path}' is damaged ({reason}); moved it aside to '{aside}' and started with empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store is empty in this case too; the file just keeps its place.
            Log.Warning($"Preferences file '{path}' is damaged ({reason}) and could not be moved aside ({e.Message}); started with empty preferences");
        }
    }

    // ---- saving ----

    /// <summary>Opens a file for writing; tests swap it for one that fails half-way (a full disk).</summary>
    internal static Func<string, Stream> createFile = static path =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);

    /// <summary>Writes the file if anything changed since the last write; false (and a logged line) when it failed.</summary>
    public bool Save(bool force = false)
    {
        // With force the file is written even when nothing has changed.
        if (!_dirty && !force) return true;
        // The process id keeps two processes from writing to the same temporary, and lets
        // RemoveStaleTemporaries tell whether the writer still runs. The name sits beside the
        // target because a rename is atomic only within one file system.
        string tmp = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var data = Serialize();
            // The block closes the file before the rename, which can fail on a file still open.
            using (var fs = createFile(tmp))
            {
                fs.Write(data);
                // The contents must reach the disk before the rename; otherwise a power cut could
                // leave the final name on an incomplete file.
                if (fs is FileStream file) file.Flush(flushToDisk: true);
                else fs.Flush();
            }
            File.Move(tmp, path, overwrite: true);
            // Reached only after the rename, so any earlier failure keeps the change marked for
            // the next Save.
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the temporary was touched up to the rename, so the previous preferences file is
            // still whole.
            Log.Error($"Could not write preferences file '{path}': {e.Message}");
            try { File.Delete(tmp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>
    /// Builds the file's UTF-8 text in memory. Every section is written, even an empty one.
    /// </summary>
    byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The relaxed encoder keeps accented letters and signs such as < readable; the fixed
        // newline gives the same bytes on every platform.
        var options = new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            var keys = _values.Keys.ToList();
            // Dictionary order depends on past changes; sorting makes equal preferences give an
            // identical file.
            keys.Sort(StringComparer.Ordinal);
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var k in keys)
                if (_values[k].kind == PrefKind.Int) w.WriteNumber(k, _values[k].i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in keys)
            {
                var v = _values[k];
                if (v.kind != PrefKind.Float) continue;
                // WriteNumber throws on NaN and infinities, so they go out as the words
                // TryReadFloat understands.
                if (float.IsFinite(v.f)) w.WriteNumber(k, v.f);
                else w.WriteString(k, float.IsNaN(v.f) ? "NaN" : v.f > 0 ? "Infinity" : "-Infinity");
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var k in keys)
                if (_values[k].kind == PrefKind.String) w.WriteString(k, _values[k].s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, as that flushes its last bytes into the buffer.
        // The array then grows by one for a closing newline.
        var bytes = buffer.WrittenSpan.ToArray();
        Array.Resize(ref bytes, bytes.Length + 1);
        bytes[^1] = (byte)'\n';
        return bytes;
    }
}
