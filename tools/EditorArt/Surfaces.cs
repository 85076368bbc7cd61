/*
 * Draws the editor's interface shapes as images: each one gets a name, a pixel size and a callback
 * that paints on the canvas Program.Write hands it. WriteAll is the entry point; Rounded and
 * Border hold the geometry used for several names, and the remaining shapes are painted inline.
 * Sizes and radii are fixed pixel values, so changing one also changes where the image can be
 * sliced.
 */
using SkiaSharp;

namespace Zentrova.Tools.EditorArt;

/// <summary>
/// Rounded shapes the UI slices (white, tinted at run time, unless a colour is part of the
/// meaning), the selection borders and the marks. The slice borders are listed in
/// docs/editor-scene.md beside each name.
/// </summary>
public static class Surfaces
{
    static readonly SKColor Raised = SKColor.Parse("#33245A");

    public static void WriteAll(string dir)
    {
        // The radius decides what is left to stretch: 80 with 24 keeps a 32 px straight middle,
        // while 88 with 44 is a full circle.
        Rounded(dir, "round-24", 80, 24);
        Rounded(dir, "round-16", 56, 16);
        Rounded(dir, "pill", 88, 44);
        Rounded(dir, "pill-16", 16, 8);
        Program.Write(dir, "circle", 128, 128, c =>
        {
            using var f = Program.Fill(SKColors.White);
            c.DrawCircle(64, 64, 62, f);
        });
        Program.Write(dir, "shadow", 160, 160, c =>
        {
            // The square sits 40 px in, a little over three times the blur's 12, so the shadow
            // fades out before the image edge.
            using var f = Program.Fill(new SKColor(0, 0, 0, 115));
            f.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12);
            c.DrawRoundRect(new SKRect(40, 40, 120, 120), 24, 24, f);
        });

        Border(dir, "border-selected", 16, 4, accent: true);
        Border(dir, "border-unselected", 16, 2, accent: false);
        Border(dir, "theme-selected", 16, 4, accent: true, glow: true);
        Border(dir, "theme-unselected", 16, 2, accent: false);

        Program.Write(dir, "category-selected", 88, 88, c =>
        {
            using var f = Program.Fill(SKColors.White);
            f.Shader = Program.AccentGradient(0, 88);
            c.DrawRoundRect(new SKRect(0, 0, 88, 88), 44, 44, f);
        });
        Program.Write(dir, "category-unselected", 88, 88, c =>
        {
            using var f = Program.Fill(Raised);
            c.DrawRoundRect(new SKRect(0, 0, 88, 88), 44, 44, f);
        });

        // Quality marks: the chosen option and the others.
        Program.Write(dir, "quality-on", 96, 96, c =>
        {
            using var f = Program.Fill(SKColors.White);
            // The gradient runs from 6 to 90 because the disc spans 48 ± 42.
            f.Shader = Program.AccentGradient(6, 90);
            c.DrawCircle(48, 48, 42, f);
            // Scaling after the disc puts only the tick on a 64-unit grid; its 6-unit stroke
            // becomes 9 px.
            c.Scale(1.5f);
            using var s = Program.Stroke(SKColors.White, 6);
            using var path = new SKPath();
            path.MoveTo(18, 33); path.LineTo(28, 42); path.LineTo(46, 22);
            c.DrawPath(path, s);
        });
        Program.Write(dir, "quality-off", 96, 96, c =>
        {
            using var s = Program.Stroke(new SKColor(255, 255, 255, 110), 6);
            // A 6 px stroke at radius 39 ends at 42, the outer radius of the "quality-on" disc.
            c.DrawCircle(48, 48, 39, s);
        });
    }

    static void Rounded(string dir, string name, int size, float radius) =>
        Program.Write(dir, name, size, size, c =>
        {
            using var f = Program.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(0, 0, size, size), radius, radius, f);
        });

    static void Border(string dir, string name, float radius, float width, bool accent, bool glow = false)
    {
        const int size = 72;
        Program.Write(dir, name, size, size, c =>
        {
            // Half the stroke plus 2 px keeps the line inside the image: width 4 gives a rectangle
            // from 4 to 68, inked from 2 to 70.
            var rect = new SKRect(width / 2 + 2, width / 2 + 2, size - width / 2 - 2, size - width / 2 - 2);
            if (glow)
            {
                using var g = Program.Stroke(new SKColor(255, 79, 154, 120), width + 4);
                g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
                c.DrawRoundRect(rect, radius, radius, g);
            }
            using var s = Program.Stroke(accent ? SKColors.White : new SKColor(255, 255, 255, 46), width);
            // The shader replaces the white, which then only supplies full opacity.
            if (accent) s.Shader = Program.AccentGradient(0, size);
            c.DrawRoundRect(rect, radius, radius, s);
        });
    }
}
