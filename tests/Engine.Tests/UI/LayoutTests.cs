/*
 * Checks where UI rectangles land on the screen and how layout components size and place their
 * children. Each test creates a UIWorld, sets up its rectangles, runs ui.Step so that the layout
 * is worked out, and only then reads the result. UIScreen.ScreenBounds gives screen pixels
 * measured from the bottom left with y upwards, while a rectangle's own rect is in canvas units.
 * The two differ when the canvas is scaled, as in the tests that pass a match value.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.UI;

public class LayoutTests
{
    // A 100 × 50 box anchored to a corner or edge of a scaled canvas, placed by pivot and offset.
    // The screen is 1080 × 1280: matching the width scales the canvas by 1.5 (720 × 853.3 units),
    // matching the height keeps 1 (1080 × 1280 units).
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f, -20f, -30f, 960f, 1200f, 1060f, 1250f)]
    [InlineData(0f, 1f, 1f, 1f, 1f, -20f, -30f, 900f, 1160f, 1050f, 1235f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 10f, 20f, 10f, 20f, 110f, 70f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 10f, 20f, 15f, 30f, 165f, 105f)]
    [InlineData(1f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 490f, 615f, 590f, 665f)]
    [InlineData(0f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 465f, 602.5f, 615f, 677.5f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 0f, 10f, 465f, 1295f, 615f, 1370f)]
    public void A_box_lands_where_anchor_pivot_and_offset_put_it_on_the_scaled_screen(
        float match, float ax, float ay, float px, float py, float x, float y,
        float x0, float y0, float x1, float y1)
    {
        var ui = UIWorld.Create(1080, 1280, match);
        // In the first case the top right corner sits at (1080 − 20, 1280 − 30) = (1060, 1250).
        // With the scale of 1.5 the offset and the size grow too, giving (1050, 1235) and a box of
        // 150 × 75. The last case lies above the screen's top edge and is not clamped to it.
        var box = ui.Rect("box", new Vector2(100, 50), new Vector2(x, y), anchor: new Vector2(ax, ay), pivot: new Vector2(px, py));
        ui.Step();
        var b = UIScreen.ScreenBounds(box);
        Assert.Equal(x0, b.xMin, 2);
        Assert.Equal(y0, b.yMin, 2);
        Assert.Equal(x1, b.xMax, 2);
        Assert.Equal(y1, b.yMax, 2);
    }

    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(1f, 1f)]
    public void Stretched_anchors_with_corner_offsets_fill_the_canvas_less_the_margins(float match, float scale)
    {
        var ui = UIWorld.Create(1080, 1280, match);
        var panel = ui.Rect("panel", Vector2.zero);
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        // Offsets are measured from the anchored corners, so a positive minimum and a negative
        // maximum both move the edges inwards. At scale 1.5 the right edge is 1080 − 45 = 1035.
        panel.offsetMin = new Vector2(10, 20);
        panel.offsetMax = new Vector2(-30, -40);
        ui.Step();
        var b = UIScreen.ScreenBounds(panel);
        Assert.Equal(10f * scale, b.xMin, 2);
        Assert.Equal(20f * scale, b.yMin, 2);
        Assert.Equal(1080f - 30f * scale, b.xMax, 2);
        Assert.Equal(1280f - 40f * scale, b.yMax, 2);
    }

    [Fact]
    public void A_horizontal_strip_places_items_in_a_row_and_the_fitter_sizes_it_to_them()
    {
        var ui = UIWorld.Create();
        // The left anchor and left pivot keep the strip's left edge at 0 while the fitter widens
        // it, so item positions can be read as plain distances.
        var strip = ui.Rect("strip", new Vector2(10, 120), anchor: new Vector2(0f, 0.5f), pivot: new Vector2(0f, 0.5f));
        var row = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(8, 12, 0, 0);
        row.spacing = 10f;
        // Without this the row would share out spare width among the items instead of packing them
        // together.
        row.childForceExpandWidth = false;
        row.childAlignment = TextAnchor.MiddleLeft;
        strip.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var items = new[] { 100f, 60f, 140f }.Select((w, i) => ui.Rect("item" + i, new Vector2(w, 80), parent: strip)).ToArray();
        ui.Step();
        // Padding, items and gaps add up to 340, replacing the initial width of 10.
        Assert.Equal(8 + 100 + 10 + 60 + 10 + 140 + 12, strip.rect.width, 3);
        float[] lefts = items.Select(i => UIScreen.ScreenBounds(i).xMin).ToArray();
        // Each item starts after the one before plus the gap: 8, then 8 + 100 + 10 = 118, then 118
        // + 60 + 10 = 188.
        Assert.Equal(new[] { 8f, 118f, 188f }, lefts.Select(l => MathF.Round(l, 3)));
        // Middle alignment centres each item on the strip's height.
        Assert.All(items, i => Assert.Equal(640f, UIScreen.ScreenBounds(i).center.y, 2));
    }

    [Fact]
    public void A_vertical_list_that_controls_heights_shares_the_spare_room_by_flexible_weight()
    {
        var ui = UIWorld.Create();
        var list = ui.Rect("list", new Vector2(200, 400));
        var column = list.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childControlHeight = true;
        column.childControlWidth = true;
        // With forced expansion off, spare height goes only to children with a flexible weight,
        // which here means b alone.
        column.childForceExpandHeight = false;
        column.spacing = 20f;
        var a = ui.Rect("a", new Vector2(50, 50), parent: list);
        var b = ui.Rect("b", new Vector2(50, 50), parent: list);
        var la = a.gameObject.AddComponent<LayoutElement>();
        la.preferredHeight = 100f;
        var lb = b.gameObject.AddComponent<LayoutElement>();
        lb.preferredHeight = 80f;
        lb.flexibleHeight = 1f;
        ui.Step();
        Assert.Equal(100f, a.rect.height, 3);
        // The preferred heights and the gap use 200 of the 400 units, and b takes the other 200 on
        // top of its 80, giving 280.
        Assert.Equal(400f - 100f - 20f, b.rect.height, 3);
        Assert.Equal(200f, a.rect.width, 3);
        var top = UIScreen.ScreenBounds(list).yMax;
        Assert.Equal(top, UIScreen.ScreenBounds(a).yMax, 2);
        // The list fills from the top down, so b begins below a's 100 units and the gap of 20.
        Assert.Equal(top - 120f, UIScreen.ScreenBounds(b).yMax, 2);
    }
}
