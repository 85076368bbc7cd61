using System.Buffers.Binary;
using System.IO.Compression;

namespace Zentrova.Engine;

/// <summary>
/// PNG for bundle textures. Encoding is deterministic (RGBA8, no filter, one IDAT, fixed
/// compression level, no timestamps). Decoding checks the header's size before any pixel
/// memory is taken, then leaves the work to the engine's image decoder.
/// </summary>
internal static class PngCodec
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new BundleWriteException($"texture pixels do not match its size {width} x {height}");
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR"u8, ihdr);
        Chunk(png, "IDAT"u8, raw.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        uint crc = Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, type), data));
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>Width and height from the header; throws when the bytes are not a PNG or the picture is larger than allowed.</summary>
    public static (int width, int height) CheckHeader(byte[] bytes, string entry, int maxSide)
    {
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(Signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new BundleFormatException($"texture '{entry}' is not a PNG picture");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        if (w == 0 || h == 0 || w > maxSide || h > maxSide)
            throw new BundleFormatException($"texture '{entry}' is {w} x {h} pixels; sides of 1 to {maxSide} are allowed");
        return ((int)w, (int)h);
    }

    public static DecodedImage Decode(byte[] bytes, string entry, int maxSide)
    {
        var (w, h) = CheckHeader(bytes, entry, maxSide);
        DecodedImage image;
        try
        {
            image = ImageDecoder.Decode(bytes, entry, maxSide);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"texture '{entry}': {e.Message}");
        }
        if (image.width != w || image.height != h) throw new BundleFormatException($"texture '{entry}' decodes to another size than its header says");
        // A bundle is made by a tool, never cut short by a camera or a download: damage refuses it.
        if (image.damaged) throw new BundleFormatException($"texture '{entry}': its pixels are damaged");
        return image;
    }
}
