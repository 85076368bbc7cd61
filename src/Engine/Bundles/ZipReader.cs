/*
 * Opens a ZIP archive from a byte array and unpacks its entries one at a time. The constructor
 * finds the end record, walks the central directory and checks each record against its local
 * header, so a reader exists only when the whole directory has passed. Extract relies on those
 * checks and must be given entries taken from the same reader. Extract calls share one running
 * count of unpacked bytes, which only grows. Refusals are thrown as BundleFormatException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zentrova.Engine;

/// <summary>One file of an archive, as its central directory describes it.</summary>
internal sealed record ZipEntryInfo(string path, ushort method, uint crc, long packedSize, long declaredSize, long dataStart, bool isDirectory);

/// <summary>
/// Reads a ZIP archive held in memory without trusting it: every offset and size is
/// bounds-checked, entry paths are checked before anything else is done with them, links,
/// encryption, ZIP64 and unknown methods are refused, local headers must agree with the
/// directory, entries may not overlap, and inflated bytes are counted against the declared
/// size, the ratio limit and the total budget as they come out. Nothing is written anywhere.
/// </summary>
internal sealed class ZipReader
{
    const uint LocalSignature = 0x04034b50;
    const uint CentralSignature = 0x02014b50;
    const uint EndSignature = 0x06054b50;

    readonly byte[] _file;
    readonly BundleLimits _limits;
    /// <summary>
    /// Sum over all Extract calls on this reader; extracting the same entry twice counts it twice.
    /// </summary>
    long _unpacked;

    public IReadOnlyList<ZipEntryInfo> entries { get; }

    public long unpackedBytes => _unpacked;

    public ZipReader(byte[] file, BundleLimits limits)
    {
        _file = file;
        _limits = limits;
        // Must stay last, because the directory walk reads both fields set above.
        entries = ReadDirectory();
    }

    static BundleFormatException Fail(string message) => new(message);

    List<ZipEntryInfo> ReadDirectory()
    {
        var f = _file;
        if (f.Length < 4) throw Fail("not a bundle: the file is too short to be a ZIP archive");
        uint first = BinaryPrimitives.ReadUInt32LittleEndian(f);
        // An archive without entries starts directly with its end record, so both signatures are
        // accepted. Anything placed in front of the first header is refused.
        if (first != LocalSignature && first != EndSignature)
            throw Fail("not a bundle: the file is not a ZIP archive");
        int end = FindEnd();
        // FindEnd leaves at least 22 bytes from here on, so the fixed fields below can be read
        // without further length checks.
        var e = f.AsSpan(end);
        ushort disk = U16(e, 4), cdDisk = U16(e, 6);
        ushort onDisk = U16(e, 8), total = U16(e, 10);
        uint cdSize = U32(e, 12), cdOffset = U32(e, 16);
        // ZIP64 archives fill these fields with all ones and keep the real values elsewhere.
        if (total == 0xFFFF || cdSize == 0xFFFFFFFF || cdOffset == 0xFFFFFFFF)
            throw Fail("ZIP64 archives are not supported");
        if (disk != 0 || cdDisk != 0 || onDisk != total) throw Fail("multi-part ZIP archives are not supported");
        if (total > _limits.maxEntries) throw Fail($"the archive has {total} entries; at most {_limits.maxEntries} are allowed");
        // Added as long so the sum can't wrap. This also keeps every later directory position
        // below the array length, which makes the int casts of pos valid.
        if ((long)cdOffset + cdSize > end) throw Fail("truncated or damaged archive: the central directory lies outside the file");

        var list = new List<ZipEntryInfo>(total);
        // Ignores case, so "Songs/a.wav" and "songs/A.wav" count as the same entry.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var spans = new List<(long start, long end, string path)>(total);
        long pos = cdOffset, cdEnd = (long)cdOffset + cdSize;
        long declaredTotal = 0;
        for (int i = 0; i < total; i++)
        {
            // A directory record has 46 fixed bytes before its name, extra field and comment.
            if (pos + 46 > cdEnd) throw Fail("truncated or damaged archive: the central directory ends early");
            var h = f.AsSpan((int)pos);
            if (U32(h, 0) != CentralSignature) throw Fail("damaged archive: bad central directory record");
            ushort madeBy = U16(h, 4);
            ushort flags = U16(h, 8);
            ushort method = U16(h, 10);
            uint crc = U32(h, 16);
            uint packed = U32(h, 20), size = U32(h, 24);
            int nameLen = U16(h, 28), extraLen = U16(h, 30), commentLen = U16(h, 32);
            uint external = U32(h, 38), offset = U32(h, 42);
            if (pos + 46 + nameLen + extraLen + commentLen > cdEnd) throw Fail("truncated or damaged archive: a directory record runs past the directory");
            var nameBytes = f.AsSpan((int)pos + 46, nameLen);
            string path = DecodeName(nameBytes);
            CheckPath(path);
            if (!seen.Add(path)) throw Fail($"entry '{path}' appears twice");
            if (packed == 0xFFFFFFFF || size == 0xFFFFFFFF || offset == 0xFFFFFFFF) throw Fail("ZIP64 archives are not supported");
            // Bit 0 marks an encrypted entry and bit 6 strong encryption.
            if ((flags & 0x41) != 0) throw Fail($"entry '{path}' is encrypted");
            if (method != 0 && method != 8) throw Fail($"entry '{path}' uses compression method {method}; only stored and deflate are read");
            CheckKind(path, madeBy, external);
            if (size > _limits.maxTotalUnpackedBytes)
                throw Fail($"entry '{path}' declares {size} unpacked bytes; at most {_limits.maxTotalUnpackedBytes} are allowed in a bundle");
            // Summed as long over all entries, so many entries that each fit the limit are still
            // refused together before anything is unpacked.
            declaredTotal += size;
            if (declaredTotal > _limits.maxTotalUnpackedBytes)
                throw Fail($"the entries declare {declaredTotal} unpacked bytes; at most {_limits.maxTotalUnpackedBytes} are allowed");
            if (method == 0 && packed != size) throw Fail($"entry '{path}' is stored but its sizes disagree");

            long dataStart = CheckLocalHeader(offset, nameBytes, method, path);
            long dataEnd = dataStart + packed;
            // Packed data has to end before the central directory begins. Start and size therefore
            // fit an int, which the casts in Extract and Inflate depend on.
            if (dataEnd > cdOffset) throw Fail($"truncated or damaged archive: entry '{path}' runs past its data area");
            bool isDir = path.EndsWith('/');
            if (isDir && size != 0) throw Fail($"directory entry '{path}' has contents");
            // The span starts at the local header, not at the data, so an entry hidden inside
            // another's header or data is found too.
            spans.Add((offset, dataEnd, path));
            list.Add(new ZipEntryInfo(path, method, crc, packed, size, dataStart, isDir));
            pos += 46 + nameLen + extraLen + commentLen;
        }
        // Once sorted by start, comparing neighbours is enough to find an overlap. Spans 0-100 and
        // 100-180 may touch; 0-100 and 90-180 are refused.
        spans.Sort((a, b) => a.start.CompareTo(b.start));
        for (int i = 1; i < spans.Count; i++)
            if (spans[i].start < spans[i - 1].end)
                throw Fail($"entries '{spans[i - 1].path}' and '{spans[i].path}' overlap");
        return list;
    }

    int FindEnd()
    {
        var f = _file;
        // The end record is 22 bytes plus a comment of at most 65535, so it can't start any
        // earlier than this.
        int lowest = Math.Max(0, f.Length - 22 - 0xFFFF);
        // Searches backwards from the last possible place. With fewer than 22 bytes the start
        // index is negative, the loop doesn't run and the failure below is thrown.
        for (int i = f.Length - 22; i >= lowest; i--)
        {
            if (U32(f, i) != EndSignature) continue;
            // The comment must run exactly to the end of the file, or this was a chance match.
            if (i + 22 + U16(f, i + 20) == f.Length) return i;
        }
        throw Fail("truncated or damaged archive: no end of central directory");
    }

    long CheckLocalHeader(uint offset, ReadOnlySpan<byte> nameBytes, ushort method, string path)
    {
        var f = _file;
        if ((long)offset + 30 > f.Length) throw Fail($"truncated or damaged archive: entry '{path}' starts outside the file");
        var l = f.AsSpan((int)offset);
        if (U32(l, 0) != LocalSignature) throw Fail($"damaged archive: entry '{path}' has no local header");
        if (U16(l, 8) != method) throw Fail($"damaged archive: entry '{path}' has two compression methods");
        int nameLen = U16(l, 26), extraLen = U16(l, 28);
        if ((long)offset + 30 + nameLen + extraLen > f.Length) throw Fail($"truncated or damaged archive: entry '{path}' is cut");
        // Compares the raw bytes, so the name that was checked in the directory is also the one
        // standing before the data.
        if (!l.Slice(30, nameLen).SequenceEqual(nameBytes)) throw Fail($"damaged archive: entry '{path}' has two names");
        // Uses the lengths from the local header, since its extra field may differ in length from
        // the one in the directory.
        return (long)offset + 30 + nameLen + extraLen;
    }

    static string DecodeName(ReadOnlySpan<byte> bytes)
    {
        try
        {
            // Set to throw on bad bytes; the default would replace them, and different names could
            // then decode to the same text.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Fail("an entry name is not valid UTF-8");
        }
    }

    /// <summary>Paths stay inside the archive: relative, forward slashes, no "." or ".." parts, no drive or device names.</summary>
    void CheckPath(string path)
    {
        string shown = path.Length > 80 ? path[..80] + "…" : path;
        if (path.Length == 0) throw Fail("an entry has an empty name");
        if (path.Length > _limits.maxPathLength) throw Fail($"entry '{shown}' has a name longer than {_limits.maxPathLength} characters");
        foreach (char c in path)
            if (c < 0x20 || c == 0x7F || c == '\\' || c == ':')
                throw Fail($"entry '{Printable(shown)}' has a character not allowed in entry paths");
        if (path[0] == '/') throw Fail($"entry '{shown}' has an absolute path");
        // Trailing slashes are cut first so that a directory such as "a/b/" gives the parts "a"
        // and "b", while "a//b" still gives an empty part and is refused.
        var parts = path.TrimEnd('/').Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0) throw Fail($"entry '{shown}' has an empty path segment");
            if (part == "." || part == "..") throw Fail($"entry '{shown}' leaves the archive (path traversal)");
        }
    }

    static string Printable(string s) => new(s.Select(c => c < 0x20 || c == 0x7F ? '?' : c).ToArray());

    static void CheckKind(string path, ushort madeBy, uint external)
    {
        // The high byte names the system that made the entry; 3 is Unix and 19 is macOS. For
        // these, the upper half of the external attributes holds the Unix file mode.
        int host = madeBy >> 8;
        if (host == 3 || host == 19)
        {
            uint type = (external >> 16) & 0xF000;
            if (type == 0xA000) throw Fail($"entry '{path}' is a symbolic link");
            // Zero means no type was recorded, 0x8000 is a regular file and 0x4000 a directory.
            // Mode 0x81A4 masks to 0x8000 and passes; devices, pipes and sockets don't.
            if (type != 0 && type != 0x8000 && type != 0x4000) throw Fail($"entry '{path}' is not a regular file");
        }
        // DOS-style attributes: 0x400 marks a reparse point (a Windows link).
        if ((external & 0x400) != 0) throw Fail($"entry '{path}' is a link (reparse point)");
    }

    /// <summary>The entry's bytes, inflated under the limits and checked against its CRC.</summary>
    public byte[] Extract(ZipEntryInfo entry)
    {
        if (entry.isDirectory) return Array.Empty<byte>();
        var packed = new ReadOnlyMemory<byte>(_file, (int)entry.dataStart, (int)entry.packedSize);
        byte[] data;
        if (entry.method == 0)
        {
            // Counted before the copy, so an entry over the budget fails before its array is
            // allocated.
            Count(entry, entry.declaredSize);
            data = packed.ToArray();
        }
        else
        {
            data = Inflate(entry, packed);
        }
        // Catches a deflate stream that ends early; too long a stream is mostly stopped inside
        // Inflate already.
        if (data.LongLength != entry.declaredSize)
            throw Fail($"entry '{entry.path}' inflates to {data.LongLength} bytes but declares {entry.declaredSize} (truncated or damaged)");
        if (Crc32.Compute(data) != entry.crc) throw Fail($"entry '{entry.path}' is damaged (CRC mismatch)");
        return data;
    }

    byte[] Inflate(ZipEntryInfo entry, ReadOnlyMemory<byte> packed)
    {
        // Never size a buffer from the declared size alone: a lie would allocate it.
        long guess = Math.Min(entry.declaredSize, Math.Max(64 * 1024, entry.packedSize * 4));
        // At least one byte, because an entry declared as 0 bytes must still be read to show that
        // it is empty. If a byte does come out, the length check in Extract refuses it.
        var buffer = new byte[Math.Max(1, guess)];
        long count = 0;
        try
        {
            using var source = new MemoryStream(_file, (int)entry.dataStart, (int)entry.packedSize, writable: false);
            using var inflater = new DeflateStream(source, CompressionMode.Decompress);
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (count >= entry.declaredSize)
                    {
                        // Declared size reached: one more byte means the entry lied.
                        if (inflater.ReadByte() >= 0)
                            throw Fail($"entry '{entry.path}' inflates to more than the {entry.declaredSize} bytes it declares");
                        break;
                    }
                    // Doubles up to the declared size. With 10,000 packed and 200,000 declared
                    // bytes the buffer goes 65,536, 131,072, 200,000.
                    long grown = Math.Min(entry.declaredSize, Math.Max(count * 2, 64 * 1024));
                    Array.Resize(ref buffer, (int)grown);
                }
                // The buffer has room here, so a result of 0 can only mean the end of the stream.
                // A short read is normal and just continues the loop.
                int n = inflater.Read(buffer, (int)count, (int)(buffer.Length - count));
                if (n == 0) break;
                count += n;
                Count(entry, n);
                // Small outputs are exempt from the ratio. Beyond that, a ratio limit of 100 would
                // let 500 packed bytes give at most 50,000; the Max keeps a packed size of 0 from
                // making the limit 0.
                if (count > _limits.ratioFreeBytes && count > (long)_limits.maxCompressionRatio * Math.Max(1, entry.packedSize))
                    throw Fail($"entry '{entry.path}' inflates more than {_limits.maxCompressionRatio} times its packed size (a compression bomb)");
            }
        }
        catch (InvalidDataException e)
        {
            // Turns the decompressor's own exception into the type used for every other refusal
            // here.
            throw Fail($"entry '{entry.path}' has damaged compressed data ({e.Message})");
        }
        // Trimmed to what really came out, since Extract compares this length with the declared
        // one.
        if (count != buffer.Length) Array.Resize(ref buffer, (int)count);
        return buffer;
    }

    void Count(ZipEntryInfo entry, long bytes)
    {
        // Added before the test and not taken back on failure, so a reader that has gone over its
        // budget stays over it.
        _unpacked += bytes;
        if (_unpacked > _limits.maxTotalUnpackedBytes)
            throw Fail($"the bundle unpacks to more than {_limits.maxTotalUnpackedBytes} bytes (at entry '{entry.path}')");
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
}
