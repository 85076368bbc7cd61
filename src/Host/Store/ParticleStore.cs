using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zentrova.Engine;
using Zentrova.Engine.Bridge;
using Zentrova.Host.Desktop;

namespace Zentrova.Host.Store;

/// <summary>One template the store offers, as "store.json" lists it.</summary>
public sealed record StoreEntry(
    [property: JsonPropertyName("number")] int number,
    [property: JsonPropertyName("category")] string category,
    [property: JsonPropertyName("name")] string name,
    [property: JsonPropertyName("object")] string objectName,
    [property: JsonPropertyName("file")] string file,
    [property: JsonPropertyName("thumbnail")] string thumbnail,
    [property: JsonPropertyName("size")] long size,
    [property: JsonPropertyName("sha256")] string sha256);

/// <summary>A downloaded template in the host's state: its number, files and whether its new tag still shows.</summary>
public sealed class InstalledTemplate
{
    [JsonPropertyName("number")] public int number { get; set; }
    [JsonPropertyName("category")] public string category { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("object")] public string objectName { get; set; } = "";
    [JsonPropertyName("bundle")] public string bundle { get; set; } = "";
    [JsonPropertyName("thumbnail")] public string thumbnail { get; set; } = "";
    [JsonPropertyName("new")] public bool isNew { get; set; } = true;
}

/// <summary>A download under way: a copy made on a worker thread, checked against the listing when it ends.</summary>
public sealed class StoreDownload
{
    public StoreEntry entry { get; }
    long _copied;
    public double progress => entry.size <= 0 ? 0 : Math.Min(1.0, Interlocked.Read(ref _copied) / (double)entry.size);
    public Task<string?> task { get; }

    internal StoreDownload(StoreEntry entry, string source, string target)
    {
        this.entry = entry;
        task = Task.Run(() => Copy(source, target));
    }

    /// <summary>Copies to a temporary file, checks size and SHA-256, then renames; the error text, or null.</summary>
    string? Copy(string source, string target)
    {
        string temp = target + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using (var input = File.OpenRead(source))
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var buffer = new byte[16 * 1024];
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    output.Write(buffer, 0, n);
                    sha.AppendData(buffer, 0, n);
                    Interlocked.Add(ref _copied, n);
                    if (_copied > entry.size) throw new InvalidDataException($"the file is larger than the {entry.size} bytes listed");
                }
                output.Flush(flushToDisk: true);
            }
            if (_copied != entry.size) throw new InvalidDataException($"{_copied} bytes arrived, {entry.size} are listed");
            string hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (!string.Equals(hash, entry.sha256, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException("its SHA-256 does not match the listing");
            File.Move(temp, target, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            try { File.Delete(temp); } catch (IOException) { }
            return e.Message;
        }
    }
}

/// <summary>
/// The desktop's template store: the templates shipped in a store folder ("store.json", bundle
/// files, thumbnails), their download into the user's data folder, the installed list kept in the
/// host's state, and the catalogue document of what is installed.
/// </summary>
public sealed class ParticleStore
{
    public const string ListingFile = "store.json";

    readonly HostState _state;
    public string storeFolder { get; }
    public string dataFolder { get; }
    public IReadOnlyList<StoreEntry> entries { get; }

    public ParticleStore(HostState state, string storeFolder, string dataFolder)
    {
        _state = state;
        this.storeFolder = storeFolder;
        this.dataFolder = dataFolder;
        entries = ReadListing(Path.Combine(storeFolder, ListingFile));
    }

    /// <summary>The store shipped beside the program, downloading into the user's data folder.</summary>
    public static ParticleStore Default(HostState state) =>
        new(state, Path.Combine(AppContext.BaseDirectory, "content", "store"), Path.Combine(Application.persistentDataPath, "templates"));

    /// <summary>What the store shipped beside the program lists (the command line's choices).</summary>
    public static IReadOnlyList<StoreEntry> Shipped() =>
        ReadListing(Path.Combine(AppContext.BaseDirectory, "content", "store", ListingFile));

