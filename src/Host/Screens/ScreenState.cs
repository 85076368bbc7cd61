using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>A video this program made: where it is, when it was made, how long it lasts.</summary>
internal sealed class MadeVideo
{
    public string path = "";
    public DateTime madeAt;
    public double seconds = -1;
}

/// <summary>What the user last started, so home can offer to continue it.</summary>
internal sealed class LastProject
{
    public List<string> photos = new();
    public string song = "";
    public string songName = "";
    public int templateId = 18;
    public bool slideshow;
}

/// <summary>
/// The screens' share of the host's state file ("host-state.json" in the user's data folder):
/// the language, the made videos (newest first) and the last project. Other keys of the file
/// belong to the rest of the host and are kept as they are; the file is replaced atomically.
/// </summary>
internal sealed class ScreenState
{
    public const string FileName = "host-state.json";

    public string language = "English";
    public List<MadeVideo> videos = new();
    public LastProject? lastProject;

    readonly string _path;

    ScreenState(string path) { _path = path; }

    public static string DefaultPath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Reads the state; a missing or damaged file gives an empty state (a damaged one is logged).</summary>
    public static ScreenState Load(string? path = null)
    {
        var s = new ScreenState(path ?? DefaultPath);
        if (!File.Exists(s._path)) return s;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(s._path)) is not JsonObject root) throw new JsonException("not an object");
            if (root["language"] is JsonValue lang && lang.TryGetValue(out string? l) && l != null) s.language = l;
            if (root["madeVideos"] is JsonArray vids)
                foreach (var v in vids)
                {
                    if (v is not JsonObject o || o["path"]?.GetValue<string>() is not { Length: > 0 } p) continue;
                    var made = new MadeVideo { path = p };
                    if (o["madeAt"] is JsonValue at && at.TryGetValue(out string? ats) && DateTime.TryParse(ats, null, System.Globalization.DateTimeStyles.RoundtripKind, out var dt)) made.madeAt = dt;
                    if (o["seconds"] is JsonValue sec && sec.TryGetValue(out double d)) made.seconds = d;
                    s.videos.Add(made);
                }
            if (root["lastProject"] is JsonObject lp)
            {
                var p = new LastProject();
                if (lp["photos"] is JsonArray ph) foreach (var x in ph) if (x is JsonValue xv && xv.TryGetValue(out string? xs) && !string.IsNullOrEmpty(xs)) p.photos.Add(xs);
                p.song = (lp["song"] as JsonValue)?.TryGetValue(out string? so) == true ? so ?? "" : "";
                p.songName = (lp["songName"] as JsonValue)?.TryGetValue(out string? sn) == true ? sn ?? "" : "";
                if (lp["templateId"] is JsonValue tv && tv.TryGetValue(out int ti)) p.templateId = ti;
                if (lp["slideshow"] is JsonValue sv && sv.TryGetValue(out bool sb)) p.slideshow = sb;
                if (p.photos.Count > 0) s.lastProject = p;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host state {s._path} could not be read ({e.Message}); the screens start without it");
        }
        return s;
    }

    /// <summary>Drops the videos whose files are gone; true when any was dropped.</summary>
    public bool DropMissingVideos()
    {
        int n = videos.RemoveAll(v => !File.Exists(v.path));
        return n > 0;
    }

    /// <summary>Adds (or moves to the top) a made video.</summary>
    public MadeVideo AddVideo(string path, DateTime madeAt)
    {
        videos.RemoveAll(v => v.path == path);
        var v = new MadeVideo { path = path, madeAt = madeAt };
        videos.Insert(0, v);
        return v;
    }

    public void Save()
    {
        try
        {
            JsonObject root = new();
            if (File.Exists(_path))
            {
                try { if (JsonNode.Parse(File.ReadAllText(_path)) is JsonObject existing) root = existing; }
                catch (JsonException) { }
            }
            root["language"] = language;
            var vids = new JsonArray();
            foreach (var v in videos)
                vids.Add(new JsonObject { ["path"] = v.path, ["madeAt"] = v.madeAt.ToString("o"), ["seconds"] = v.seconds });
            root["madeVideos"] = vids;
            if (lastProject is { } p)
            {
                var ph = new JsonArray();
                foreach (var x in p.photos) ph.Add(x);
                root["lastProject"] = new JsonObject
                {
                    ["photos"] = ph, ["song"] = p.song, ["songName"] = p.songName, ["templateId"] = p.templateId, ["slideshow"] = p.slideshow,
                };
            }
            else root.Remove("lastProject");
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            string tmp = _path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new StreamWriter(f))
            {
                w.Write(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                w.Flush();
                f.Flush(true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Host state {_path} could not be written: {e.Message}");
        }
    }
}
