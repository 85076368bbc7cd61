/*
 * Paints the soft pictures that can be laid over a video, and the two marks of the layer button.
 * WriteAll hands each painter to Program.Write, which gives it a cleared, transparent canvas, so
 * whatever a painter leaves untouched stays see-through. The scattered overlays take position,
 * size and colour from random generators with fixed seeds. Their pictures therefore depend on the
 * order of the random draws, and an added or moved draw changes everything after it.
 */
using SkiaSharp;

namespace Zentrova.Tools.EditorArt;

/// <summary>
/// The layer button's overlay pictures, 9:16 with transparency, drawn at half the video's
/// width (they are soft, so they scale up cleanly). Index 0 is the empty overlay.
/// </summary>
public static class Overlays
{
    const int W = 360, H = 640;

    /// <summary>
    /// WriteAll reaches these names by index, so the order is tied to the painters there, and a new
    /// name needs its own Write call.
    /// </summary>
    public static readonly string[] Names =
        { "overlay-none", "overlay-vignette", "overlay-bokeh", "overlay-frame", "overlay-lightleak", "overlay-hearts", "overlay-stars" };

    public static void WriteAll(string dir)
    {
        // Nothing is painted, so 9 by 16 pixels are enough to keep the proportions of the others.
        Program.Write(dir, Names[0], 9, 16, _ => { });
        Program.Write(dir, Names[1], W, H, Vignette);
        Program.Write(dir, Names[2], W, H, Bokeh);
        Program.Write(dir, Names[3], W, H, Frame);
        Program.Write(dir, Names[4], W, H, LightLeak);
        Program.Write(dir, Names[5], W, H, Hearts);
        Program.Write(dir, Names[6], W, H, Stars);
        // The two marks of the layer button: more overlays to come, and the last one reached.
        Program.Write(dir, "layer-mark", 128, 128, c => Mark(c, false));
        Program.Write(dir, "layer-mark-last", 128, 128, c => Mark(c, true));
    }

    static void Mark(SKCanvas c, bool last)
    {
        // The shapes are laid out on the icons' 64 box; doubling fills the 128 pixel canvas.
        c.Scale(2);
        using var s = Program.Stroke();
        using var f = Program.Fill();
        using var top = new SKPath();
        top.MoveTo(32, 10); top.LineTo(55, 22); top.LineTo(32, 34); top.LineTo(9, 22); top.Close();
        if (last)
        {
            // The gradient runs from 9 to 55, the full width of the top sheet.
            f.Shader = Program.AccentGradient(9, 55);
            c.DrawPath(top, f);
        }
        c.DrawPath(top, s);
        using var mid = new SKPath();
        mid.MoveTo(9, 33); mid.LineTo(32, 45); mid.LineTo(55, 33);
        c.DrawPath(mid, s);
        using var low = new SKPath();
        low.MoveTo(9, 43); low.LineTo(32, 55); low.LineTo(55, 43);
        c.DrawPath(low, s);
    }

