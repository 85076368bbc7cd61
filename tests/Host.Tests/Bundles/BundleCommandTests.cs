/*
 * Runs the bundle command in process and checks its exit code, its two text streams and the files
 * it writes. Run wraps BundleCommand.Run with string writers, and most tests go through it; others
 * load a written bundle back through AssetBundle or build bundles with BundleFile directly. The
 * codes expected are 0 for success, 1 for a refused bundle or an unknown tree name, and 2 for
 * wrong usage. Files go into a folder that the constructor creates and Dispose removes.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.Host.Tests.Bundles;

public sealed class BundleCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case a folder of its
    /// own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zentrova-host-tests", Guid.NewGuid().ToString("N"));

    public BundleCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one; other
        // exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = BundleCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Each_built_in_tree_is_written_deterministically_and_inspected()
    {
        // With an empty list the loop below would check nothing and pass.
        Assert.NotEmpty(BuiltInTrees.names);
        foreach (var name in BuiltInTrees.names)
        {
            var a = Path.Combine(_dir, name + ".bundle");
            var b = Path.Combine(_dir, name + "-again.bundle");
            var (code, output, errors) = Run(name, "--out", a);
            Assert.True(code == 0, errors);
            Assert.Contains($"wrote {name} to {a}", output);
            // The option comes before the name this time, so this also shows that the order of
            // arguments does not matter. The different path shows that the output name does not
            // reach the bytes.
            Assert.Equal(0, Run("--out", b, name).code);
            Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));

            var inspect = Run("--inspect", a);
            Assert.True(inspect.code == 0, inspect.errors);
            Assert.Contains("format version 1", inspect.output);
            Assert.Contains($"  {name}  [objects/{name}.json]", inspect.output);
        }
        // The list prints one name per line, in the order of BuiltInTrees.names.
        Assert.Equal(BuiltInTrees.names, Run("--list").output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_written_demo_opens_and_instantiates_as_it_was_built()
    {
        var loop = EngineLoop.Headless();
        SceneManager.Register("host-bundles", _ => { });
        loop.Boot();
        loop.Step();
        var path = Path.Combine(_dir, "sparkles.bundle");
        Assert.Equal(0, Run("DemoSparkles", "--out", path).code);

        var open = AssetBundle.LoadFromFileAsync(path);
        // Opening and loading finish only as the loop runs, so each is stepped until done, within
        // a limit.
        Assert.True(loop.RunUntil(() => open.isDone, 10));
        var load = open.assetBundle!.LoadAssetAsync<GameObject>("DemoSparkles");
        Assert.True(loop.RunUntil(() => load.isDone, 10));
        var copy = EngineObject.Instantiate((GameObject)load.asset!);
        // The same tree built in memory, without passing through a file, is the reference for the
        // loaded copy.
        var built = BuiltInTrees.Build("DemoSparkles")!;

        var ps = copy.GetComponentInChildren<ParticleSystem>()!;
        var expected = built.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(expected.main.maxParticles, ps.main.maxParticles);
        Assert.Equal(expected.shape.scale, ps.shape.scale);
        // Gradients are compared by their value at mid-life.
        Assert.Equal(expected.colorOverLifetime.color.Evaluate(0.5f), ps.colorOverLifetime.color.Evaluate(0.5f));
        var material = copy.GetComponentInChildren<ParticleSystemRenderer>()!.sharedMaterial!;
        Assert.Equal(ShaderRegistry.ParticlesAdditive, material.shader!.name);
        Assert.Equal(32, material.mainTexture!.width);
        Assert.Equal(new[] { "Sparks" }, open.assetBundle.materials.Select(m => m.name));
    }

    /// <summary>
    /// Each case writes a good DemoCard bundle, spoils it in one way and expects exit code 1,
    /// nothing on the output and an explanation that begins with the given message.
    /// </summary>
    [Theory]
    [InlineData("not a zip", "refused: not a bundle: the file is not a ZIP archive")]
    [InlineData("cut", "refused: truncated or damaged archive")]
    [InlineData("unknown type", "refused: object tree 'objects/DemoCard.json': object 1 'DemoCard', component 3: unknown type 'Kanvas'")]
    [InlineData("missing", "refused: bundle file not found")]
    public void A_refused_bundle_is_explained_and_exits_non_zero(string fault, string message)
    {
        var path = Path.Combine(_dir, "bad.bundle");
        Assert.Equal(0, Run("DemoCard", "--out", path).code);
        var bytes = File.ReadAllBytes(path);
        switch (fault)
        {
            case "not a zip": File.WriteAllText(path, "hello"); break;
            // A ZIP ends with a directory record of at least 22 bytes, so losing 30 removes it.
            // The start of the file still looks like a ZIP, which sets this case apart from "not a
            // zip".
            case "cut": File.WriteAllBytes(path, bytes[..(bytes.Length - 30)]); break;
            case "unknown type": File.WriteAllBytes(path, WithRenamedType(bytes)); break;
            case "missing": File.Delete(path); break;
        }
        var (code, output, errors) = Run("--inspect", path);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith(message, errors);
    }

    /// <summary>The bundle with the canvas's type name changed inside its (stored, uncompressed) tree.</summary>
    static byte[] WithRenamedType(byte[] bundle)
    {
        // Filled by writing instead of wrapping the array, because a MemoryStream over an existing
        // array cannot grow.
        using var ms = new MemoryStream();
        ms.Write(bundle);
        // In update mode the archive is written out on disposal, so this block must end before
        // ToArray is called.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Update, leaveOpen: true))
        {
            var entry = zip.GetEntry("objects/DemoCard.json")!;
            string text;
            // The reader is closed at once, since an entry cannot be deleted while it is open.
            using (var r = new StreamReader(entry.Open())) text = r.ReadToEnd();
            entry.Delete();
            var again = zip.CreateEntry("objects/DemoCard.json");
            using var w = new StreamWriter(again.Open());
            // If the text were not found, Replace would change nothing, the bundle would be
            // accepted and the caller's check for exit code 1 would fail.
            w.Write(text.Replace("\"type\":\"Canvas\"", "\"type\":\"Kanvas\"", StringComparison.Ordinal));
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData("", "error: say what to do: NAME --out FILE, --list or --inspect FILE")]
    [InlineData("DemoCard", "error: NAME needs --out FILE")]
    [InlineData("--out x.bundle", "error: --out FILE needs the NAME of a built-in tree")]
    [InlineData("--inspect", "error: required argument missing for option: '--inspect'")]
    [InlineData("--list --inspect x.bundle", "error: give one of NAME --out FILE, --list and --inspect FILE")]
    [InlineData("DemoCard --to x.bundle", "error: unrecognized command or argument '--to'")]
    public void Wrong_usage_is_explained_and_exits_2(string args, string message)
    {
        // Dropping empty entries turns "" into no arguments at all instead of one empty argument.
        var (code, output, errors) = Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The added line break pins the end of the message, so extra words after it fail; line
        // endings are evened out first to work on every platform.
        Assert.Contains(message + "\n", errors.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.EndsWith("Try 'zentrova bundle --help'.", errors.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_tree_name_lists_the_known_ones()
    {
        // The usage is well formed and only the name is wrong, so the code is 1, not 2, and no
        // file may be left behind.
        var (code, _, errors) = Run("NoSuchTree", "--out", Path.Combine(_dir, "x.bundle"));
        Assert.Equal(1, code);
        Assert.Contains("no built-in tree is named 'NoSuchTree'; there are: ", errors);
        foreach (var name in BuiltInTrees.names) Assert.Contains(name, errors);
        Assert.False(File.Exists(Path.Combine(_dir, "x.bundle")));
    }

    [Fact]
    public void Every_registered_component_of_the_engine_and_app_can_be_stored_with_its_defaults()
    {
        // Failures are gathered so that one run names each type that cannot be stored. Only
        // BundleWriteException is collected; any other exception ends the test at once.
        var failures = new List<string>();
        var root = new GameObject("All");
        foreach (var name in TypeRegistry.names)
        {
            // Transforms are skipped because a new GameObject already has one.
            if (!TypeRegistry.TryResolve(name, out var type) || !TypeRegistry.IsComponent(type) || typeof(Transform).IsAssignableFrom(type)) continue;
            var asm = type.Assembly.GetName().Name;
            // Types registered from other assemblies, such as test behaviours, are left out.
            if (asm is not ("Zentrova.Engine" or "Zentrova.App")) continue;
            var go = new GameObject(name);
            try
            {
                go.AddComponent(type);
                BundleFile.ToBytes(go);
            }
            catch (BundleWriteException e)
            {
                failures.Add(e.Message);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Inspecting_prints_names_from_the_file_with_control_characters_escaped_and_long_names_cut()
    {
        // A title change, a colour and a bell; a right-to-left override; a name of five thousand letters.
        string hostile = "\u001b]0;owned\u0007\u001b[31mred\u202Eevil\\";
        var tree = new GameObject(hostile);
        new GameObject(new string('n', 5000)).transform.SetParent(tree.transform, false);
        string path = Path.Combine(_dir, "names.bundle");
        // The awkward strings serve both as object names in the tree and as the names the trees
        // are stored under.
        BundleFile.Write(path, new[] { (hostile, tree), (new string('L', 5000), new GameObject("plain")) });

        var (code, output, errors) = Run("--inspect", path);

        Assert.True(code == 0, errors);
        // Line breaks are the only control characters below 0x20 that may be printed.
        Assert.DoesNotContain(output, ch => ch < 0x20 && ch != '\n' && ch != '\r');
        Assert.DoesNotContain('\u202E', output);
        Assert.Contains("\\x1b]0;owned\\x07\\x1b[31mred\\u{202e}evil\\\\", output, StringComparison.Ordinal);
        // A long name keeps its first MaxShownName characters, followed by an ellipsis and its
        // full length.
        Assert.Contains(new string('L', BundleCommand.MaxShownName) + "… (5000 characters)", output, StringComparison.Ordinal);
        // Covers the other printed lines as well, so a 5000-letter name cannot slip through uncut
        // elsewhere.
        Assert.All(output.Split('\n'), line => Assert.True(line.Length < 600, $"a line of {line.Length} characters"));
    }
}
