/*
 * Turns the bytes of a bundle into checked plain data, or refuses them with an exception. ReadFile
 * loads the file under a size limit and hands it to Read, which checks the manifest header and
 * then matches the manifest's listing against the archive's entries in both directions before
 * inflating anything but the manifest. Textures are decoded first, then the other assets, then the
 * trees, because each stage looks things up in what the earlier ones gathered. The results collect
 * in one BundleContents. Several JSON helpers take a delegate that builds the exception, so that a
 * message names the manifest or asset at fault.
 */
using System.Text.Json;

namespace Zentrova.Engine;

/// <summary>An asset of a bundle, checked and decoded, not yet an engine object.</summary>
internal abstract record AssetData(string path, string name)
{
    /// <summary>
    /// The engine type this data stands for, fixed by each subclass, so it can be asked for before
    /// any engine object exists.
    /// </summary>
    public abstract Type kind { get; }
}

internal sealed record TextureData(string path, string name, DecodedImage image, FilterMode filterMode, TextureWrapMode wrapMode) : AssetData(path, name)
{
    public override Type kind => typeof(Texture2D);
}

internal sealed record RenderTextureData(string path, string name, int width, int height, int depth, RenderTextureFormat format, int antiAliasing, FilterMode filterMode, TextureWrapMode wrapMode) : AssetData(path, name)
{
    public override Type kind => typeof(RenderTexture);
}

