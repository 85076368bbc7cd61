using System.Text.Json;
using System.Text.Json.Serialization;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// Everything about ads that the app owner sets: whether ads run at all, the networks' ids,
/// and how the desktop house networks behave. Read from one file, content/ads/ads.json
/// (ZENTROVA_ADS names another); a missing or malformed file turns ads off with a log line.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    public bool enabled { get; set; } = true;
    public FirstNetworkSettings first { get; set; } = new();
    public SecondNetworkSettings second { get; set; } = new();
    public HouseSettings house { get; set; } = new();

    public static AdSettings Off => new() { enabled = false };

    public sealed class FirstNetworkSettings
    {
        public string applicationId { get; set; } = "";
        public string bannerUnitId { get; set; } = "";
        public string interstitialUnitId { get; set; } = "";
        public string testDevice { get; set; } = "";
        public string nativeApplicationId { get; set; } = "";
        public string nativeUnitId { get; set; } = "";
    }

    public sealed class SecondNetworkSettings
    {
        public string gameId { get; set; } = "";
        public string interstitialPlacementId { get; set; } = "";
        public string bannerPlacementId { get; set; } = "";
    }

    /// <summary>The house networks: how long a load takes and which ad units fail on purpose.</summary>
    public sealed class HouseSettings
    {
        public float loadSeconds { get; set; } = 1.5f;
        public float nativeLoadSeconds { get; set; } = 2.5f;
        /// <summary>Unit or placement ids whose loads fail (with "No fill"), so the failure paths can be seen.</summary>
        public List<string> failing { get; set; } = new();
    }

    static readonly JsonSerializerOptions s_json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static AdSettings Parse(string json)
    {
        var s = JsonSerializer.Deserialize<AdSettings>(json, s_json) ?? throw new JsonException("the file is empty");
        if (s.house.loadSeconds < 0f || s.house.nativeLoadSeconds < 0f || float.IsNaN(s.house.loadSeconds) || float.IsNaN(s.house.nativeLoadSeconds))
            throw new JsonException("load times must be 0 or more seconds");
        s.first ??= new();
        s.second ??= new();
        s.house ??= new();
        s.house.failing ??= new();
        return s;
    }

    /// <summary>The settings file, or ads off when it cannot be read.</summary>
    public static AdSettings Load(string? path = null)
    {
        path ??= FindFile();
        if (path == null)
        {
            Log.Warning("Ads: no " + FileName + " found; ads are off");
            return Off;
        }
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warning($"Ads: the settings file '{path}' cannot be used ({e.Message}); ads are off");
            return Off;
        }
    }

    public static string? FindFile()
    {
        var env = Environment.GetEnvironmentVariable("ZENTROVA_ADS");
        if (!string.IsNullOrEmpty(env)) return env;
        var folder = HouseContent.FindFolder("ads");
        return folder == null ? null : Path.Combine(folder, FileName);
    }
}

/// <summary>The shipped content folders, beside the program or in the checkout above it.</summary>
public static class HouseContent
{
    public static string? FindFolder(string name)
    {
        var env = Environment.GetEnvironmentVariable("ZENTROVA_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(Path.Combine(env, name))) return Path.Combine(env, name);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", name);
            if (Directory.Exists(p)) return p;
        }
        return null;
    }
}
