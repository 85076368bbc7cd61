/*
 * Runs the whole drawing job and holds the tools the painters share. Main creates the folder,
 * writes the icons, the surfaces and the overlays, and finally prints a count and total size.
 * Write turns a painting callback into a PNG file, while Stroke, Fill and AccentGradient give the
 * painters a common look. A second argument also asks for a sheet showing all pictures together.
 */
using SkiaSharp;

namespace Zentrova.Tools.EditorArt;

/// <summary>
/// Writes the editor's pictures: the icon set (vector strokes on a 64 box, drawn at twice that),
/// the rounded surfaces and borders the panels are sliced from, the quality, favourite and
/// layer marks, and the overlay pictures of the layer button.
/// Usage: editorart [output folder] (default: content/editor)
/// </summary>
public static class Program
{
    const int IconScale = 2;
    static readonly SKColor IconWhite = new(255, 255, 255, 230);
    static readonly SKColor AccentA = SKColor.Parse("#FF4F9A");
    static readonly SKColor AccentB = SKColor.Parse("#FF9A3C");

    public static int Main(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine("content", "editor");
        Directory.CreateDirectory(dir);
        // Write makes a new canvas for each picture, so the scale has to be set inside each
        // callback.
        foreach (var (name, draw) in Icons.All) Write(dir, "icon-" + name, 64 * IconScale, 64 * IconScale, c =>
        {
            c.Scale(IconScale);
            draw(c);
        });
        Surfaces.WriteAll(dir);
        Overlays.WriteAll(dir);
        // Comes after all the writing, because the sheet is built from the files found in the
        // folder.
        if (args.Length > 1) Sheet(dir, args[1]);
        // Counts each PNG lying directly in the folder, including those left by earlier runs.
        long total = Directory.EnumerateFiles(dir, "*.png").Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"{dir}: {Directory.EnumerateFiles(dir, "*.png").Count()} pictures, {total / 1024} KiB");
        return 0;
    }

    /// <summary>Every picture of the folder on the app's background, for looking at them together.</summary>
    static void Sheet(string dir, string path)
    {
        var files = Directory.GetFiles(dir, "*.png").OrderBy(f => f).ToArray();
        const int cell = 180, cols = 6;
        // Division rounded up: 13 files in 6 columns give (13 + 5) / 6 = 3 rows.
        int rows = (files.Length + cols - 1) / cols;
        var info = new SKImageInfo(cell * cols, cell * rows);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColor.Parse("#1B1033"));
        for (int i = 0; i < files.Length; i++)
        {
            using var bmp = SKBitmap.Decode(files[i]);
            // Fits the longer side to 150 of the cell's 180 px, leaving at least 15 px around it.
            // Small pictures are enlarged: 9 by 16 is scaled by 9.375.
            float s = Math.Min(150f / bmp.Width, 150f / bmp.Height);
            var r = SKRect.Create((i % cols) * cell + (cell - bmp.Width * s) / 2, (i / cols) * cell + (cell - bmp.Height * s) / 2, bmp.Width * s, bmp.Height * s);
            surface.Canvas.DrawBitmap(bmp, r);
        }
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    /// <summary>
    /// Width and height are in pixels, and any scaling is up to the callback. The folder must
    /// exist; a file of the same name is replaced.
    /// </summary>
    public static void Write(string dir, string name, int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(Path.Combine(dir, name + ".png"));
        data.SaveTo(file);
    }

    /// <summary>
    /// Returns a new paint that the caller owns and disposes; without a colour it is the icons'
    /// slightly transparent white.
    /// </summary>
    public static SKPaint Stroke(SKColor? color = null, float width = 6f) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
        Color = color ?? IconWhite,
    };

    public static SKPaint Fill(SKColor? color = null) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Color = color ?? IconWhite,
    };

    /// <summary>
    /// Runs horizontally between the two x values in the coordinates of the drawing, so it scales
    /// along with the canvas. Beyond them Clamp continues the end colours.
    /// </summary>
    public static SKShader AccentGradient(float x0, float x1) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, 0), new SKPoint(x1, 0), new[] { AccentA, AccentB }, SKShaderTileMode.Clamp);
}
