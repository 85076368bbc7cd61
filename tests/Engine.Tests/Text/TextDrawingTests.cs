/*
 * Renders labels through a camera and judges them by the pixels of the resulting picture. Each
 * test builds a DrawScene with a camera and a canvas, adds a label, calls Render and samples the
 * bytes with Pictures.At. Where a change should be handled without drawing the text again,
 * TextCache.rasterCount is compared before and after. The count is read after the first Render,
 * since that is when the label's texture is made.
 */
using Zentrova.Engine.Tests.Drawing;

namespace Zentrova.Engine.Tests.TextTests;

public class TextDrawingTests
{
    const int W = DrawScene.Width, H = DrawScene.Height;

    /// <summary>The pixel of the picture that is reddest, and how red it is.</summary>
    static (int x, int y, Color c) Reddest(byte[] px)
    {
        (int x, int y, Color c) best = (0, 0, Color.black);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var c = Pictures.At(px, W, x, y);
                // Red minus blue is the score, so white and grey score zero. The strict comparison
                // keeps the first of equal pixels, and a picture with no reddish pixel returns
                // black at (0, 0).
                if (c.r - c.b > best.c.r - best.c.b) best = (x, y, c);
            }
        return best;
    }

    [DisplayFact]
    public void A_label_draws_in_its_colour_and_fades_by_its_alpha_without_being_drawn_again()
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;
        var label = s.UI<RichText>(root, 0f, 0f, 170f, 120f, "label");
        label.text = "<b>HI</b>";
        label.fontSize = 90;
        label.alignment = TextAnchor.MiddleCenter;
        var orange = new Color(1f, 0.5f, 0f);
        label.color = orange;

        var px = s.Render(rt);
        // The reddest pixel lies fully inside a letter, not on a soft edge, so its position can be
        // sampled again after the fade.
        var (x, y, c) = Reddest(px);
        Assert.True(Pictures.Near(c, orange), c.ToString());
        Assert.InRange(x, W / 2 - 60, W / 2 + 60);
        Assert.InRange(y, H / 2 - 45, H / 2 + 45);
        int drawn = TextCache.rasterCount;

        label.color = new Color(1f, 0.5f, 0f, 0.5f);
        px = s.Render(rt);
        // At alpha 0.5 the pixel must lie halfway between the backdrop and the orange.
        var mixed = Color.Lerp(Pictures.Backdrop, orange, 0.5f);
        Assert.True(Pictures.Near(Pictures.At(px, W, x, y), mixed), Pictures.At(px, W, x, y).ToString());
        Assert.Equal(drawn, TextCache.rasterCount);
        Assert.True(Pictures.Near(Pictures.At(px, W, 4, 4), Pictures.Backdrop));
    }

    [DisplayFact]
    public void A_label_scaled_within_a_step_of_its_raster_keeps_it_and_a_larger_zoom_draws_it_sharper()
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;
        var label = s.UI<Text>(root, 0f, 0f, 170f, 60f, "pulse");
        label.text = "Love";
        label.fontSize = 30;
        s.Render(rt);
        float first = TextCache.ScaleOf(label);
        int drawn = TextCache.rasterCount;

        // A beat pulse: up a little past the next step and back, as a scale effect does.
        foreach (var k in new[] { 1.1f, 1.2f, 1.1f, 1f })
        {
            label.transform.localScale = new Vector3(k, k, 1f);
            s.Render(rt);
        }
        // Scales up to 1.2 reuse the texture, so a pulsing label is not redrawn on each frame.
        Assert.Equal(drawn, TextCache.rasterCount);
        Assert.Equal(first, TextCache.ScaleOf(label));

        label.transform.localScale = new Vector3(1.8f, 1.8f, 1f);
        s.Render(rt);
        // At 1.8 the old raster would be stretched too far, so one redraw follows at a higher
        // raster scale.
        Assert.Equal(drawn + 1, TextCache.rasterCount);
        Assert.True(TextCache.ScaleOf(label) > first + 0.25f, TextCache.ScaleOf(label).ToString());
    }

    [DisplayFact]
    public void A_label_under_a_mask_is_cut_to_the_mask()
    {
        var s = new DrawScene();
        var cam = s.Camera(out var rt);
        var root = s.CanvasOn(cam).transform;
        var clip = s.UI<Image>(root, 0f, 0f, 60f, 200f, "clip");
        // The mask's own image is hidden because its pixels would otherwise be counted as ink of
        // the label.
        clip.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var label = s.UI<Text>(clip.transform, 0f, 0f, 170f, 120f, "label");
        label.text = "HHHHHHHHHH";
        label.fontSize = 40;
        label.alignment = TextAnchor.MiddleCenter;
        // Overflow keeps the ten letters on one line, which runs well past the 60-unit mask on
        // both sides and gives it something to cut.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;

        var px = s.Render(rt);
        int inside = 0, outside = 0;
        for (int y = H / 2 - 30; y < H / 2 + 30; y++)
            for (int x = 0; x < W; x++)
            {
                if (Pictures.At(px, W, x, y).r < 0.5f) continue;
                // The mask reaches 30 pixels either side of the centre, with the edge column
                // counted as inside. The minimum of 100 inside pixels rules out passing on an
                // empty picture.
                if (Math.Abs(x - W / 2) <= 30) inside++; else outside++;
            }
        Assert.True(inside > 100, inside.ToString());
        Assert.Equal(0, outside);
    }
}
