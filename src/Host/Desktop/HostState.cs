using System.Text.Json;
using System.Text.Json.Serialization;
using Zentrova.Engine;

namespace Zentrova.Host.Desktop;

/// <summary>
/// What the desktop host remembers between runs, in "host-state.json" in the user's data folder.
/// Written whole and atomically after every change; a damaged file is set aside and the host
/// starts from defaults.
/// </summary>
public sealed class HostState
{
    public const string FileName = "host-state.json";

    /// <summary>The last recording was interrupted (answered by "getRfailed").</summary>
    [JsonPropertyName("recordingFailed")] public bool recordingFailed { get; set; }

    /// <summary>Where videos go; empty means the user's Videos folder + "/Zentrova".</summary>
    [JsonPropertyName("outputFolder")] public string outputFolder { get; set; } = "";

    /// <summary>The language the user chose last; empty follows the app's default.</summary>
    [JsonPropertyName("language")] public string language { get; set; } = "";

    /// <summary>Templates downloaded from the store (kept by the store screens).</summary>
    [JsonPropertyName("store")] public List<Zentrova.Host.Store.InstalledTemplate> store { get; set; } = new();

    /// <summary>The videos this program made, newest first (kept by the host's screens).</summary>
    [JsonPropertyName("madeVideos")] public List<Screens.MadeVideo> madeVideos { get; set; } = new();

    /// <summary>What the user last started, for home's "continue" (kept by the host's screens).</summary>
    [JsonPropertyName("lastProject")] public Screens.LastProject? lastProject { get; set; }

    /// <summary>Keys another version wrote that this one does not know; kept so a save loses nothing.</summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? unknown { get; set; }

    /// <summary>The file this state is kept in; null keeps it in memory only (scripted sessions).</summary>
    [JsonIgnore] public string? path { get; private set; }

    static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    /// <summary>The state in the user's data folder.</summary>
    public static HostState LoadDefault() => Load(Path.Combine(Application.persistentDataPath, FileName));

    public static HostState InMemory() => new();

    public static HostState Load(string path)
    {
        HostState? state = null;
        if (File.Exists(path))
        {
            try
            {
                state = JsonSerializer.Deserialize<HostState>(File.ReadAllText(path), s_options);
                if (state == null) throw new JsonException("the file holds null");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                string aside = path + ".damaged";
                try { File.Move(path, aside, overwrite: true); }
                catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
                Log.Warning($"Host state: '{path}' could not be read ({e.Message}); set aside as {aside}, starting from defaults");
                state = null;
            }
        }
        state ??= new HostState();
        state.path = path;
        return state;
    }

    /// <summary>Writes the state (temporary file, flush, rename); a failure is logged and the state stays in memory.</summary>
    public void Save()
    {
        if (path == null) return;
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(f, this, s_options);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Host state: '{path}' could not be written: {e.Message}");
        }
    }
}
