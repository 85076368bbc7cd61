namespace Zentrova.Engine;

/// <summary>
/// Magnitude spectrum in bands from 0 to Nyquist: a windowed in-place radix-2 transform over
/// preallocated buffers, then the bins summed by energy into the requested number of equal
/// bands. The transform is at least 2048 points long so the lowest band (where the kick and
/// bass live) sees a window of tens of milliseconds rather than a few. A band reads the
/// amplitude of a sine that falls in it, whatever the window or the sizes.
/// Allocation-free once a size and window have been used.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    public const int MinTransform = 2048;

    int _n;
    float[] _re = Array.Empty<float>();
    float[] _im = Array.Empty<float>();
    float[] _cos = Array.Empty<float>();
    float[] _sin = Array.Empty<float>();
    int[] _reverse = Array.Empty<int>();
    readonly float[]?[] _windows = new float[Enum.GetValues<FFTWindow>().Length][];
    readonly float[] _windowNorm = new float[Enum.GetValues<FFTWindow>().Length];

    public static int TransformSize(int bands) => Math.Max(MinTransform, 2 * bands);

    /// <summary>The time samples the next <see cref="Transform"/> reads: fill all <see cref="TransformSize"/> of them, oldest first.</summary>
    public Span<float> Input(int bands)
    {
        Prepare(TransformSize(bands));
        return _re.AsSpan(0, _n);
    }

    /// <summary>Transforms the input and writes the band magnitudes into <paramref name="bands"/>.</summary>
    public void Transform(FFTWindow window, Span<float> bands)
    {
        int n = _n;
        var w = Window(window, out float norm);
        for (int i = 0; i < n; i++) _re[i] *= w[i];
        Array.Clear(_im, 0, n);
        Fft();
        int per = n / 2 / bands.Length;
        for (int b = 0, j = 0; b < bands.Length; b++)
        {
            double e = 0;
            for (int k = 0; k < per; k++, j++) e += (double)_re[j] * _re[j] + (double)_im[j] * _im[j];
            bands[b] = (float)Math.Sqrt(e) * norm;
        }
    }

    void Prepare(int n)
    {
        if (n == _n) return;
        _n = n;
        _re = new float[n];
        _im = new float[n];
        _cos = new float[n / 2];
        _sin = new float[n / 2];
        for (int k = 0; k < n / 2; k++)
        {
            _cos[k] = (float)Math.Cos(2 * Math.PI * k / n);
            _sin[k] = (float)-Math.Sin(2 * Math.PI * k / n);
        }
        _reverse = new int[n];
        int bits = System.Numerics.BitOperations.Log2((uint)n);
        for (int i = 0; i < n; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reverse[i] = r;
        }
        Array.Clear(_windows);
    }

    float[] Window(FFTWindow type, out float norm)
    {
        int t = (int)type;
        var w = _windows[t];
        if (w == null)
        {
            int n = _n;
            w = new float[n];
            double sumSq = 0;
            for (int i = 0; i < n; i++)
            {
                double x = 2 * Math.PI * i / (n - 1);
                double v = type switch
                {
                    FFTWindow.Rectangular => 1,
                    FFTWindow.Triangle => 1 - Math.Abs(2.0 * i / (n - 1) - 1),
                    FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                    FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                    FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                    _ => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                };
                w[i] = (float)v;
                sumSq += v * v;
            }
            _windows[t] = w;
            // A sine of amplitude A puts energy N·A²·Σw²/4 into the positive half; this scales it back to A.
            _windowNorm[t] = (float)(2.0 / Math.Sqrt(n * sumSq));
        }
        norm = _windowNorm[t];
        return w;
    }

    void Fft()
    {
        int n = _n;
        var re = _re;
        var im = _im;
        var rev = _reverse;
        for (int i = 0; i < n; i++)
        {
            int j = rev[i];
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            int half = size >> 1;
            int stride = n / size;
            for (int start = 0; start < n; start += size)
            {
                for (int k = 0; k < half; k++)
                {
                    float wr = _cos[k * stride], wi = _sin[k * stride];
                    int a = start + k, b = a + half;
                    float tr = re[b] * wr - im[b] * wi;
                    float ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }
}
