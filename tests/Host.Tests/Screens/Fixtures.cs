using SkiaSharp;

namespace Zentrova.Host.Tests.Screens;

/// <summary>Small pictures and files made at test time.</summary>
internal static class Fixtures
{
    /// <summary>A JPEG (or PNG) of a colour field with a bright disc, so thumbnails show something to look at.</summary>
    public static string Photo(string path, int w = 320, int h = 480, float hue = 200, bool png = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var bmp = new SKBitmap(w, h);
        using (var c = new SKCanvas(bmp))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h),
                new[] { SKColor.FromHsv(hue, 70, 90), SKColor.FromHsv((hue + 60) % 360, 80, 35) }, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader };
            c.DrawRect(0, 0, w, h, p);
            using var sun = new SKPaint { Color = SKColor.FromHsv((hue + 180) % 360, 40, 100), IsAntialias = true };
            c.DrawCircle(w * 0.65f, h * 0.35f, Math.Min(w, h) * 0.18f, sun);
        }
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 85);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    public static string Bytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A short stereo WAV song (a plain tone).</summary>
    public static string Song(string path, double seconds = 2)
    {
        const int rate = 44100;
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 4);
        for (int i = 0; i < n; i++)
        {
            short v = (short)(8000 * Math.Sin(2 * Math.PI * 220 * i / rate));
            w.Write(v); w.Write(v);
        }
        w.Flush();
        return Bytes(path, ms.ToArray());
    }
}

internal static class VideoFixture
{
    /// <summary>A short portrait MP4 with a moving test picture and a tone, made by ffmpeg.</summary>
    public static string Make(string path, double seconds = 2, int hue = 0)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=360x640:rate=30:duration={seconds}", "-f", "lavfi", "-i", $"sine=frequency=330:duration={seconds}",
                     "-vf", $"hue=h={hue}", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the test video: " + err);
        return path;
    }
}
