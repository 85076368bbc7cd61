using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Zentrova.Engine.Video;

/// <summary>
/// RGBA8 to planar YUV 4:2:0 (BT.709, limited range), the format the encoder takes, on a few
/// threads of its own. Done here rather than in FFmpeg because it shrinks what goes down the
/// pipe from 4 to 1.5 bytes a pixel, and FFmpeg would convert on the thread that also reads the
/// pipe and feeds the encoder. Threads and buffers are made once; a frame allocates nothing.
/// </summary>
internal sealed unsafe class Yuv420Converter : IDisposable
{
    // 16.16 fixed point: Y = 16 + 219/255 (0.2126 R + 0.7152 G + 0.0722 B), chroma 224/255 of the BT.709 differences.
    const int YR = 11966, YG = 40254, YB = 4064;
    const int UR = -6596, UG = -22189, UB = 28785;
    const int VR = 28785, VG = -26145, VB = -2640;

    readonly int _width, _height;
    readonly Thread[] _threads;
    readonly SemaphoreSlim[] _go;
    readonly CountdownEvent _done;
    byte* _src;
    byte* _dst;
    volatile bool _stopping;

    public Yuv420Converter(int width, int height, int threads)
    {
        if (width % 2 != 0 || height % 2 != 0) throw new ArgumentException("4:2:0 needs an even width and height");
        _width = width;
        _height = height;
        int bands = Math.Clamp(threads, 1, height / 2);
        _threads = new Thread[bands - 1];
        _go = new SemaphoreSlim[bands - 1];
        _done = new CountdownEvent(bands - 1);
        for (int i = 0; i < _threads.Length; i++)
        {
            int band = i + 1;
            _go[i] = new SemaphoreSlim(0);
            _threads[i] = new Thread(() => Work(band)) { IsBackground = true, Name = "Mp4Recorder colour" };
            _threads[i].Start();
        }
    }

    public int outputBytes => _width * _height * 3 / 2;

    /// <summary>The frames come bottom row first, as read from a GPU without turning them.</summary>
    public bool bottomRowFirst;

    /// <summary>Converts one frame; <paramref name="i420"/> gets the Y plane, then U, then V.</summary>
    public void Convert(byte[] rgba, byte[] i420)
    {
        if (rgba.Length < _width * _height * 4 || i420.Length < outputBytes) throw new ArgumentException("Buffer too small for the frame");
        fixed (byte* s = rgba)
        fixed (byte* d = i420)
        {
            _src = s;
            _dst = d;
            if (_threads.Length > 0)
            {
                _done.Reset();
                foreach (var g in _go) g.Release();
            }
            Band(0);
            if (_threads.Length > 0) _done.Wait();
        }
    }

    void Work(int band)
    {
        var go = _go[band - 1];
        while (true)
        {
            go.Wait();
            if (_stopping) return;
            Band(band);
            _done.Signal();
        }
    }

    void Band(int band)
    {
        int bands = _threads.Length + 1;
        int pairs = _height / 2;
        int first = pairs * band / bands, last = pairs * (band + 1) / bands;
        int w = _width;
        byte* yPlane = _dst, uPlane = _dst + w * _height, vPlane = uPlane + w * _height / 4;
        for (int p = first; p < last; p++)
        {
            // Bottom row first: the picture's row k is the buffer's row height - 1 - k.
            byte* r0 = bottomRowFirst ? _src + (_height - 1 - 2 * p) * w * 4 : _src + (2 * p) * w * 4;
            byte* r1 = bottomRowFirst ? r0 - w * 4 : r0 + w * 4;
            byte* y0 = yPlane + (2 * p) * w;
            byte* y1 = y0 + w;
            byte* u = uPlane + p * (w / 2);
            byte* v = vPlane + p * (w / 2);
            int x = 0;
            if (useVectors) x = RowPair(r0, r1, y0, y1, u, v, w);
            for (; x < w; x += 2)
            {
                byte* a = r0 + x * 4, b = a + 4, c = r1 + x * 4, e = c + 4;
                y0[x] = Luma(a);
                y0[x + 1] = Luma(b);
                y1[x] = Luma(c);
                y1[x + 1] = Luma(e);
                int R = a[0] + b[0] + c[0] + e[0];
                int G = a[1] + b[1] + c[1] + e[1];
                int B = a[2] + b[2] + c[2] + e[2];
                // The sum of four pixels: two more bits to shift away.
                u[x >> 1] = (byte)((UR * R + UG * G + UB * B + (128 << 18) + (1 << 17)) >> 18);
                v[x >> 1] = (byte)((VR * R + VG * G + VB * B + (128 << 18) + (1 << 17)) >> 18);
            }
        }
    }

