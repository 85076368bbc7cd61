/*
 * Paints six landscape scenes with SkiaSharp and saves them as JPEG files. Main goes through a
 * table of file name, size and painter; for each entry it creates a surface, publishes it in
 * Scenes.surface, runs the painter, adds grain and a vignette, and encodes the result. The
 * painters work from back to front and share small helpers for gradients, glows, ridges and noise.
 * MountainLake also reads the published surface, because its lake mirrors what has already been
 * painted, so that field must be set before a painter runs. Each painter that scatters details
 * seeds its own random generator, so the order of its draws shapes the picture.
 */
using SkiaSharp;

namespace Zentrova.Tools.PhotoGen;

/// <summary>
/// Paints the six sample photos the editor shows before the user picks their own: landscapes
/// and night scenes rendered from gradients, ridges and glows, with a little grain so they
/// read as photographs rather than flat art. Deterministic: the same files every run.
/// Usage: photogen [OUT_DIR] (default content/photos).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The default is relative to the current directory, so the folder the tool is started from
        // decides where the photos go.
        string dir = args.Length > 0 ? args[0] : Path.Combine("content", "photos");
        Directory.CreateDirectory(dir);
        // The size belongs to the scene: painters place most things as fractions of w and h, but
        // some details are in plain pixels and would not scale with it.
        var scenes = new (string file, int w, int h, Action<SKCanvas, int, int> paint)[]
        {
            ("1-sunset-sea.jpg", 1080, 720, Scenes.SunsetSea),
            ("2-mountain-lake.jpg", 810, 1080, Scenes.MountainLake),
            ("3-city-lights.jpg", 720, 1080, Scenes.CityLights),
            ("4-forest-light.jpg", 810, 1080, Scenes.ForestLight),
            ("5-desert-dunes.jpg", 1080, 720, Scenes.DesertDunes),
            ("6-northern-lights.jpg", 720, 1080, Scenes.NorthernLights),
        };
        foreach (var (file, w, h, paint) in scenes)
        {
            using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            var canvas = surface.Canvas;
            // Must be set before the painter is called; otherwise MountainLake would mirror the
            // wrong picture or, with null, leave out its lake.
            Scenes.surface = surface;
            paint(canvas, w, h);
            Scenes.Grain(canvas, w, h, file.GetHashCode(StringComparison.Ordinal) & 0xffff);
            // The vignette goes over the grain, so the noise darkens towards the corners together
            // with the picture.
            Scenes.Vignette(canvas, w, h);
            using var image = surface.Snapshot();
            using var data = image.Encode(SKEncodedImageFormat.Jpeg, 84);
            var path = Path.Combine(dir, file);
            // The stream is closed before the next line reads the file's length, so the reported
            // size is that of the complete file.
            using (var stream = File.Create(path)) data.SaveTo(stream);
            Console.WriteLine($"{path}: {w}x{h}, {new FileInfo(path).Length / 1024} KB");
        }
        return 0;
    }
}

static class Scenes
{
    public static SKSurface? surface;

