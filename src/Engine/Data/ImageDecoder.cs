using StbImageSharp;

namespace Zentrova.Engine;

/// <summary>Decoded RGBA8 pixels, rows top first.</summary>
internal readonly record struct DecodedImage(int width, int height, byte[] rgba)
{
    public Texture2D ToTexture(string name = "") => new(width, height, rgba) { name = name };
}

/// <summary>
/// PNG and JPEG bytes to upright RGBA8 pixels no larger than <see cref="UrlLoader.MaxTextureSide"/>
/// on a side. Safe on any thread; makes no engine objects.
/// </summary>
internal static class ImageDecoder
{
    /// <summary>Pictures with more pixels than this are refused before decoding (512 MB of RGBA).</summary>
    public const long MaxDecodePixels = 128L * 1024 * 1024;

    /// <summary>Throws <see cref="InvalidDataException"/> ("could not decode image …") when the bytes are not a usable picture.</summary>
    public static DecodedImage Decode(byte[]? bytes, string? source = null, int maxSide = UrlLoader.MaxTextureSide)
    {
        string what = string.IsNullOrEmpty(source) ? "image" : $"image {source}";
        InvalidDataException Fail(string reason) => new($"could not decode {what}: {reason}");

        if (bytes == null || bytes.Length == 0) throw Fail("there are no bytes");
        bool png = IsPng(bytes), jpeg = IsJpeg(bytes);
        if (!png && !jpeg) throw Fail("it is not a PNG or JPEG picture");

        ImageInfo? info;
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(ms);
        }
        catch (Exception e)
        {
            throw Fail($"its header is unreadable ({e.Message})");
        }
        if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0) throw Fail("its header is unreadable");
        long pixels = (long)info.Value.Width * info.Value.Height;
        if (pixels > MaxDecodePixels) throw Fail($"it is too large ({info.Value.Width}×{info.Value.Height} pixels)");

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw Fail($"the {(png ? "PNG" : "JPEG")} data is corrupt ({e.Message})");
        }
        if (result?.Data == null || result.Width <= 0 || result.Height <= 0 || result.Data.Length != (long)result.Width * result.Height * 4)
            throw Fail($"the {(png ? "PNG" : "JPEG")} data is corrupt");

        int w = result.Width, h = result.Height;
        var rgba = ImageScaler.FitWithin(result.Data, w, h, maxSide, out w, out h);
        if (jpeg)
        {
            int orientation = ExifOrientation.Read(bytes);
            rgba = ExifOrientation.Apply(rgba, w, h, orientation, out w, out h);
        }
        return new DecodedImage(w, h, rgba);
    }

    static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