    /// <summary>The vector path where the processor has one; off only to check it against the plain one.</summary>
    internal static bool useVectors = Avx2.IsSupported;

    /// <summary>
    /// 32 pixels of two rows at a time with the plain path's integer arithmetic, so both give the
    /// same bytes. Returns how many pixels of the rows it did; the plain path does the rest.
    /// </summary>
    static int RowPair(byte* r0, byte* r1, byte* y0, byte* y1, byte* u, byte* v, int w)
    {
        int x = 0;
        for (; x + 32 <= w; x += 32)
        {
            // Eight pixels of each row per step; the chroma of sixteen columns per two steps.
            Eight(r0, r1, x, out var t0, out var b0, out var rA, out var gA, out var bA);
            Eight(r0, r1, x + 8, out var t1, out var b1, out var rB, out var gB, out var bB);
            Chroma(rA, gA, bA, rB, gB, bB, out var u0, out var v0);
            Eight(r0, r1, x + 16, out var t2, out var b2, out rA, out gA, out bA);
            Eight(r0, r1, x + 24, out var t3, out var b3, out rB, out gB, out bB);
            Chroma(rA, gA, bA, rB, gB, bB, out var u1, out var v1);
            Bytes(Vector256.Narrow(t0, t1), Vector256.Narrow(t2, t3)).Store(y0 + x);
            Bytes(Vector256.Narrow(b0, b1), Vector256.Narrow(b2, b3)).Store(y1 + x);
            var su = Vector256.Narrow(u0, u1);
            var sv = Vector256.Narrow(v0, v1);
            Bytes(su, su).GetLower().Store(u + (x >> 1));
            Bytes(sv, sv).GetLower().Store(v + (x >> 1));
        }
        return x;
    }

    static Vector256<byte> Bytes(Vector256<short> a, Vector256<short> b) => Vector256.Narrow(a.AsUInt16(), b.AsUInt16());

    /// <summary>Luma of eight pixels of each row, and the column sums of the two rows' red, green and blue.</summary>
    static void Eight(byte* r0, byte* r1, int x, out Vector256<int> lumaTop, out Vector256<int> lumaBottom, out Vector256<int> r, out Vector256<int> g, out Vector256<int> b)
    {
        var mask = Vector256.Create(0xFF);
        var round = Vector256.Create((16 << 16) + (1 << 15));
        var top = Vector256.Load((int*)(r0 + x * 4));
        var bottom = Vector256.Load((int*)(r1 + x * 4));
        var rt = top & mask;
        var gt = Vector256.ShiftRightLogical(top, 8) & mask;
        var bt = Vector256.ShiftRightLogical(top, 16) & mask;
        var rb = bottom & mask;
        var gb = Vector256.ShiftRightLogical(bottom, 8) & mask;
        var bb = Vector256.ShiftRightLogical(bottom, 16) & mask;
        lumaTop = Vector256.ShiftRightArithmetic(Vector256.Create(YR) * rt + Vector256.Create(YG) * gt + Vector256.Create(YB) * bt + round, 16);
        lumaBottom = Vector256.ShiftRightArithmetic(Vector256.Create(YR) * rb + Vector256.Create(YG) * gb + Vector256.Create(YB) * bb + round, 16);
        r = rt + rb;
        g = gt + gb;
        b = bt + bb;
    }

    /// <summary>U and V of eight 2 × 2 blocks from the column sums of sixteen columns.</summary>
    static void Chroma(Vector256<int> rA, Vector256<int> gA, Vector256<int> bA, Vector256<int> rB, Vector256<int> gB, Vector256<int> bB, out Vector256<int> u, out Vector256<int> v)
    {
        // vphaddd adds neighbours within each 128-bit half: put the block sums back in column order.
        var order = Vector256.Create(0, 1, 4, 5, 2, 3, 6, 7);
        var R = Avx2.PermuteVar8x32(Avx2.HorizontalAdd(rA, rB), order);
        var G = Avx2.PermuteVar8x32(Avx2.HorizontalAdd(gA, gB), order);
        var B = Avx2.PermuteVar8x32(Avx2.HorizontalAdd(bA, bB), order);
        var round = Vector256.Create((128 << 18) + (1 << 17));
        u = Vector256.ShiftRightArithmetic(Vector256.Create(UR) * R + Vector256.Create(UG) * G + Vector256.Create(UB) * B + round, 18);
        v = Vector256.ShiftRightArithmetic(Vector256.Create(VR) * R + Vector256.Create(VG) * G + Vector256.Create(VB) * B + round, 18);
    }

    static byte Luma(byte* p) => (byte)((YR * p[0] + YG * p[1] + YB * p[2] + (16 << 16) + (1 << 15)) >> 16);

    public void Dispose()
    {
        _stopping = true;
        foreach (var g in _go) g.Release();
    }
}
