using SkiaSharp;
using Zentrova.Host.Script;

namespace Zentrova.Host.Tests.Script;

/// <summary>
/// The launch scene as drawn: the splash on small, medium and large screens and both dialogs,
/// shown at 720 × 1280 in docs/pictures. Each drawing is compared with its picture there, both
/// brought down to 180 × 320; ZENTROVA_UPDATE_PICTURES=1 writes the pictures instead (look at them).
/// </summary>
public sealed class LaunchPictureTests
{
    const double SplashMoment = 2.45; // the mark and wordmark in, a beat ring on its way out

    static string Docs(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zentrova.slnx"))) return Path.Combine(d.FullName, "docs", "pictures", name + ".png");
        throw new InvalidOperationException("no checkout above the tests");
    }

    static string Drawn(string name) => Path.Combine(AppContext.BaseDirectory, "Script", "drawn", name + ".png");

    [Theory]
    [InlineData("launch-splash-small", 540, 960)]
    [InlineData("launch-splash-medium", 720, 1280)]
    [InlineData("launch-splash-large", 1080, 1920)]
    public void The_splash_on_each_screen_size(string name, int width, int height)
    {
        using (var s = new ScriptSession(new ScriptOptions { screenWidth = width, screenHeight = height }))
        {
            s.Seconds(SplashMoment);
            s.Screenshot(Drawn(name));
        }
        using var shot = SKBitmap.Decode(Drawn(name));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        using var view = Resize(shot, 720, 1280);
        // The look's background at the top, the accent disc of the mark, the white wordmark.
        Near(view.GetPixel(360, 8), 0x1B1033, 28, "background at the top");
        Near(view.GetPixel(290, 530), 0xFF6A80, 70, "the mark's disc");
        Assert.True(Brightest(view, new SKRectI(200, 700, 520, 780)) > 240, "the wordmark is drawn");
        Compare(name, view);
    }

    [Theory]
    [InlineData("launch-dialog-offline", "ShowNoInternetDialog", "RetryButton")]
    [InlineData("launch-dialog-update", "ShowUpdateAvailableDialog", "UpdateButton")]
    public void The_dialogs_over_the_splash(string name, string raise, string primary)
    {
        using (var s = new ScriptSession())
        {
            s.Seconds(SplashMoment);
            s.Send("LaunchApp", raise);
            s.Screenshot(Drawn(name));
            var button = Zentrova.Engine.GameObject.Find(primary);
            Assert.NotNull(button);
        }
        using var view = SKBitmap.Decode(Drawn(name));
        // The card's surface in the middle band, the accent pill of the primary button at the right.
        Near(view.GetPixel(120, 560), 0x24183F, 30, "the card");
        Near(view.GetPixel(604, 796), 0xFF9048, 70, "the primary button");
        Assert.True(Brightest(view, new SKRectI(150, 540, 570, 600)) > 240, "the title is drawn");
        Compare(name, view);
    }

    static void Compare(string name, SKBitmap view)
    {
        string docs = Docs(name);
        if (Environment.GetEnvironmentVariable("ZENTROVA_UPDATE_PICTURES") == "1")
        {
            // Six bits a channel: the pictures stay small, the comparison's tolerance is far wider.
            var px = view.Pixels;
            for (int i = 0; i < px.Length; i++) px[i] = new SKColor((byte)(px[i].Red & 0xFC), (byte)(px[i].Green & 0xFC), (byte)(px[i].Blue & 0xFC), 255);
            view.Pixels = px;
            using var image = SKImage.FromBitmap(view);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(docs, data.ToArray());
            return;
        }
        Assert.True(File.Exists(docs), $"no picture {docs}; run with ZENTROVA_UPDATE_PICTURES=1 and look at it");
        using var expected = SKBitmap.Decode(docs);
        using var a = Resize(view, 180, 320);
        using var b = Resize(expected, 180, 320);
        int off = 0;
        for (int y = 0; y < 320; y++)
            for (int x = 0; x < 180; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))) > 24) off++;
            }
        Assert.True(off <= 180 * 320 / 100, $"{name}: {off} of {180 * 320} pixels differ from {docs}; drawn: {Drawn(name)}");
    }

    static SKBitmap Resize(SKBitmap source, int w, int h) =>
        source.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
        ?? throw new InvalidOperationException("the picture could not be resized");

    static int Brightest(SKBitmap b, SKRectI r)
    {
        int best = 0;
        for (int y = r.Top; y < r.Bottom; y++)
            for (int x = r.Left; x < r.Right; x++)
            {
                var c = b.GetPixel(x, y);
                best = Math.Max(best, Math.Min(c.Red, Math.Min(c.Green, c.Blue)));
            }
        return best;
    }

    static void Near(SKColor got, int rgb, int tolerance, string what)
    {
        int r = (rgb >> 16) & 255, g = (rgb >> 8) & 255, bl = rgb & 255;
        Assert.True(Math.Abs(got.Red - r) <= tolerance && Math.Abs(got.Green - g) <= tolerance && Math.Abs(got.Blue - bl) <= tolerance,
            $"{what}: drawn ({got.Red}, {got.Green}, {got.Blue}), expected about #{rgb:X6}");
    }
}
