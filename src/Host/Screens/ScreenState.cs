using System.Text.Json.Serialization;
using Zentrova.Host.Desktop;

namespace Zentrova.Host.Screens;

/// <summary>A video this program made: where it is, when it was made, how long it lasts (−1 until known).</summary>
public sealed class MadeVideo
{
    [JsonPropertyName("path")] public string path { get; set; } = "";
    [JsonPropertyName("madeAt")] public DateTime madeAt { get; set; }
    [JsonPropertyName("seconds")] public double seconds { get; set; } = -1;
}

/// <summary>What the user last started, so home can offer to continue it.</summary>
public sealed class LastProject
{
    [JsonPropertyName("photos")] public List<string> photos { get; set; } = new();
    [JsonPropertyName("song")] public string song { get; set; } = "";
    [JsonPropertyName("songName")] public string songName { get; set; } = "";
    [JsonPropertyName("templateId")] public int templateId { get; set; } = 18;
    [JsonPropertyName("slideshow")] public bool slideshow { get; set; }
}

/// <summary>The screens' share of the host's state ("host-state.json"): the language, the made videos and the last project.</summary>
internal sealed class ScreenState
{
    public readonly HostState host;

    public ScreenState(HostState host) { this.host = host; }

    public string language
    {
        get => host.language.Length > 0 ? host.language : "English";
        set => host.language = value;
    }

    public List<MadeVideo> videos => host.madeVideos;

    public LastProject? lastProject
    {
        get => host.lastProject is { photos.Count: > 0 } p ? p : null;
        set => host.lastProject = value;
    }

    /// <summary>Drops the videos whose files are gone; true when any was dropped.</summary>
    public bool DropMissingVideos() => videos.RemoveAll(v => string.IsNullOrEmpty(v.path) || !File.Exists(v.path)) > 0;

    /// <summary>Adds (or moves to the top) a made video.</summary>
    public MadeVideo AddVideo(string path, DateTime madeAt)
    {
        videos.RemoveAll(v => v.path == path);
        var v = new MadeVideo { path = path, madeAt = madeAt };
        videos.Insert(0, v);
        return v;
    }

    public void Save() => host.Save();
}
