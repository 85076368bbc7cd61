/*
 * Feeds damaged and hostile bundle files to the bundle reader and checks that each is refused
 * whole, for the expected reason, with no object, file or loaded bundle left behind. The corpus
 * comes from HostileBundles; a test writes one file into a temporary folder, loads it through the
 * engine loop and then often reads it again with BundleFile.Inspect, which throws instead of
 * reporting through a request. Further tests cover random bit flips, cut files, bad paths, the
 * file size limit and a retired field. AssetBundle.limits is static, so a test that changes it
 * relies on Dispose to put the default back.
 */
using System.Security.Cryptography;
using Zentrova.Engine.Tests.Data;

namespace Zentrova.Engine.Tests.Bundles;

public sealed class HostileBundleTests : IDisposable
{
    // A parent of its own: the test checks that nothing new appears beside its folder.
    readonly TempFolder _dir = new("zentrova-hostile-bundle-tests");
    readonly EngineLoop _loop = BundleWorld.Fresh();

    public void Dispose()
    {
        AssetBundle.limits = BundleLimits.Default;
        _dir.Dispose();
    }

    public static IEnumerable<object[]> Names() => HostileBundles.Names();

    /// <summary>
    /// Maps each path below the folder to the SHA-256 of its content, or to "dir" for a folder, so
    /// comparing two snapshots shows files added, removed or rewritten in place.
    /// </summary>
    static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, p => File.Exists(p) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))) : "dir");

    [Fact]
    public void The_corpus_is_made_from_a_bundle_that_opens()
    {
        var path = _dir.File("valid.bundle");
        File.WriteAllBytes(path, HostileBundles.Valid());
        var bundle = _loop.Open(path);
        Assert.NotNull(_loop.Load(bundle, "Root"));
        bundle.Unload(true);

        // The tool's own ZIP writer makes archives the reader accepts, so each case fails by its fault alone.
        var rezipped = _dir.File("rezipped.bundle");
        File.WriteAllBytes(rezipped, HostileBundles.Zip(HostileBundles.Entries(HostileBundles.Valid()).Select(p => new RawEntry(p.Key, p.Value))));
        Assert.Single(BundleFile.Inspect(rezipped).objects);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_damaged_or_hostile_bundle_is_refused_whole_with_its_reason(string name)
    {
        // Only the name travels as test data; the case with its delegates is looked up here.
        var c = HostileBundles.Cases[name];
        // The bundle's folder sits inside a private one, so the parent checked for escaped
        // writes is ours alone and other processes' temporary files never change it.
        var home = Directory.CreateDirectory(_dir.File("bundles")).FullName;
        var path = Path.Combine(home, "hostile.bundle");
        File.WriteAllBytes(path, c.make());
        // Both listings are taken after the hostile file is written, so that file belongs to the
        // expected state and only what loading adds or changes can make them differ.
        var folder = Snapshot(home);
        var parent = Directory.GetFileSystemEntries(_dir.path);
        var scene = SceneManager.GetActiveScene();
        // The limits must be in place before the load starts, and the log is emptied so that a
        // message found later can only come from this case.
        AssetBundle.limits = c.limits ?? BundleLimits.Default;
        Log.ClearRecent();

        var request = AssetBundle.LoadFromFileAsync(path);
        Assert.True(_loop.RunUntil(() => request.isDone, 10));
        // One step beyond completion, so that whatever it logs or creates is also seen by the
        // checks below.
        _loop.Step();

        Assert.Null(request.assetBundle);
        Assert.NotNull(request.error);
        Assert.Contains(c.message, request.error);
        Assert.DoesNotContain("could not be read (", request.error);
        Assert.True(Log.Contains(c.message), $"the log lacks '{c.message}'");
        Assert.DoesNotContain(Log.Recent, l => l.Contains("Main-thread work failed", StringComparison.Ordinal) || l.Contains("step failed", StringComparison.Ordinal));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(scene.GetRootGameObjects());
        Assert.Equal(folder, Snapshot(home));
        Assert.Equal(parent, Directory.GetFileSystemEntries(_dir.path));
        // The "absolute path" case names this file, which lies outside both folders compared
        // above.
        Assert.False(File.Exists("/tmp/zentrova-owned"));

        // The same file read directly, under the case's own limits, must give the same reason as
        // an exception of exactly this type.
        var e = Assert.Throws<BundleFormatException>(() => BundleFile.Inspect(path, c.limits));
        Assert.Contains(c.message, e.Message);
    }

    /// <summary>Where each entry's packed bytes lie in the archive: the part its CRC guards.</summary>
    static List<(int start, int end)> EntryData(byte[] zip)
    {
        var ranges = new List<(int, int)>();
        // Walks the local headers from offset 0 and stops at the first other signature, which is
        // where the central directory begins. Offsets 18, 26 and 28 hold the packed size, name
        // length and extra length. A header at 0 with a 13-byte name, no extra field and 100
        // packed bytes gives 30 + 13 = 43, so the range 43 to 143, end excluded.
        for (int at = 0; at + 30 <= zip.Length && BitConverter.ToUInt32(zip, at) == 0x04034b50;)
        {
            int packed = BitConverter.ToInt32(zip, at + 18);
            int start = at + 30 + BitConverter.ToUInt16(zip, at + 26) + BitConverter.ToUInt16(zip, at + 28);
            ranges.Add((start, start + packed));
            at = start + packed;
        }
        return ranges;
    }

    /// <summary>What the reader makes of a bundle, as text to compare.</summary>
    static string Reading(BundleInfo b) =>
        string.Join("\n", b.objects.Select(o => $"{o.name} {o.entry} {o.objectCount} {o.componentCount} {string.Join(",", o.componentTypes)}")
            .Concat(b.assets.Select(a => $"{a.path} {a.type} {a.name} {a.detail}"))
            .Append($"{b.formatVersion} {b.entryCount} {b.unpackedBytes}"));

    [Fact]
    public void Random_bit_flips_are_either_harmless_or_refused_never_thrown_otherwise()
    {
        var valid = HostileBundles.Valid();
        var path = _dir.File("flipped.bundle");
        File.WriteAllBytes(path, valid);
        string expected = Reading(BundleFile.Inspect(path));
        var guarded = EntryData(valid);
        Assert.NotEmpty(guarded);

        // The fixed seed repeats the same flips on each run, so a failure can be reproduced.
        var rng = new System.Random(1234);
        for (int i = 0; i < 300; i++)
        {
            var b = (byte[])valid.Clone();
            var flipped = new List<int>();
            // One to three flips a round, each of a single bit, on a fresh clone so that damage
            // does not build up between rounds.
            for (int k = 0, n = 1 + rng.Next(3); k < n; k++)
            {
                int at = rng.Next(b.Length);
                b[at] ^= (byte)(1 << rng.Next(8));
                flipped.Add(at);
            }
            File.WriteAllBytes(path, b);
            // Stays null when the bundle is refused; an exception of another type is not caught
            // and fails the test.
            BundleInfo? read = null;
            try
            {
                read = BundleFile.Inspect(path);
            }
            catch (BundleFormatException)
            {
            }
            // A flip the reader lets through (a header field it does not use) changes nothing it reads;
            // a flip in an entry's packed bytes is always caught by the CRC.
            if (read != null) Assert.Equal(expected, Reading(read));
            if (flipped.All(at => guarded.Any(r => at >= r.start && at < r.end)))
                Assert.True(read == null, $"flips at {string.Join(", ", flipped)} inside entry data were accepted");
        }
    }

    [Fact]
    public void Every_cut_of_a_bundle_is_refused()
    {
        var valid = HostileBundles.Valid();
        var path = _dir.File("cut.bundle");
        // Lengths 0, 37, 74 and so on, each below the full length, so every file tried lacks at
        // least its last byte.
        for (int length = 0; length < valid.Length; length += 37)
        {
            File.WriteAllBytes(path, valid[..length]);
            Assert.Throws<BundleFormatException>(() => BundleFile.Inspect(path));
        }
    }

    [Theory]
    [InlineData("", "not a usable bundle path")]
    [InlineData("/no/such/folder/x.bundle", "bundle file not found")]
    [InlineData(".", "is a folder, not a bundle file")]
    public void A_path_that_names_no_bundle_fails_the_request(string path, string message)
    {
        var request = _loop.Finish(AssetBundle.LoadFromFileAsync(path));
        Assert.Null(request.assetBundle);
        Assert.Contains(message, request.error);
        Assert.True(Log.Contains(message));
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_not_read()
    {
        var path = _dir.File("big.bundle");
        File.WriteAllBytes(path, HostileBundles.Valid());
        // The manifest's two headers and the end record alone take 30 + 13 + 46 + 13 + 22 = 124
        // bytes, so a valid bundle is over this limit.
        AssetBundle.limits = new BundleLimits { maxFileBytes = 100 };
        var request = _loop.Finish(AssetBundle.LoadFromFileAsync(path));
        Assert.Contains("at most 100 are read", request.error);
    }

    [Fact]
    public void A_stored_field_the_type_no_longer_has_is_ignored_with_a_note()
    {
        var e = HostileBundles.Entries(HostileBundles.Valid());
        // Replace does nothing if the text is absent; the log check at the end would then fail, as
        // no note about 'retired' would appear.
        var text = System.Text.Encoding.UTF8.GetString(e["objects/Root.json"]).Replace("\"count\":3,", "\"count\":3,\"retired\":1,", StringComparison.Ordinal);
        e["objects/Root.json"] = System.Text.Encoding.UTF8.GetBytes(text);
        var path = _dir.File("older.bundle");
        File.WriteAllBytes(path, HostileBundles.Zip(e.Select(p => new RawEntry(p.Key, p.Value))));
        var root = _loop.Load(_loop.Open(path), "Root");
        Assert.Equal(3, root.GetComponent<BundleProbe>()!.count);
        Assert.True(Log.Contains("BundleProbe has no stored field 'retired'; it is ignored"));
    }
}
