using System.Runtime.CompilerServices;

namespace Zentrova.Engine;

/// <summary>
/// A label's drawn text: a texture and where it goes in the label's local space (the same
/// space as <see cref="RectTransform.rect"/>). The texture holds the text's colours with
/// straight alpha, but not the label's own alpha: draw it tinted by (1, 1, 1, label alpha),
/// so fading a label never redraws it.
/// </summary>
public sealed class TextRaster
{
    /// <summary>Null while the label shows nothing.</summary>
    public Texture2D? texture { get; internal set; }
    public Rect rect { get; internal set; }
    /// <summary>Texture pixels per unit (lower than asked when the text would exceed the largest texture).</summary>
    public float pixelsPerUnit { get; internal set; }
    /// <summary>The size the text was set in, after auto-size.</summary>
    public float fontSize { get; internal set; }
    public int lineCount { get; internal set; }
    /// <summary>Bumped each time the texture is drawn again.</summary>
    public int version { get; internal set; }
}

/// <summary>
/// Rasterised text per label, drawn again only when what it shows changes: its
/// <see cref="TextGraphic.version"/>, its colour (apart from alpha), its rect's size, the pixel
/// scale asked for, or the fonts. Main thread only.
/// </summary>
public static class TextCache
{
    sealed class Entry
    {
        public int version = -1;
        public uint rgb;
        public float width, height, scale;
        public int fonts = -1;
        public readonly TextRaster raster = new();
    }

    static readonly ConditionalWeakTable<TextGraphic, Entry> s_entries = new();
    static readonly TextLayout s_layout = new();

    /// <summary>How many times any label's text was drawn into its texture.</summary>
    public static int rasterCount { get; private set; }

    /// <summary>The label's texture, drawn now if anything it shows has changed since the last call.</summary>
    public static TextRaster GetRaster(TextGraphic label, float pixelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(label);
        var e = s_entries.GetValue(label, static _ => new Entry());
        var rect = label.rectTransform is { } rt ? rt.rect : default;
        uint rgb = Rgb(label.color);
        float scale = pixelsPerUnit > 0f && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 1f;
        if (e.version == label.version && e.rgb == rgb && e.width == rect.width && e.height == rect.height
            && e.scale == scale && e.fonts == FontLibrary.generation)
            return e.raster;

        e.version = label.version;
        e.rgb = rgb;
        e.width = rect.width;
        e.height = rect.height;
        e.scale = scale;
        Redraw(label, e.raster, rect, scale);
        e.fonts = FontLibrary.generation;
        return e.raster;
    }

    /// <summary>True when the label's texture is up to date (a draw now would reuse it).</summary>
    public static bool IsCurrent(TextGraphic label, float pixelsPerUnit = 1f)
    {
        if (!s_entries.TryGetValue(label, out var e)) return false;
        var rect = label.rectTransform is { } rt ? rt.rect : default;
        return e.version == label.version && e.rgb == Rgb(label.color) && e.width == rect.width
            && e.height == rect.height && e.scale == pixelsPerUnit && e.fonts == FontLibrary.generation;
    }

    /// <summary>The pixel scale the label's current raster was asked for; 0 when it has none.</summary>
    public static float ScaleOf(TextGraphic label) => s_entries.TryGetValue(label, out var e) && e.version >= 0 ? e.scale : 0f;

    /// <summary>Ends a label's raster, GPU copy included; the label's destruction calls it.</summary>
    public static void Release(TextGraphic label)
    {
        if (!s_entries.TryGetValue(label, out var e)) return;
        s_entries.Remove(label);
        e.raster.texture?.Dispose();
        e.raster.texture = null;
    }

    static void Redraw(TextGraphic label, TextRaster raster, Rect rect, float scale)
    {
        rasterCount++;
        var settings = TextSettings.From(label);
        // Fades come from the tint at draw time, so alpha stays out of the raster.
        settings.color.a = 1f;
        try
        {
            TextLayoutEngine.Layout(settings, s_layout);
        }
        catch (Exception ex)
        {
            Log.Error($"Text: label '{label.name}' could not be laid out: {ex.GetType().Name}: {ex.Message}");
            s_layout.Clear();
        }
        raster.fontSize = s_layout.fontSize;
        raster.lineCount = s_layout.lineCount;
        raster.version++;
        if (s_layout.isEmpty)
        {
            raster.texture = null;
            raster.rect = rect;
            raster.pixelsPerUnit = scale;
            return;
        }
        var (x0, y0, x1, y1) = TextRasterizer.Bounds(s_layout);
        var (w, h, s) = TextRasterizer.PixelSize(x1 - x0, y1 - y0, scale);
        var tex = raster.texture;
        if (tex == null)
        {
            tex = new Texture2D(w, h) { name = label.name + " (text)" };
            raster.texture = tex;
        }
        else if (tex.width != w || tex.height != h)
        {
            tex.Resize(w, h);
        }
        try
        {
            TextRasterizer.Draw(s_layout, tex, s, x0, y0);
        }
        catch (Exception ex)
        {
            Log.Error($"Text: label '{label.name}' could not be drawn: {ex.GetType().Name}: {ex.Message}");
            raster.texture = null;
            raster.rect = rect;
            return;
        }
        raster.pixelsPerUnit = s;
        // Box coordinates run down from the rect's top-left corner; local space runs up.
        float uw = w / s, uh = h / s;
        raster.rect = new Rect(rect.xMin + x0, rect.yMax - y0 - uh, uw, uh);
    }

    static uint Rgb(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.r) << 16 | B(c.g) << 8 | B(c.b);
    }
}
