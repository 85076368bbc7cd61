namespace Zentrova.Engine;

public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
}

/// <summary>What the drawing backend does for render targets; the window's backend implements it.</summary>
public interface IRenderTextureBackend
{
    void Create(RenderTexture texture);
    void Release(RenderTexture texture);

    /// <summary>Fills <paramref name="rgba"/> with width × height RGBA8 pixels, top row first.</summary>
    void ReadPixels(RenderTexture texture, Span<byte> rgba);

    /// <summary>
    /// The same pixels bottom row first, the order a GPU reads them in: a reader that can take
    /// rows that way (the video converter) saves a pass over the frame. By default, read and turned.
    /// </summary>
    void ReadPixelsBottomRowFirst(RenderTexture texture, Span<byte> rgba)
    {
        ReadPixels(texture, rgba);
        RenderTexture.FlipRows(rgba, texture.width * 4, texture.height);
    }
}

/// <summary>
/// A texture cameras draw into. Its GPU side is made by <see cref="backend"/> on
/// <see cref="Create"/> (or on first read-back); without a backend it exists as data only
/// and cannot be read back.
/// </summary>
public class RenderTexture : Texture
{
    public static IRenderTextureBackend? backend { get; set; }

    [NonSerialized] bool _created;

    public int depth { get; }
    public RenderTextureFormat format { get; }
    public int antiAliasing { get; set; } = 1;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.ARGB32) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size must be positive, not {width} x {height}");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
    }

    /// <summary>Number of bytes <see cref="ReadPixels"/> writes.</summary>
    public int byteCount => width * height * 4;

    public bool IsCreated() => _created;

    /// <summary>Makes the backend's target (if a backend is attached); true when the texture exists.</summary>
    public bool Create()
    {
        if (dead) return false;
        if (_created) return true;
        backend?.Create(this);
        _created = true;
        return true;
    }

    /// <summary>The backend may have made the target on first draw, without <see cref="Create"/>.</summary>
    internal override void ReleaseNative()
    {
        if (nativeHandle != null) backend?.Release(this);
        _created = false;
        nativeHandle = null;
    }

    public void Release()
    {
        if (!_created) return;
        backend?.Release(this);
        _created = false;
        nativeHandle = null;
    }

    /// <summary>
    /// Copies the texture into <paramref name="rgba"/> as RGBA8 rows, top row first (main thread).
    /// Throws when no backend is attached or the buffer is smaller than <see cref="byteCount"/>.
    /// </summary>
    public void ReadPixels(Span<byte> rgba) => ReadBackend(rgba).ReadPixels(this, rgba[..byteCount]);

    /// <summary>Turns <paramref name="height"/> rows of <paramref name="row"/> bytes upside down, in place.</summary>
    public static void FlipRows(Span<byte> pixels, int row, int height)
    {
        Span<byte> scratch = row <= 16384 ? stackalloc byte[row] : new byte[row];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * row, row);
            var b = pixels.Slice(bottom * row, row);
            a.CopyTo(scratch);
            b.CopyTo(a);
            scratch.CopyTo(b);
        }
    }

    /// <summary>As <see cref="ReadPixels"/>, bottom row first.</summary>
    public void ReadPixelsBottomRowFirst(Span<byte> rgba) => ReadBackend(rgba).ReadPixelsBottomRowFirst(this, rgba[..byteCount]);

    IRenderTextureBackend ReadBackend(Span<byte> rgba)
    {
        var b = backend ?? throw new InvalidOperationException(
            $"RenderTexture.ReadPixels needs a drawing backend; none is attached (texture '{name}', {width} x {height})");
        if (rgba.Length < byteCount)
            throw new ArgumentException($"Read-back buffer holds {rgba.Length} bytes; {width} x {height} RGBA needs {byteCount}", nameof(rgba));
        if (dead) throw new InvalidOperationException("RenderTexture.ReadPixels on a destroyed texture");
        if (!_created) Create();
        return b;
    }
}
