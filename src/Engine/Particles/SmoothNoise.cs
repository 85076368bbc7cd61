using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zentrova.Engine;

/// <summary>
/// A smooth 3D gradient-noise field: a gradient picked by hash at every lattice corner,
/// blended with a quintic fade so the field and its slope are continuous. Values lie in
/// about [-1, 1]. The lattice hash is fixed; callers offset the sampling point per seed.
/// </summary>
public static class SmoothNoise
{
    static readonly byte[] s_perm = BuildPermutation();

    static byte[] BuildPermutation()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        var rng = new RandomStream(0x5EED);
        for (int i = 255; i > 0; i--)
        {
            int j = (int)(rng.NextUInt() % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    public static float Sample(float x, float y, float z)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y), fz = MathF.Floor(z);
        x -= fx; y -= fy; z -= fz;
        return Cell((int)fx, (int)fy, (int)fz, x, y, z, Fade(x), Fade(y), Fade(z));
    }

    /// <summary>Octaves summed, each <paramref name="scale"/> times finer and <paramref name="gain"/> times weaker, normalised back to about [-1, 1].</summary>
    public static float Fractal(float x, float y, float z, int octaves, float gain, float scale)
    {
        if (octaves <= 1) return Sample(x, y, z);
        float sum = 0f, amplitude = 1f, total = 0f, f = 1f;
        for (int i = 0; i < octaves; i++)
        {
            // Each octave is shifted so their lattices do not line up at the origin.
            sum += amplitude * Sample(x * f + i * 31.7f, y * f + i * 17.3f, z * f + i * 11.1f);
            total += amplitude;
            amplitude *= gain;
            f *= scale;
        }
        return total > 0f ? sum / total : 0f;
    }

    /// <summary>Lattice cells between the three channels of <see cref="Sample3"/>.</summary>
    public const int ChannelShiftY = 101, ChannelShiftZ = 211;

    /// <summary>
    /// Three independent channels at one point: the field at (x, y, z) and at the point shifted
    /// by <see cref="ChannelShiftY"/> and <see cref="ChannelShiftZ"/> cells on every axis. The
    /// shifts are whole cells, so the three share one lattice position and one set of fades.
    /// </summary>
    public static void Sample3(float x, float y, float z, out float a, out float b, out float c)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y), fz = MathF.Floor(z);
        int xi = (int)fx, yi = (int)fy, zi = (int)fz;
        x -= fx; y -= fy; z -= fz;
        float u = Fade(x), v = Fade(y), w = Fade(z);
        a = Cell(xi, yi, zi, x, y, z, u, v, w);
        b = Cell(xi + ChannelShiftY, yi + ChannelShiftY, zi + ChannelShiftY, x, y, z, u, v, w);
        c = Cell(xi + ChannelShiftZ, yi + ChannelShiftZ, zi + ChannelShiftZ, x, y, z, u, v, w);
    }

    /// <summary><see cref="Sample3"/> over octaves, as <see cref="Fractal"/>.</summary>
    public static void Fractal3(float x, float y, float z, int octaves, float gain, float scale, out float a, out float b, out float c)
    {
        if (octaves <= 1)
        {
            Sample3(x, y, z, out a, out b, out c);
            return;
        }
        float sa = 0f, sb = 0f, sc = 0f, amplitude = 1f, total = 0f, f = 1f;
        for (int i = 0; i < octaves; i++)
        {
            Sample3(x * f + i * 31.7f, y * f + i * 17.3f, z * f + i * 11.1f, out float oa, out float ob, out float oc);
            sa += amplitude * oa;
            sb += amplitude * ob;
            sc += amplitude * oc;
            total += amplitude;
            amplitude *= gain;
            f *= scale;
        }
        float k = total > 0f ? 1f / total : 0f;
        a = sa * k;
        b = sb * k;
        c = sc * k;
    }

    // The hot path of the particle noise: indices are masked into the doubled table, so reads skip the bounds checks.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Cell(int xi, int yi, int zi, float x, float y, float z, float u, float v, float w)
    {
        ref byte perm = ref MemoryMarshal.GetArrayDataReference(s_perm);
        xi &= 255; yi &= 255; zi &= 255;
        int a = Unsafe.Add(ref perm, xi) + yi, aa = Unsafe.Add(ref perm, a) + zi, ab = Unsafe.Add(ref perm, a + 1) + zi;
        int b = Unsafe.Add(ref perm, xi + 1) + yi, ba = Unsafe.Add(ref perm, b) + zi, bb = Unsafe.Add(ref perm, b + 1) + zi;
        float x1 = x - 1f, y1 = y - 1f, z1 = z - 1f;
        float l00 = Lerp(u, Grad(Unsafe.Add(ref perm, aa), x, y, z), Grad(Unsafe.Add(ref perm, ba), x1, y, z));
        float l10 = Lerp(u, Grad(Unsafe.Add(ref perm, ab), x, y1, z), Grad(Unsafe.Add(ref perm, bb), x1, y1, z));
        float l01 = Lerp(u, Grad(Unsafe.Add(ref perm, aa + 1), x, y, z1), Grad(Unsafe.Add(ref perm, ba + 1), x1, y, z1));
        float l11 = Lerp(u, Grad(Unsafe.Add(ref perm, ab + 1), x, y1, z1), Grad(Unsafe.Add(ref perm, bb + 1), x1, y1, z1));
        return Lerp(w, Lerp(v, l00, l10), Lerp(v, l01, l11));
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Lerp(float t, float a, float b) => a + t * (b - a);

    // Twelve edge directions of a cube, four of them repeated so a 4-bit hash picks one; a table
    // rather than branches, since the hash is random and mispredicted branches would dominate.
    static readonly float[] s_gradients =
    {
        1, 1, 0,  -1, 1, 0,  1, -1, 0,  -1, -1, 0,
        1, 0, 1,  -1, 0, 1,  1, 0, -1,  -1, 0, -1,
        0, 1, 1,  0, -1, 1,  0, 1, -1,  0, -1, -1,
        1, 1, 0,  0, -1, 1,  -1, 1, 0,  0, -1, -1,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Grad(int hash, float x, float y, float z)
    {
        ref float g = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s_gradients), (hash & 15) * 3);
        return g * x + Unsafe.Add(ref g, 1) * y + Unsafe.Add(ref g, 2) * z;
    }
}