    /// <summary>
    /// Splits a 0xRRGGBB value into an opaque colour: 0xFFC27A gives 255, 194 and 122. Each cast
    /// keeps only the lowest eight bits.
    /// </summary>
    static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Fills a full-width band with a vertical gradient and hides whatever was there. Stop
    /// positions are fractions between top and bottom, not of the picture, and must be in ascending
    /// order. SunsetSea also uses it for the water.
    /// </summary>
    static void Sky(SKCanvas c, float top, float bottom, float w, params (float at, uint rgb)[] stops)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
                stops.Select(s => C(s.rgb)).ToArray(), stops.Select(s => s.at).ToArray(), SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, top, w, bottom - top, paint);
    }

    /// <summary>
    /// Screen blending can only lighten, so a glow never darkens what lies below it. Alpha is a
    /// fraction from 0 to 1: 0.55 becomes 140 at the centre and fades to zero at radius r.
    /// </summary>
    static void Glow(SKCanvas c, float x, float y, float r, SKColor colour, float alpha)
    {
        using var paint = new SKPaint
        {
            BlendMode = SKBlendMode.Screen,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
                new[] { colour.WithAlpha((byte)(255 * alpha)), colour.WithAlpha(0) }, null, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(x, y, r, paint);
    }

    /// <summary>A ridge line from a sum of sines, filled down to <paramref name="bottom"/>.</summary>
    static SKPath Ridge(float w, float bottom, Func<float, float> height)
    {
        // The caller owns the returned path and has to dispose of it.
        var path = new SKPath();
        path.MoveTo(0, bottom);
        // Samples the line every 3 px. The widths in use, 720, 810 and 1080, divide by 3, so the
        // last sample falls on the right edge; another width would end with a short slope down to
        // the corner.
        for (float x = 0; x <= w; x += 3) path.LineTo(x, height(x));
        path.LineTo(w, bottom);
        path.Close();
        return path;
    }

    /// <summary>
    /// The gradient is tied to the canvas heights y0 and y1, not to the shape's own bounds. Parts
    /// above y0 or below y1 keep the end colours.
    /// </summary>
    static void Fill(SKCanvas c, SKPath path, uint top, uint bottom, float y0, float y1, float blur = 0)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { C(top), C(bottom) }, null, SKShaderTileMode.Clamp),
            MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
        };
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// Adds four sines, from broad swells of about 1030 px down to bumps of about 70 px. The
    /// weights add up to 0.98, so the result stays within ±0.98. The same x and seed give the same
    /// value, which lets callers trace a ridge a second time.
    /// </summary>
    static float Noise(float x, float seed) =>
        MathF.Sin(x * 0.0061f + seed) * 0.5f + MathF.Sin(x * 0.0143f + seed * 2.3f) * 0.3f + MathF.Sin(x * 0.037f + seed * 4.1f) * 0.13f + MathF.Sin(x * 0.09f + seed * 7.7f) * 0.05f;

    public static void SunsetSea(SKCanvas c, int w, int h)
    {
        float horizon = h * 0.62f;
        Sky(c, 0, horizon, w, (0f, 0x1E1446), (0.45f, 0x7A2E6B), (0.8f, 0xF2735A), (1f, 0xFFC27A));
        // At a height of 720 the sun's centre is 50.4 px above the horizon and its radius is 39.6,
        // so it stays clear of the water by about 11 px.
        float sx = w * 0.58f, sy = horizon - h * 0.07f;
        Glow(c, sx, sy, h * 0.55f, C(0xFF8A4A), 0.55f);
        Glow(c, sx, sy, h * 0.16f, C(0xFFE3A8), 0.9f);
        using (var sun = new SKPaint { IsAntialias = true, Color = C(0xFFF1C9) }) c.DrawCircle(sx, sy, h * 0.055f, sun);
        // Long thin clouds lit from below.
        var rng = new Random(4);
        for (int i = 0; i < 14; i++)
        {
            float y = h * (0.12f + 0.4f * (float)rng.NextDouble()), x = (float)rng.NextDouble() * w, len = w * (0.2f + 0.35f * (float)rng.NextDouble());
            // Clouds lower than 35% of the height get the warmer colour, being nearer to the sun.
            using var cloud = new SKPaint { IsAntialias = true, Color = (y > h * 0.35f ? C(0xFFB08A) : C(0xC0607E)).WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
            c.DrawRoundRect(x - len / 2, y, len, h * 0.012f + 4, 6, 6, cloud);
        }
        // The water is painted after the sun, so it covers the part of the wide glow that spills
        // below the horizon.
        Sky(c, horizon, h, w, (0f, 0xB5566A), (0.3f, 0x5A2A5E), (1f, 0x140B26));
        // The sun's path on the water: short bright dashes, wider towards the viewer.
        for (int i = 0; i < 420; i++)
        {
            float t = (float)rng.NextDouble();
            // Squaring t crowds the dashes near the horizon: t = 0.5 lies only a quarter of the
            // way down. The spread, length, thickness and fading use the same t, so they agree
            // with the distance.
            float y = horizon + 2 + t * t * (h - horizon);
            float spread = 20 + t * t * w * 0.22f;
            float x = sx + (float)(rng.NextDouble() * 2 - 1) * spread;
            using var glint = new SKPaint { IsAntialias = true, Color = C(0xFFD9A0).WithAlpha((byte)(200 * (1 - t * 0.6f))) };
            c.DrawRect(x, y, 6 + 30 * t * (float)rng.NextDouble(), 1.5f + 2 * t, glint);
        }
        // Max stops the land from sinking below the horizon: where the noise is under -0.25 the
        // height is zero and only a 2 px strip remains. The left 40% is raised and the rest
        // lowered, which makes one side dominant.
        using var islands = Ridge(w, horizon + 2, x => horizon - Math.Max(0, 40 * Noise(x, 1.2f) + 10) * (x < w * 0.4f ? 1.4f : 0.5f));
        Fill(c, islands, 0x2A1336, 0x3B1B45, horizon - 60, horizon);
    }

    public static void MountainLake(SKCanvas c, int w, int h)
    {
        float shore = h * 0.6f;
        Sky(c, 0, shore, w, (0f, 0x23305E), (0.5f, 0x7E6FA8), (0.85f, 0xF3B3A0), (1f, 0xFFD8B0));
        Glow(c, w * 0.3f, shore * 0.82f, w * 0.6f, C(0xFFD0A0), 0.5f);
        // Ordered from far to near: each layer sits lower, is darker and covers the foot of the
        // one before.
        var layers = new (float level, float amp, float seed, uint top, uint bottom)[]
        {
            (0.38f, 0.12f, 0.7f, 0x8C87B8, 0x6F6A9E),
            (0.47f, 0.09f, 2.9f, 0x514C80, 0x3E3A66),
            (0.55f, 0.05f, 5.3f, 0x2B2C4C, 0x1F213A),
        };
        for (int k = 0; k < layers.Length; k++)
        {
            var (level, amp, seed, top, bottom) = layers[k];
            // Smaller y is higher. The last term lifts the range around 45% of the width, by up to
            // 6% of the height for the farthest layer, 3% for the middle one and nothing for the
            // nearest.
            Func<float, float> ridge = x => h * level - h * amp * (0.6f + Noise(x, seed) * 0.9f) + h * (1 - MathF.Abs(x / w - 0.45f)) * -0.03f * (2 - k);
            using var hill = Ridge(w, shore, ridge);
            Fill(c, hill, top, bottom, h * (level - amp * 1.5f), shore);
            if (k == 0)
            {
                // Snow on the highest peaks.
                using var snow = new SKPath();
                snow.MoveTo(0, shore);
                for (float x = 0; x <= w; x += 3) snow.LineTo(x, ridge(x));
                // Returns along the ridge a little lower, which closes a band of uneven depth.
                // Because 1.2 is larger than the noise can fall, the depth stays positive, about 6
                // to 59 px at this height, and the edges never cross.
                for (float x = w; x >= 0; x -= 3) snow.LineTo(x, ridge(x) + h * 0.025f * (1.2f + Noise(x * 3, 9)));
                snow.Close();
                using var white = new SKPaint { IsAntialias = true, Color = C(0xEDE7F6).WithAlpha(220) };
                c.Save();
                // Keeps the snow inside the mountain's outline. Restore lifts the clip again, or
                // the nearer layers would be cut to this shape too.
                c.ClipPath(hill);
                c.DrawPath(snow, white);
                c.Restore();
            }
        }
        // Pines along the shore.
        var rng = new Random(11);
        using (var pine = new SKPaint { IsAntialias = true, Color = C(0x10131F) })
            for (float x = -10; x < w + 10; x += 9 + (float)rng.NextDouble() * 14)
            {
                // Trees are about 32 to 86 px tall and stand 9 to 23 px apart, so their bases
                // often overlap. The row starts and ends 10 px outside the picture to avoid gaps
                // at the sides.
                float th = h * (0.03f + 0.05f * (float)rng.NextDouble());
                using var tree = new SKPath();
                tree.MoveTo(x, shore - th);
                tree.LineTo(x - th * 0.22f, shore + 2);
                tree.LineTo(x + th * 0.22f, shore + 2);
                tree.Close();
                c.DrawPath(tree, pine);
            }
        // The lake: the scene above mirrored, darker, with ripples.
        using (var snapshot = surface?.Snapshot())
        {
            // The copy has to be taken after the hills and pines, so that they are reflected, and
            // before the ripples, which belong only to the water. Without a surface the lake is
            // skipped.
            if (snapshot != null)
            {
                c.Save();
                // The mirrored copy also reaches above the shore, so without this clip it would
                // cover the landscape.
                c.ClipRect(new SKRect(0, shore, w, h));
                // Together with the flip below this maps y to 2 * shore - y. With the shore at
                // 648, row 648 stays in place and the bottom row 1080 shows row 216.
                c.Translate(0, 2 * shore);
                c.Scale(1, -1);
                // Blends each mirrored pixel about 35% towards dark blue, which sets the water
                // apart from the sky.
                using var dim = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(C(0x1A2040).WithAlpha(90), SKBlendMode.SrcOver) };
                c.DrawImage(snapshot, 0, 0, dim);
                c.Restore();
            }
        }
        using (var ripple = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(40) })
            for (int i = 0; i < 160; i++)
            {
                float t = (float)rng.NextDouble();
                c.DrawRect((float)rng.NextDouble() * w, shore + 4 + t * t * (h - shore), 20 + 80 * t, 1 + t, ripple);
            }
    }

    public static void CityLights(SKCanvas c, int w, int h)
    {
        Sky(c, 0, h, w, (0f, 0x0A0A24), (0.55f, 0x2A1A4E), (0.75f, 0x6B2F6A), (1f, 0x1A0F28));
        var rng = new Random(21);
        using (var star = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(150) })
            for (int i = 0; i < 90; i++) c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h * 0.4f, 0.6f + (float)rng.NextDouble(), star);
        // Drawn before the towers, so the haze shines behind them and not over their walls.
        Glow(c, w * 0.5f, h * 0.72f, w * 0.9f, C(0xFF6FA0), 0.35f);
        // Three rows of towers, farther ones hazier, with lit windows.
        for (int row = 0; row < 3; row++)
        {
            float baseY = h * (0.76f + row * 0.08f);
            uint body = row switch { 0 => 0x2E2350, 1 => 0x1D1636, _ => 0x0F0B1C };
            float x = -20;
            while (x < w)
            {
                // Nearer rows have a lower limit on height: up to 45% of the picture in the back
                // row and 31% in the front, which keeps the skyline behind visible.
                float bw = 40 + (float)rng.NextDouble() * (90 - row * 10), bh = h * (0.12f + (float)rng.NextDouble() * (0.33f - row * 0.07f));
                // The extra h carries each tower past the bottom of the picture, so no sky shows
                // below its base line.
                using (var tower = new SKPaint { Color = C(body) }) c.DrawRect(x, baseY - bh, bw, bh + h, tower);
                float win = 5 + row;
                for (float wy = baseY - bh + 8; wy < baseY - 6; wy += win * 2.2f)
                    for (float wx = x + 5; wx < x + bw - win; wx += win * 1.9f)
                        if (rng.NextDouble() < 0.38)
                        {
                            var lit = rng.NextDouble() < 0.7 ? C(0xFFD58A) : C(0x9FD8FF);
                            // The brightness is 120 to 239, less 20 per row, so the lowest
                            // possible value is 80 and the cast stays in range.
                            using var window = new SKPaint { Color = lit.WithAlpha((byte)(120 + rng.Next(120) - row * 20)) };
                            c.DrawRect(wx, wy, win, win * 1.3f, window);
                        }
                x += bw + 2 + (float)rng.NextDouble() * 10;
            }
        }
        // Out-of-focus street lights in the foreground.
        for (int i = 0; i < 38; i++)
        {
            float bx = (float)rng.NextDouble() * w, by = h * (0.8f + 0.2f * (float)rng.NextDouble()), br = 14 + (float)rng.NextDouble() * 44;
            var colour = (i % 3) switch { 0 => C(0xFFB05C), 1 => C(0xFF5C8A), _ => C(0x7CA8FF) };
            using var disc = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Screen, Color = colour.WithAlpha(70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f) };
            c.DrawCircle(bx, by, br, disc);
            // A halo of 1.8 times the disc's radius makes each blurred disc look like a light
            // source.
            Glow(c, bx, by, br * 1.8f, colour, 0.18f);
        }
    }

    public static void ForestLight(SKCanvas c, int w, int h)
    {
        Sky(c, 0, h, w, (0f, 0xCFE3B0), (0.35f, 0x7FA66A), (0.7f, 0x35583A), (1f, 0x17291B));
        var rng = new Random(31);
        // Trunks in three depths: far ones pale in the haze, near ones dark and wide.
        for (int depth = 0; depth < 3; depth++)
        {
            uint colour = depth switch { 0 => 0x8FAE83, 1 => 0x4C6B46, _ => 0x1C2A1A };
            // Nearer depths have fewer but wider trunks: 9, 7 and 5 of them, starting at 10, 28
            // and 46 px.
            for (int i = 0; i < 9 - depth * 2; i++)
            {
                float tx = (float)rng.NextDouble() * w, tw = 10 + depth * 18 + (float)rng.NextDouble() * 14;
                using var trunk = new SKPaint { IsAntialias = true, Color = C(colour), MaskFilter = depth == 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) : null };
                c.DrawRect(tx, 0, tw, h, trunk);
            }
            // Being inside the loop, the mist is laid over each depth in turn: the farthest trunks
            // end up under three layers and the nearest under one. It is even down to 40% of the
            // height, then fades out towards the ground.
            using var mist = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.4f), new SKPoint(0, h), new[] { C(0xE8F2D0).WithAlpha(60), C(0xE8F2D0).WithAlpha(0) }, null, SKShaderTileMode.Clamp) };
            c.DrawRect(0, 0, w, h, mist);
        }
        // Sun rays falling through the canopy from the upper right.
        for (int i = 0; i < 7; i++)
        {
            float x0 = w * (0.55f + 0.45f * (float)rng.NextDouble()), spread = 20 + 50 * (float)rng.NextDouble();
            using var ray = new SKPath();
            // A ray starts above the picture so its blurred end is out of sight, and leans left by
            // 55% of the width. It widens from 0.3 to 4 times the spread: 12 px to 160 px for a
            // spread of 40.
            ray.MoveTo(x0, -10);
            ray.LineTo(x0 + spread * 0.3f, -10);
            ray.LineTo(x0 - w * 0.55f + spread * 2, h);
            ray.LineTo(x0 - w * 0.55f - spread * 2, h);
            ray.Close();
            using var light = new SKPaint
            {
                BlendMode = SKBlendMode.Screen,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { C(0xFFF6C8).WithAlpha(90), C(0xFFF6C8).WithAlpha(0) }, null, SKShaderTileMode.Clamp),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14),
            };
            c.DrawPath(ray, light);
        }
        // Ferns on the forest floor.
        using var fern = new SKPaint { IsAntialias = true, Color = C(0x2F5A2A), StrokeWidth = 3, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        for (int i = 0; i < 140; i++)
        {
            float fx = (float)rng.NextDouble() * w, fy = h * (0.86f + 0.14f * (float)rng.NextDouble()), len = 30 + 50 * (float)rng.NextDouble();
            // With y growing downwards, -π/2 points straight up; the random part tilts a frond by
            // at most 0.8 radians, about 46 degrees, to either side.
            float angle = -MathF.PI / 2 + ((float)rng.NextDouble() - 0.5f) * 1.6f;
            fern.Color = (rng.NextDouble() < 0.5 ? C(0x2F5A2A) : C(0x4E7F3A)).WithAlpha(220);
            c.DrawLine(fx, fy, fx + MathF.Cos(angle) * len, fy + MathF.Sin(angle) * len, fern);
        }
    }

    public static void DesertDunes(SKCanvas c, int w, int h)
    {
        Sky(c, 0, h, w, (0f, 0x2E6FB8), (0.35f, 0x8FC2E8), (0.5f, 0xF6D9B0), (1f, 0xF6D9B0));
        Glow(c, w * 0.82f, h * 0.12f, h * 0.35f, C(0xFFF7E0), 0.7f);
        // Ordered from far to near, since each dune is filled down to the bottom and must be
        // covered by the next.
        var dunes = new (float level, float amp, float seed, uint lit, uint shade)[]
        {
            (0.5f, 0.05f, 1.5f, 0xE7B47E, 0xC88D5E),
            (0.62f, 0.09f, 3.7f, 0xE9A266, 0xB8703F),
            (0.8f, 0.12f, 6.1f, 0xF0B070, 0xA55C30),
        };
        foreach (var (level, amp, seed, lit, shade) in dunes)
        {
            Func<float, float> crest = x => h * level - h * amp * (0.5f + Noise(x * 0.8f, seed));
            using var dune = Ridge(w, h, crest);
            Fill(c, dune, lit, shade, h * (level - amp), h);
            // The shaded lee side: a band below the crest on one side of each peak.
            using var lee = new SKPath();
            lee.MoveTo(0, crest(0));
            for (float x = 0; x <= w; x += 3) lee.LineTo(x, crest(x));
            // The band is thick only where the sine is positive, up to about 25 px at this height.
            // Elsewhere Max makes it zero, so shaded and bare stretches of roughly 350 px
            // alternate along the crest.
            for (float x = w; x >= 0; x -= 3) lee.LineTo(x, crest(x) + h * 0.035f * Math.Max(0, MathF.Sin(x * 0.009f + seed)));
            lee.Close();
            using var shadow = new SKPaint { IsAntialias = true, Color = C(0x6E3A2A).WithAlpha(70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7) };
            c.DrawPath(lee, shadow);
        }
        // Wind ripples.
        var rng = new Random(41);
        using var rippleLine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = C(0x8A4E2C).WithAlpha(60) };
        for (int i = 0; i < 70; i++)
        {
            float y = h * (0.7f + 0.3f * (float)rng.NextDouble()), x = (float)rng.NextDouble() * w;
            using var p = new SKPath();
            p.MoveTo(x, y);
            // Each ripple is a shallow arch 90 to 150 px long that ends 2 px lower than it starts.
            p.QuadTo(x + 40, y - 6, x + 90 + 60 * (float)rng.NextDouble(), y + 2);
            c.DrawPath(p, rippleLine);
        }
    }

    public static void NorthernLights(SKCanvas c, int w, int h)
    {
        Sky(c, 0, h, w, (0f, 0x050A1E), (0.5f, 0x0E2340), (0.75f, 0x1E3A5A), (1f, 0x0A1424));
        var rng = new Random(51);
        using (var star = new SKPaint { IsAntialias = true })
            for (int i = 0; i < 260; i++)
            {
                star.Color = SKColors.White.WithAlpha((byte)(60 + rng.Next(190)));
                // Multiplying two random numbers favours small stars: two draws of 0.5 give a
                // radius of 0.775, within a range of 0.5 to 1.6.
                c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h * 0.7f, 0.5f + 1.1f * (float)rng.NextDouble() * (float)rng.NextDouble(), star);
            }
        // Curtains: many soft vertical strokes along a wavy band, green below fading to violet above.
        for (int band = 0; band < 2; band++)
            for (float x = -20; x < w + 20; x += 2.5f)
            {
                float baseY = h * (0.42f + band * 0.12f) + MathF.Sin(x * 0.008f + band * 2) * h * 0.06f + MathF.Sin(x * 0.021f) * h * 0.02f;
                float tall = h * (0.16f + 0.12f * (0.5f + 0.5f * MathF.Sin(x * 0.013f + band))) * (band == 0 ? 1f : 0.6f);
                // Cubing narrows the bright folds and leaves broad dim parts between them; the
                // 0.35 keeps the curtain from vanishing there.
                float strength = 0.35f + 0.65f * MathF.Pow(0.5f + 0.5f * MathF.Sin(x * 0.05f + band * 3), 3);
                using var curtain = new SKPaint
                {
                    BlendMode = SKBlendMode.Screen,
                    Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY), new SKPoint(0, baseY - tall),
                        new[] { C(0x5CFFB0).WithAlpha((byte)(120 * strength)), C(0x3BD6C8).WithAlpha((byte)(60 * strength)), C(0x9A6BFF).WithAlpha(0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
                };
                // Strokes are 3.5 px wide but 2.5 px apart, so neighbours overlap and leave no
                // gaps. The 6 px below the base keep the full green, because the gradient is
                // clamped there.
                c.DrawRect(x, baseY - tall, 3.5f, tall + 6, curtain);
            }
        // Snowy hills and a cabin with a warm window.
        using (var hills = Ridge(w, h, x => h * 0.78f - h * 0.05f * (0.5f + Noise(x, 8.2f))))
            Fill(c, hills, 0xA8B8D8, 0x5A6A8E, h * 0.7f, h);
        // The nearer hill is brighter and begins lower, so it stands out from the one behind it.
        // Both come after the curtains and cover anything that hangs too low.
        using (var near = Ridge(w, h, x => h * 0.86f - h * 0.04f * (0.5f + Noise(x * 1.3f, 3.1f))))
            Fill(c, near, 0xD8E2F4, 0x8090B4, h * 0.8f, h);
        // The cabin's anchor moves with the picture, but its measurements are in pixels. The wall
        // is 78 px wide, so the roof's peak at +39 is its middle, with 10 px of overhang on each
        // side.
        float cx = w * 0.68f, cy = h * 0.83f;
        using (var wall = new SKPaint { IsAntialias = true, Color = C(0x2A1E24) }) c.DrawRect(cx, cy - 44, 78, 46, wall);
        using (var roof = new SKPath())
        {
            roof.MoveTo(cx - 10, cy - 42);
            roof.LineTo(cx + 39, cy - 78);
            roof.LineTo(cx + 88, cy - 42);
            roof.Close();
            using var snowRoof = new SKPaint { IsAntialias = true, Color = C(0xE8EEF8) };
            c.DrawPath(roof, snowRoof);
        }
        using (var window = new SKPaint { Color = C(0xFFC46A) }) c.DrawRect(cx + 28, cy - 30, 18, 16, window);
        // Centred on the window, whose middle is at +37 and -22, and drawn last so that its light
        // also falls on the wall.
        Glow(c, cx + 37, cy - 22, 60, C(0xFFB04A), 0.45f);
    }

    /// <summary>
    /// Scatters one dot per 40 pixels, 19440 on a 1080x720 picture. Black and white are equally
    /// likely and alpha is only 6 to 15, so the picture gets texture while its overall brightness
    /// hardly changes.
    /// </summary>
    public static void Grain(SKCanvas c, int w, int h, int seed)
    {
        var rng = new Random(seed);
        using var dot = new SKPaint();
        for (int i = 0; i < w * h / 40; i++)
        {
            byte v = (byte)(rng.NextDouble() < 0.5 ? 0 : 255);
            dot.Color = new SKColor(v, v, v, (byte)(6 + rng.Next(10)));
            c.DrawRect((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 1, 1, dot);
        }
    }

    /// <summary>
    /// Darkens only the outer area. With a longer side of 1080 the radius is 810 and the centre
    /// stays clear out to about 445 px. On a 1080x720 picture the corners are 649 px away and get
    /// an alpha of about 61, not the full 110.
    /// </summary>
    public static void Vignette(SKCanvas c, int w, int h)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), MathF.Max(w, h) * 0.75f,
                new[] { SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(110) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, w, h, paint);
    }
}
