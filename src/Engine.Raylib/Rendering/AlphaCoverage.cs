using System.Runtime.CompilerServices;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// Where a picture can show at all. On a software GPU every covered pixel costs, see-through or
/// not, and a screen-wide glow or a stretched frame's hollow middle is mostly pixels that change
/// nothing. Answers, for a quad drawn with part of the picture, which parts of it sample any texel
/// whose alpha is above zero, exactly as bilinear filtering reaches them; the rest can be left
/// undrawn wherever a see-through sample changes nothing (alpha and additive blending).
/// </summary>
internal sealed class AlphaCoverage
{
    /// <summary>Pictures larger than this on a side are not mapped (photos, full-screen overlays): only whether they are opaque is known.</summary>
    public const int MaxMappedSide = 512;
    /// <summary>At most this many pieces along each side of a quad.</summary>
    public const int MaxPieces = 32;

    public readonly int width, height;
    /// <summary>Every texel is fully opaque: drawn with alpha blending at full tint, the picture hides what is under it.</summary>
    public readonly bool opaque;
    // Summed counts of texels with alpha above zero, (width + 1) × (height + 1), row 0 at v = 0.
    readonly int[]? _sum;
    readonly int _version;

    static readonly ConditionalWeakTable<Texture2D, AlphaCoverage> s_cache = new();

    AlphaCoverage(Texture2D t)
    {
        _version = t.version;
        int w = width = t.width, h = height = t.height;
        var px = t.pixels;
        bool allOpaque = true;
        for (int i = 3; i < w * h * 4 && allOpaque; i += 4) allOpaque = px[i] == 255;
        opaque = allOpaque;
        if (allOpaque || w > MaxMappedSide || h > MaxMappedSide) return;
        int stride = w + 1;
        var sum = new int[stride * (h + 1)];
        for (int y = 0; y < h; y++)
        {
            // Pixels are stored top row first; texture rows count from v = 0, the bottom.
            int src = (h - 1 - y) * w * 4 + 3;
            int row = 0;
            for (int x = 0; x < w; x++, src += 4)
            {
                if (px[src] != 0) row++;
                sum[(y + 1) * stride + x + 1] = sum[y * stride + x + 1] + row;
            }
        }
        _sum = sum;
    }

    /// <summary>The coverage of a picture's current pixels, or null when it has none to look at.</summary>
    public static AlphaCoverage? Of(Texture? texture)
    {
        if (texture is not Texture2D t || EngineObject.IsGone(t) || t.width <= 0 || t.height <= 0 || t.pixels.Length < t.width * t.height * 4)
            return null;
        if (s_cache.TryGetValue(t, out var c) && c._version == t.version) return c;
        c = new AlphaCoverage(t);
        s_cache.AddOrUpdate(t, c);
        return c;
    }

    /// <summary>Whether trimming can leave anything out: the picture is mapped and has see-through texels.</summary>
    public bool mapped => _sum != null;

    /// <summary>Whether any texel in columns x0..x1 and rows y0..y1 (inclusive, clamped to the picture) has alpha above zero.</summary>
    public bool Shows(int x0, int x1, int y0, int y1)
    {
        if (_sum == null) return true;
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, width - 1); y1 = Math.Min(y1, height - 1);
        if (x1 < x0 || y1 < y0) return false;
        int stride = width + 1;
        int n = _sum[(y1 + 1) * stride + x1 + 1] - _sum[y0 * stride + x1 + 1] - _sum[(y1 + 1) * stride + x0] + _sum[y0 * stride + x0];
        return n > 0;
    }

    /// <summary>
    /// Cuts the part [u0, u1] × [v0, v1] of the picture (u0 &lt; u1, v0 &lt; v1) into at most
    /// <paramref name="pieces"/> pieces a side (up to <see cref="MaxPieces"/>) and calls <paramref name="run"/> for each run of
    /// pieces of one row that can show, as fractions (s0, s1, t0, t1) of the part. Returns false,
    /// calling nothing, when every piece shows: the quad is best drawn whole.
    /// </summary>
    public bool Trim<TState>(float u0, float u1, float v0, float v1, int pieces, ref TState state, RunAction<TState> run)
    {
        if (_sum == null) return false;
        pieces = Math.Clamp(pieces, 1, MaxPieces);
        Span<float> xs = stackalloc float[MaxPieces + 1], ys = stackalloc float[MaxPieces + 1];
        int nx = Cuts(u0 * width - 0.5f, u1 * width - 0.5f, width, pieces, xs);
        int ny = Cuts(v0 * height - 0.5f, v1 * height - 0.5f, height, pieces, ys);
        if (nx == 0 || ny == 0) return false;
        // A piece [c0, c1] in texel coordinates (u·w − ½) blends texels floor(c0) to ceil(c1).
        Span<bool> shows = stackalloc bool[nx * ny];
        bool all = true;
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                bool s = Shows((int)MathF.Floor(xs[i]), (int)MathF.Ceiling(xs[i + 1]), (int)MathF.Floor(ys[j]), (int)MathF.Ceiling(ys[j + 1]));
                shows[j * nx + i] = s;
                all &= s;
            }
        if (all) return false;
        float sx = xs[nx] - xs[0], sy = ys[ny] - ys[0];
        for (int j = 0; j < ny; j++)
        {
            float t0 = j == 0 ? 0f : (ys[j] - ys[0]) / sy, t1 = j + 1 == ny ? 1f : (ys[j + 1] - ys[0]) / sy;
            int i = 0;
            while (i < nx)
            {
                if (!shows[j * nx + i]) { i++; continue; }
                int start = i;
                while (i < nx && shows[j * nx + i]) i++;
                float s0 = start == 0 ? 0f : (xs[start] - xs[0]) / sx, s1 = i == nx ? 1f : (xs[i] - xs[0]) / sx;
                run(ref state, s0, s1, t0, t1);
            }
        }
        return true;
    }

    /// <summary>
    /// Piece edges over texel coordinates [a, b]: on texel centres (whole numbers), where bilinear
    /// filtering changes which texels it blends, a whole number of texels apart. Returns the count of pieces.
    /// </summary>
    static int Cuts(float a, float b, int size, int pieces, Span<float> edges)
    {
        a = Math.Max(a, -0.5f);
        b = Math.Min(b, size - 0.5f);
        if (!(b > a)) return 0;
        int step = Math.Max(1, (int)MathF.Ceiling((b - a) / pieces));
        // Whole multiples of the step strictly inside (a, b), at most pieces − 1 of them.
        int first = (int)MathF.Floor(a / step) + 1;
        int n = 0;
        edges[n++] = a;
        for (int k = first; k * (float)step < b && n < pieces; k++) edges[n++] = k * step;
        edges[n] = b;
        return n;
    }
}

internal delegate void RunAction<TState>(ref TState state, float s0, float s1, float t0, float t1);
