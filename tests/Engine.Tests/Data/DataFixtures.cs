using System.IO.Compression;

namespace Zentrova.Engine.Tests.Data;

/// <summary>A folder of its own under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string path { get; }

    /// <param name="group">The folder under the temporary one: tests that watch theirs for strays run beside others in another.</param>
    public TempFolder(string group = "zentrova-data-tests")
    {
        path = Path.Combine(Path.GetTempPath(), group, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Pictures made by the tests themselves.</summary>
internal static class Pictures
{
    /// <summary>The address of a local file, with percent-escapes where needed.</summary>
    public static string UrlOf(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>An RGBA PNG (colour type 6, 8 bits, no filtering).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A picture of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return px;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeAndData = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typeAndData[i] = (byte)type[i];
        data.CopyTo(typeAndData, 4);
        s.Write(typeAndData);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(typeAndData));
        s.Write(crc);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// A 64 × 32 JPEG (made with ffmpeg, 4:4:4, no Exif) in four 32 × 16 quadrants:
    /// top left red, top right green, bottom left blue, bottom right white.
    /// </summary>
    public static byte[] QuadrantJpeg() => Convert.FromBase64String(
        "/9j//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgEBAQEBAUFBQUFBQYGBgYGBgYGBgYGBgYHBwcICAgHBwcGBgcHCAgICAkJCQgICAgJCQoKCgwMCwsODg4RERT/xABRAAEBAQEAAAAAAAAAAAAAAAAABwgGAQEBAQEBAAAAAAAAAAAAAAAABwYIBRABAAAAAAAAAAAAAAAAAAAAABEBAAAAAAAAAAAAAAAAAAAAAP/AABEIACAAQAMBEgACEgADEgD/2gAMAwEAAhEDEQA/AOLGUF/AAAAAAFKGWHCoAAAAAAgw7TFWAAAAAAG4hAB6oAAAAAA//9k=");

    /// <summary>The JPEG with an APP1 Exif block holding the orientation inserted right after its start marker.</summary>
    public static byte[] WithExifOrientation(byte[] jpeg, int orientation, bool bigEndian = false)
    {
        var tiff = new List<byte>();
        void U16(int v) { if (bigEndian) { tiff.Add((byte)(v >> 8)); tiff.Add((byte)v); } else { tiff.Add((byte)v); tiff.Add((byte)(v >> 8)); } }
        void U32(uint v) { if (bigEndian) { U16((int)(v >> 16)); U16((int)(v & 0xFFFF)); } else { U16((int)(v & 0xFFFF)); U16((int)(v >> 16)); } }
        tiff.AddRange(bigEndian ? "MM"u8.ToArray() : "II"u8.ToArray());
        U16(42);
        U32(8);         // IFD0 right after the header
        U16(2);         // two entries: a harmless one first, then the orientation
        U16(0x011A); U16(5); U32(1); U32(0); // XResolution (RATIONAL), offset unused here
        U16(0x0112); U16(3); U32(1); U16(orientation); U16(0);
        U32(0);         // no next IFD

        var payload = new List<byte>();
        payload.AddRange("Exif\0\0"u8.ToArray());
        payload.AddRange(tiff);
        int length = payload.Count + 2;
        var result = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE1, (byte)(length >> 8), (byte)length };
        result.AddRange(payload);
        result.AddRange(jpeg.Skip(2));
        return result.ToArray();
    }

    /// <summary>The pixel at (x, y), counting rows from the top.</summary>
    public static (byte r, byte g, byte b, byte a) At(Texture2D t, int x, int y)
    {
        int i = (y * t.width + x) * 4;
        var p = t.pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public static void AssertNear((byte r, byte g, byte b, byte a) actual, byte r, byte g, byte b, int tolerance = 40)
    {
        Assert.True(Math.Abs(actual.r - r) <= tolerance && Math.Abs(actual.g - g) <= tolerance && Math.Abs(actual.b - b) <= tolerance,
            $"expected about ({r}, {g}, {b}), got ({actual.r}, {actual.g}, {actual.b})");
    }
}
