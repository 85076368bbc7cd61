using Raylib_cs;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>A texture's GPU copy, kept in <see cref="Texture.nativeHandle"/>.</summary>
internal sealed class GpuTexture
{
    public uint id;
    public int width;
    public int height;
    public int version = int.MinValue;
    public FilterMode filter = (FilterMode)(-1);
    public TextureWrapMode wrap = (TextureWrapMode)(-1);
    public bool hasMipmaps;
    public readonly WeakReference<Texture>? owner;
    /// <summary>The owner's name and size, for the line that reports a leak after the owner is collected.</summary>
    public readonly string description;

    public GpuTexture(Texture? owner)
    {
        this.owner = owner == null ? null : new WeakReference<Texture>(owner);
        description = owner == null ? "" : $"texture '{owner.name}' ({owner.width} x {owner.height})";
    }
}

/// <summary>
/// Uploads <see cref="Texture2D"/> pixels on first use and again when <see cref="Texture.version"/>
/// changes. Pixels are stored bottom row first, so texture coordinates are v up for pictures and
/// render targets alike. A GPU copy is freed when its texture is destroyed or disposed
/// (<see cref="GpuReleases"/>); <see cref="Sweep"/> catches the ones dropped without either.
/// </summary>
internal static unsafe class GpuTextures
{
    const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
    const int Nearest = 0x2600, Linear = 0x2601, MipLinear = 0x2703;
    const int Repeat = 0x2901, ClampToEdge = 0x812F;

    static readonly List<GpuTexture> s_live = new();
    static readonly HashSet<long> s_badTextures = new();
    static byte[] s_flip = Array.Empty<byte>();

    /// <summary>raylib's 1 × 1 white texture.</summary>
    public static uint white => Rlgl.GetTextureIdDefault();

    public static int liveCount => s_live.Count;

    /// <summary>The GPU texture to sample for a texture (white for none); uploads or re-uploads as needed.</summary>
    public static uint Resolve(Texture? texture)
    {
        if (EngineObject.IsGone(texture)) return white;
        if (texture is RenderTexture rt) return GpuTargets.Ensure(rt) is { } target ? ApplySampling(target.colorHandle, rt) : white;
        if (texture is not Texture2D t2) return white;
        var h = texture.nativeHandle as GpuTexture;
        if (h == null || h.id == 0 || h.version != t2.version)
        {
            if (!Upload(t2, ref h)) return white;
        }
        return ApplySampling(h!, texture);
    }

    static uint ApplySampling(GpuTexture h, Texture t)
    {
        if (h.filter != t.filterMode)
        {
            h.filter = t.filterMode;
            if (t.filterMode == FilterMode.Trilinear && !h.hasMipmaps && !(t is RenderTexture)) GenerateMipmaps(h);
            int min = t.filterMode switch { FilterMode.Point => Nearest, FilterMode.Trilinear when h.hasMipmaps => MipLinear, _ => Linear };
            Rlgl.TextureParameters(h.id, MinFilter, min);
            Rlgl.TextureParameters(h.id, MagFilter, t.filterMode == FilterMode.Point ? Nearest : Linear);
        }
        if (h.wrap != t.wrapMode)
        {
            h.wrap = t.wrapMode;
            int w = t.wrapMode == TextureWrapMode.Repeat ? Repeat : ClampToEdge;
            Rlgl.TextureParameters(h.id, WrapS, w);
            Rlgl.TextureParameters(h.id, WrapT, w);
        }
        return h.id;
    }

    static void GenerateMipmaps(GpuTexture h)
    {
        int levels = 1;
        Rlgl.GenTextureMipmaps(h.id, h.width, h.height, PixelFormat.UncompressedR8G8B8A8, &levels);
        h.hasMipmaps = levels > 1;
    }

    static bool Upload(Texture2D t, ref GpuTexture? h)
    {
        int w = t.width, hgt = t.height;
        var pixels = t.pixels;
        if (w <= 0 || hgt <= 0 || pixels.Length < w * hgt * 4)
        {
            if (s_badTextures.Add(t.GetInstanceID()))
                Log.Error($"Texture '{t.name}' cannot be drawn: {pixels.Length} bytes for {w} x {hgt} pixels");
            return false;
        }
        int rowBytes = w * 4;
        int total = rowBytes * hgt;
        if (s_flip.Length < total) s_flip = new byte[total];
        for (int y = 0; y < hgt; y++)
            Buffer.BlockCopy(pixels, (hgt - 1 - y) * rowBytes, s_flip, y * rowBytes, rowBytes);

        h ??= new GpuTexture(t);
        fixed (byte* p = s_flip)
        {
            if (h.id != 0 && h.width == w && h.height == hgt && !h.hasMipmaps)
            {
                Rlgl.UpdateTexture(h.id, 0, 0, w, hgt, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (h.id != 0) Rlgl.UnloadTexture(h.id);
                else s_live.Add(h);
                h.id = Rlgl.LoadTexture(p, w, hgt, PixelFormat.UncompressedR8G8B8A8, 1);
                h.width = w;
                h.height = hgt;
                h.hasMipmaps = false;
                h.filter = (FilterMode)(-1);
                h.wrap = (TextureWrapMode)(-1);
            }
        }
        if (h.id == 0)
        {
            if (s_badTextures.Add(t.GetInstanceID())) Log.Error($"Texture '{t.name}' ({w} x {hgt}) could not be made on the GPU");
            return false;
        }
        if (t.filterMode == FilterMode.Trilinear) { GenerateMipmaps(h); h.filter = (FilterMode)(-1); }
        h.version = t.version;
        t.nativeHandle = h;
        return true;
    }

    /// <summary>Frees one GPU copy now (GL thread).</summary>
    public static void Free(GpuTexture h)
    {
        if (h.id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.UnloadTexture(h.id);
        }
        h.id = 0;
        s_live.Remove(h);
    }

    /// <summary>
    /// The backstop behind freeing on destroy and dispose: frees copies whose texture was
    /// collected without either (and any a destroy left behind while no window listened),
    /// adding the collected ones to <paramref name="leaks"/>.
    /// </summary>
    public static void Sweep(List<string> leaks)
    {
        for (int i = s_live.Count - 1; i >= 0; i--)
        {
            var h = s_live[i];
            Texture? t = null;
            if (h.owner != null && h.owner.TryGetTarget(out t) && !EngineObject.IsGone(t)) continue;
            if (t == null) leaks.Add(h.description);
            if (h.id != 0) Rlgl.UnloadTexture(h.id);
            h.id = 0;
            if (t != null) t.nativeHandle = null;
            s_live.RemoveAt(i);
        }
    }
}
