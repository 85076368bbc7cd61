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
}
