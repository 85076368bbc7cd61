using System.Runtime.InteropServices;
using SkiaSharp;

namespace Zentrova.Engine;

/// <summary>Upright RGBA8 pixels of a photo, rows top first; made on any thread, turned into a texture on the main one.</summary>
public sealed class DecodedPhoto
{
    internal DecodedPhoto(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }

    /// <summary>The picture as a texture; main thread.</summary>
    public Texture2D ToTexture(string name = "") => new(width, height, rgba) { name = name };
}

/// <summary>A photo being decoded in the background; done at the start of a frame, with <see cref="photo"/> or <see cref="error"/>.</summary>
public sealed class PhotoDecodeRequest : AsyncOperation
{
    public DecodedPhoto? photo { get; private set; }
    public string? error { get; private set; }

    internal void Finish(DecodedPhoto? result, string? failure)
    {
        photo = result;
        error = failure;
        Complete();
    }
}

/// <summary>
/// Photos decoded no larger than they will be shown: a JPEG is decoded at the smallest of its
/// built-in reduced scales (1/8 … 1) whose upright picture still covers the size asked for, which
/// makes a 12-megapixel camera photo several times cheaper to decode and to draw. Turned upright
/// by its EXIF orientation; never larger than <see cref="UrlLoader.MaxTextureSide"/> on a side.
/// Other pictures take the general decoder.
/// </summary>
public static class PhotoDecoder
{
    /// <summary>Decodes <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> ("could not decode …") when they are not a usable picture.</summary>
    public static DecodedPhoto Decode(byte[] bytes, int coverWidth, int coverHeight, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        long t = Timings.Now();
        try
        {
            return DecodeAny(bytes, coverWidth, coverHeight, source);
        }
        finally
        {
            Timings.Add("photo decode", t);
        }
    }

    static DecodedPhoto DecodeAny(byte[] bytes, int coverWidth, int coverHeight, string? source)
    {
        if (IsJpeg(bytes) && TryJpeg(bytes, coverWidth, coverHeight) is { } photo) return photo;
        // Everything else, and a JPEG whose decoder here has no reduced scale that helps, is read
        // row by row and shrunk as it comes: never whole at full size.
        var general = ImageDecoder.Decode(bytes, source, UrlLoader.MaxTextureSide, (coverWidth, coverHeight));
        return new DecodedPhoto(general.width, general.height, general.rgba);
    }

    /// <summary>
    /// <see cref="Decode"/> on a worker thread. Like the URL loader's requests it completes at the
    /// start of a frame, and on a fixed-step clock always at the start of the second frame after
    /// the call, so scripted runs see the same frames every time.
    /// </summary>
    public static PhotoDecodeRequest DecodeInBackground(byte[] bytes, int coverWidth, int coverHeight, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var request = new PhotoDecodeRequest();
        BackgroundLoads.Run(() =>
        {
            DecodedPhoto? photo = null;
            string? error = null;
            try
            {
                photo = Decode(bytes, coverWidth, coverHeight, source);
            }
            catch (Exception e)
            {
                // Whatever the bytes did to a decoder, the request ends with the reason.
                error = e is InvalidDataException ? e.Message : $"could not decode {source ?? "the picture"}: {e.Message}";
            }
            return () => request.Finish(photo, error);
        });
        return request;
    }

    static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <summary>The reduced-scale decode, or null to leave the picture to the general decoder.</summary>
    static DecodedPhoto? TryJpeg(byte[] bytes, int coverWidth, int coverHeight)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var full = codec.Info;
        if (full.Width <= 0 || full.Height <= 0 || (long)full.Width * full.Height > ImageDecoder.MaxDecodePixels) return null;
        int orientation = ExifOrientation.Read(bytes);
        bool turned = orientation >= 5;
        // The covered size in the file's own orientation.
        int needW = turned ? coverHeight : coverWidth, needH = turned ? coverWidth : coverHeight;
        var size = new SKSizeI(full.Width, full.Height);
        for (int eighths = 1; eighths <= 8; eighths++)
        {
            var s = codec.GetScaledDimensions(eighths / 8f);
            if ((s.Width >= needW && s.Height >= needH) || eighths == 8)
            {
                size = s;
                break;
            }
        }
        // No reduced scale, though a smaller picture would cover: left to the row-by-row decoder.
        if (size.Width == full.Width && size.Height == full.Height && (full.Width > needW || full.Height > needH)) return null;
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;
        int w = size.Width, h = size.Height;
        rgba = ImageScaler.FitWithin(rgba, w, h, UrlLoader.MaxTextureSide, out w, out h);
        rgba = ExifOrientation.Apply(rgba, w, h, orientation, out w, out h);
        return new DecodedPhoto(w, h, rgba);
    }
}
