namespace Zentrova.Engine;

/// <summary>What <see cref="BundleFile.Inspect"/> finds in a bundle.</summary>
public sealed record BundleInfo(
    string path,
    int formatVersion,
    int entryCount,
    long fileBytes,
    long unpackedBytes,
    IReadOnlyList<BundleObjectInfo> objects,
    IReadOnlyList<BundleAssetInfo> assets,
    IReadOnlyList<string> notes);

/// <summary>A stored object tree: its name, entry, and how many objects and components (transforms included) of which types it holds.</summary>
public sealed record BundleObjectInfo(string name, string entry, int objectCount, int componentCount, IReadOnlyList<string> componentTypes);

/// <summary>An asset: its entry path, kind (Texture2D, Sprite, Material, AudioClip, Font, RenderTexture), name and a short description.</summary>
public sealed record BundleAssetInfo(string path, string type, string name, string detail);

/// <summary>
/// Bundle files: a ZIP archive holding "manifest.json" (format name and version, the stored
/// objects by name, the assets by path), one JSON entry per object tree, PNG textures, WAV
/// songs and JSON sprites, materials, fonts and render textures. Writing is deterministic.
/// </summary>
public static class BundleFile
{
    public const string FormatName = "zentrova-bundle";
    public const int FormatVersion = 1;
    public const string ManifestEntry = "manifest.json";

    /// <summary>The bundle bytes of the trees, each stored under its root's name.</summary>
    public static byte[] ToBytes(params GameObject[] roots) => ToBytes(roots.Select(r => (r?.name ?? "", r!)));

    /// <summary>The bundle bytes of the trees, each stored under the name given with it.</summary>
    public static byte[] ToBytes(IEnumerable<(string name, GameObject root)> trees)
    {
        var writer = new BundleWriter();
        foreach (var (name, root) in trees) writer.AddTree(root, name);
        return writer.Finish();
    }

    /// <summary>Writes the bundle to a temporary file beside <paramref name="path"/> and renames it, so no half-written bundle carries the name.</summary>
    public static void Write(string path, params GameObject[] roots) => Write(path, roots.Select(r => (r?.name ?? "", r!)));

    public static void Write(string path, IEnumerable<(string name, GameObject root)> trees)
    {
        var bytes = ToBytes(trees);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Reads and checks a bundle file whole, making no engine objects; throws <see cref="BundleFormatException"/> saying why it is refused.</summary>
    public static BundleInfo Inspect(string path, BundleLimits? limits = null)
    {
        var full = Path.GetFullPath(path);
        var c = BundleReader.ReadFile(full, limits ?? AssetBundle.limits);
        var objects = c.objects.Select(o => new BundleObjectInfo(
            o.name, o.entry, o.tree.objects.Length, o.tree.objects.Length + o.tree.componentCount,
            o.tree.objects.SelectMany(x => x.components.Select(cp => cp.type.Name).Prepend(x.transform.type.Name))
                .Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray())).ToArray();
        var assets = c.assets.Select(a => new BundleAssetInfo(a.path, a.kind.Name, a.name, Describe(a))).ToArray();
        return new BundleInfo(full, c.formatVersion, c.entryCount, c.fileBytes, c.unpackedBytes, objects, assets, c.notes.ToArray());
    }

    static string Describe(AssetData a) => a switch
    {
        TextureData t => $"{t.image.width} x {t.image.height}, {t.filterMode}, {t.wrapMode}",
        RenderTextureData r => $"{r.width} x {r.height}, depth {r.depth}, {r.format}",
        SpriteData s => FormattableString.Invariant($"{s.texture} rect ({s.rect.x}, {s.rect.y}, {s.rect.width}, {s.rect.height}), {s.pixelsPerUnit} px/unit"),
        MaterialData m => $"shader \"{m.shader}\", {m.floats.Length + m.colors.Length + m.vectors.Length + m.textures.Length} parameters{(m.instance ? ", instance" : "")}",
        AudioData au => FormattableString.Invariant($"{au.channels} ch, {au.frequency} Hz, {(double)au.samples.Length / au.channels / au.frequency:0.##} s"),
        FontData f => f.fallbackNames.Length == 0 ? "no fallbacks" : "falls back to " + string.Join(", ", f.fallbackNames),
        _ => "",
    };
}
