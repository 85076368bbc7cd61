using System.Text.Json;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>One house ad: a store template and the words that promote it.</summary>
public sealed class HouseAd
{
    public string template { get; set; } = "";
    public string category { get; set; } = "";
    public string headline { get; set; } = "";
    public string body { get; set; } = "";
    public double rating { get; set; } = -1;
    public string action { get; set; } = "Open the store";

    /// <summary>The template's store thumbnail (9:16), or a plain stand-in when it cannot be read.</summary>
    public Texture2D picture => HouseAds.Picture(template);
}

/// <summary>
/// The house ads shipped in content/ads/house-ads.json, served in turn; their pictures are the
/// store's own template thumbnails. A call to action opens the host's store on the ad's category.
/// </summary>
public static class HouseAds
{
    public const string FileName = "house-ads.json";

    static List<HouseAd>? s_ads;
    static int s_next;
    static readonly Dictionary<string, Texture2D> s_pictures = new();

    public static IReadOnlyList<HouseAd> all => s_ads ??= Read();

    /// <summary>The next ad in turn; null when none is shipped.</summary>
    public static HouseAd? Next()
    {
        var ads = all;
        if (ads.Count == 0) return null;
        return ads[s_next++ % ads.Count];
    }

    static List<HouseAd> Read()
    {
        var folder = HouseContent.FindFolder("ads");
        var path = folder == null ? null : Path.Combine(folder, FileName);
        try
        {
            if (path == null) throw new FileNotFoundException("not found");
            var ads = JsonSerializer.Deserialize<List<HouseAd>>(File.ReadAllText(path), new JsonSerializerOptions { AllowTrailingCommas = true }) ?? new();
            return ads.Where(a => !string.IsNullOrWhiteSpace(a.headline)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"House ads: '{path ?? FileName}' cannot be read ({e.Message}); no house ads");
            return new();
        }
    }

    internal static Texture2D Picture(string file)
    {
        lock (s_pictures)
        {
            if (s_pictures.TryGetValue(file, out var t) && t) return t;
            t = LoadPicture(file);
            s_pictures[file] = t;
            return t;
        }
    }

    static Texture2D LoadPicture(string file)
    {
        var folders = new[] { LoadJsonData.storeFolder, HouseContent.FindFolder("store") };
        foreach (var folder in folders)
        {
            if (folder == null) continue;
            var path = Path.Combine(folder, Path.GetFileName(file));
            if (!File.Exists(path)) continue;
            try
            {
                var t = UrlLoader.DecodeImage(File.ReadAllBytes(path));
                t.name = file;
                return t;
            }
            catch (Exception e)
            {
                Log.Warning($"House ads: the picture '{path}' cannot be read ({e.Message})");
                break;
            }
        }
        var plain = new Texture2D(9, 16) { name = file };
        var px = plain.pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 0x33; px[i + 1] = 0x24; px[i + 2] = 0x5A; px[i + 3] = 0xFF; }
        plain.Apply();
        return plain;
    }

    /// <summary>The call to action: the host's store screen on the ad's category.</summary>
    public static void OpenStore(string category)
    {
        if (!Application.isHosted)
        {
            Log.Info("House ad: the store would open on " + category);
            return;
        }
        try
        {
            MasterPlugin.Connect().CallParticleStore(category);
        }
        catch (Exception e)
        {
            Log.Error("House ad: the store could not be opened: " + e.Message);
        }
    }

    /// <summary>Test seam: the rotation starts again at the first ad.</summary>
    public static void Rewind() => s_next = 0;
}

/// <summary>
/// The house networks' clock and stage: loads finish after their configured time on the
/// unscaled clock (a halted preview does not hold an ad), and ad views are drawn on a
/// persistent canvas above the app and below the host's own screens.
/// </summary>
public sealed class HouseAdStage : Behaviour
{
    public const int SortingOrder = 29000;

    static HouseAdStage? s_instance;

    readonly List<(float due, Action done)> _pending = new();

    public Transform canvas => transform;

    public static HouseAdStage Get()
    {
        if (s_instance != null && s_instance) return s_instance;
        var go = GameObject.CreateUI("HouseAds", typeof(Canvas), typeof(CanvasScaler));
        go.GetComponent<Canvas>()!.sortingOrder = SortingOrder;
        go.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;
        DontDestroyOnLoad(go);
        s_instance = go.AddComponent<HouseAdStage>();
        return s_instance;
    }

    /// <summary>Runs <paramref name="done"/> on the main thread once <paramref name="seconds"/> have passed; the returned action cancels it.</summary>
    public Action After(float seconds, Action done)
    {
        var entry = (Time.unscaledTime + seconds, done);
        _pending.Add(entry);
        return () => _pending.Remove(entry);
    }

    public override void Update()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].due > Time.unscaledTime) continue;
            var done = _pending[i].done;
            _pending.RemoveAt(i--);
            try { done(); }
            catch (Exception e) { Log.Error("House ads: " + e.Message); }
        }
    }

    public override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }
}
