/*
 * Renders the launch artwork with SkiaSharp and writes it to one output folder. Main runs the
 * whole job: each drawing method returns a new bitmap, and Png or Jpeg encodes it, saves it and
 * disposes of it. Splash layers a gradient, glows, waves and sparks and finishes with noise,
 * scaling its layout from a 720-wide reference; the other pictures start from the transparent
 * bitmap made by Blank. Icon prepares a shared disc and coordinate system, then calls the glyph
 * method it was given. Random details use fixed seeds, so the order of the random draws is part of
 * the result.
 */
using SkiaSharp;

namespace Zentrova.Tools.LaunchArt;

/// <summary>
/// Draws the launch scene's pictures into content/launch: the splash background in three sizes
/// (JPEG: smooth gradients stay small), the animated mark's layers, the dialog pieces and icons
/// (PNG). Deterministic: the same pictures every run.
/// usage: launchart [OUTDIR]
/// </summary>
public static class Program
{
    static readonly SKColor BgTop = new(0x1B, 0x10, 0x33);
    static readonly SKColor BgBottom = new(0x0B, 0x07, 0x16);
    static readonly SKColor Pink = new(0xFF, 0x4F, 0x9A);
    static readonly SKColor Orange = new(0xFF, 0x9A, 0x3C);
    static readonly SKColor Violet = new(0x7C, 0x5C, 0xFF);
    static readonly SKColor Raised = new(0x33, 0x24, 0x5A);

    /// <summary>The mark's centre in reference units above the screen's centre (the scene uses the same).</summary>
    const float MarkY = 150f;

    public static int Main(string[] args)
    {
        // The root is needed even when an output folder is given, because the font is always read
        // from the repository's content folder.
        string root = FindRepo();
        string outDir = args.Length > 0 ? args[0] : Path.Combine(root, "content", "launch");
        Directory.CreateDirectory(outDir);
        string font = Path.Combine(root, "content", "fonts", "NotoSans-Bold.ttf");

        // Jpeg and Png dispose of the bitmap they receive, so each call needs a freshly drawn one.
        Jpeg(Splash(540, 960), Path.Combine(outDir, "splash-small.jpg"));
        Jpeg(Splash(720, 1280), Path.Combine(outDir, "splash-medium.jpg"));
        // With LAUNCHART_PREVIEW set to a non-empty path, the medium splash is drawn again and
        // saved there as PNG, without JPEG artefacts.
        if (Environment.GetEnvironmentVariable("LAUNCHART_PREVIEW") is { Length: > 0 } preview) Png(Splash(720, 1280), preview);
        Jpeg(Splash(1080, 1920), Path.Combine(outDir, "splash-large.jpg"));
        Png(Mark(600), Path.Combine(outDir, "mark.png"));
        Png(Halo(720), Path.Combine(outDir, "halo.png"));
        Png(Ring(600), Path.Combine(outDir, "ring.png"));
        Png(Wordmark(font), Path.Combine(outDir, "wordmark.png"));
        Png(RoundRect(160, 160, 48, SKColors.White, 0), Path.Combine(outDir, "card.png"));
        // A radius of 88 is half the height of 176, so the ends are full half circles with a 24 px
        // straight part between them.
        Png(RoundRect(200, 176, 88, SKColors.White, 0), Path.Combine(outDir, "pill.png"));
        Png(Shadow(), Path.Combine(outDir, "shadow.png"));
        Png(Icon(DrawOffline), Path.Combine(outDir, "icon-offline.png"));
        Png(Icon(DrawUpdate), Path.Combine(outDir, "icon-update.png"));
        Png(Icon(DrawPermission), Path.Combine(outDir, "icon-permission.png"));
        // The listing covers whatever is in the folder, including files from earlier runs. Sizes
        // use whole-number division, so 1023 bytes prints as 0 KB.
        foreach (var f in Directory.GetFiles(outDir).OrderBy(f => f))
            Console.WriteLine($"{Path.GetFileName(f),-22} {new FileInfo(f).Length / 1024,5} KB");
        return 0;
    }