/// <summary>
/// The texture is the entry path of a texture in the same bundle, and the rectangle has been
/// checked to lie inside that texture's pixels.
/// </summary>
internal sealed record SpriteData(string path, string name, string texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : AssetData(path, name)
{
    public override Type kind => typeof(Sprite);
}

/// <summary>
/// The tables keep the order of the JSON entry, with each key once. A null texture is a slot that
/// is named but empty.
/// </summary>
internal sealed record MaterialData(string path, string name, string shader, bool instance,
    (string key, float value)[] floats, (string key, Color value)[] colors, (string key, Vector4 value)[] vectors, (string key, string? texture)[] textures) : AssetData(path, name)
{
    public override Type kind => typeof(Material);
}

/// <summary>
/// The samples of all channels are counted together: 88200 samples with 2 channels at 44100 Hz last
/// 88200 / 2 / 44100 = 1 second.
/// </summary>
internal sealed record AudioData(string path, string name, float[] samples, int channels, int frequency) : AssetData(path, name)
{
    public override Type kind => typeof(AudioClip);
}

internal sealed record FontData(string path, string name, string[] fallbackNames) : AssetData(path, name)
{
    public override Type kind => typeof(Font);
}

/// <summary>Everything a bundle holds, checked whole; made by <see cref="BundleReader"/>.</summary>
internal sealed class BundleContents
{
    public int formatVersion;
    /// <summary>
    /// Counts directory entries too, so it can exceed the number of assets and trees plus the
    /// manifest.
    /// </summary>
    public int entryCount;
    public long fileBytes;
    public long unpackedBytes;
    /// <summary>
    /// In manifest order; the names are unique by ordinal comparison, and an empty name is refused.
    /// </summary>
    public readonly List<(string name, string entry, TreePlan tree)> objects = new();
    /// <summary>
    /// In manifest order, although textures are decoded ahead of the rest.
    /// </summary>
    public readonly List<AssetData> assets = new();
    /// <summary>Things worth a log line that do not refuse the bundle (fields a type no longer has).</summary>
    public readonly List<string> notes = new();
}

/// <summary>
/// Reads and checks a whole bundle file: the archive, the manifest, every asset and every
/// tree. Any fault refuses the bundle with a <see cref="BundleFormatException"/>. Makes no
/// engine objects and writes nothing, so it may run on any thread.
/// </summary>
internal static class BundleReader
{
    /// <summary>
    /// Must agree with AssetKind and JsonAsset, whose last arms take whatever remains as a font: a
    /// name added only here would be read as a Font.
    /// </summary>
    static readonly string[] s_assetTypes = { nameof(Texture2D), nameof(RenderTexture), nameof(Sprite), nameof(Material), nameof(AudioClip), nameof(Font) };

    public static BundleContents ReadFile(string path, BundleLimits limits)
    {
        byte[] bytes;
        try
        {
            // A named pipe or a device would hold the reader forever: only regular files are opened.
            var kind = InputFile.Kind(path);
            // A BundleFormatException thrown inside this block passes the catch filter below
            // untouched, so its message is not wrapped a second time.
            if (kind == InputFile.FileKind.Missing) throw new BundleFormatException($"bundle file not found: {path}");
            if (InputFile.Problem(path, "bundle") is { } problem) throw new BundleFormatException(problem);
            var info = new FileInfo(path);
            // Checked before the file is opened, so an oversized file costs no more than a look at
            // its length.
            if (info.Length > limits.maxFileBytes)
                throw new BundleFormatException($"the bundle file is {info.Length} bytes; at most {limits.maxFileBytes} are read");
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The file may have grown or been replaced since the first check, so the length of the
            // stream that is actually read is checked before it sizes the array.
            if (fs.Length > limits.maxFileBytes) throw new BundleFormatException($"the bundle file is {fs.Length} bytes; at most {limits.maxFileBytes} are read");
            bytes = new byte[fs.Length];
            // A file that shrinks meanwhile ends the stream early; that is an IOException, so it
            // becomes a refusal too.
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleFormatException($"could not read the bundle file {path}: {e.Message}", e);
        }
        // Parsing stays outside the try block, so the filter above covers file access alone.
        return Read(bytes, limits);
    }

    /// <summary>
    /// Works from bytes in memory alone. The stages must keep their order: header, listing, assets,
    /// trees.
    /// </summary>
    public static BundleContents Read(byte[] file, BundleLimits limits)
    {
        var zip = new ZipReader(file, limits);
        var contents = new BundleContents { fileBytes = file.LongLength, entryCount = zip.entries.Count };
        // Directories are left out here, so the manifest need not list them. Paths are compared
        // ordinally, so case matters.
        var byPath = new Dictionary<string, ZipEntryInfo>(StringComparer.Ordinal);
        foreach (var e in zip.entries)
            if (!e.isDirectory) byPath[e.path] = e;

        if (!byPath.TryGetValue(BundleFile.ManifestEntry, out var manifestEntry))
            throw new BundleFormatException($"no manifest: the bundle has no {BundleFile.ManifestEntry} entry");
        // Must stay open to the end of the method: the pending list holds JsonElement values that
        // read from this document, and they fail once it is disposed.
        using var manifest = ParseJson(zip.Extract(manifestEntry), BundleFile.ManifestEntry, limits);
        var m = manifest.RootElement;
        BundleFormatException Bad(string what) => new($"{BundleFile.ManifestEntry}: {what}");
        if (m.ValueKind != JsonValueKind.Object) throw Bad("expected a JSON object");
        if (!m.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != BundleFile.FormatName)
            throw Bad($"not a Zentrova bundle (\"format\" must be \"{BundleFile.FormatName}\")");
        if (!m.TryGetProperty("formatVersion", out var version) || !TreeReader.Int32(version, out int v))
            throw Bad("\"formatVersion\" is missing or not a whole number");
        // The match is exact, so both older and newer versions are refused.
        if (v != BundleFile.FormatVersion)
            throw Bad($"format version {v} is not supported (this program reads version {BundleFile.FormatVersion})");
        contents.formatVersion = v;

        // Starts with the manifest's own path, so no asset or tree can claim that entry and the
        // check for unlisted entries lets it through.
        var listed = new HashSet<string>(StringComparer.Ordinal) { BundleFile.ManifestEntry };
        // Claims an entry for one asset or tree. Both loops share the set, so one entry cannot
        // serve as an asset and a tree at once.
        ZipEntryInfo Listed(string entry, string what)
        {
            if (!listed.Add(entry)) throw Bad($"entry '{entry}' is listed twice");
            if (!byPath.TryGetValue(entry, out var e)) throw Bad($"{what} '{entry}' is not in the archive");
            return e;
        }

        // The whole listing is checked before any entry is inflated: nothing unlisted is ever unpacked.
        var kinds = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Keeps each manifest record beside its entry, because a texture's filter and wrap modes
        // are read from the record later.
        var pending = new List<(JsonElement record, string path, string type, string name, ZipEntryInfo entry)>();
        // The asset list may be missing, for a bundle without assets; the object list below is
        // required, though it may be empty.
        if (m.TryGetProperty("assets", out var assets))
        {
            if (assets.ValueKind != JsonValueKind.Array) throw Bad("\"assets\" must be a list");
            int i = 0;
            foreach (var a in assets.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object) throw Bad($"asset {i} is not an object");
                string path = Text(a, "path", $"asset {i}", Bad);
                string type = Text(a, "type", $"asset '{path}'", Bad);
                if (Array.IndexOf(s_assetTypes, type) < 0) throw Bad($"asset '{path}' has the unknown type '{type}'");
                // Unlike path and type, the name is optional: if it is missing or not text it
                // becomes empty.
                string name = a.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                var entry = Listed(path, "asset");
                // Filled for the whole listing before any asset is read, so a material may refer
                // to a texture listed after it.
                kinds[path] = AssetKind(type);
                pending.Add((a, path, type, name, entry));
                i++;
            }
        }
        if (!m.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Bad("\"objects\" must list the stored objects");
        var trees = new List<(string name, string entry, ZipEntryInfo zipEntry)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int k = 0;
        foreach (var o in objects.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object) throw Bad($"object {k} is not an object");
            string name = Text(o, "name", $"object {k}", Bad);
            if (name.Length == 0) throw Bad($"object {k} has an empty name");
            if (!names.Add(name)) throw Bad($"two stored objects are named '{name}'");
            string entry = Text(o, "entry", $"object '{name}'", Bad);
            trees.Add((name, entry, Listed(entry, "object tree")));
            k++;
        }
        // The other direction of the check: Listed proved that each listed entry exists, and this
        // proves that each file entry is listed.
        foreach (var path in byPath.Keys)
            if (!listed.Contains(path)) throw new BundleFormatException($"entry '{path}' is not listed in the manifest");

        // Assets before trees: trees are checked against the kinds of asset they refer to, sprites against their textures.
        var textures = new Dictionary<string, TextureData>(StringComparer.Ordinal);
        // A separate first pass, so a manifest that lists a sprite at 0 and its texture at 1 still
        // finds the texture's size when the sprite is checked.
        foreach (var p in pending.Where(p => p.type == nameof(Texture2D)))
        {
            // The modes come from the manifest record, as the entry is only a PNG; render textures
            // carry theirs in their own JSON entry.
            var t = new TextureData(p.path, p.name, PngCodec.Decode(zip.Extract(p.entry), p.path, limits.maxTextureSide),
                EnumField(p.record, "filterMode", FilterMode.Bilinear, p.path), EnumField(p.record, "wrapMode", TextureWrapMode.Clamp, p.path));
            textures[p.path] = t;
        }
        // The second pass restores manifest order: textures are looked up instead of being
        // inflated and decoded again.
        foreach (var p in pending)
        {
            if (p.type == nameof(Texture2D))
            {
                contents.assets.Add(textures[p.path]);
                continue;
            }
            var data = zip.Extract(p.entry);
            contents.assets.Add(p.type switch
            {
                nameof(AudioClip) => Audio(p.path, p.name, data),
                _ => JsonAsset(p.type, p.path, p.name, data, limits, kinds, textures),
            });
        }
        foreach (var (name, entry, zipEntry) in trees)
        {
            using var doc = ParseJson(zip.Extract(zipEntry), entry, limits);
            // The tree reader gets the shared list of notes, so remarks from all trees end up
            // together in the contents.
            var tree = new TreeReader(entry, kinds, limits, contents.notes).Read(doc.RootElement, name);
            contents.objects.Add((name, entry, tree));
        }
        // Taken after the last Extract call, so that the total can cover the trees as well as the
        // assets.
        contents.unpackedBytes = zip.unpackedBytes;
        return contents;
    }

    /// <summary>
    /// Called only with names already found in s_assetTypes, which is why the last arm can mean
    /// Font.
    /// </summary>
    static Type AssetKind(string type) => type switch
    {
        nameof(Texture2D) => typeof(Texture2D),
        nameof(RenderTexture) => typeof(RenderTexture),
        nameof(Sprite) => typeof(Sprite),
        nameof(Material) => typeof(Material),
        nameof(AudioClip) => typeof(AudioClip),
        _ => typeof(Font),
    };

    /// <summary>
    /// The caller disposes the result. The document reads from the given array for as long as it
    /// lives, so the array must not be changed meanwhile.
    /// </summary>
    static JsonDocument ParseJson(byte[] data, string entry, BundleLimits limits)
    {
        // The JSON reader leaves some invalid UTF-8 to be found later, when text is taken out of it.
        if (!System.Text.Unicode.Utf8.IsValid(data)) throw new BundleFormatException($"entry '{entry}' is not valid UTF-8 text");
        try
        {
            // Nesting beyond the limit raises a JsonException and so is reported as invalid JSON.
            // A limit of 0 does not mean unlimited: the parser then uses its default of 64.
            return JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = limits.maxJsonDepth });
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"entry '{entry}' is not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Accepts empty text; a caller that needs more, as for object names, checks that itself.
    /// </summary>
    static string Text(JsonElement o, string key, string where, Func<string, BundleFormatException> bad)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) throw bad($"{where} needs \"{key}\" as text");
        return v.GetString()!;
    }

    static T EnumField<T>(JsonElement o, string key, T fallback, string entry) where T : struct, Enum
    {
        // A missing key and an explicit null both give the fallback.
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // The exact name is looked up first because Enum.Parse alone would also accept numbers
        // such as "1" and comma-separated lists. Case must match.
        if (v.ValueKind == JsonValueKind.String && Array.IndexOf(Enum.GetNames<T>(), v.GetString()) >= 0) return Enum.Parse<T>(v.GetString()!);
        throw new BundleFormatException($"asset '{entry}': \"{key}\" must be one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    static AudioData Audio(string path, string name, byte[] data)
    {
        var (samples, channels, frequency) = WavCodec.Decode(data, path);
        return new AudioData(path, name, samples, channels, frequency);
    }

    static AssetData JsonAsset(string type, string path, string name, byte[] data, BundleLimits limits,
        Dictionary<string, Type> kinds, Dictionary<string, TextureData> textures)
    {
        using var doc = ParseJson(data, path, limits);
        var o = doc.RootElement;
        BundleFormatException Bad(string what) => new($"asset '{path}': {what}");
        if (o.ValueKind != JsonValueKind.Object) throw Bad("expected a JSON object");
        switch (type)
        {
            case nameof(RenderTexture):
            {
                // A null fallback makes the key required, so a render texture must state its width
                // and height, while depth and antiAliasing have defaults.
                int w = Int(o, "width", 1, limits.maxTextureSide, null, Bad);
                int h = Int(o, "height", 1, limits.maxTextureSide, null, Bad);
                int depth = Int(o, "depth", 0, 32, 0, Bad);
                int aa = Int(o, "antiAliasing", 1, 8, 1, Bad);
                return new RenderTextureData(path, name, w, h, depth,
                    EnumField(o, "format", RenderTextureFormat.ARGB32, path), aa,
                    EnumField(o, "filterMode", FilterMode.Bilinear, path), EnumField(o, "wrapMode", TextureWrapMode.Clamp, path));
            }
            case nameof(Sprite):
            {
                string texture = Text(o, "texture", "the sprite", Bad);
                // Looks among decoded Texture2D data only, so a sprite on a render texture is
                // refused: its rectangle needs the image's size.
                if (!textures.TryGetValue(texture, out var tex)) throw Bad($"its texture '{texture}' is not a texture of the bundle");
                var r = Numbers(o, "rect", 4, true, Bad);
                // Fractions of the rectangle: without a pivot the sprite turns about its centre.
                var pivot = Numbers(o, "pivot", 2, false, Bad) ?? new[] { 0.5f, 0.5f };
                var border = Numbers(o, "border", 4, false, Bad) ?? new float[4];
                float ppu = 100f;
                if (o.TryGetProperty("pixelsPerUnit", out var p))
                {
                    var f = TreeReader.ReadSingle(p, out _);
                    // The pattern fails for null, zero, negative numbers and NaN alike; only
                    // infinity needs its own test.
                    if (f is not > 0f || float.IsInfinity(f.Value)) throw Bad("\"pixelsPerUnit\" must be a positive number");
                    ppu = f.Value;
                }
                var rect = new Rect(r![0], r[1], r[2], r[3]);
                // Each test is a negated comparison because comparisons with NaN are false, so NaN
                // is refused as well. In a texture 64 wide, x 54 with width 10 ends at 64 and
                // passes; x 60 ends at 70 and is refused.
                if (!(rect.width > 0) || !(rect.height > 0) || !(rect.x >= 0) || !(rect.y >= 0) || !(rect.xMax <= tex.image.width) || !(rect.yMax <= tex.image.height))
                    throw Bad($"the rectangle {rect} does not lie inside its {tex.image.width} x {tex.image.height} texture");
                return new SpriteData(path, name, texture, rect, new Vector2(pivot[0], pivot[1]), ppu, new Vector4(border[0], border[1], border[2], border[3]));
            }
            case nameof(Material):
            {
                string shader = Text(o, "shader", "the material", Bad);
                // Only a JSON true sets this; a missing key or any other value counts as false
                // without an error.
                bool instance = o.TryGetProperty("instance", out var inst) && inst.ValueKind == JsonValueKind.True;
                // Asking for one number accepts both 0.5 and [0.5].
                var floats = Table(o, "floats", Bad, (k, v) => (k, (Numbers(v, 1, Bad, k))[0]));
                var colors = Table(o, "colors", Bad, (k, v) => { var c = Numbers(v, 4, Bad, k); return (k, new Color(c[0], c[1], c[2], c[3])); });
                var vectors = Table(o, "vectors", Bad, (k, v) => { var c = Numbers(v, 4, Bad, k); return (k, new Vector4(c[0], c[1], c[2], c[3])); });
                var texs = Table(o, "textures", Bad, (k, v) =>
                {
                    if (v.ValueKind == JsonValueKind.Null) return (k, (string?)null);
                    if (v.ValueKind != JsonValueKind.String) throw Bad($"texture '{k}' must be an entry path or null");
                    var tp = v.GetString()!;
                    // Tests the listed kind rather than the decoded textures, so render textures
                    // are accepted here too.
                    if (!kinds.TryGetValue(tp, out var kind) || !typeof(Texture).IsAssignableFrom(kind))
                        throw Bad($"texture '{k}' refers to '{tp}', which is not a texture of the bundle");
                    return (k, (string?)tp);
                });
                return new MaterialData(path, name, shader, instance, floats, colors, vectors, texs);
            }
            // Fonts arrive here, the one listed type without a case above or a binary decoder. A
            // missing fallbackNames gives an empty array.
            default:
            {
                var fallbacks = new List<string>();
                if (o.TryGetProperty("fallbackNames", out var f))
                {
                    if (f.ValueKind != JsonValueKind.Array) throw Bad("\"fallbackNames\" must be a list of names");
                    foreach (var n in f.EnumerateArray())
                    {
                        if (n.ValueKind != JsonValueKind.String) throw Bad("\"fallbackNames\" must be a list of names");
                        fallbacks.Add(n.GetString()!);
                    }
                }
                return new FontData(path, name, fallbacks.ToArray());
            }
        }
    }

    /// <summary>
    /// Both bounds are inclusive. The fallback stands in only for a missing key and is not
    /// range-checked; a present value out of range is an error.
    /// </summary>
    static int Int(JsonElement o, string key, int min, int max, int? fallback, Func<string, BundleFormatException> bad)
    {
        if (!o.TryGetProperty(key, out var v))
            return fallback ?? throw bad($"needs \"{key}\"");
        if (!TreeReader.Int32(v, out int i) || i < min || i > max) throw bad($"\"{key}\" must be a whole number from {min} to {max}");
        return i;
    }

    /// <summary>
    /// Returns null only when the key is missing and not required; a malformed value is refused
    /// even for an optional key.
    /// </summary>
    static float[]? Numbers(JsonElement o, string key, int n, bool required, Func<string, BundleFormatException> bad)
    {
        if (!o.TryGetProperty(key, out var v)) return required ? throw bad($"needs \"{key}\"") : null;
        return Numbers(v, n, bad, key);
    }

    /// <summary>A number, or a list of n numbers (a lone number for n = 1).</summary>
    static float[] Numbers(JsonElement v, int n, Func<string, BundleFormatException> bad, string what)
    {
        if (n == 1 && v.ValueKind != JsonValueKind.Array) return new[] { Number(v, bad, what) };
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw bad($"\"{what}\" must be a list of {n} numbers");
        var f = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray()) f[i++] = Number(item, bad, what);
        return f;
    }

    /// <summary>
    /// ReadSingle answers null for what it cannot take as a number, which becomes the refusal here;
    /// its out value is not needed.
    /// </summary>
    static float Number(JsonElement v, Func<string, BundleFormatException> bad, string what)
    {
        return TreeReader.ReadSingle(v, out _) ?? throw bad($"\"{what}\" must hold numbers");
    }

    /// <summary>
    /// A missing or null table is empty. The item delegate converts one value and throws by itself
    /// when the value is wrong.
    /// </summary>
    static (string, T)[] Table<T>(JsonElement o, string key, Func<string, BundleFormatException> bad, Func<string, JsonElement, (string, T)> item)
    {
        if (!o.TryGetProperty(key, out var t) || t.ValueKind == JsonValueKind.Null) return Array.Empty<(string, T)>();
        if (t.ValueKind != JsonValueKind.Object) throw bad($"\"{key}\" must be an object of named values");
        var list = new List<(string, T)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in t.EnumerateObject())
        {
            // The parsed document keeps repeated property names, so without this check a key could
            // reach the material twice.
            if (!seen.Add(p.Name)) throw bad($"\"{key}\" names '{p.Name}' twice");
            list.Add(item(p.Name, p.Value));
        }
        return list.ToArray();
    }
}
