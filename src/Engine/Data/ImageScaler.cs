namespace Zentrova.Engine;

/// <summary>Shrinks RGBA8 pictures with an area (box) filter, weighting colour by alpha.</summary>
internal static class ImageScaler
{
    /// <summary>The size that fits within maxSide on both sides keeping the aspect ratio (the size itself when it already fits).</summary>
    public static (int width, int height) FitSize(int width, int height, int maxSide)
    {
        if (width <= maxSide && height <= maxSide) return (width, height);
        double scale = (double)maxSide / Math.Max(width, height);
        int w = Math.Clamp((int)Math.Round(width * scale), 1, maxSide);
        int h = Math.Clamp((int)Math.Round(height * scale), 1, maxSide);
        return (w, h);
    }

    /// <summary>The pixels shrunk to fit within maxSide, or the same buffer when they already fit.</summary>
    public static byte[] FitWithin(byte[] rgba, int width, int height, int maxSide, out int outWidth, out int outHeight)
    {
        (outWidth, outHeight) = FitSize(width, height, maxSide);
        if (outWidth == width && outHeight == height) return rgba;
        return Resize(rgba, width, height, outWidth, outHeight);
    }

    /// <summary>Area-average resampling to a smaller (or equal) size.</summary>
    public static byte[] Resize(byte[] src, int sw, int sh, int dw, int dh)
    {
        if (dw > sw || dh > sh) throw new ArgumentException("ImageScaler only shrinks pictures");
        var xs = Contributions(sw, dw);
        var ys = Contributions(sh, dh);
        var dst = new byte[dw * dh * 4];
        var row = new float[dw * 4]; // premultiplied r, g, b and alpha of one source row, resampled across
        var acc = new float[dw * 4];
        for (int oy = 0; oy < dh; oy++)
        {
            Array.Clear(acc);
            foreach (var (sy, wy) in ys[oy])
            {
                ResampleRow(src, sw, sy, xs, row);
                for (int i = 0; i < acc.Length; i++) acc[i] += row[i] * wy;
            }
            int o = oy * dw * 4;
            for (int x = 0; x < dw; x++)
            {
                int i = x * 4;
                float a = acc[i + 3];
                if (a > 0)
                {
                    dst[o + i] = ToByte(acc[i] / a);
                    dst[o + i + 1] = ToByte(acc[i + 1] / a);
                    dst[o + i + 2] = ToByte(acc[i + 2] / a);
                }
                dst[o + i + 3] = ToByte(a);
            }
        }
        return dst;
    }

    static void ResampleRow(byte[] src, int sw, int sy, (int index, float weight)[][] xs, float[] row)
    {
        int s = sy * sw * 4;
        for (int x = 0; x < xs.Length; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var (sx, wx) in xs[x])
            {
                int i = s + sx * 4;
                float pa = src[i + 3] * wx;
                r += src[i] * pa;
                g += src[i + 1] * pa;
                b += src[i + 2] * pa;
                a += pa;
            }
            int k = x * 4;
            row[k] = r;
            row[k + 1] = g;
            row[k + 2] = b;
            row[k + 3] = a;
        }
    }

    /// <summary>For each output sample, the source samples it covers and their weights (summing to 1).</summary>
    static (int index, float weight)[][] Contributions(int srcSize, int dstSize)
    {
        var result = new (int, float)[dstSize][];
        double scale = (double)srcSize / dstSize;
        for (int o = 0; o < dstSize; o++)
        {
            double start = o * scale, end = (o + 1) * scale;
            int first = (int)Math.Floor(start), last = Math.Min(srcSize - 1, (int)Math.Ceiling(end) - 1);
            var list = new List<(int, float)>(last - first + 1);
            for (int s = first; s <= last; s++)
            {
                double overlap = Math.Min(end, s + 1) - Math.Max(start, s);
                if (overlap > 1e-9) list.Add((s, (float)(overlap / scale)));
            }
            result[o] = list.ToArray();
        }
        return result;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
