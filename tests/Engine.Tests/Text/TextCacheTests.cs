/*
 * Checks how a label becomes a cached texture and when that texture is drawn again.
 * TextCache.GetRaster returns the raster, drawing it only if the label has changed in a way that
 * matters, and IsCurrent answers whether it still matches. The static rasterCount grows with each
 * drawing, so a test reads it first and compares differences. Label builds a new text object for
 * each test, but the font library is shared, and a test that swaps its folder must put it back.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.TextTests;

public class TextCacheTests
{
    static RichText Label(string text, float w = 400f, float h = 100f)
    {
        EngineLoop.Headless();
        var go = GameObject.CreateUI("label", typeof(RichText));
        ((RectTransform)go.transform).sizeDelta = new Vector2(w, h);
        var label = go.GetComponent<RichText>()!;
        label.text = text;
        label.color = Color.white;
        return label;
    }

    [Fact]
    public void A_label_texture_is_drawn_once_and_reused_while_the_text_stays_the_same()
    {
        var label = Label("Hello");
        int before = TextCache.rasterCount;
        var first = TextCache.GetRaster(label);
        var tex = first.texture;
        Assert.NotNull(tex);
        for (int i = 0; i < 5; i++) Assert.Same(tex, TextCache.GetRaster(label).texture);
        Assert.Equal(before + 1, TextCache.rasterCount);
        Assert.True(TextCache.IsCurrent(label));

        // Assigning an equal string, or changing only the alpha of the colour, must not cost a new
        // drawing.
        label.text = "Hello";
        label.color = new Color(1f, 1f, 1f, 0.3f);
        TextCache.GetRaster(label);
        Assert.Equal(before + 1, TextCache.rasterCount);

        label.text = "Jello";
        Assert.False(TextCache.IsCurrent(label));
        int version = tex!.version;
        // A redraw goes into the same texture object, so the raised version is what tells a holder
        // of it that the pixels changed.
        Assert.Same(tex, TextCache.GetRaster(label).texture);
        Assert.Equal(before + 2, TextCache.rasterCount);
        Assert.True(tex.version > version);

        // Colour channels other than alpha, and the size of the box, each force a redraw. Calling
        // GetRaster after each change keeps them separate, so the count goes from 2 to 4.
        label.color = Color.red;
        TextCache.GetRaster(label);
        label.rectTransform!.sizeDelta = new Vector2(300f, 100f);
        TextCache.GetRaster(label);
        Assert.Equal(before + 4, TextCache.rasterCount);
    }

    [Fact]
    public void The_texture_holds_the_text_colour_with_straight_alpha_and_covers_the_label()
    {
        var label = Label("MMMM");
        label.color = new Color(1f, 0f, 0f, 0.5f);
        label.fontSize = 60;
        label.alignment = TextAnchor.MiddleCenter;
        var raster = TextCache.GetRaster(label, 2f);
        var tex = raster.texture!;
        Assert.Equal(2f, raster.pixelsPerUnit);
        var rect = label.rectTransform!.rect;
        Assert.True(raster.rect.xMin <= rect.xMin && raster.rect.xMax >= rect.xMax);
        Assert.True(raster.rect.yMin <= rect.yMin && raster.rect.yMax >= rect.yMax);
        // At two pixels per unit the texture is twice as wide as the rectangle it covers;
        // precision 0 allows for rounding to whole pixels.
        Assert.Equal(tex.width, raster.rect.width * 2f, 0);
        var px = tex.pixels;
        int opaque = 0, partial = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] == 0) continue;
            if (px[i + 3] == 255) opaque++; else partial++;
            // Straight alpha keeps full red even on soft edges, where premultiplied red at alpha
            // 128 would read about 128 and fail.
            Assert.True(px[i] >= 250 && px[i + 1] <= 5 && px[i + 2] <= 5, $"pixel {px[i]},{px[i + 1]},{px[i + 2]},{px[i + 3]}");
        }
        // Fully opaque pixels in a label of alpha 0.5 show that the label's own alpha is not drawn
        // into the texture.
        Assert.True(opaque > 500, opaque.ToString());
        Assert.True(partial > 0);
        // The ink is centred in the texture (the text is centred in its label).
        int x0 = int.MaxValue, x1 = -1;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] == 0) continue;
            // Four bytes make a pixel, so i / 4 is its index and the remainder its column: with a
            // width of 100, byte 1020 is pixel 255 in column 55.
            int x = i / 4 % tex.width;
            x0 = Math.Min(x0, x);
            x1 = Math.Max(x1, x);
        }
        Assert.InRange((x0 + x1) / 2f, tex.width / 2f - 4f, tex.width / 2f + 4f);
        Assert.Equal(0f, tex.GetPixel(0, 0).a);
    }

    [Fact]
    public void An_empty_label_has_no_texture()
    {
        var label = Label("");
        Assert.Null(TextCache.GetRaster(label).texture);
        // Markup that encloses no characters counts as empty text.
        label.text = "<b></b>";
        Assert.Null(TextCache.GetRaster(label).texture);
    }

    [Fact]
    public void Without_fonts_labels_draw_nothing_and_say_why()
    {
        // The folder is kept so that the finally block can restore the shared fonts even when an
        // assertion fails.
        var folder = FontLibrary.folder!;
        var label = Label("Hello");
        try
        {
            Log.ClearRecent();
            FontLibrary.Load(Path.Combine(Path.GetTempPath(), "no-such-fonts-" + Guid.NewGuid()));
            Assert.Null(TextCache.GetRaster(label).texture);
            Assert.True(Log.Contains("no font could be opened"));
        }
        finally
        {
            FontLibrary.Load(folder);
        }
        // The same label draws once fonts are back, so the earlier empty result was not kept for
        // good.
        Assert.NotNull(TextCache.GetRaster(label).texture);
    }

    [Fact]
    public void A_label_reports_the_size_its_text_needs()
    {
        var label = Label("Happy birthday", 100f, 50f);
        label.fontSize = 30;
        // The preferred width is that of the unwrapped text, which is why it can exceed the
        // label's own 100 units.
        float w = label.preferredWidth;
        Assert.InRange(w, 150f, 260f);
        // Wrapped into the 100-unit width it takes two lines.
        Assert.True(label.preferredHeight > 1.8f * 30f);
        label.text = "Hi";
        Assert.True(label.preferredWidth < w / 3f);
    }
}
