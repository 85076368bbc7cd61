namespace Zentrova.Engine;

/// <summary>
/// Loads local files named by <c>file://</c> addresses (percent-escapes decoded) in the
/// background; the request completes at the start of a frame. Any other scheme, a missing
/// file or undecodable picture fails the request with a clear <see cref="UrlRequest.error"/>.
/// </summary>
/// <remarks>
/// Partial: other loaders (songs) are built on <see cref="Load{T}"/>, which reads the file and
/// runs a decoder in the background, then hands the result to the main thread.
/// </remarks>
public static partial class UrlLoader
{
    /// <summary>Pictures larger than this on a side are scaled down to fit, keeping the aspect ratio.</summary>
    public const int MaxTextureSide = 4096;

    /// <summary>The file's bytes in <see cref="UrlRequest.bytes"/>.</summary>
    public static UrlRequest GetBytes(string url) => Load(url, static (_, data) => data, static (_, _) => { }, static p => InputFile.ReadAll(p, "", MaxFileBytes));

    /// <summary>
    /// What a photo is decoded to at most: the smallest size that covers twice the 720 × 1280
    /// screen, which every use of a photo (full screen, zoomed, panned) has enough pixels in.
    /// </summary>
    public static readonly (int width, int height) PhotoCover = (1440, 2560);

    /// <summary>No file is read whole past this size.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>No photo file is read past this size: far more than any camera writes.</summary>
    public const long MaxPhotoBytes = 200L * 1024 * 1024;

    /// <summary>
    /// A PNG or JPEG file as a <see cref="Texture2D"/> in <see cref="UrlRequest.texture"/>: decoded in the
    /// background, turned upright by its EXIF orientation, scaled down to the smallest size that covers
    /// <see cref="PhotoCover"/> and fits 4096 pixels. A file that ends early still loads, with a <see cref="UrlRequest.note"/>.
    /// </summary>
    public static UrlRequest GetTexture(string url) =>
        Load(url,
            static (path, data) => ImageDecoder.Decode(data, path, MaxTextureSide, PhotoCover),
            static (req, image) =>
            {
                req.texture = image.ToTexture(TextureName(req.url));
                if (image.damaged) req.SetNote("this photo is damaged: only part of it could be read");
            },
            static p => InputFile.ReadAll(p, "photo", MaxPhotoBytes));

    /// <summary>Decodes PNG or JPEG bytes at once, as <see cref="GetTexture"/> does; throws <see cref="InvalidDataException"/> when they are not a usable picture.</summary>
    public static Texture2D DecodeImage(byte[] bytes) => ImageDecoder.Decode(bytes).ToTexture();

    /// <summary>
    /// The machinery of every load: checks the address now, then on a background thread reads
    /// the file and runs <paramref name="decode"/>(path, bytes); on the main thread sets
    /// <see cref="UrlRequest.bytes"/>, runs <paramref name="finish"/>(request, result) and completes.
    /// Exceptions fail the request (an <see cref="UrlLoadException"/> or <see cref="InvalidDataException"/>
    /// with its message as it stands).
    /// </summary>
    /// <param name="read">Reads the file for <paramref name="decode"/>; null when the decoder reads it itself (it gets no bytes).</param>
    internal static UrlRequest Load<T>(string url, Func<string, byte[], T> decode, Action<UrlRequest, T> finish, Func<string, byte[]>? read)
    {
        var request = new UrlRequest(url);
        var path = FileUrl.ToPath(url, out var error);
        if (path == null)
        {
            request.FailOnMain(error!);
            return request;
        }
        request.RunInBackground(
            () =>
            {
                long t = Timings.Now();
                var data = read?.Invoke(path) ?? Array.Empty<byte>();
                var result = decode(path, data);
                Timings.Add("file loads: read and decode (background)", t);
                return (data, result);
            },
            r =>
            {
                long t = Timings.Now();
                request.bytes = r.data;
                finish(request, r.result);
                Timings.Add("file loads: finish on the main thread", t);
            });
        return request;
    }

    /// <summary>The EXIF orientation (1–8) of JPEG bytes; 1 when absent.</summary>
    internal static int ReadExifOrientation(byte[] jpeg) => ExifOrientation.Read(jpeg);

    /// <summary>RGBA8 pixels turned upright for an EXIF orientation (width and height swap for 5–8).</summary>
    internal static byte[] ApplyExifOrientation(byte[] rgba, int width, int height, int orientation, out int outWidth, out int outHeight) =>
        ExifOrientation.Apply(rgba, width, height, orientation, out outWidth, out outHeight);

    static string TextureName(string url)
    {
        var path = FileUrl.ToPath(url, out _);
        return path == null ? "" : Path.GetFileNameWithoutExtension(path);
    }
}
