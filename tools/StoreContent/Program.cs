using System.Security.Cryptography;
using Zentrova.Engine;

namespace Zentrova.Tools.StoreContent;

/// <summary>
/// Writes the local store: one bundle file per store template (the bundle writer behind
/// <c>zentrova bundle</c>, after registering the trees under their names) and the store's
/// listing "store.json" (number, category, name, object, file, size, SHA-256).
///
///   storecontent OUTDIR [CATALOGUE]
/// CATALOGUE, when given, receives the catalogue document listing every store template as
/// installed, with "{store}" standing for the folder the bundles are shipped in.
/// Thumbnails are rendered from the written bundles by tools/Thumbnails ("bundle" mode).
/// </summary>
internal static class Program
{
    static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2)
        {
            Console.Error.WriteLine("usage: storecontent OUTDIR [CATALOGUE]");
            return 2;
        }
        Directory.CreateDirectory(args[0]);
        var listing = new List<string>();
        foreach (var t in StoreTemplates.all)
        {
            Zentrova.App.BuiltInTrees.Register(t.tree, t.build);
            string file = Path.Combine(args[0], t.tree + ".bundle");
            BundleFile.Write(file, Zentrova.App.BuiltInTrees.Build(t.tree)!);
            var bytes = File.ReadAllBytes(file);
            string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            listing.Add($"{{\"number\":{t.number},\"category\":\"{t.category}\",\"name\":\"{t.name}\",\"object\":\"{t.tree}\",\"file\":\"{t.tree}.bundle\",\"thumbnail\":\"{t.tree}.jpg\",\"size\":{bytes.Length},\"sha256\":\"{sha}\"}}");
            Console.WriteLine($"{t.number} {t.tree}.bundle {bytes.Length} bytes");
        }
        File.WriteAllText(Path.Combine(args[0], "store.json"), "{\"templates\":[\n" + string.Join(",\n", listing) + "\n]}\n");
        if (args.Length == 2) File.WriteAllText(args[1], Catalogue());
        return 0;
    }

    static string Catalogue()
    {
        var cats = StoreTemplates.all.GroupBy(t => t.category).Select(g =>
            $"    {{\"ParticleCatName\": \"{g.Key}\", \"ParticalCatImg\": \"{{store}}/{g.First().tree}.jpg\", \"ParticalInfo\": [\n" +
            string.Join(",\n", g.Select(t =>
                $"      {{\"UniqueIDNo\": \"{t.number}\", \"BundlePath\": \"{{store}}/{t.tree}.bundle\", \"DecryptedBundlePath\": \"{{store}}/{t.tree}.bundle\", " +
                $"\"ImgPath\": \"{{store}}/{t.tree}.jpg\", \"ThemeName\": \"{t.name}\", \"prefbName\": \"{t.tree}\", \"downloadAt\": \"\", \"NewFlag\": \"0\"}}")) +
            "\n    ]}");
        return "{\"name\": \"ParticalInfo\", \"ParticalDetails\": [\n" + string.Join(",\n", cats) + "\n]}\n";
    }
}
