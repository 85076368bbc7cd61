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
        var shrinker = new RowShrinker(sw, sh, dw, dh);
        for (int y = 0; y < sh; y++) shrinker.Add(src.AsSpan(y * sw * 4, sw * 4));
        return shrinker.Finish();
    }

    internal static void ResampleRow(ReadOnlySpan<byte> src, (int index, float weight)[][] xs, float[] row)
    {
        for (int x = 0; x < xs.Length; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var (sx, wx) in xs[x])
            {
                int i = sx * 4;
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
    internal static (int index, float weight)[][] Contributions(int srcSize, int dstSize)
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

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}

/// <summary>
/// The area filter of <see cref="ImageScaler"/> fed one source row at a time, top first: a picture
/// is shrunk while it is decoded, holding two output rows of sums instead of the whole source.
/// </summary>
internal sealed class RowShrinker
{
    readonly int _sw, _sh, _dw, _dh;
    readonly (int index, float weight)[][] _xs;
    readonly double _scaleY;
    readonly float[] _row;
    float[] _acc, _next;
    readonly byte[] _dst;
    int _y, _outY;

    public RowShrinker(int sw, int sh, int dw, int dh)
    {
        if (dw > sw || dh > sh || dw <= 0 || dh <= 0) throw new ArgumentException("ImageScaler only shrinks pictures");
        (_sw, _sh, _dw, _dh) = (sw, sh, dw, dh);
        _xs = ImageScaler.Contributions(sw, dw);
        _scaleY = (double)sh / dh;
        _row = new float[dw * 4];
        _acc = new float[dw * 4];
        _next = new float[dw * 4];
        _dst = new byte[dw * dh * 4];
    }

    /// <summary>The next source row (RGBA8, <c>sw</c> pixels).</summary>
    public void Add(ReadOnlySpan<byte> row)
    {
        if (_y >= _sh) throw new InvalidOperationException("more rows than the picture has");
        ImageScaler.ResampleRow(row, _xs, _row);
        double top = _y, bottom = _y + 1;
        // A source row covers at most two output rows when shrinking.
        int first = Math.Min(_dh - 1, (int)Math.Floor(top / _scaleY));
        while (_outY < first) Emit();
        for (int o = first; o <= first + 1 && o < _dh; o++)
        {
            double overlap = Math.Min(bottom, (o + 1) * _scaleY) - Math.Max(top, o * _scaleY);
            if (overlap <= 1e-9) continue;
            float weight = (float)(overlap / _scaleY);
            var target = o == _outY ? _acc : _next;
            for (int i = 0; i < target.Length; i++) target[i] += _row[i] * weight;
        }
        _y++;
    }

    /// <summary>The shrunk picture, once every row was added.</summary>
    public byte[] Finish()
    {
        if (_y != _sh) throw new InvalidOperationException($"{_y} of {_sh} rows were given");
        while (_outY < _dh) Emit();
        return _dst;
    }

    void Emit()
    {
        int o = _outY * _dw * 4;
        for (int x = 0; x < _dw; x++)
        {
            int i = x * 4;
            float a = _acc[i + 3];
            if (a > 0)
            {
                _dst[o + i] = ImageScaler.ToByte(_acc[i] / a);
                _dst[o + i + 1] = ImageScaler.ToByte(_acc[i + 1] / a);
                _dst[o + i + 2] = ImageScaler.ToByte(_acc[i + 2] / a);
            }
            _dst[o + i + 3] = ImageScaler.ToByte(a);
        }
        (_acc, _next) = (_next, _acc);
        Array.Clear(_next);
        _outY++;
    }
}
