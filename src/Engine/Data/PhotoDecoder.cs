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

/// <summary>
/// Photos decoded no larger than they will be shown: the smallest size whose upright picture
/// still covers the size asked for (a JPEG at a reduced scale of its decoder where it has them,
/// otherwise any picture row by row into the shrinking filter), which makes a 12-megapixel camera
/// photo several times cheaper to decode and to draw. Turned upright by its EXIF orientation;
/// never larger than <see cref="UrlLoader.MaxTextureSide"/> on a side.
/// </summary>
public static class PhotoDecoder
{
    /// <summary>Decodes <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> ("could not decode …") when they are not a usable picture.</summary>
    public static DecodedPhoto Decode(byte[] bytes, int coverWidth, int coverHeight, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Scaled while decoded whatever the format: a build of the JPEG decoder without reduced
        // scales, and every PNG, are read row by row and shrunk as they come.
        var image = ImageDecoder.Decode(bytes, source, UrlLoader.MaxTextureSide, (coverWidth, coverHeight));
        return new DecodedPhoto(image.width, image.height, image.rgba);
    }
}
