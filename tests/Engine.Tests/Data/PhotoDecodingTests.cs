using System.Diagnostics;
using SkiaSharp;

namespace Zentrova.Engine.Tests.Data;

/// <summary>Photos decoded no larger than they are shown, whatever their size, and damage said out loud.</summary>
public sealed class PhotoDecodingTests : IDisposable
{
    readonly TempFolder _dir = new("zentrova-input-tests");
    readonly EngineLoop _loop = EngineLoop.Headless();

    public void Dispose() => _dir.Dispose();

    string Ffmpeg(string name, string lavfi, params string[] extra)
    {
        string path = _dir.File(name);
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", lavfi, "-frames:v", "1" }.Concat(extra).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return path;
    }

    UrlRequest Load(string path)
    {
        var request = UrlLoader.GetTexture(Pictures.UrlOf(path));
        Assert.True(_loop.RunUntil(() => request.isDone, 600), "the photo loaded");
        return request;
    }

    [Theory]
    [InlineData("png", 7000, 7000, 2560, 2560)]
    [InlineData("jpg", 6000, 6000, 2560, 2560)]
    [InlineData("jpg", 3000, 4000, 1920, 2560)]
    // Wide: covering 2560 rows would be 4267 columns, more than a texture side may be.
    [InlineData("png", 5000, 3000, 4096, 2458)]
    [InlineData("png", 800, 600, 800, 600)]
    public void A_photo_is_decoded_to_the_smallest_size_covering_twice_the_screen(string ext, int w, int h, int expectedW, int expectedH)
    {
        var path = Ffmpeg($"photo.{ext}", $"color=c=0x2a6f97:s={w}x{h},drawbox=x=0:y=0:w={w / 2}:h={h}:color=0xe07a5f:t=fill");
        var request = Load(path);
        Assert.False(request.isError, request.error);
        var t = request.texture!;
        Assert.Equal((expectedW, expectedH), (t.width, t.height));
        Assert.Null(request.note);
        // Left half orange, right half blue, at the new size.
        var (r, _, b, _) = Pictures.At(t, t.width / 4, t.height / 2);
        var (r2, _, b2, _) = Pictures.At(t, t.width * 3 / 4, t.height / 2);
        Assert.True(r > 200 && b < 120 && r2 < 70 && b2 > 120, $"left {r},{b} right {r2},{b2}");
    }

    [Theory]
    // A JPEG at its decoder's smallest covering scale (three eighths), a PNG shrunk row by row to the cover.
    [InlineData("jpg", 2250, 1500)]
    [InlineData("png", 1920, 1280)]
    public void The_editors_photos_are_decoded_no_larger_than_they_cover_too(string ext, int w, int h)
    {
        var bytes = File.ReadAllBytes(Ffmpeg($"editor.{ext}", "testsrc2=s=6000x4000"));
        var photo = PhotoDecoder.Decode(bytes, 720, 1280);
        Assert.Equal((w, h), (photo.width, photo.height));
    }

    /// <summary>Every bit depth and colour type a PNG may have, each filter in use (FFmpeg picks per row).</summary>
    [Theory]
    [InlineData("gray")]
    [InlineData("gray16be")]
    [InlineData("monob")]
    [InlineData("pal8")]
    [InlineData("rgb24")]
    [InlineData("rgb48be")]
    [InlineData("ya8")]
    [InlineData("ya16be")]
    [InlineData("rgba")]
    [InlineData("rgba64be")]
    public void A_PNG_shrunk_row_by_row_matches_the_whole_picture_shrunk(string pixelFormat)
    {
        // Half transparent where there is alpha, so a palette carries its transparency too.
        var path = Ffmpeg($"{pixelFormat}.png", "testsrc2=s=1201x999,format=rgba,colorchannelmixer=aa=0.5", "-pix_fmt", pixelFormat, "-pred", "mixed");
        var bytes = File.ReadAllBytes(path);

        var rows = ImageDecoder.Decode(bytes, cover: (600, 400));

        using var bitmap = SKBitmap.Decode(bytes, new SKImageInfo(1201, 999, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The smallest size covering 600 × 400.
        Assert.Equal((600, 499), (rows.width, rows.height));
        var whole = ImageScaler.Resize(bitmap.Bytes, 1201, 999, 600, 499);
        Assert.False(rows.damaged);
        int worst = 0;
        for (int i = 0; i < whole.Length; i++) worst = Math.Max(worst, Math.Abs(whole[i] - rows.rgba[i]));
        // Only rounding may differ (16-bit samples are cut, not rounded, to 8 bits).
        Assert.True(worst <= 1, $"largest difference {worst}");
    }

    [Theory]
    [InlineData("half.png")]
    [InlineData("half.jpg")]
    [InlineData("300-bytes.jpg")]
    public void A_photo_cut_short_is_shown_as_far_as_it_goes_with_a_note(string name)
    {
        var full = File.ReadAllBytes(Ffmpeg("full" + Path.GetExtension(name), "testsrc2=s=2000x3000", "-q:v", "3"));
        int keep = name.StartsWith("300", StringComparison.Ordinal) ? 300 : full.Length / 2;
        string path = _dir.File(name);
        File.WriteAllBytes(path, full[..keep]);

        var request = Load(path);

        if (keep == 300)
        {
            // Cut inside its tables: nothing of the picture is there to show.
            Assert.Null(request.texture);
            Assert.Equal($"could not decode image {path}: its header is unreadable", request.error);
            return;
        }
        Assert.False(request.isError, request.error);
        Assert.NotNull(request.texture);
        Assert.Equal("this photo is damaged: only part of it could be read", request.note);
        Assert.True(Log.Contains("this photo is damaged"), "the note is in the log");
    }

    [Fact]
    public void A_photo_file_larger_than_any_camera_writes_is_refused_before_it_is_read()
    {
        string path = _dir.File("huge.jpg");
        using (var f = new FileStream(path, FileMode.CreateNew))
        {
            f.Write(File.ReadAllBytes(Ffmpeg("small.jpg", "testsrc2=s=64x64")));
            f.SetLength(UrlLoader.MaxPhotoBytes + 1); // sparse: no disk used
        }
        var request = Load(path);
        Assert.Null(request.texture);
        Assert.Equal($"{path} is 200 MB; a photo file may have at most 200 MB", request.error);
    }
}
