using Zentrova.Engine.Video;

namespace Zentrova.Engine.Tests.Video;

public class ConverterTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_frame_given_bottom_row_first_converts_to_the_same_picture(int threads)
    {
        const int w = 10, h = 8;
        var rng = new System.Random(7);
        var top = new byte[w * h * 4];
        rng.NextBytes(top);
        var bottom = new byte[top.Length];
        for (int y = 0; y < h; y++) Array.Copy(top, y * w * 4, bottom, (h - 1 - y) * w * 4, w * 4);

        using var c = new Yuv420Converter(w, h, threads);
        var a = new byte[c.outputBytes];
        var b = new byte[c.outputBytes];
        c.Convert(top, a);
        c.bottomRowFirst = true;
        c.Convert(bottom, b);
        Assert.Equal(a, b);
        // The first row of luma is the picture's top row, not the buffer's first.
        c.Convert(top, b);
        Assert.NotEqual(a, b);
    }

    [Theory]
    // Widths with and without a remainder past the vector path's 32 columns, one of them narrower than that.
    [InlineData(720, 6)]
    [InlineData(360, 4)]
    [InlineData(38, 2)]
    [InlineData(16, 2)]
    public void The_vector_path_gives_the_bytes_of_the_plain_one(int w, int h)
    {
        if (!System.Runtime.Intrinsics.X86.Avx2.IsSupported) return;
        var rng = new System.Random(w);
        var rgba = new byte[w * h * 4];
        rng.NextBytes(rgba);
        // Extremes too: white, black and saturated colours, where rounding and sign matter most.
        for (int i = 0; i < 64 && i * 4 + 3 < rgba.Length; i++)
        {
            byte[] colour = (i % 4) switch { 0 => [255, 255, 255, 255], 1 => [0, 0, 0, 255], 2 => [255, 0, 0, 255], _ => [0, 0, 255, 255] };
            Array.Copy(colour, 0, rgba, i * 4, 4);
        }
        using var c = new Yuv420Converter(w, h, 2);
        var plain = new byte[c.outputBytes];
        var vector = new byte[c.outputBytes];
        try
        {
            Yuv420Converter.useVectors = false;
            c.Convert(rgba, plain);
            Yuv420Converter.useVectors = true;
            c.Convert(rgba, vector);
        }
        finally
        {
            Yuv420Converter.useVectors = System.Runtime.Intrinsics.X86.Avx2.IsSupported;
        }
        Assert.Equal(plain, vector);
    }
}
