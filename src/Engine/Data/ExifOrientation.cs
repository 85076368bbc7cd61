namespace Zentrova.Engine;

/// <summary>The EXIF orientation of JPEG pictures: reading the tag and turning the pixels upright.</summary>
internal static class ExifOrientation
{
    const ushort OrientationTag = 0x0112;

    /// <summary>The orientation (1–8) in the JPEG's APP1 Exif block; 1 when there is none or it cannot be read.</summary>
    public static int Read(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return 1;
        int pos = 2;
        while (pos + 4 <= jpeg.Length)
        {
            if (jpeg[pos] != 0xFF) return 1;
            byte marker = jpeg[pos + 1];
            if (marker == 0xFF) { pos++; continue; } // fill byte
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { pos += 2; continue; }
            if (marker == 0xDA || marker == 0xD9) return 1; // image data starts: no Exif before it
            int length = (jpeg[pos + 2] << 8) | jpeg[pos + 3];
            if (length < 2 || pos + 2 + length > jpeg.Length) return 1;
            var segment = jpeg.Slice(pos + 4, length - 2);
            if (marker == 0xE1 && segment.Length >= 6 && segment[0] == (byte)'E' && segment[1] == (byte)'x'
                && segment[2] == (byte)'i' && segment[3] == (byte)'f' && segment[4] == 0 && segment[5] == 0)
            {
                int o = ReadTiff(segment[6..]);
                if (o != 0) return o;
            }
            pos += 2 + length;
        }
        return 1;
    }

    /// <summary>The orientation in a TIFF structure (IFD0), or 0 when absent or invalid.</summary>
    static int ReadTiff(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8) return 0;
        bool little;
        if (tiff[0] == (byte)'I' && tiff[1] == (byte)'I') little = true;
        else if (tiff[0] == (byte)'M' && tiff[1] == (byte)'M') little = false;
        else return 0;
        if (U16(tiff, 2, little) != 42) return 0;
        long ifd = U32(tiff, 4, little);
        if (ifd < 8 || ifd + 2 > tiff.Length) return 0;
        int count = U16(tiff, (int)ifd, little);
        int entry = (int)ifd + 2;
        for (int i = 0; i < count; i++, entry += 12)
        {
            if (entry + 12 > tiff.Length) return 0;
            if (U16(tiff, entry, little) != OrientationTag) continue;
            int type = U16(tiff, entry + 2, little);
            long n = U32(tiff, entry + 4, little);
            if (n < 1) return 0;
            int value = type switch
            {
                3 => U16(tiff, entry + 8, little),                  // SHORT, the standard type
                4 => (int)Math.Min(U32(tiff, entry + 8, little), 9), // LONG, seen in some writers
                _ => 0,
            };
            return value is >= 1 and <= 8 ? value : 0;
        }
        return 0;
    }

    static int U16(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? b[at] | (b[at + 1] << 8) : (b[at] << 8) | b[at + 1];

    static long U32(ReadOnlySpan<byte> b, int at, bool little) =>
        little
            ? (uint)(b[at] | (b[at + 1] << 8) | (b[at + 2] << 16) | (b[at + 3] << 24))
            : (uint)((b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3]);

    /// <summary>
    /// The RGBA8 pixels (rows top first) turned as the orientation says, so the picture is upright:
    /// 2 mirror, 3 half turn, 4 flip, 5 transpose, 6 quarter turn clockwise, 7 transverse, 8 quarter turn
    /// anticlockwise. For 5–8 width and height swap. Values outside 2–8 return the buffer unchanged.
    /// </summary>
    public static byte[] Apply(byte[] rgba, int width, int height, int orientation, out int outWidth, out int outHeight)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size");
        bool swap = orientation is >= 5 and <= 8;
        outWidth = swap ? height : width;
        outHeight = swap ? width : height;
        if (orientation is < 2 or > 8) return rgba;

        int w = width, h = height, ow = outWidth, oh = outHeight;
        var dst = new byte[rgba.Length];
        var src32 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        var dst32 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst.AsSpan());
        for (int y = 0; y < oh; y++)
        {
            int row = y * ow;
            for (int x = 0; x < ow; x++)
            {
                int sx, sy;
                switch (orientation)
                {
                    case 2: sx = w - 1 - x; sy = y; break;
                    case 3: sx = w - 1 - x; sy = h - 1 - y; break;
                    case 4: sx = x; sy = h - 1 - y; break;
                    case 5: sx = y; sy = x; break;
                    case 6: sx = y; sy = h - 1 - x; break;
                    case 7: sx = w - 1 - y; sy = h - 1 - x; break;
                    default: sx = w - 1 - y; sy = x; break; // 8
                }
                dst32[row + x] = src32[sy * w + sx];
            }
        }
        return dst;
    }
}
