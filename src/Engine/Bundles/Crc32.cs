/*
 * Computes a table-driven CRC-32, in one go with Compute or piece by piece: begin with Start, feed
 * each Update result into the next call in data order, and apply Finish once at the end.
 */
namespace Zentrova.Engine;

/// <summary>The ZIP (and PNG) CRC-32, polynomial 0xEDB88320.</summary>
internal static class Crc32
{
    static readonly uint[] s_table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Update(Start, data));

    public const uint Start = 0xFFFFFFFFu;

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var t = s_table;
        foreach (var b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => ~crc;
}
