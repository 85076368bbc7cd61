/*
 * Makes white sprites in code, each drawn the first time it is asked for and then shared. A
 * request builds a text key from its arguments and returns the cached sprite if there is one. On a
 * miss it passes a drawing callback to Draw, which rasterises it into a texture, and the sprite
 * made from that texture is stored under the key. Surfaces get slice borders so that they can
 * stretch, while icons look up their drawing callback by name and have no border.
 */
using SkiaSharp;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>
/// The pictures the screens are made of, drawn once at start-up with SkiaSharp: rounded
/// surfaces cut into nine slices, the soft shadow, and the icon set (6 px round-capped
/// strokes in a 64 × 64 box, drawn at twice that size so they stay crisp when scaled).
/// </summary>
internal static class HostArt
{
    /// <summary>
    /// One dictionary serves all kinds of picture, so the key prefixes must stay distinct. Entries
    /// are never removed, and callers with equal arguments get the same Sprite object, so changing
    /// one changes it for all of them.
    /// </summary>
    static readonly Dictionary<string, Sprite> s_cache = new();

    /// <summary>A white rounded rectangle for a sliced image: corners of the given radius, stretchable middle.</summary>
    public static Sprite Rounded(float radius)
    {
        string key = "round" + radius;
        if (s_cache.TryGetValue(key, out var s)) return s;
        // Rounded up so that a fractional radius still fits in whole pixels. Radius 24 gives a 52
        // px texture.
        int r = (int)MathF.Ceiling(radius);
        int size = 2 * r + 4;
        var tex = Draw(size, size, c =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawRoundRect(new SKRect(0, 0, size, size), radius, radius, p);
        });
        // The border reaches one pixel past the curve, so no part of a corner gets stretched. With
        // radius 24 it is 25 on each side of 52, leaving 2 solid pixels to stretch.
        float b = r + 1;
        s = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
        s.name = key;
        s_cache[key] = s;
        return s;
    }

    /// <summary>A white rounded outline (the selected border) for a sliced image.</summary>
    public static Sprite Ring(float radius, float width)
    {
        // The slash keeps the two numbers apart: without it, radius 1 with width 11 and radius 11
        // with width 1 would share a key.
        string key = $"ring{radius}/{width}";
        if (s_cache.TryGetValue(key, out var s)) return s;
        int r = (int)MathF.Ceiling(radius);
        int size = 2 * r + 4;
        var tex = Draw(size, size, c =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = width };
            // A stroke is centred on its path, so the path moves in by half the width to keep the
            // outer half inside the texture. Radius 24 and width 4 draw a path of radius 22, whose
            // outer edge has radius 24 again and matches Rounded(24).
            float h = width / 2;
            c.DrawRoundRect(new SKRect(h, h, size - h, size - h), radius - h, radius - h, p);
        });
        float b = r + 1;
        s = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
        s_cache[key] = s;
        return s;
    }

    /// <summary>The raised things' soft shadow (blur 24) around a rounded rectangle; the image is drawn 24 px larger on each side.</summary>
    public static Sprite Shadow(float radius)
    {
        string key = "shadow" + radius;
        if (s_cache.TryGetValue(key, out var s)) return s;
        const int spread = ShadowSpread;
        int r = (int)MathF.Ceiling(radius);
        // Leaves room for the blur outside the shape. Radius 24 gives 100 px with a border of 49,
        // again leaving 2 pixels to stretch.
        int size = 2 * (r + spread) + 4;
        var tex = Draw(size, size, c =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, spread / 2f) };
            c.DrawRoundRect(new SKRect(spread, spread, size - spread, size - spread), radius, radius, p);
        });
        float b = r + spread + 1;
        s = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
        s_cache[key] = s;
        return s;
    }

    /// <summary>
    /// The texture margin, blur strength and slice border all derive from this, so code that
    /// enlarges a shadow image should read it rather than repeat the number.
    /// </summary>
    public const int ShadowSpread = 24;

    /// <summary>One icon of the set by name (see <see cref="IconNames"/>); white, to be tinted.</summary>
    public static Sprite Icon(string name)
    {
        string key = "icon:" + name;
        if (s_cache.TryGetValue(key, out var s)) return s;
        if (!s_icons.TryGetValue(name, out var draw)) throw new ArgumentException($"no icon '{name}'", nameof(name));
        const int px = 128;
        var tex = Draw(px, px, c =>
        {
            // Lets the icon callbacks work in 64-unit coordinates: (32, 32) lands on pixel (64,
            // 64), and the 6-unit stroke becomes 12 pixels wide.
            c.Scale(px / 64f);
            using var stroke = new SKPaint
            {
                IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke,
                StrokeWidth = 6f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            draw(c, stroke, fill);
        });
        s = Sprite.Create(tex, new Rect(0, 0, px, px), new Vector2(0.5f, 0.5f), 100f);
        s_cache[key] = s;
        return s;
    }

    public static IEnumerable<string> IconNames => s_icons.Keys;

    /// <summary>
    /// Callbacks receive the canvas, the stroke paint and the fill paint; Icon disposes both paints
    /// after drawing, so they must not be kept. Strokes reach 3 units beyond their points, so
    /// points nearer than that to the box edge would be clipped.
    /// </summary>
    static readonly Dictionary<string, Action<SKCanvas, SKPaint, SKPaint>> s_icons = new()
    {
        ["back"] = (c, s, _) => Lines(c, s, (40, 14), (22, 32), (40, 50)),
        ["next"] = (c, s, _) => Lines(c, s, (24, 14), (42, 32), (24, 50)),
        ["close"] = (c, s, _) => { Lines(c, s, (18, 18), (46, 46)); Lines(c, s, (46, 18), (18, 46)); },
        ["check"] = (c, s, _) => Lines(c, s, (14, 33), (27, 46), (50, 19)),
        ["photo"] = (c, s, f) =>
        {
            c.DrawRoundRect(new SKRect(8, 12, 56, 52), 6, 6, s);
            Lines(c, s, (14, 46), (28, 30), (38, 40), (44, 34), (52, 44));
            c.DrawCircle(42, 23, 4, f);
        },
        ["slideshow"] = (c, s, f) =>
        {
            c.DrawRoundRect(new SKRect(16, 18, 56, 52), 6, 6, s);
            // A single open line: only the left and top edges of the frame behind show.
            Lines(c, s, (8, 42), (8, 14), (12, 10), (44, 10));
            Lines(c, s, (22, 46), (32, 34), (40, 42), (50, 32));
        },
        ["music"] = (c, s, f) =>
        {
            Lines(c, s, (26, 46), (26, 12), (50, 8), (50, 40));
            c.DrawCircle(20, 46, 7, f);
            c.DrawCircle(44, 41, 7, f);
        },
        ["play"] = (c, s, f) =>
        {
            using var b = new SKPathBuilder();
            b.MoveTo(20, 12); b.LineTo(52, 32); b.LineTo(20, 52); b.Close();
            using var p = b.Detach();
            // Stroking the outline as well as filling it rounds the triangle's corners and grows
            // it by 3 units.
            c.DrawPath(p, s);
            c.DrawPath(p, f);
        },
        ["pause"] = (c, s, _) => { Lines(c, s, (22, 14), (22, 50)); Lines(c, s, (42, 14), (42, 50)); },
        ["folder"] = (c, s, _) => Lines(c, s, (8, 50), (8, 14), (26, 14), (32, 20), (56, 20), (56, 50), (8, 50)),
        ["up"] = (c, s, _) => { Lines(c, s, (32, 52), (32, 14)); Lines(c, s, (16, 28), (32, 12), (48, 28)); },
        ["film"] = (c, s, _) =>
        {
            c.DrawRoundRect(new SKRect(10, 8, 54, 56), 6, 6, s);
            Lines(c, s, (20, 10), (20, 54)); Lines(c, s, (44, 10), (44, 54));
            Lines(c, s, (10, 32), (54, 32));
        },
        ["globe"] = (c, s, _) =>
        {
            c.DrawCircle(32, 32, 23, s);
            c.DrawOval(new SKRect(22, 9, 42, 55), s);
            Lines(c, s, (10, 32), (54, 32));
        },
        ["plus"] = (c, s, _) => { Lines(c, s, (32, 14), (32, 50)); Lines(c, s, (14, 32), (50, 32)); },
        ["reveal"] = (c, s, _) =>
        {
            // Repeats the folder icon's outline, so a change to that shape has to be made in both
            // places.
            Lines(c, s, (8, 50), (8, 14), (26, 14), (32, 20), (56, 20), (56, 50), (8, 50));
            Lines(c, s, (24, 42), (40, 28)); Lines(c, s, (30, 28), (40, 28), (40, 38));
        },
        ["sparkle"] = (c, s, f) =>
        {
            using var b = new SKPathBuilder();
            // The control points sit close to the centre, which pulls the four sides inwards
            // between the tips.
            b.MoveTo(32, 6); b.QuadTo(34, 30, 58, 32); b.QuadTo(34, 34, 32, 58); b.QuadTo(30, 34, 6, 32); b.QuadTo(30, 30, 32, 6); b.Close();
            using var p = b.Detach();
            c.DrawPath(p, f);
        },
        ["text"] = (c, s, _) => { Lines(c, s, (14, 14), (50, 14)); Lines(c, s, (32, 14), (32, 52)); },
        ["broken"] = (c, s, _) =>
        {
            c.DrawRoundRect(new SKRect(8, 12, 56, 52), 6, 6, s);
            Lines(c, s, (14, 46), (50, 18));
        },
        ["continue"] = (c, s, _) =>
        {
            using var b = new SKPathBuilder();
            // Angles run clockwise from the right, so the arc starts near (42, 15) and ends near
            // (22, 15), leaving a gap at the top with the arrowhead at its starting end.
            b.AddArc(new SKRect(12, 12, 52, 52), -60, 300);
            using var p = b.Detach();
            c.DrawPath(p, s);
            Lines(c, s, (44, 6), (44, 16), (34, 16));
        },
        ["paste"] = (c, s, _) =>
        {
            c.DrawRoundRect(new SKRect(14, 14, 50, 56), 6, 6, s);
            Lines(c, s, (24, 10), (40, 10));
        },
    };

    /// <summary>
    /// Draws the points as one path so that the paint's round joins apply at the corners. At least
    /// one point is required, and a closed shape must repeat its first point at the end.
    /// </summary>
    static void Lines(SKCanvas c, SKPaint p, params (float x, float y)[] pts)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(pts[0].x, pts[0].y);
        for (int i = 1; i < pts.Length; i++) b.LineTo(pts[i].x, pts[i].y);
        using var path = b.Detach();
        c.DrawPath(path, p);
    }

    /// <summary>Draws into an RGBA texture (straight alpha, top row first, as the engine keeps pixels).</summary>
    static Texture2D Draw(int w, int h, Action<SKCanvas> draw)
    {
        // With straight alpha, a half-covered edge pixel stays full white and only its alpha
        // drops, so tinting does not darken the edges.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        // Read after the canvas is disposed, so drawing is complete. Bytes is a managed copy,
        // which outlives the bitmap.
        var rgba = bitmap.Bytes;
        return new Texture2D(w, h, rgba) { name = "host art", filterMode = FilterMode.Bilinear };
    }
}