    /// <summary>
    /// Walks up from the program's own folder to the first one holding Zentrova.slnx, so the tool
    /// works from any working directory inside a build tree. If none is found, the current
    /// directory is used instead.
    /// </summary>
    static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zentrova.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// Builds the background from back to front. Offsets and radii are multiplied by s, so widths
    /// of 540, 720 and 1080 give factors of 0.75, 1 and 1.5 and the same composition.
    /// </summary>
    static SKBitmap Splash(int w, int h)
    {
        float s = w / 720f;
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        using (var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { BgTop, BgBottom }, SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, w, h, p);

        // Y grows downwards, so subtracting moves the mark up: at 720x1280 it lies at (360, 490).
        var mark = new SKPoint(w / 2f, h / 2f - MarkY * s);
        Glow(c, mark, 560 * s, Violet.WithAlpha(92));
        Glow(c, new SKPoint(mark.X + 60 * s, mark.Y + 40 * s), 340 * s, Pink.WithAlpha(46));
        Glow(c, new SKPoint(w * 0.9f, h * 0.08f), 380 * s, Violet.WithAlpha(40));

        Waves(c, w, h, s);
        Bokeh(c, w, h, s, mark);
        // The noise has to come last, since it must cover the finished gradients and glows and a
        // later layer would hide it.
        Dither(bmp, 18);
        return bmp;
    }

