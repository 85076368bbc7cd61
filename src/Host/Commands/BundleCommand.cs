/*
 * Builds the bundle subcommand and carries out its three modes. Build declares the arguments, a
 * validator that rejects mixed or incomplete modes, and an action that prints the tree names
 * itself or hands over to Write or Inspect. Both Run overloads go through Cli.Run, so they meet
 * the same parser and validator as the full program. Results go to the output writer and refusals
 * to the error writer, and the returned number becomes the exit code. Text read from a bundle
 * passes through Shown before it is printed.
 */
using System.CommandLine;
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
    public static Command Build(CliContext ctx)
    {
        // Optional to the parser, because --list and --inspect go without a NAME; the validator
        // below asks for it when --out is given.
        var name = new Argument<string>("NAME") { Description = "A built-in tree to write (see --list)", Arity = ArgumentArity.ZeroOrOne };
        var outFile = new Option<string>("--out") { Description = "The bundle file to write NAME to", HelpName = "FILE" };
        var list = new Option<bool>("--list") { Description = "List the built-in trees" };
        var inspect = new Option<string>("--inspect") { Description = "List what a bundle file holds, or say why it is refused", HelpName = "FILE" };
        var command = new Command("bundle", "Write a built-in object tree as a bundle file, list the built-in trees, or inspect a bundle file.\n" +
            "Exit codes: 0 done, 1 refused or failed, 2 wrong usage.")
        {
            name, outFile, list, inspect,
        };
        // Runs while the line is parsed, so an error added here makes Cli.Run return 2 without
        // starting the action.
        command.Validators.Add(r =>
        {
            // Presence only: a value the parser refused is reported by the parser itself.
            bool hasName = r.GetResult(name) is { Tokens.Count: > 0 }, hasOut = r.GetResult(outFile) != null;
            // NAME and --out count as one mode, even when only one of them is there. "--out f"
            // alone gives 1 and falls through to the pairing check, while "NAME --list" gives 2
            // and is refused as a mix.
            int modes = (hasName || hasOut ? 1 : 0) + (r.GetResult(list) != null ? 1 : 0) + (r.GetResult(inspect) != null ? 1 : 0);
            if (modes == 0) r.AddError("say what to do: NAME --out FILE, --list or --inspect FILE");
            else if (modes > 1) r.AddError("give one of NAME --out FILE, --list and --inspect FILE");
            else if (hasName != hasOut) r.AddError(hasName ? "NAME needs --out FILE" : "--out FILE needs the NAME of a built-in tree");
        });
        command.SetAction(r =>
        {
            if (r.GetValue(inspect) is { } file) return Inspect(file, ctx.output, ctx.errors);
            if (r.GetValue(list))
            {
                foreach (var n in BuiltInTrees.names) ctx.output.WriteLine(n);
                return 0;
            }
            return Write(r.GetValue(name)!, r.GetValue(outFile)!, ctx.output, ctx.errors);
        });
        return command;
    }

    /// <summary>
    /// Leaves useDataFolder false in the context, so this route does not open the data folder or
    /// its log.
    /// </summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>For tests: <c>zentrova bundle ARGS</c>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) =>
        Cli.Run(["bundle", .. args], new CliContext { output = output, errors = errors });

    /// <summary>
    /// Exceptions other than those listed in the catch reach the caller, since Cli.Run turns the
    /// parser's default exception handler off.
    /// </summary>
    static int Write(string name, string file, TextWriter output, TextWriter errors)
    {
        // Looked up before the file is touched: an unknown name leaves an existing file as it was.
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

    /// <summary>
    /// Counts characters as written, after escaping: 30 newlines, four characters each as \x0a,
    /// already fill it.
    /// </summary>
    public const int MaxShownName = 120;

    /// <summary>
    /// Text from a file, fit for a terminal: control and formatting characters (escape sequences,
    /// bidirectional overrides) written as \xNN or \u{NNNN}, never sent raw; cut to
    /// <paramref name="max"/> characters with the length said.
    /// </summary>
    internal static string Shown(string? text, int max = MaxShownName)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 16);
        int i = 0;
        // The limit is tested before each character, so the last escape may run past it: at 119 of
        // 120, an escape character adds four and ends at 123.
        for (; i < text.Length && sb.Length < max; i++)
        {
            char ch = text[i];
            var category = char.GetUnicodeCategory(ch);
            // Doubled, so that a backslash sequence spelled out in the text differs from an escape
            // made here.
            if (ch == '\\') sb.Append("\\\\");
            else if (ch < 0x20 || ch == 0x7F) sb.Append(string.Create(CultureInfo.InvariantCulture, $"\\x{(int)ch:x2}"));
            else if (char.IsControl(ch) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                     || (char.IsSurrogate(ch) && !(char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))))
                sb.Append(string.Create(CultureInfo.InvariantCulture, $"\\u{{{(int)ch:x4}}}"));
            else if (char.IsHighSurrogate(ch))
            {
                // The branch above took every unpaired surrogate, so the low half exists; adding
                // both at once keeps the cut from splitting a pair.
                sb.Append(ch).Append(text[i + 1]);
                i++;
            }
            else sb.Append(ch);
        }
        // True only when the loop stopped at the limit; the length given is that of the unescaped
        // text.
        if (i < text.Length) sb.Append(string.Create(CultureInfo.InvariantCulture, $"… ({text.Length} characters)"));
        return sb.ToString();
    }

    static int Inspect(string file, TextWriter output, TextWriter errors)
    {
        BundleInfo info;
        try
        {
            // Read completely before anything is printed, so a refused file leaves the output
            // empty.
            info = BundleFile.Inspect(file);
        }
        catch (BundleFormatException e)
        {
            errors.WriteLine($"refused: {Shown(e.Message, 1000)}");
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            errors.WriteLine($"refused: not a usable path: {e.Message}");
            return 1;
        }
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"bundle {Shown(info.path, 4096)}");
        output.WriteLine(string.Create(c, $"format version {info.formatVersion}; {info.entryCount} entries, {info.fileBytes} bytes packed, {info.unpackedBytes} unpacked"));
        output.WriteLine($"objects ({info.objects.Count}):");
        // Each name is escaped on its own before joining, so a newline inside one cannot break the
        // one line per object.
        foreach (var o in info.objects)
            output.WriteLine(string.Create(c, $"  {Shown(o.name)}  [{Shown(o.entry)}]  {o.objectCount} objects, {o.componentCount} components: {string.Join(", ", o.componentTypes.Select(t => Shown(t)))}"));
        output.WriteLine($"assets ({info.assets.Count}):");
        foreach (var a in info.assets)
            output.WriteLine($"  {Shown(a.path)}  {Shown(a.type)} '{Shown(a.name)}'  {Shown(a.detail)}");
        // Notes do not change the exit code.
        foreach (var note in info.notes) output.WriteLine($"note: {Shown(note, 1000)}");
        return 0;
    }
}