    static IReadOnlyList<StoreEntry> ReadListing(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.GetProperty("templates").Deserialize<List<StoreEntry>>() ?? new List<StoreEntry>();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Store: the listing '{path}' could not be read ({e.Message}); the store is empty");
            return Array.Empty<StoreEntry>();
        }
    }

    public List<InstalledTemplate> installed => _state.store;

    public IEnumerable<StoreEntry> Category(string name) => entries.Where(e => e.category == name);

    public bool IsInstalled(int number) => installed.Any(i => i.number == number && File.Exists(i.bundle));

    public StoreDownload Download(StoreEntry entry) =>
        new(entry, Path.Combine(storeFolder, entry.file), Path.Combine(dataFolder, entry.file));

    /// <summary>Records a finished, verified download and sends the updated catalogue to the app.</summary>
    public void Finish(StoreDownload download)
    {
        Record(download.entry);
        SendCatalogue();
    }

    /// <summary>
    /// The installed template of a number, downloaded, checked and recorded first when it is not
    /// installed yet, as the store screen's download does; null, with the reason, when it cannot be had.
    /// </summary>
    public InstalledTemplate? Install(int number, out string? problem)
    {
        problem = null;
        if (installed.FirstOrDefault(i => i.number == number && File.Exists(i.bundle)) is { } have) return have;
        var entry = entries.FirstOrDefault(e => e.number == number);
        if (entry == null)
        {
            problem = $"the store does not list template {number}";
            return null;
        }
        var failure = Download(entry).task.GetAwaiter().GetResult();
        if (failure != null)
        {
            problem = $"the download of {entry.name} failed: {failure}";
            Log.Warning("Store: " + problem);
            return null;
        }
        Record(entry);
        return installed.First(i => i.number == number);
    }

    void Record(StoreEntry e)
    {
        string thumb = Path.Combine(dataFolder, e.thumbnail);
        try { File.Copy(Path.Combine(storeFolder, e.thumbnail), thumb, overwrite: true); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { Log.Warning($"Store: the thumbnail of {e.name} was not copied: {x.Message}"); }
        installed.RemoveAll(i => i.number == e.number);
        installed.Add(new InstalledTemplate
        {
            number = e.number, category = e.category, name = e.name, objectName = e.objectName,
            bundle = Path.Combine(dataFolder, e.file), thumbnail = thumb, isNew = true,
        });
        _state.Save();
    }

    /// <summary>"removePrtclTag": the template's new tag is gone for good.</summary>
    public void RemoveNewTag(string number)
    {
        foreach (var i in installed)
            if (i.number.ToString(System.Globalization.CultureInfo.InvariantCulture) == number && i.isNew)
            {
                i.isNew = false;
                _state.Save();
            }
    }

    public void SendCatalogue() => HostBridge.SendMessage("LoadJsonData", "LoadJson", CatalogueJson());

    /// <summary>
    /// The catalogue of installed templates. It names no deciphered file, so a tap asks the host,
    /// which answers with the installed bundle ("getPrtclPth").
    /// </summary>
    public string CatalogueJson()
    {
        var cats = installed.Where(i => File.Exists(i.bundle)).GroupBy(i => i.category).Select(g => new
        {
            ParticleCatName = g.Key,
            ParticalCatImg = g.First().thumbnail,
            ParticalInfo = g.Select(i => new
            {
                UniqueIDNo = i.number.ToString(System.Globalization.CultureInfo.InvariantCulture),
                BundlePath = i.bundle,
                ImgPath = i.thumbnail,
                ThemeName = i.name,
                prefbName = i.objectName,
                downloadAt = "",
                NewFlag = i.isNew ? "0" : "1",
            }).ToArray(),
        }).ToArray();
        return JsonSerializer.Serialize(new { name = "ParticalInfo", ParticalDetails = cats });
    }
}
