namespace Zentrova.Engine;

/// <summary>
/// Anything that can be sampled when drawing: pictures and render targets. Its GPU copy is freed
/// when it is destroyed (at the end of that frame) or disposed (at once, from any thread).
/// </summary>
public abstract class Texture : EngineObject, IDisposable
{
    public virtual int width { get; protected set; }
    public virtual int height { get; protected set; }

    /// <summary>Backend resource (GPU texture), made and owned by the drawing backend.</summary>
    [NonSerialized] public object? nativeHandle;

    /// <summary>Bumped whenever the pixels change, so the backend re-uploads.</summary>
    [NonSerialized] public int version;

    /// <summary>How the backend samples between texels.</summary>
    public FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>What the backend samples outside 0 to 1.</summary>
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    /// <summary>Ends the texture now: its GPU copy is freed and it draws as nothing from here on.</summary>
    public void Dispose()
    {
        if (dead) return;
        dead = true;
        ReleaseNative();
    }

    /// <summary>Frees the backend's copy; called when the texture is destroyed or disposed.</summary>
    internal virtual void ReleaseNative() => Backend.GpuResources.Release(this);
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>A picture in memory: RGBA8 rows, top row first.</summary>
public class Texture2D : Texture
{
    [NonSerialized] byte[] _pixels = Array.Empty<byte>();

    public Texture2D() { }

    public Texture2D(int width, int height)
    {
        Resize(width, height);
    }

    public Texture2D(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size");
        this.width = width;
        this.height = height;
        _pixels = rgba;
    }

    /// <summary>The RGBA8 pixels, top row first; call <see cref="Apply"/> after changing them.</summary>
    public byte[] pixels => _pixels;

    public void Resize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "Texture size must be positive");
        width = w;
        height = h;
        _pixels = new byte[w * h * 4];
        version++;
    }

    public void SetPixels(byte[] rgba, int w, int h)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException("Pixel buffer does not match the size");
        width = w;
        height = h;
        _pixels = rgba;
        version++;
    }

    public Color GetPixel(int x, int y)
    {
        // y counts from the bottom, like texture coordinates.
        int row = height - 1 - y;
        int i = (row * width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void Apply() => version++;
}
