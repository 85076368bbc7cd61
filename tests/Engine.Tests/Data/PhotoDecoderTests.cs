using SkiaSharp;

namespace Zentrova.Engine.Tests.Data;

public sealed class PhotoDecoderTests
{
    /// <summary>A JPEG in four quadrants (red, green over blue, white), as large as asked.</summary>
    static byte[] QuadrantJpeg(int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var c = surface.Canvas;
        using var p = new SKPaint();
        foreach (var (x, y, colour) in new[] { (0, 0, SKColors.Red), (1, 0, SKColors.Lime), (0, 1, SKColors.Blue), (1, 1, SKColors.White) })
        {
            p.Color = colour;
            c.DrawRect(x * width / 2f, y * height / 2f, width / 2f, height / 2f, p);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 95);
        return data.ToArray();
    }

    static (byte r, byte g, byte b, byte a) At(DecodedPhoto photo, float u, float v)
    {
        int x = (int)(u * photo.width), y = (int)(v * photo.height);
        int i = (y * photo.width + x) * 4;
        return (photo.rgba[i], photo.rgba[i + 1], photo.rgba[i + 2], photo.rgba[i + 3]);
    }

    [Theory]
    [InlineData(2048, 1024, 128, 128, 256, 128)]   // an eighth still covers
    [InlineData(2048, 1024, 720, 720, 1536, 768)]  // six eighths are the least that cover
    [InlineData(1080, 720, 720, 1280, 1080, 720)]  // nothing smaller covers: the whole picture
    public void A_jpeg_is_decoded_at_the_smallest_reduced_scale_that_covers_the_size_asked(int w, int h, int coverW, int coverH, int outW, int outH)
    {
        var photo = PhotoDecoder.Decode(QuadrantJpeg(w, h), coverW, coverH);
        Assert.Equal((outW, outH), (photo.width, photo.height));
        Pictures.AssertNear(At(photo, 0.25f, 0.25f), 255, 0, 0);
        Pictures.AssertNear(At(photo, 0.75f, 0.25f), 0, 255, 0);
        Pictures.AssertNear(At(photo, 0.25f, 0.75f), 0, 0, 255);
        Pictures.AssertNear(At(photo, 0.75f, 0.75f), 255, 255, 255);
    }

    [Fact]
    public void A_turned_photo_covers_the_size_asked_once_upright()
    {
        // A landscape file whose Exif says it is a portrait: 2048 × 1024 stored, 1024 × 2048 shown.
        var jpeg = Pictures.WithExifOrientation(QuadrantJpeg(2048, 1024), 6);
        var photo = PhotoDecoder.Decode(jpeg, 200, 700);
        Assert.Equal((384, 768), (photo.width, photo.height)); // three eighths: 768 × 384 stored covers 700 × 200
        Pictures.AssertNear(At(photo, 0.25f, 0.2f), 0, 0, 255);     // top left: was bottom left
        Pictures.AssertNear(At(photo, 0.75f, 0.2f), 255, 0, 0);     // top right: was top left
        Pictures.AssertNear(At(photo, 0.25f, 0.8f), 255, 255, 255); // bottom left: was bottom right
    }

    [Fact]
    public void Other_pictures_take_the_general_decoder_and_junk_is_refused_with_a_reason()
    {
        var png = PhotoDecoder.Decode(Pictures.Png(40, 30, Pictures.Solid(40, 30, 10, 200, 30)), 720, 1280);
        Assert.Equal((40, 30), (png.width, png.height));
        Pictures.AssertNear(At(png, 0.5f, 0.5f), 10, 200, 30, 2);
        var e = Assert.Throws<InvalidDataException>(() => PhotoDecoder.Decode("not a picture"u8.ToArray(), 720, 1280));
        Assert.StartsWith("could not decode", e.Message, StringComparison.Ordinal);
        // A JPEG cut short after its header still decodes what it holds or fails cleanly, never hangs.
        var cut = QuadrantJpeg(640, 480)[..400];
        try { PhotoDecoder.Decode(cut, 64, 64); }
        catch (InvalidDataException) { }
    }

    [Fact]
    public void On_a_fixed_clock_a_background_decode_completes_at_the_start_of_the_second_frame()
    {
        var loop = EngineLoop.Headless();
        SceneManager.Register("photo-decode", _ => { });
        loop.Boot();
        loop.Step();
        var good = PhotoDecoder.DecodeInBackground(QuadrantJpeg(256, 128), 64, 64, "quadrants");
        var bad = PhotoDecoder.DecodeInBackground(new byte[] { 1, 2, 3 }, 64, 64, "junk");
        loop.Step();
        Assert.False(good.isDone || bad.isDone);
        loop.Step();
        Assert.True(good.isDone && bad.isDone);
        Assert.Equal((128, 64), (good.photo!.width, good.photo.height));
        Assert.Null(good.error);
        Assert.Null(bad.photo);
        Assert.Contains("could not decode", bad.error, StringComparison.Ordinal);
    }
}
