/*
 * Builds a complete ZIP archive in memory from a map of paths to bytes and returns it as one
 * array. Write goes through the sorted names once, appending each local header, name and payload
 * to one stream while a second stream collects the matching central directory records. The second
 * stream is then appended to the first, and an end record closes the archive. Deflate packs one
 * entry at a time, and no state outlives a call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zentrova.Engine;

/// <summary>
/// Writes a ZIP archive the same way every time: entries sorted by path, one fixed
/// timestamp, no extra fields, deflate at a fixed level (or stored when that is not smaller).
/// </summary>
internal static class ZipWriter
{
    // 1980-01-01 00:00:00, the earliest DOS date: nothing of the writing machine leaks in.
    const ushort FixedTime = 0;
    /// <summary>
    /// DOS dates hold years since 1980 from bit 9, the month from bit 5 and the day in the low
    /// bits, so this is 0 + 32 + 1 = 33. Month and day count from 1, so a plain zero would be no
    /// valid date.
    /// </summary>
    const ushort FixedDate = (0 << 9) | (1 << 5) | 1;
    const ushort Utf8Names = 1 << 11;

    public static byte[] Write(IReadOnlyDictionary<string, byte[]> entries)
    {
        var names = entries.Keys.ToList();
        // Ordinal order ignores the culture of the machine, and a dictionary promises no order of
        // its own.
        names.Sort(StringComparer.Ordinal);
        // The end record holds the count in 16 bits: 65535 entries pass, 65536 throw before
        // anything is written.
        if (names.Count > ushort.MaxValue) throw new BundleWriteException($"{names.Count} entries are more than a ZIP archive without ZIP64 holds");
        using var output = new MemoryStream();
        using var central = new MemoryStream();
        Span<byte> local = stackalloc byte[30];
        Span<byte> dir = stackalloc byte[46];
        foreach (var name in names)
        {
            var data = entries[name];
            var nameBytes = Encoding.UTF8.GetBytes(name);
            uint crc = Crc32.Compute(data);
            var packed = Deflate(data);
            ushort method = 8;
            // A tie is stored too, so an empty entry always ends up with method 0. The checksum
            // covers the unpacked bytes and holds for either method.
            if (packed.Length >= data.Length)
            {
                packed = data;
                method = 0;
            }
            // Taken before the header is written, because the central record must point at the
            // header's first byte.
            long offset = output.Position;
            // packed is never longer than data here, so this one test covers both 32-bit size
            // fields.
            if (offset > uint.MaxValue || data.LongLength > uint.MaxValue) throw new BundleWriteException("bundle too large for a ZIP archive without ZIP64");

            local.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(local[6..], Utf8Names);
            BinaryPrimitives.WriteUInt16LittleEndian(local[8..], method);
            BinaryPrimitives.WriteUInt16LittleEndian(local[10..], FixedTime);
            BinaryPrimitives.WriteUInt16LittleEndian(local[12..], FixedDate);
            BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)packed.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(local[22..], (uint)data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)nameBytes.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[28..], 0);
            output.Write(local);
            output.Write(nameBytes);
            output.Write(packed);

            dir.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(dir, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[6..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[8..], Utf8Names);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[10..], method);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[12..], FixedTime);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[14..], FixedDate);
            BinaryPrimitives.WriteUInt32LittleEndian(dir[16..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(dir[20..], (uint)packed.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(dir[24..], (uint)data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[28..], (ushort)nameBytes.Length);
            // extra length, comment length, disk, internal and external attributes stay 0
            BinaryPrimitives.WriteUInt32LittleEndian(dir[42..], (uint)offset);
            central.Write(dir);
            central.Write(nameBytes);
        }
        long cdOffset = output.Position;
        // CopyTo starts at the current position, which is the end after the writes; without the
        // rewind no directory would be copied.
        central.Position = 0;
        central.CopyTo(output);
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)names.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)names.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)cdOffset);
        output.Write(end);
        return output.ToArray();
    }

    static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        // Disposing the deflate stream writes its last block, so it must happen before ToArray;
        // leaveOpen keeps ms open through it.
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) d.Write(data);
        return ms.ToArray();
    }
}
