using System.Runtime.InteropServices;
using SkiaSharp;

namespace Zentrova.Engine;

/// <summary>Decoded RGBA8 pixels, rows top first; <see cref="damaged"/> when the file ended or broke before its last row.</summary>
internal readonly record struct DecodedImage(int width, int height, byte[] rgba, bool damaged = false)
{
    public Texture2D ToTexture(string name = "") => new(width, height, rgba) { name = name };
}

/// <summary>
/// PNG and JPEG bytes to upright RGBA8 pixels no larger than they need to be. Pixels are never
/// held at full size when the picture is to be shrunk: a JPEG is decoded at the smallest of its
/// decoder's scales (1/8 … 1) that still covers the size asked for, a PNG row by row into the
/// shrinking filter. A decoder that can do neither decodes whole, one picture at a time. Safe on
/// any thread; makes no engine objects.
/// </summary>
internal static class ImageDecoder
{
    /// <summary>Pictures with more pixels than this are refused before decoding.</summary>
    public const long MaxDecodePixels = 128L * 1024 * 1024;

    static readonly object s_wholeDecodes = new();

    /// <summary>Throws <see cref="InvalidDataException"/> ("could not decode image …") when the bytes are not a usable picture.</summary>
    /// <param name="maxSide">No side of the result is longer.</param>
    /// <param name="cover">When given, the result is shrunk to the smallest size that still covers this box (upright), keeping its aspect ratio.</param>
    public static DecodedImage Decode(byte[]? bytes, string? source = null, int maxSide = UrlLoader.MaxTextureSide, (int width, int height)? cover = null)
    {
        string what = string.IsNullOrEmpty(source) ? "image" : $"image {source}";
        InvalidDataException Fail(string reason) => new($"could not decode {what}: {reason}");

        if (bytes == null || bytes.Length == 0) throw Fail("there are no bytes");
        bool png = IsPng(bytes), jpeg = IsJpeg(bytes);
        if (!png && !jpeg) throw Fail("it is not a PNG or JPEG picture");
        string kind = png ? "PNG" : "JPEG";

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) throw Fail("its header is unreadable");
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w <= 0 || h <= 0) throw Fail("its header is unreadable");
        if ((long)w * h > MaxDecodePixels) throw Fail($"it is too large ({w}×{h} pixels)");

        int orientation = jpeg ? ExifOrientation.Read(bytes) : 1;
        bool turned = orientation >= 5;
        // The box to cover is upright; a picture stored on its side covers it turned.
        (int width, int height)? box = cover is { } c && turned ? (c.height, c.width) : cover;
        var (tw, th) = TargetSize(w, h, maxSide, box);

        DecodedImage image = Decode(codec, png ? bytes : null, w, h, tw, th, kind, Fail);
        if (orientation == 1) return image;
        var upright = ExifOrientation.Apply(image.rgba, image.width, image.height, orientation, out int uw, out int uh);
        return new DecodedImage(uw, uh, upright, image.damaged);
    }

    /// <summary>The size to decode to: the smallest covering <paramref name="cover"/>, then fit within <paramref name="maxSide"/>; never larger than the picture.</summary>
    internal static (int width, int height) TargetSize(int width, int height, int maxSide, (int width, int height)? cover)
    {
        double scale = 1;
        if (cover is { } c) scale = Math.Min(1, Math.Max((double)c.width / width, (double)c.height / height));
        scale = Math.Min(scale, (double)maxSide / Math.Max(width, height));
        if (scale >= 1) return (width, height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxSide), Math.Clamp((int)Math.Round(height * scale), 1, maxSide));
    }

    static SKImageInfo Rgba(int w, int h) => new(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    static bool Partial(SKCodecResult r) => r is SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput;

    static DecodedImage Decode(SKCodec codec, byte[]? png, int w, int h, int tw, int th, string kind, Func<string, InvalidDataException> fail)
    {
        if (tw == w && th == h) return Whole(codec, w, h, kind, fail);

        // A decoder that scales while decoding (JPEG's DCT scales) answers for the scales it has,
        // eighths for JPEG: the smallest that still covers.
        var scaled = new SKSizeI(w, h);
        for (int eighths = 1; eighths < 8; eighths++)
        {
            var s = codec.GetScaledDimensions(eighths / 8f);
            if (s.Width >= tw && s.Height >= th && s.Width <= w && s.Height <= h)
            {
                scaled = s;
                break;
            }
        }
        if (png != null && PngRows.TryOpen(png) is { } rows)
        {
            var shrinker = new RowShrinker(w, h, tw, th);
            var row = new byte[w * 4];
            using (rows)
            {
                for (int y = 0; y < h; y++)
                {
                    rows.Next(row);
                    shrinker.Add(row);
                }
                return new DecodedImage(tw, th, shrinker.Finish(), rows.damaged);
            }
        }
        // Rows at the reduced scale where the decoder has one, else at full size: never the whole picture.
        foreach (var size in scaled.Width < w ? new[] { scaled, new SKSizeI(w, h) } : new[] { new SKSizeI(w, h) })
        {
            if (codec.StartScanlineDecode(Rgba(size.Width, size.Height)) != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown) continue;
            var rowShrinker = new RowShrinker(size.Width, size.Height, tw, th);
            var line = new byte[size.Width * 4];
            var handle = GCHandle.Alloc(line, GCHandleType.Pinned);
            bool damaged = false;
            try
            {
                for (int y = 0; y < size.Height; y++)
                {
                    // Rows past a cut come back filled, not decoded: the picture is damaged from there.
                    if (codec.GetScanlines(handle.AddrOfPinnedObject(), 1, line.Length) < 1) damaged = true;
                    rowShrinker.Add(line);
                }
            }
            finally
            {
                handle.Free();
            }
            return new DecodedImage(tw, th, rowShrinker.Finish(), damaged);
        }

        // Neither: whole, but never two such at once, and shrunk at once.
        lock (s_wholeDecodes)
        {
            var image = Whole(codec, w, h, kind, fail);
            return new DecodedImage(tw, th, ImageScaler.Resize(image.rgba, w, h, tw, th), image.damaged);
        }
    }

    static DecodedImage Whole(SKCodec codec, int w, int h, string kind, Func<string, InvalidDataException> fail)
    {
        if ((long)w * h * 4 > int.MaxValue) throw fail("it is too large to decode");
        var pixels = new byte[w * h * 4];
        var r = codec.GetPixels(Rgba(w, h), pixels);
        if (r != SKCodecResult.Success && !Partial(r)) throw fail($"the {kind} data is corrupt ({r})");
        return new DecodedImage(w, h, pixels, Partial(r));
    }

    static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
