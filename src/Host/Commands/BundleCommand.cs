using System.Globalization;
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Host;

/// <summary>
/// <c>zentrova bundle</c>: writes a built-in object tree as a bundle file, lists the built-in
/// trees, or inspects a bundle file (what it holds, or why it is refused).
/// Exit codes: 0 done, 1 refused or failed, 2 wrong usage.
/// </summary>
internal static class BundleCommand
{
    const string Usage =
        "usage: zentrova bundle NAME --out FILE   write the built-in tree NAME as a bundle file\n" +
        "       zentrova bundle --list            list the built-in trees\n" +
        "       zentrova bundle --inspect FILE    list what a bundle holds, or say why it is refused";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var rest = args.Where(a => a != "--verbose").ToArray();
        if (rest.Length == 2 && rest[0] == "--inspect") return Inspect(rest[1], output, errors);
        if (rest.Length == 1 && rest[0] == "--list")
        {
            foreach (var n in BuiltInTrees.names) output.WriteLine(n);
            return 0;
        }
        if (rest.Length == 3 && !rest[0].StartsWith("--", StringComparison.Ordinal) && rest[1] == "--out") return Write(rest[0], rest[2], output, errors);
        if (rest.Length == 3 && rest[0] == "--out" && !rest[2].StartsWith("--", StringComparison.Ordinal)) return Write(rest[2], rest[1], output, errors);
        errors.WriteLine(Usage);
        return 2;
    }

    static int Write(string name, string file, TextWriter output, TextWriter errors)
    {
        var tree = BuiltInTrees.Build(name);
        if (tree == null)
        {
            errors.WriteLine($"no built-in tree is named '{name}'; there are: {string.Join(", ", BuiltInTrees.names)}");
            return 1;
        }
        try
        {
            BundleFile.Write(file, tree);
        }
        catch (Exception e) when (e is BundleWriteException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"could not write {file}: {e.Message}");
            return 1;
        }
        output.WriteLine($"wrote {name} to {Path.GetFullPath(file)} ({new FileInfo(file).Length} bytes)");
        return 0;
    }

    static int Inspect(string file, TextWriter output, TextWriter errors)
    {
        BundleInfo info;
        try
        {
            info = BundleFile.Inspect(file);
        }
        catch (BundleFormatException e)
        {
            errors.WriteLine($"refused: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            errors.WriteLine($"refused: not a usable path: {e.Message}");
            return 1;
        }
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"bundle {info.path}");
        output.WriteLine(string.Create(c, $"format version {info.formatVersion}; {info.entryCount} entries, {info.fileBytes} bytes packed, {info.unpackedBytes} unpacked"));
        output.WriteLine($"objects ({info.objects.Count}):");
        foreach (var o in info.objects)
            output.WriteLine(string.Create(c, $"  {o.name}  [{o.entry}]  {o.objectCount} objects, {o.componentCount} components: {string.Join(", ", o.componentTypes)}"));
        output.WriteLine($"assets ({info.assets.Count}):");
        foreach (var a in info.assets)
            output.WriteLine($"  {a.path}  {a.type} '{a.name}'  {a.detail}");
        foreach (var note in info.notes) output.WriteLine($"note: {note}");
        return 0;
    }
}
