/*
 * Paints the placed glyphs of a layout into a texture's pixel array. Bounds gives the area to
 * cover in layout units, PixelSize turns its extent into a texture size and a possibly reduced
 * scale, and Draw paints with that scale and the area's top left corner as origin. Draw lets Skia
 * write straight into the pixels, then converts them to straight alpha before applying the
 * texture. The blob builder, the paint and the faces' fonts are shared between calls, so calls
 * must not overlap.
 */
using SkiaSharp;

namespace Zentrova.Engine;

/// <summary>Draws a laid-out text into an RGBA texture with Skia (straight alpha, top row first).</summary>
internal static class TextRasterizer
{
    public const int MaxSide = 4096;
    /// <summary>
    /// With y pointing down, a negative skew leans the tops to the right: a point 10 above the
    /// baseline moves by 2.
    /// </summary>
    const float ItalicSkew = -0.2f;

    static readonly SKTextBlobBuilder s_builder = new();
    static readonly SKPaint s_paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The part of the box (y down, units) the raster covers: the box, grown to the lines that
    /// overflow it, plus a margin for ink outside the line boxes (marks, swashes, slant).
    /// </summary>
    public static (float x0, float y0, float x1, float y1) Bounds(TextLayout layout)
    {
        // A side of 0 means the box has no limit there, so the content's own extent is used.
        float w = layout.boxWidth > 0f ? layout.boxWidth : layout.contentWidth;
        float h = layout.boxHeight > 0f ? layout.boxHeight : layout.contentHeight;
        float x0 = 0f, y0 = 0f, x1 = w, y1 = h;
        if (!layout.isEmpty)
        {
            x0 = Math.Min(x0, layout.contentLeft);
            y0 = Math.Min(y0, layout.contentTop);
            x1 = Math.Max(x1, layout.contentLeft + layout.contentWidth);
            y1 = Math.Max(y1, layout.contentTop + layout.contentHeight);
            // The margin grows with the largest glyph: size 20 gives 5 + 1 = 6 on each side. An
            // empty layout gets no margin.
            float pad = MathF.Ceiling(layout.maxGlyphSize * 0.25f) + 1f;
            x0 -= pad; y0 -= pad; x1 += pad; y1 += pad;
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>Pixel size for the bounds at the given scale, clamped to what a texture may hold.</summary>
    public static (int w, int h, float scale) PixelSize(float unitsW, float unitsH, float pixelsPerUnit)
    {
        float scale = pixelsPerUnit > 0f && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 1f;
        float longest = Math.Max(unitsW, unitsH) * scale;
        // The scale shrinks for both sides together, which keeps the proportions: 8192 by 1024 at
        // scale 1 becomes 4096 by 512 at 0.5. Drawing must use the returned scale, or the text
        // would run past the texture.
        if (longest > MaxSide) scale *= MaxSide / longest;
        int w = Math.Clamp((int)MathF.Ceiling(unitsW * scale), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(unitsH * scale), 1, MaxSide);
        return (w, h, scale);
    }

    /// <summary>Draws the layout into the texture, which must already be <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static unsafe void Draw(TextLayout layout, Texture2D texture, float scale, float originX, float originY)
    {
        int w = texture.width, h = texture.height;
        var pixels = texture.pixels;
        // Cleared even for an empty layout, so the texture's previous text does not remain.
        Array.Clear(pixels);
        if (!layout.isEmpty)
        {
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            // The surface draws directly into the managed array, so the array stays pinned until
            // the surface is disposed.
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w * 4);
                if (surface == null)
                {
                    Log.Error($"Text: no drawing surface of {w}x{h}");
                    return;
                }
                var canvas = surface.Canvas;
                canvas.Scale(scale);
                // Set after the scale, so the origin is in layout units: a point lands at (point -
                // origin) * scale.
                canvas.Translate(-originX, -originY);
                DrawGlyphs(layout, canvas);
                canvas.Flush();
            }
            // Has to wait until Skia has finished, since blending relies on premultiplied values.
            Unpremultiply(pixels);
        }
        texture.Apply();
    }

    static void DrawGlyphs(TextLayout layout, SKCanvas canvas)
    {
        var glyphs = layout.glyphs;
        int i = 0;
        while (i < glyphs.Count)
        {
            var first = glyphs[i];
            // Only neighbours are joined, which keeps the drawing order of the glyphs and still
            // saves a draw call per glyph.
            int j = i + 1;
            while (j < glyphs.Count && SameBatch(first, glyphs[j])) j++;
            var face = FontLibrary.Face(first.face);
            var font = face.drawFont;
            // All three are set for each batch, so no size, boldness or slant carries over from
            // the one before.
            font.Size = first.size;
            font.Embolden = first.fakeBold;
            font.SkewX = first.italic ? ItalicSkew : 0f;
            var run = s_builder.AllocatePositionedRun(font, j - i);
            var ids = run.Glyphs;
            var pos = run.Positions;
            for (int k = i; k < j; k++)
            {
                var g = glyphs[k];
                ids[k - i] = g.glyph;
                // Positions are baseline points already final from Place, so the blob is drawn at
                // 0, 0.
                pos[k - i] = new SKPoint(g.x, g.y);
            }
            using (var blob = s_builder.Build())
            {
                if (blob != null)
                {
                    uint c = first.color;
                    // The colour is packed with red in the top byte and alpha in the lowest.
                    s_paint.Color = new SKColor((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);
                    canvas.DrawText(blob, 0f, 0f, s_paint);
                }
            }
            i = j;
        }
    }

    static bool SameBatch(in PlacedGlyph a, in PlacedGlyph b) =>
        a.face == b.face && a.size == b.size && a.fakeBold == b.fakeBold && a.italic == b.italic && a.color == b.color;

    /// <summary>Skia draws premultiplied; textures hold straight alpha.</summary>
    static void Unpremultiply(byte[] px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            // Alpha 0 would divide by zero, and at 255 both forms are equal.
            if (a == 0 || a == 255) continue;
            int half = a >> 1;
            // Adding half of alpha rounds to the nearest value: 64 at alpha 128 gives (16320 + 64)
            // / 128 = 128. The cap keeps a colour above its alpha from wrapping in the byte.
            px[i] = (byte)Math.Min(255, (px[i] * 255 + half) / a);
            px[i + 1] = (byte)Math.Min(255, (px[i + 1] * 255 + half) / a);
            px[i + 2] = (byte)Math.Min(255, (px[i + 2] * 255 + half) / a);
        }
    }
}