    static void Vignette(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The radius is about 397 px. The middle of a side lies at 0.45 of it and stays faint,
        // while a corner lies at 0.93 and reaches an alpha of about 186, so the final 215 falls
        // outside the picture.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2f, H / 2f), H * 0.62f,
            new[] { SKColors.Transparent, new SKColor(11, 7, 22, 40), new SKColor(11, 7, 22, 215) },
            new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, H, p);
    }

    static void Bokeh(SKCanvas c)
    {
        var rng = new Random(17);
        SKColor[] tones = { SKColor.Parse("#FF4F9A"), SKColor.Parse("#FF9A3C"), SKColor.Parse("#7C5CFF"), SKColor.Parse("#FFD7A8") };
        for (int i = 0; i < 46; i++)
        {
            // Mostly near the edges, so the middle of the picture stays clear.
            float x = (float)rng.NextDouble() * W, y = (float)rng.NextDouble() * H;
            // Distance to the nearest border as a share of the width or height: 0 at the border,
            // 0.5 in the centre.
            float edge = Math.Min(Math.Min(x, W - x) / W, Math.Min(y, H - y) / H);
            // Four in five of the spots further in than 0.22 are dropped, so fewer than 46 may be
            // drawn. The second random number is drawn only for those inner spots.
            if (edge > 0.22f && rng.NextDouble() < 0.8) continue;
            float r = 8 + (float)rng.NextDouble() * 26;
            var tone = tones[rng.Next(tones.Length)];
            using var p = new SKPaint { IsAntialias = true };
            // The alpha falls to 0 at the rim, so the circle has a soft edge without a blur.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
                new[] { tone.WithAlpha(150), tone.WithAlpha(90), tone.WithAlpha(0) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, r, p);
        }
    }

    static void Frame(SKCanvas c)
    {
        // The inset leaves space outside the line for the glow to fade.
        var rect = new SKRect(18, 18, W - 18, H - 18);
        using var glow = Program.Stroke(new SKColor(255, 79, 154, 150), 10);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        // The glow goes first so that the thin line stays crisp on top of it.
        c.DrawRoundRect(rect, 22, 22, glow);
        using var line = Program.Stroke(SKColors.White, 3);
        line.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, H),
            new[] { SKColor.Parse("#FF4F9A"), SKColor.Parse("#FF9A3C"), SKColor.Parse("#7C5CFF") }, SKShaderTileMode.Clamp);
        c.DrawRoundRect(rect, 22, 22, line);
        using var dot = Program.Fill(SKColors.White);
        // The dots sit on the corners of the rectangle, about 9 px outside the line, which cuts
        // those corners with a radius of 22.
        foreach (var (x, y) in new[] { (18f, 18f), (W - 18f, 18f), (18f, H - 18f), (W - 18f, H - 18f) })
        {
            dot.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawCircle(x, y, 5, dot);
        }
    }

    /// <summary>
    /// Two glows from opposite corners, with radii of 396 and 324 px. Their sum of 720 is just
    /// short of the diagonal of about 734, so they do not overlap.
    /// </summary>
    static void LightLeak(SKCanvas c)
    {
        using var a = new SKPaint { IsAntialias = true };
        a.Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), W * 1.1f,
            new[] { new SKColor(255, 154, 60, 190), new SKColor(255, 79, 154, 90), SKColors.Transparent }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, H, a);
        using var b = new SKPaint { IsAntialias = true };
        b.Shader = SKShader.CreateRadialGradient(new SKPoint(W, H), W * 0.9f,
            new[] { new SKColor(124, 92, 255, 170), new SKColor(255, 79, 154, 60), SKColors.Transparent }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, H, b);
    }

    /// <summary>
    /// Size is the width in pixels, since the outline is 46 units wide; a size of 23 scales by 0.5.
    /// The transforms act on the path in reverse order: its middle moves to the origin, is scaled
    /// there and then goes to (x, y). Restore undoes them before the next heart.
    /// </summary>
    static void HeartAt(SKCanvas c, float x, float y, float size, SKColor color)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(size / 46f);
        c.Translate(-32, -31);
        using var p = new SKPath();
        p.MoveTo(32, 52);
        p.CubicTo(20, 43, 9, 35, 9, 24);
        p.CubicTo(9, 16, 15, 11, 22, 11);
        p.CubicTo(27, 11, 30, 14, 32, 18);
        p.CubicTo(34, 14, 37, 11, 42, 11);
        p.CubicTo(49, 11, 55, 16, 55, 24);
        p.CubicTo(55, 35, 44, 43, 32, 52);
        p.Close();
        using var f = Program.Fill(color);
        c.DrawPath(p, f);
        c.Restore();
    }

    static void Hearts(SKCanvas c)
    {
        var rng = new Random(5);
        SKColor[] tones = { SKColor.Parse("#FF4F9A"), SKColor.Parse("#FF7FB5"), SKColor.Parse("#FF9A3C") };
        for (int i = 0; i < 26; i++)
        {
            bool top = i % 2 == 0;
            // Even hearts land in a band from 20 to 140 at the top and odd ones from 470 to 620 at
            // the bottom, which keeps the middle free.
            float y = top ? 20 + (float)rng.NextDouble() * 120 : H - 20 - (float)rng.NextDouble() * 150;
            float x = 16 + (float)rng.NextDouble() * (W - 32);
            float size = 10 + (float)rng.NextDouble() * 22;
            HeartAt(c, x, y, size, tones[rng.Next(tones.Length)].WithAlpha((byte)(120 + rng.Next(110))));
        }
    }

    static void Stars(SKCanvas c)
    {
        var rng = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            float x = (float)rng.NextDouble() * W, y = (float)rng.NextDouble() * H;
            // Skips the middle half in both directions, x from 90 to 270 and y from 160 to 480, so
            // fewer than 40 stars may appear.
            if (Math.Abs(x - W / 2f) < W * 0.25f && Math.Abs(y - H / 2f) < H * 0.25f) continue;
            float r = 3 + (float)rng.NextDouble() * 9;
            using var glow = Program.Fill(new SKColor(255, 236, 200, 80));
            // The blur grows with the star, so small ones keep a tight halo.
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.8f);
            c.DrawCircle(x, y, r, glow);
            using var path = new SKPath();
            // The tips reach 2 r, twice the radius of the glow, and the control points near the
            // centre make the sides hollow.
            path.MoveTo(x, y - r * 2);
            path.QuadTo(x + r * 0.25f, y - r * 0.25f, x + r * 2, y);
            path.QuadTo(x + r * 0.25f, y + r * 0.25f, x, y + r * 2);
            path.QuadTo(x - r * 0.25f, y + r * 0.25f, x - r * 2, y);
            path.QuadTo(x - r * 0.25f, y - r * 0.25f, x, y - r * 2);
            path.Close();
            using var f = Program.Fill(new SKColor(255, 250, 240, (byte)(150 + rng.Next(100))));
            c.DrawPath(path, f);
        }
    }
}
