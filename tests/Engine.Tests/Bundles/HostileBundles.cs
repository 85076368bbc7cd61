/*
 * Builds ZIP archives by hand, so that a header can disagree with its data, and holds the table of
 * broken bundles with the words each refusal must contain. Most cases take the same path: Valid
 * serialises a small object tree, Entries unpacks it into names and bytes, the case edits those
 * bytes or the RawEntry fields, and Rezip passes the result to Zip. Others patch the finished
 * archive at offsets found through its end record or by searching for a pattern. Cases store
 * delegates, so nothing is built until a test calls make; as Valid creates game objects, the tests
 * set up an engine loop first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zentrova.Engine.Tests.Bundles;

/// <summary>An archive entry as the hostile-bundle tool writes it, with every header field open to lies.</summary>
internal sealed class RawEntry
{
    public string name = "";
    public byte[] data = Array.Empty<byte>();
    /// <summary>
    /// Decides how Zip really packs the data: deflated when true, copied as it is when false.
    /// </summary>
    public bool deflate = true;
    /// <summary>
    /// The method number written in both headers; null derives it from deflate, 8 for deflated and
    /// 0 for stored. Setting it changes the headers alone: with 12 the data is still packed as
    /// deflate says.
    /// </summary>
    public ushort? method;
    /// <summary>
    /// Bit 11 marks the name as UTF-8, which is how Zip encodes it. Bit 0 marks an entry as
    /// encrypted; the encrypted case sets it without encrypting anything.
    /// </summary>
    public ushort flags = 1 << 11;
    /// <summary>
    /// Null means the real CRC of the unpacked data; another value goes into both headers
    /// unchecked.
    /// </summary>
    public uint? crc;
    /// <summary>
    /// The unpacked size to claim in both headers; null means the real length. The packed size
    /// cannot be overridden, so the entries after a lying one are still found where the headers put
    /// them.
    /// </summary>
    public uint? declaredSize;
    /// <summary>
    /// The high byte names the system that made the entry and the low byte the ZIP version, 20 for
    /// 2.0. The link and device cases use 3 &lt;&lt; 8 | 20, where 3 is Unix, so that the
    /// attributes are read as a Unix mode.
    /// </summary>
    public ushort madeBy = 20;
    /// <summary>
    /// File attributes, written to the central record only. For Unix the mode sits in the upper 16
    /// bits: 0xA1FF has type 0xA000, a symbolic link, and 0x21B6 has type 0x2000, a character
    /// device. With the default madeBy the low bits are Windows attributes, where 0x400 is a
    /// reparse point.
    /// </summary>
    public uint external;
    /// <summary>
    /// A different name for the local header; null repeats the entry's own name, so both headers
    /// agree.
    /// </summary>
    public string? localName;

    public RawEntry(string name, byte[] data)
    {
        this.name = name;
        this.data = data;
    }
}

/// <summary>
/// Writes ZIP archives byte by byte so that tests can make them wrong in exactly one way,
/// and makes the corpus of damaged and hostile bundles from a small valid one.
/// </summary>
internal static class HostileBundles
{
    /// <summary>
    /// Writes each local header and its data to one stream while collecting the central records in
    /// another, which Finish appends. declaredCount receives the true number of entries and returns
    /// the number to claim, so the directory can lie about its length while its records stay
    /// intact.
    /// </summary>
    public static byte[] Zip(IEnumerable<RawEntry> entries, Func<int, int>? declaredCount = null)
    {
        using var file = new MemoryStream();
        using var dir = new MemoryStream();
        int n = 0;
        foreach (var e in entries)
        {
            var packed = e.deflate ? Deflate(e.data) : e.data;
            ushort method = e.method ?? (ushort)(e.deflate ? 8 : 0);
            // The CRC covers the unpacked bytes, so it is taken from e.data and not from packed.
            uint crc = e.crc ?? Crc(e.data);
            uint size = e.declaredSize ?? (uint)e.data.Length;
            var name = Encoding.UTF8.GetBytes(e.name);
            var local = Encoding.UTF8.GetBytes(e.localName ?? e.name);
            // Must be read before the header is written, because the central record points to the
            // start of the local header.
            uint offset = (uint)file.Position;
            file.Write(LocalHeader(local, method, e.flags, crc, (uint)packed.Length, size));
            file.Write(packed);
            // Gets the same method, flags, CRC and sizes as the local header, so an override is
            // told the same way twice; only the name can differ between the two.
            dir.Write(CentralRecord(name, method, e.flags, crc, (uint)packed.Length, size, e.madeBy, e.external, offset));
            n++;
        }
        return Finish(file, dir, declaredCount?.Invoke(n) ?? n);
    }

    /// <summary>
    /// The fixed part is 30 bytes, followed directly by the name. The time at 10 and the extra
    /// length at 28 stay zero, so the data starts at 30 + name.Length; Overlapping depends on that.
    /// </summary>
    public static byte[] LocalHeader(byte[] name, ushort method, ushort flags, uint crc, uint packed, uint size)
    {
        var h = new byte[30 + name.Length];
        W32(h, 0, 0x04034b50); W16(h, 4, 20); W16(h, 6, flags); W16(h, 8, method);
        // 0x21 is a DOS date with month 1 and day 1 (1 << 5 | 1 = 33); a zero there would mean
        // month 0 and day 0.
        W16(h, 12, 0x21); W32(h, 14, crc); W32(h, 18, packed); W32(h, 22, size); W16(h, 26, (ushort)name.Length);
        name.CopyTo(h, 30);
        return h;
    }

    /// <summary>
    /// The fixed part is 46 bytes. The extra and comment lengths, disk number and internal
    /// attributes stay zero, so the next record starts right after the name.
    /// </summary>
    public static byte[] CentralRecord(byte[] name, ushort method, ushort flags, uint crc, uint packed, uint size, ushort madeBy, uint external, uint offset)
    {
        var h = new byte[46 + name.Length];
        W32(h, 0, 0x02014b50); W16(h, 4, madeBy); W16(h, 6, 20); W16(h, 8, flags); W16(h, 10, method);
        W16(h, 14, 0x21); W32(h, 16, crc); W32(h, 20, packed); W32(h, 24, size); W16(h, 28, (ushort)name.Length);
        W32(h, 38, external); W32(h, 42, offset);
        name.CopyTo(h, 46);
        return h;
    }

    static byte[] Finish(MemoryStream file, MemoryStream dir, int count)
    {
        // Taken before the directory is copied in, since the end record must say where the
        // directory begins.
        long cdOffset = file.Position;
        // Writing left the position at the end, and CopyTo starts from the current position, so
        // without this no directory would be copied.
        dir.Position = 0;
        dir.CopyTo(file);
        var end = new byte[22];
        // The count is stored twice, for this disk and for the whole archive, in 16 bits each, so
        // a claimed count must stay at or below 65535 to be written as given. The record is 22
        // bytes with no comment, which lets the patching cases find it at Length - 22.
        W32(end, 0, 0x06054b50); W16(end, 8, (ushort)count); W16(end, 10, (ushort)count);
        W32(end, 12, (uint)dir.Length); W32(end, 16, (uint)cdOffset);
        file.Write(end);
        return file.ToArray();
    }

    public static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner using closes the compressor before ToArray, because the last block is written
        // only on closing; leaveOpen keeps the memory stream usable after that.
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) d.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The CRC-32 that ZIP entries and PNG chunks share, worked out bit by bit from the reflected
    /// polynomial. The register starts as all ones and is inverted at the end, so empty data gives
    /// 0.
    /// </summary>
    public static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// ZIP numbers are little-endian, whereas PNG numbers are big-endian, so the PNG helpers below
    /// do not use these two.
    /// </summary>
    static void W16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
    static void W32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);

    /// <summary>The small valid bundle every case starts from: a root with a probe referring to a child, a texture and a material.</summary>
    public static byte[] Valid()
    {
        // The cases edit this tree as text, so its values are part of their contract: count 3, the
        // null camera and the names "tex", "Mat" and "clip" all appear in search strings or entry
        // paths. Changing one here means changing the cases that look for it.
        var root = new GameObject("Root", typeof(BundleProbe));
        var child = GameObject.CreateUI("Child", typeof(Image));
        child.transform.SetParent(root.transform);
        var probe = root.GetComponent<BundleProbe>()!;
        probe.target = child;
        probe.camera = null;
        probe.count = 3;
        probe.texture = BundleFixtures.Texture("tex", 4, 4, 9);
        probe.material = new Material(Shader.Find(ShaderRegistry.UIDefault)) { name = "Mat" };
        probe.clip = new AudioClip("clip", new float[] { 0, 0.5f }, 1, 8000);
        return BundleFile.ToBytes(root);
    }

    /// <summary>
    /// Unpacks with the platform's ZIP reader, so it needs a sound archive. The bytes are copied
    /// out before the archive closes, and callers may replace, add or remove entries freely.
    /// </summary>
    public static Dictionary<string, byte[]> Entries(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        var d = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var e in archive.Entries)
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            d[e.FullName] = ms.ToArray();
        }
        return d;
    }

    static byte[] Rezip(Dictionary<string, byte[]> entries, Action<List<RawEntry>>? tweak = null)
    {
        // Sorted by ordinal name so that the layout does not hang on dictionary order. The tweak
        // runs after the sort, so entries it adds come last, which is how the duplicate case puts
        // its second tree behind the real one.
        var list = entries.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new RawEntry(p.Key, p.Value)).ToList();
        tweak?.Invoke(list);
        return Zip(list);
    }

    /// <summary>The valid bundle with one entry's text replaced (the old text must be there).</summary>
    static byte[] EditText(string entry, string from, string to)
    {
        var e = Entries(Valid());
        var text = Encoding.UTF8.GetString(e[entry]);
        // Without this check a change in the serialised text would leave the bundle valid, and the
        // case would fail later with no hint of why.
        if (!text.Contains(from, StringComparison.Ordinal)) throw new InvalidOperationException($"'{from}' is not in {entry}:\n{text}");
        e[entry] = Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
        return Rezip(e);
    }

    /// <summary>
    /// The manifest is left alone, so the extra entry is also unlisted. Cases that expect another
    /// message, such as the path and link ones, therefore rely on the reader finding that fault
    /// before it compares entries with the manifest.
    /// </summary>
    static byte[] WithExtra(string name, byte[] data, Action<RawEntry>? tweak = null)
    {
        return Rezip(Entries(Valid()), list =>
        {
            var e = new RawEntry(name, data);
            tweak?.Invoke(e);
            list.Add(e);
        });
    }

    /// <summary>The valid bundle with an extra entry that the manifest lists as a song.</summary>
    static byte[] WithListed(string name, byte[] data, Action<RawEntry>? tweak = null)
    {
        // An unlisted entry is refused for that reason, so the size lie and the bomb must be
        // listed for the reader to get as far as unpacking them.
        var e = Entries(Valid());
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(e["manifest.json"])!;
        manifest["assets"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["path"] = name, ["type"] = "AudioClip", ["name"] = "extra" });
        e["manifest.json"] = Encoding.UTF8.GetBytes(manifest.ToJsonString());
        return Rezip(e, list =>
        {
            var entry = new RawEntry(name, data);
            tweak?.Invoke(entry);
            list.Add(entry);
        });
    }

    /// <summary>
    /// Single throws if the entry is absent or present twice, so a renamed entry cannot turn a case
    /// into an untouched bundle.
    /// </summary>
    static byte[] Tweak(string entry, Action<RawEntry> tweak) =>
        Rezip(Entries(Valid()), list => tweak(list.Single(e => e.name == entry)));

    const string Tree = "objects/Root.json";

    /// <summary>A case: how to make the file, what the refusal must say, and the limits it is read under.</summary>
    public sealed record Case(Func<byte[]> make, string message, BundleLimits? limits = null);

    /// <summary>
    /// The key is the test name and the message is a part of the error, not the whole of it, so it
    /// should be specific enough to tell one fault from another. Each make call starts again from
    /// Valid, so cases share no bytes. A case with its own limits lowers them to keep its file
    /// small: 16 entries in one, 200000 unpacked bytes in the other.
    /// </summary>
    public static readonly Dictionary<string, Case> Cases = new()
    {
        ["empty file"] = new(() => Array.Empty<byte>(), "too short to be a ZIP archive"),
        ["plain text"] = new(() => Encoding.UTF8.GetBytes("this is not a bundle at all, just some words"), "not a ZIP archive"),
        ["a PNG picture"] = new(() => PngCodec.Encode(2, 2, new byte[16]), "not a ZIP archive"),
        ["truncated to half"] = new(() => { var b = Valid(); return b[..(b.Length / 2)]; }, "no end of central directory"),
        ["last byte cut"] = new(() => { var b = Valid(); return b[..^1]; }, "no end of central directory"),
        ["central directory cut"] = new(() =>
        {
            var b = Valid();
            int end = b.Length - 22;
            // The end record keeps the directory's offset at byte 16.
            uint cd = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(end + 16));
            // Keeps 30 bytes of the directory and then the untouched end record, 52 bytes in all.
            // The end record still claims the old size, and the manifest's record alone takes 46 +
            // 13 = 59, so the directory now runs past the end of the file.
            var cut = b[..(int)(cd + 30)].Concat(b[end..]).ToArray();
            return cut;
        }, "central directory lies outside the file"),
        ["bit flipped in packed JSON"] = new(() =>
        {
            var b = Valid();
            // Flip a bit in the middle of the tree entry's compressed data.
            int at = IndexOf(b, Encoding.UTF8.GetBytes(Tree)) + Tree.Length + 40;
            // The headers stay intact, so the fault shows only on unpacking. The flipped bit may
            // break the deflate data or merely the CRC, which is why the case expects just the
            // entry's name in the message.
            b[at] ^= 0x10;
            return b;
        }, Tree),
        ["bit flipped in a stored PNG"] = new(() =>
        {
            var b = Valid();
            // The search works because the PNG is stored, not deflated, so its chunk names stand
            // in the archive as plain bytes. Eight bytes on from the type lies the fifth byte of
            // the chunk's data.
            int at = IndexOf(b, "IDAT"u8.ToArray()) + 8;
            b[at] ^= 0x01;
            return b;
        }, "textures/tex.png"),
        ["bit flipped in a directory signature"] = new(() =>
        {
            var b = Valid();
            int end = b.Length - 22;
            uint cd = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(end + 16));
            // The second signature byte turns from 0x4B into 0x4F, so the first record no longer
            // reads as a directory record although its place and size are right.
            b[cd + 1] ^= 0x04;
            return b;
        }, "bad central directory record"),
        ["CRC does not match"] = new(() => Tweak("manifest.json", e => e.crc = 12345), "CRC mismatch"),
        ["local name differs from the directory"] = new(() => Tweak(Tree, e => e.localName = "objects/Other.json"), "has two names"),
        ["path traversal"] = new(() => WithExtra("../escape.txt", "x"u8.ToArray()), "leaves the archive (path traversal)"),
        ["deep path traversal"] = new(() => WithExtra("objects/../../../../etc/passwd", "x"u8.ToArray()), "path traversal"),
        ["absolute path"] = new(() => WithExtra("/tmp/zentrova-owned", "x"u8.ToArray()), "absolute path"),
        ["drive letter"] = new(() => WithExtra("C:/Windows/evil.dll", "x"u8.ToArray()), "not allowed in entry paths"),
        ["backslash traversal"] = new(() => WithExtra("..\\..\\evil.txt", "x"u8.ToArray()), "not allowed in entry paths"),
        ["symbolic link"] = new(() => WithExtra("textures/link.png", Encoding.UTF8.GetBytes("/etc/passwd"), e => { e.madeBy = 3 << 8 | 20; e.external = 0xA1FFu << 16; }), "is a symbolic link"),
        ["device file"] = new(() => WithExtra("dev", "x"u8.ToArray(), e => { e.madeBy = 3 << 8 | 20; e.external = 0x21B6u << 16; }), "not a regular file"),
        ["Windows reparse point"] = new(() => WithExtra("junction", "x"u8.ToArray(), e => e.external = 0x400), "reparse point"),
        ["duplicate entry"] = new(() => Rezip(Entries(Valid()), l => l.Add(new RawEntry(Tree, "{}"u8.ToArray()))), "appears twice"),
        ["encrypted entry"] = new(() => Tweak("manifest.json", e => e.flags |= 1), "is encrypted"),
        ["unknown compression method"] = new(() => Tweak("manifest.json", e => e.method = 12), "compression method 12"),
        ["huge declared size"] = new(() => Tweak(Tree, e => e.declaredSize = 3_000_000_000), "declares 3000000000 unpacked bytes"),
        ["ZIP64 marker"] = new(() => Tweak(Tree, e => e.declaredSize = 0xFFFFFFFF), "ZIP64"),
        ["declared size is a lie"] = new(() => WithListed("audio/lie.wav", new byte[5_000_000], e => e.declaredSize = 1000), "more than the 1000 bytes it declares"),
        ["compression bomb"] = new(() => WithListed("audio/bomb.wav", new byte[40_000_000]), "compression bomb"),
        ["unlisted bomb is never inflated"] = new(() => WithExtra("audio/bomb.wav", new byte[40_000_000]), "'audio/bomb.wav' is not listed in the manifest"),
        ["too many entries"] = new(() => Rezip(Entries(Valid()), l => { for (int i = 0; i < 20; i++) l.Add(new RawEntry($"junk/{i}", new byte[1])); }),
            "at most 16 are allowed", new BundleLimits { maxEntries = 16 }),
        ["directory claims 60000 entries"] = new(() => Zip(Entries(Valid()).Select(p => new RawEntry(p.Key, p.Value)), _ => 60000), "60000 entries; at most 4096"),
        ["over the total unpacked size"] = new(() => WithExtra("audio/big.wav", new byte[300_000]), "at most 200000 are allowed", new BundleLimits { maxTotalUnpackedBytes = 200_000 }),
        ["overlapping entries"] = new(Overlapping, "overlap"),
        ["missing manifest"] = new(() => { var e = Entries(Valid()); e.Remove("manifest.json"); return Rezip(e); }, "no manifest"),
        ["manifest is not JSON"] = new(() => { var e = Entries(Valid()); e["manifest.json"] = "{ \"format\": "u8.ToArray(); return Rezip(e); }, "'manifest.json' is not valid JSON"),
        ["manifest is not UTF-8"] = new(() => { var e = Entries(Valid()); e["manifest.json"] = new byte[] { 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D }; return Rezip(e); }, "'manifest.json' is not valid UTF-8 text"),
        ["another format"] = new(() => EditText("manifest.json", "zentrova-bundle", "other-bundle"), "not a Zentrova bundle"),
        ["wrong format version"] = new(() => EditText("manifest.json", "\"formatVersion\": 1", "\"formatVersion\": 2"), "format version 2 is not supported"),
        ["format version as text"] = new(() => EditText("manifest.json", "\"formatVersion\": 1", "\"formatVersion\": \"1\""), "\"formatVersion\" is missing"),
        ["listed tree missing"] = new(() => { var e = Entries(Valid()); e.Remove(Tree); return Rezip(e); }, $"object tree '{Tree}' is not in the archive"),
        ["unlisted entry"] = new(() => WithExtra("extra/notes.txt", "hello"u8.ToArray()), "'extra/notes.txt' is not listed in the manifest"),
        ["unknown asset kind"] = new(() => EditText("manifest.json", "\"type\": \"Material\"", "\"type\": \"Script\""), "unknown type 'Script'"),
        ["unknown component type"] = new(() => EditText(Tree, "\"type\":\"BundleProbe\"", "\"type\":\"EvilPayload\""), "unknown type 'EvilPayload'"),
        ["framework type as a component"] = new(() => EditText(Tree, "\"type\":\"BundleProbe\"", "\"type\":\"System.Diagnostics.Process\""), "unknown type 'System.Diagnostics.Process'"),
        ["data record as a component"] = new(() => EditText(Tree, "\"type\":\"BundleProbe\"", "\"type\":\"MinMaxCurve\""), "'MinMaxCurve' is not a component"),
        ["abstract component"] = new(() => EditText(Tree, "\"type\":\"BundleProbe\"", "\"type\":\"Graphic\""), "'Graphic' is not a component"),
        ["component as the transform"] = new(() => EditText(Tree, "\"type\":\"RectTransform\"", "\"type\":\"Camera\""), "'Camera' is not a transform"),
        ["text in a number field"] = new(() => EditText(Tree, "\"count\":3", "\"count\":\"3\""), "field 'count': expected an Int32, found text"),
        ["number in a bool field"] = new(() => EditText(Tree, "\"flag\":false", "\"flag\":1"), "field 'flag': expected a Boolean, found the number 1"),
        ["integer out of range"] = new(() => EditText(Tree, "\"count\":3", "\"count\":1e20"), "out of range for an Int32"),
        ["fraction in an integer field"] = new(() => EditText(Tree, "\"count\":3", "\"count\":3.5"), "expected a whole number"),
        ["float out of range"] = new(() => EditText(Tree, "\"ratio\":0", "\"ratio\":1e300"), "out of range for a Single"),
        ["undefined enum name"] = new(() => EditText(Tree, "\"mood\":\"Calm\"", "\"mood\":\"Furious\""), "'Furious' is not a value of BundleMood"),
        ["undefined enum number"] = new(() => EditText(Tree, "\"mood\":\"Calm\"", "\"mood\":3"), "3 is not a value of BundleMood"),
        ["short vector"] = new(() => EditText(Tree, "\"v2\":[", "\"v2\":[7,"), "expected a list of 2 numbers, found 3"),
        ["layer out of range"] = new(() => EditText(Tree, "\"layer\":0", "\"layer\":99"), "\"layer\" must be a whole number from 0 to 31"),
        ["dangling reference"] = new(() => EditText(Tree, "\"$ref\":4", "\"$ref\":99"), "refers to id 99, which is not in the tree (a dangling reference)"),
        ["reference of the wrong type"] = new(() => EditText(Tree, "\"camera\":null", "\"camera\":{\"$ref\":6}"), "refers to id 6, an Image, which does not fit a Camera field"),
        ["dangling asset path"] = new(() => EditText(Tree, "\"$asset\":\"textures/tex.png\"", "\"$asset\":\"textures/gone.png\""), "refers to asset 'textures/gone.png', which the manifest does not list"),
        ["asset of the wrong kind"] = new(() => EditText(Tree, "\"$asset\":\"textures/tex.png\"", "\"$asset\":\"materials/Mat.json\""), "asset 'materials/Mat.json' is a Material, which does not fit a Texture2D field"),
        ["unknown data type"] = new(() => EditText(Tree, "\"polymorphic\":null", "\"polymorphic\":{\"$type\":\"Shellcode\"}"), "unknown type 'Shellcode'"),
        ["data type that does not fit"] = new(() => EditText(Tree, "\"polymorphic\":null", "\"polymorphic\":{\"$type\":\"Keyframe\"}"), "'Keyframe' does not fit a BundleSlot field"),
        ["duplicate id"] = new(() => EditText(Tree, "\"id\":4", "\"id\":1"), "id 1 is used twice"),
        ["parent listed later"] = new(() => EditText(Tree, "\"parent\":1", "\"parent\":4"), "is not an object listed before it"),
        ["two roots"] = new(() => EditText(Tree, "\"parent\":1,", ""), "one root per tree"),
        ["JSON nested too deep"] = new(() => EditText(Tree, "\"polymorphic\":null", "\"polymorphic\":" + new string('[', 500) + new string(']', 500)), "is not valid JSON"),
        ["PNG declaring 100000 pixels a side"] = new(() => { var e = Entries(Valid()); e["textures/tex.png"] = HugePng(); return Rezip(e); }, "100000 x 100000 pixels"),
        ["PNG with damaged pixels"] = new(() => { var e = Entries(Valid()); e["textures/tex.png"] = DamagedPng(e["textures/tex.png"]); return Rezip(e); }, "texture 'textures/tex.png'"),
        ["WAV without a header"] = new(() => { var e = Entries(Valid()); e["audio/clip.wav"] = "not a wave"u8.ToArray(); return Rezip(e); }, "song 'audio/clip.wav' is not a usable WAV file"),
    };

    /// <summary>
    /// One row per case, holding only the key, with which the test looks the case up.
    /// </summary>
    public static IEnumerable<object[]> Names() => Cases.Keys.Select(k => new object[] { k });

    static byte[] Overlapping()
    {
        // Entry B's header and data lie inside entry A's stored data: the same bytes counted twice.
        var e = Entries(Valid());
        var inner = Encoding.UTF8.GetBytes("junk/inner");
        var payload = "overlapping"u8.ToArray();
        // A complete entry of its own, header and data: 30 + 10 + 11 = 51 bytes.
        var innerRecord = LocalHeader(inner, 0, 1 << 11, Crc(payload), (uint)payload.Length, (uint)payload.Length).Concat(payload).ToArray();
        var list = e.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new RawEntry(p.Key, p.Value)).ToList();
        // Must be stored: deflating would change the bytes, and the inner header could no longer
        // be read in place.
        list.Add(new RawEntry("junk/outer", innerRecord) { deflate = false });
        var zip = Zip(list);
        // Append a directory record for the inner entry that points into the outer one.
        int end = zip.Length - 22;
        uint cdOffset = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end + 16));
        uint cdSize = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end + 12));
        // The first match is the name in the outer entry's local header, since local entries come
        // before the directory. With no extra field the data follows the name at once, so the sum
        // below is the offset of the inner header.
        int outerAt = IndexOf(zip, Encoding.UTF8.GetBytes("junk/outer"));
        uint innerOffset = (uint)(outerAt + "junk/outer".Length);
        var extra = CentralRecord(inner, 0, 1 << 11, Crc(payload), (uint)payload.Length, (uint)payload.Length, 20, 0, innerOffset);
        // The directory runs right up to the end record, so the new record can simply be added
        // behind the others.
        var cd = zip[(int)cdOffset..end].Concat(extra).ToArray();
        using var ms = new MemoryStream();
        ms.Write(zip, 0, (int)cdOffset);
        ms.Write(cd);
        var eocd = zip[end..];
        // The end record must agree with the longer directory, or the reader could refuse the file
        // for that instead of the overlap. The count grows by one and the size by 46 + 10 = 56;
        // the offset stays, as nothing before the directory moved.
        ushort n = (ushort)(BinaryPrimitives.ReadUInt16LittleEndian(eocd.AsSpan(10)) + 1);
        W16(eocd, 8, n); W16(eocd, 10, n); W32(eocd, 12, cdSize + (uint)extra.Length);
        ms.Write(eocd);
        return ms.ToArray();
    }

    /// <summary>The PNG's header followed by an image-data chunk of noise that does not inflate.</summary>
    static byte[] DamagedPng(byte[] png)
    {
        var noise = Enumerable.Repeat((byte)0xFF, 16).ToArray();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC: 12 + 16 = 28 bytes
        // here.
        var idat = new byte[12 + noise.Length];
        BinaryPrimitives.WriteUInt32BigEndian(idat, (uint)noise.Length);
        "IDAT"u8.CopyTo(idat.AsSpan(4));
        noise.CopyTo(idat, 8);
        // The CRC covers the type and data but not the length, so bytes 4 to 23. It is correct, so
        // a chunk check passes and the fault is left to the pixel data itself.
        BinaryPrimitives.WriteUInt32BigEndian(idat.AsSpan(8 + noise.Length), Crc(idat[4..(8 + noise.Length)]));
        // A complete closing IEND chunk: zero length, the type and its CRC.
        var iend = new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 };
        // The first 33 bytes are the 8-byte signature and the IHDR chunk, 4 + 4 + 13 + 4 = 25, so
        // the size and pixel format still match what the bundle expects.
        return png[..33].Concat(idat).Concat(iend).ToArray();
    }

    static byte[] HugePng()
    {
        var png = PngCodec.Encode(1, 1, new byte[4]);
        // Width and height stand at 16 and 20, after the 8-byte signature and the chunk's length
        // and type. Only the claim grows, so the file stays tiny while a decoder trusting it would
        // need room for 10 billion pixels. The IHDR checksum keeps its old value, so the expected
        // message depends on the size being reported first.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 100000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 100000);
        return png;
    }

    /// <summary>
    /// Returns the first match and throws when there is none, so a patching case stops here and
    /// never writes at a wrong offset. A needle longer than the haystack skips the loop and throws
    /// too.
    /// </summary>
    static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("pattern not found");
    }
}
