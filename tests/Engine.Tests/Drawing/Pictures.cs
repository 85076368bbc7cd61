using System.Runtime.CompilerServices;
using StbImageSharp;
using Zentrova.Engine.RaylibBackend;

namespace Zentrova.Engine.Tests.Drawing;

/// <summary>
/// Compares a drawn picture with a committed reference PNG: a pixel differs when any channel
/// is off by more than the threshold; the picture matches when few enough pixels differ. On a
/// mismatch the drawn picture and a difference map are written next to the test output.
/// Set ZENTROVA_UPDATE_PICTURES=1 to write the references instead (then look at them).
/// </summary>
internal static class Pictures
{
    public static readonly Color Backdrop = new(0.08f, 0.08f, 0.1f, 1f);

    const int DefaultThreshold = 16;
    const double DefaultFraction = 0.004;

    public static string outputFolder => Path.Combine(AppContext.BaseDirectory, "Drawing", "actual");

    public static void AssertMatches(string name, byte[] rgba, int width, int height,
        int threshold = DefaultThreshold, double maxFraction = DefaultFraction, [CallerFilePath] string caller = "")
    {
        string reference = Path.Combine(AppContext.BaseDirectory, "Drawing", "reference", name + ".png");
        if (Environment.GetEnvironmentVariable("ZENTROVA_UPDATE_PICTURES") == "1")
        {
            string source = Path.Combine(Path.GetDirectoryName(caller)!, "reference", name + ".png");
            PngFile.Write(source, rgba, width, height);
            PngFile.Write(reference, rgba, width, height);
            return;
        }
        Assert.True(File.Exists(reference), $"No reference picture {reference}; run with ZENTROVA_UPDATE_PICTURES=1 and check the result");
        var expected = ImageResult.FromMemory(File.ReadAllBytes(reference), ColorComponents.RedGreenBlueAlpha);
        Assert.True(expected.Width == width && expected.Height == height,
            $"{name}: drawn {width} x {height}, reference {expected.Width} x {expected.Height}");

        int differing = CountDifferences(rgba, expected.Data, threshold, out var diffMap);
        double fraction = differing / (double)(width * height);
        if (fraction <= maxFraction) return;

        Directory.CreateDirectory(outputFolder);
        string actualPath = Path.Combine(outputFolder, name + ".png");
        string diffPath = Path.Combine(outputFolder, name + ".diff.png");
        PngFile.Write(actualPath, rgba, width, height);
        PngFile.Write(diffPath, diffMap, width, height);
        Assert.Fail($"{name}: {differing} of {width * height} pixels ({fraction:P2}) differ from the reference by more than {threshold}; " +
                    $"allowed {maxFraction:P2}. Drawn: {actualPath}; differences: {diffPath}");
    }

    /// <summary>Pixels whose channels differ by more than the threshold, with a map (differences red over the drawn picture, dimmed).</summary>
    public static int CountDifferences(byte[] actual, byte[] expected, int threshold, out byte[] map)
    {
        map = new byte[actual.Length];
        int n = 0;
        for (int i = 0; i + 3 < actual.Length && i + 3 < expected.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(actual[i + c] - expected[i + c]));
            bool off = d > threshold;
            if (off) n++;
            map[i] = off ? (byte)255 : (byte)(actual[i] / 4);
            map[i + 1] = off ? (byte)0 : (byte)(actual[i + 1] / 4);
            map[i + 2] = off ? (byte)0 : (byte)(actual[i + 2] / 4);
            map[i + 3] = 255;
        }
        return n;
    }

    /// <summary>The colour at (x, y), y counted from the top as in the read-back.</summary>
    public static Color At(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>True when two colours are within 0.06 on every channel.</summary>
    public static bool Near(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance && MathF.Abs(a.a - b.a) <= tolerance;
}

/// <summary>Pictures made for the tests.</summary>
internal static class TestTextures
{
    public static Texture2D Make(int w, int h, Func<float, float, Color> f, string name)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // f gets u, v with v up; rows are stored top first.
                var c = f((x + 0.5f) / w, 1f - (y + 0.5f) / h);
                int i = (y * w + x) * 4;
                px[i] = B(c.r); px[i + 1] = B(c.g); px[i + 2] = B(c.b); px[i + 3] = B(c.a);
            }
        return new Texture2D(w, h, px) { name = name };
    }

    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static Texture2D Solid(Color c, int size = 8) => Make(size, size, (_, _) => c, "solid");

    /// <summary>Upper-left red, upper-right green, lower-left blue, lower-right yellow.</summary>
    public static Texture2D Quadrants(int w = 32, int h = 32) => Make(w, h, (u, v) =>
        v >= 0.5f ? (u < 0.5f ? Color.red : Color.green) : (u < 0.5f ? Color.blue : new Color(1f, 1f, 0f)), "quadrants");

    /// <summary>A colourful stand-in for a photo: hue across, light to dark down, a pale disc.</summary>
    public static Texture2D Photo(int w = 64, int h = 96) => Make(w, h, (u, v) =>
    {
        float dx = u - 0.35f, dy = v - 0.65f;
        if (dx * dx + dy * dy < 0.02f) return new Color(0.95f, 0.9f, 0.8f);
        return new Color(0.2f + 0.7f * u, 0.25f + 0.5f * v, 0.8f - 0.6f * u);
    }, "photo");

    /// <summary>A white disc with a soft edge on transparency.</summary>
    public static Texture2D Disc(int size = 64) => Make(size, size, (u, v) =>
    {
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
        return new Color(1f, 1f, 1f, Mathf.Clamp01((1f - d) * 16f));
    }, "disc");

    /// <summary>A frame: an 8-pixel orange border around a dark teal middle, for nine-slicing.</summary>
    public static Texture2D Frame(int size = 32) => Make(size, size, (u, v) =>
    {
        float edge = 8f / size;
        bool border = u < edge || u > 1f - edge || v < edge || v > 1f - edge;
        return border ? new Color(1f, 0.55f, 0.1f) : new Color(0.1f, 0.4f, 0.45f);
    }, "frame");
}