    /// <summary>
    /// Adds light with Plus blending, so overlapping glows get brighter instead of covering each
    /// other. Alpha drops to a third at 45% of the radius, for example 92 to 30, and reaches zero
    /// at the rim, which leaves no visible edge.
    /// </summary>
    static void Glow(SKCanvas c, SKPoint at, float radius, SKColor color)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(at, radius, new[] { color, color.WithAlpha((byte)(color.Alpha / 3)), color.WithAlpha(0) },
                new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp),
            BlendMode = SKBlendMode.Plus,
        };
        c.DrawCircle(at, radius, p);
    }

    /// <summary>Three soft sound waves across the lower third, loudest in the middle.</summary>
    static void Waves(SKCanvas c, int w, int h, float s)
    {
        float baseY = h * 0.8f;
        for (int k = 0; k < 3; k++)
        {
            // 240 steps need 241 points, so that u reaches exactly 1 and the line ends at the
            // right edge.
            var points = new SKPoint[241];
            for (int i = 0; i <= 240; i++)
            {
                float u = i / 240f;
                // The sine of a float pi comes out slightly below zero, and a negative base with a
                // fractional exponent gives NaN. Max keeps the last point valid.
                float envelope = MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * u)), 1.6f);
                // The three lines lie 26 units apart and swing by at most 46, 36 and 26 units,
                // each with its own frequency and phase so they cross instead of running parallel.
                // At both ends the envelope is zero and only the spacing remains.
                float y = baseY + (k - 1) * 26 * s
                    - envelope * (46 - k * 10) * s * MathF.Sin(u * MathF.PI * (5.5f + k * 1.3f) + k * 0.9f);
                points[i] = new SKPoint(w * u, y);
            }
            using var p = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = (4.4f - k * 0.8f) * s,
                StrokeCap = SKStrokeCap.Round,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                    new[] { Pink.WithAlpha(0), Pink.WithAlpha((byte)(200 - k * 50)), Orange.WithAlpha((byte)(180 - k * 50)), Orange.WithAlpha(0) },
                    new[] { 0f, 0.3f, 0.7f, 1f }, SKShaderTileMode.Clamp),
            };
            // Polygon mode joins successive points into an open line; it does not connect the last
            // to the first.
            c.DrawPoints(SKPointMode.Polygon, points, p);
            // The glow: the same line, wider and fainter, twice.
            foreach (var (widen, alpha) in new[] { (2.6f, 46), (5.5f, 18) })
            {
                // The first wave is 4.4 units wide, so its two glow passes are about 11.4 and 24.2
                // units wide. Both reuse the same points and therefore follow the line exactly.
                using var glow = new SKPaint
                {
                    IsAntialias = true,
                    Style = SKPaintStyle.Stroke,
                    StrokeWidth = p.StrokeWidth * widen,
                    StrokeCap = SKStrokeCap.Round,
                    Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                        new[] { Pink.WithAlpha(0), Pink.WithAlpha((byte)alpha), Orange.WithAlpha((byte)alpha), Orange.WithAlpha(0) },
                        new[] { 0f, 0.3f, 0.7f, 1f }, SKShaderTileMode.Clamp),
                };
                c.DrawPoints(SKPointMode.Polygon, points, glow);
            }
        }
    }

    /// <summary>Out-of-focus sparks, fewer near the mark so it stands clear.</summary>
    static void Bokeh(SKCanvas c, int w, int h, float s, SKPoint mark)
    {
        // Positions are drawn as fractions of the picture and distances are compared in reference
        // units, so one seed gives the three splash sizes matching arrangements. Adding or
        // reordering a random call changes every spark after it.
        var rng = new Random(18);
        SKColor[] palette = { Pink, Orange, Violet, new SKColor(0xFF, 0xFF, 0xFF) };
        int placed = 0;
        // The limit on tries ends the loop even if too many candidates are rejected to reach 64.
        for (int tries = 0; placed < 64 && tries < 2000; tries++)
        {
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h;
            float d = SKPoint.Distance(new SKPoint(x, y), mark) / s;
            // Within 250 units of the mark about 85% of candidates are dropped. The second random
            // number is drawn only for those near ones, because the condition stops at the first
            // false part.
            if (d < 250 && rng.NextDouble() < 0.85) continue;
            // The power favours small sparks: a draw of 0.5 gives about 5.5 units, within a range
            // of 2 to 18.
            float r = (float)(2 + Math.Pow(rng.NextDouble(), 2.2) * 16) * s;
            var col = palette[rng.Next(palette.Length)];
            // Small sparks are made brighter than large ones. The highest results are about 192
            // and 127, so the cast to byte cannot overflow.
            byte a = (byte)(40 + rng.Next(110) * (r < 6 * s ? 1.4 : 0.8));
            using var p = new SKPaint
            {
                IsAntialias = true,
                Color = col.WithAlpha(a),
                BlendMode = SKBlendMode.Plus,
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.8f, r * 0.45f)),
            };
            c.DrawCircle(x, y, r, p);
            placed++;
        }
    }

    /// <summary>A little noise, so the gradients do not band once compressed.</summary>
    static void Dither(SKBitmap bmp, int seed)
    {
        // The upper bound of Next is exclusive, so n runs from -2 to 2. One value is shared by all
        // three channels, which changes the brightness and not the hue.
        var rng = new Random(seed);
        var px = bmp.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            int n = rng.Next(-2, 3);
            var col = px[i];
            px[i] = new SKColor(Clamp(col.Red + n), Clamp(col.Green + n), Clamp(col.Blue + n), 255);
        }
        // Pixels hands out a copy, so the changes reach the bitmap only when the array is assigned
        // back.
        bmp.Pixels = px;
    }

    /// <summary>
    /// Limits before casting: 254 + 2 becomes 255, where a plain cast of 256 would wrap to 0 and
    /// leave a black speck.
    /// </summary>
    static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>A glowing disc in the accent gradient carrying a rounded play sign and a spark.</summary>
    static SKBitmap Mark(int size)
    {
        var bmp = Blank(size, size);
        using var c = new SKCanvas(bmp);
        // At 600 px the disc has a radius of 216 around (300, 300), leaving 84 px on each side for
        // the glow and the sparks.
        float cx = size / 2f, r = size * 0.36f;
        using (var glow = new SKPaint { IsAntialias = true, Color = Pink.WithAlpha(120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.05f) })
            c.DrawCircle(cx, cx + size * 0.02f, r, glow);
        using (var disc = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(cx - r, cx - r), new SKPoint(cx + r, cx + r), new[] { Pink, Orange }, SKShaderTileMode.Clamp),
        })
            c.DrawCircle(cx, cx, r, disc);
        // A sheen over the upper half gives the disc its depth.
        using (var sheen = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(cx, cx - r), new SKPoint(cx, cx + r * 0.2f),
                new[] { new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp),
        })
            c.DrawCircle(cx, cx, r * 0.97f, sheen);

        using (var play = new SKPath())
        {
            // The triangle reaches 0.42t to the left but 0.68t to the right. This puts its centre
            // of mass close to the disc's centre, where a centred bounding box would look shifted
            // to the left.
            float t = r * 0.62f;
            play.MoveTo(cx - t * 0.42f, cx - t * 0.62f);
            play.LineTo(cx + t * 0.68f, cx);
            play.LineTo(cx - t * 0.42f, cx + t * 0.62f);
            play.Close();
            using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White, PathEffect = SKPathEffect.CreateCorner(t * 0.18f) };
            using var shade = new SKPaint { IsAntialias = true, Color = new SKColor(120, 20, 60, 90), PathEffect = SKPathEffect.CreateCorner(t * 0.18f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.012f) };
            // Save and Restore limit the downward shift, 7.2 px at size 600, to the shade; the
            // white triangle is then drawn at the true centre.
            c.Save();
            c.Translate(0, size * 0.012f);
            c.DrawPath(play, shade);
            c.Restore();
            c.DrawPath(play, fill);
        }
        Spark(c, cx + r * 0.86f, cx - r * 0.86f, size * 0.075f);
        Spark(c, cx - r * 1.02f, cx + r * 0.55f, size * 0.04f);
        using (var dot = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) })
            c.DrawCircle(cx + r * 1.08f, cx + r * 0.2f, size * 0.012f, dot);
        return bmp;
    }

    /// <summary>A four-pointed spark with a soft glow.</summary>
    static void Spark(SKCanvas c, float x, float y, float r)
    {
        // Each side curves from tip to tip with the centre as its control point, which pulls it
        // inwards and leaves four thin points.
        using var path = new SKPath();
        path.MoveTo(x, y - r);
        path.QuadTo(x, y, x + r, y);
        path.QuadTo(x, y, x, y + r);
        path.QuadTo(x, y, x - r, y);
        path.QuadTo(x, y, x, y - r);
        path.Close();
        using var glow = new SKPaint { IsAntialias = true, Color = Orange.WithAlpha(160), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.35f) };
        c.DrawPath(path, glow);
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawPath(path, fill);
    }

    /// <summary>
    /// The gradient reaches zero alpha exactly at the picture's edge, so the halo shows no cut-off
    /// when it is scaled or faded.
    /// </summary>
    static SKBitmap Halo(int size)
    {
        var bmp = Blank(size, size);
        using var c = new SKCanvas(bmp);
        float cx = size / 2f;
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cx), cx,
                new[] { Pink.WithAlpha(150), new SKColor(0xB0, 0x50, 0xE0, 70), Violet.WithAlpha(28), Violet.WithAlpha(0) },
                new[] { 0f, 0.35f, 0.7f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cx, cx, p);
        return bmp;
    }

    static SKBitmap Ring(int size)
    {
        var bmp = Blank(size, size);
        using var c = new SKCanvas(bmp);
        // At equal picture sizes this is slightly wider than the mark's disc, 0.37 against 0.36 of
        // the size. At 600 px that is 222 against 216, so the line lies just outside the disc.
        float cx = size / 2f, r = size * 0.37f;
        using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.03f, Color = Pink.WithAlpha(200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.02f) };
        c.DrawCircle(cx, cx, r, glow);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.008f, Color = SKColors.White.WithAlpha(230) };
        c.DrawCircle(cx, cx, r, line);
        return bmp;
    }

    /// <summary>The product's name, white, at twice the size it is shown.</summary>
    static SKBitmap Wordmark(string fontPath)
    {
        // If the font file yields no typeface, the default one is used: the wordmark is still
        // written, but its letters and width differ.
        using var typeface = SKTypeface.FromFile(fontPath) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 136f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        const string name = "Zentrova";
        // Letters a little apart read as a name rather than a word.
        float spacing = 6f;
        var widths = new float[name.Length];
        float total = 0;
        for (int i = 0; i < name.Length; i++)
        {
            // Letters are measured and drawn one by one, so the gap is this width plus the fixed
            // spacing, with no kerning. Eight letters have seven gaps, which adds 42 px.
            widths[i] = font.MeasureText(name[i].ToString());
            total += widths[i] + (i > 0 ? spacing : 0);
        }
        // The extra 48 px is a 24 px margin on each side, matching the starting x below and giving
        // the glow room to fade.
        int w = (int)Math.Ceiling(total) + 48, h = 200;
        var bmp = Blank(w, h);
        using var c = new SKCanvas(bmp);
        using var glow = new SKPaint { IsAntialias = true, Color = Pink.WithAlpha(90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) };
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // The whole word is drawn in glow first and then in white, so no letter's glow tints the
        // letter before it.
        foreach (var paint in new[] { glow, fill })
        {
            float x = 24;
            for (int i = 0; i < name.Length; i++)
            {
                c.DrawText(name[i].ToString(), x, 146, SKTextAlign.Left, font, paint);
                x += widths[i] + spacing;
            }
        }
        return bmp;
    }

    static SKBitmap RoundRect(int w, int h, float radius, SKColor color, float inset)
    {
        var bmp = Blank(w, h);
        using var c = new SKCanvas(bmp);
        using var p = new SKPaint { IsAntialias = true, Color = color };
        c.DrawRoundRect(new SKRect(inset, inset, w - inset, h - inset), radius, radius, p);
        return bmp;
    }

    /// <summary>The raised things' one soft shadow: 96 px of blur around a rounded rectangle.</summary>
    static SKBitmap Shadow()
    {
        var bmp = Blank(320, 320);
        using var c = new SKCanvas(bmp);
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 115), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 24) };
        // The margin of 96 px is four times the blur's 24, enough for the shadow to fade out
        // inside the picture.
        c.DrawRoundRect(new SKRect(96, 96, 224, 224), 48, 48, p);
        return bmp;
    }

    /// <summary>A 96-unit icon (192 px): a raised disc and a white line glyph on the 64 box, 6-unit round strokes.</summary>
    static SKBitmap Icon(Action<SKCanvas, SKPaint> glyph)
    {
        var bmp = Blank(192, 192);
        using var c = new SKCanvas(bmp);
        using (var disc = new SKPaint { IsAntialias = true, Color = Raised })
            c.DrawCircle(96, 96, 96, disc);
        // A 4 px stroke at radius 94 covers 92 to 96, so the rim ends flush with the disc.
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Violet.WithAlpha(150) })
            c.DrawCircle(96, 96, 94, rim);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 6,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
            Color = SKColors.White.WithAlpha(230),
        };
        // The 64 box, centred, at twice the size (the picture is drawn at half its pixels).
        c.Translate(32, 32);
        // Translate comes before Scale, so the offset stays 32 px. A glyph point x lands at 32 +
        // 2x, which maps 0 to 32 and 64 to 160.
        c.Scale(2f);
        // This comes to 4.5 units and replaces the width set above; after the scaling it is drawn
        // 9 px wide.
        p.StrokeWidth = 6 / 1f * 0.5f * 2f * 0.75f;
        glyph(c, p);
        return bmp;
    }

    /// <summary>
    /// Two arcs open upwards over a dot at (32, 44), with a slash across them. Angles run clockwise
    /// from the right, so 225 with a sweep of 90 is centred on straight up.
    /// </summary>
    static void DrawOffline(SKCanvas c, SKPaint p)
    {
        using var arcs = new SKPath();
        foreach (float r in new[] { 26f, 17f })
            arcs.AddArc(new SKRect(32 - r, 44 - r, 32 + r, 44 + r), 225, 90);
        c.DrawPath(arcs, p);
        // The shared paint only strokes outlines, so the solid dot needs a fill paint of its own
        // in the same colour.
        using var fill = new SKPaint { IsAntialias = true, Color = p.Color };
        c.DrawCircle(32, 44, 3.5f, fill);
        c.DrawLine(14, 12, 50, 52, p);
    }

    static void DrawUpdate(SKCanvas c, SKPaint p)
    {
        c.DrawLine(32, 12, 32, 38, p);
        using var head = new SKPath();
        head.MoveTo(22, 29);
        head.LineTo(32, 39);
        head.LineTo(42, 29);
        c.DrawPath(head, p);
        // The tray path is left open, so its top has no line and the arrow can point into it.
        using var tray = new SKPath();
        tray.MoveTo(14, 40);
        tray.LineTo(14, 50);
        tray.LineTo(50, 50);
        tray.LineTo(50, 40);
        c.DrawPath(tray, p);
    }

    static void DrawPermission(SKCanvas c, SKPaint p)
    {
        // The two curves mirror each other around x = 32, and Close draws the upper left edge from
        // (14, 17) back to the top.
        using var shield = new SKPath();
        shield.MoveTo(32, 10);
        shield.LineTo(50, 17);
        shield.CubicTo(50, 34, 44, 46, 32, 54);
        shield.CubicTo(20, 46, 14, 34, 14, 17);
        shield.Close();
        c.DrawPath(shield, p);
        using var tick = new SKPath();
        tick.MoveTo(24, 32);
        tick.LineTo(30, 38);
        tick.LineTo(41, 26);
        c.DrawPath(tick, p);
    }

    static SKBitmap Blank(int w, int h)
    {
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        // Clears the memory so that pixels no shape touches are transparent. Splash can skip this
        // because its gradient covers the full area.
        bmp.Erase(SKColors.Transparent);
        return bmp;
    }

    /// <summary>
    /// Takes ownership of the bitmap: it is disposed of here and must not be used afterwards. An
    /// existing file at the path is overwritten.
    /// </summary>
    static void Png(SKBitmap bmp, string path)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        bmp.Dispose();
    }

    static void Jpeg(SKBitmap bmp, string path)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Jpeg, 88);
        File.WriteAllBytes(path, data.ToArray());
        bmp.Dispose();
    }
}
