/*
 * Turns raw RGBA bytes into a PNG, either in memory or on disk. Both routes end in the private
 * Encode, which writes the signature, a header chunk, one chunk holding all compressed rows, and
 * an empty end chunk. Filter and Paeth prepare each row for compression, while Chunk frames the
 * data and checksums it through a table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>Writes RGBA8 pictures (top row first) as PNG files.</summary>
public static class PngFile
{
    static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>Writes the picture; the file appears under its name only once complete.</summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        // Extra bytes beyond the picture are accepted and ignored.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"A {width} x {height} picture needs {width * height * 4} bytes, not {rgba.Length}");
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file sits beside the target, so the final move is a rename within one
        // directory rather than a copy.
        string temp = path + ".part";
        using (var file = File.Create(temp))
        {
            Encode(file, rgba, width, height);
        }
        // The stream must be closed by now, hence the braced using above.
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes the picture enlarged by a whole factor (each pixel repeated); failures are logged.</summary>
    public static void WriteScaled(string path, byte[] rgba, int width, int height, int factor)
    {
        try
        {
            // A factor of zero or less also writes the picture at its own size.
            if (factor <= 1)
            {
                Write(path, rgba, width, height);
            }
            else
            {
                int w = width * factor, h = height * factor;
                var big = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                {
                    // Integer division repeats pixels: with factor 3, output rows 0 to 2 read
                    // source row 0 and rows 3 to 5 read row 1.
                    int sy = y / factor;
                    for (int x = 0; x < w; x++)
                        Buffer.BlockCopy(rgba, (sy * width + x / factor) * 4, big, (y * w + x) * 4, 4);
                }
                Write(path, big, w, h);
            }
            Log.Info($"Screenshot written to {path}");
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot '{path}' could not be written: {e.Message}");
        }
    }

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        Encode(ms, rgba, width, height);
        return ms.ToArray();
    }

    static void Encode(Stream output, ReadOnlySpan<byte> rgba, int width, int height)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        // The three zeros after this select deflate, the standard set of five row filters and no
        // interlacing.
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        Chunk(output, "IHDR", header);

        using var compressed = new MemoryStream();
        // Disposing this stream writes the last compressed block and checksum, so it must end
        // before the length is read; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int row = width * 4;
            var filtered = new byte[row + 1];
            var best = new byte[row + 1];
            for (int y = 0; y < height; y++)
            {
                var cur = rgba.Slice(y * row, row);
                var prev = y > 0 ? rgba.Slice((y - 1) * row, row) : ReadOnlySpan<byte>.Empty;
                // Each row takes the filter whose output is smallest in absolute value, as PNG encoders usually do.
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    long score = Filter(f, cur, prev, filtered);
                    // The strict comparison keeps the lower filter number on a tie.
                    if (score < bestScore)
                    {
                        // Swapping the arrays saves the winner without copying; the next filter
                        // overwrites the loser.
                        bestScore = score;
                        (best, filtered) = (filtered, best);
                    }
                }
                z.Write(best);
            }
        }
        // GetBuffer exposes the whole backing array, which can be longer than the data, so it is
        // cut to Length.
        Chunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        Chunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>Writes the filter byte and the filtered row into <paramref name="into"/>; returns the sum of |signed bytes|.</summary>
    static long Filter(byte type, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, byte[] into)
    {
        into[0] = type;
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            // Neighbours are the same channel one pixel (4 bytes) left, above and above left;
            // those outside the picture count as 0.
            int a = i >= 4 ? cur[i - 4] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= 4 && !prev.IsEmpty ? prev[i - 4] : 0;
            int predicted = type switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The difference wraps modulo 256, which a decoder undoes by adding: 3 - 5 is stored
            // as 254.
            byte v = (byte)(cur[i] - predicted);
            into[i + 1] = v;
            // Bytes count as signed distances from zero, so 254 adds 2 and 128 adds 128.
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, preferring a, then b, on ties as decoders do. For
    /// a = 50, b = 60, c = 52 the estimate is 58, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length; the running value passes through
        // both calls and is inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight steps fold one byte bit by bit: 128 shifts down to 1 in seven, and the eighth
            // leaves 0xEDB88320 as its entry.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
