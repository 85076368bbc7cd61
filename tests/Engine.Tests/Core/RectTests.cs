/*
 * Checks the layout arithmetic of RectTransform and the order of siblings. Parent and Child build
 * a small UI tree, and the tests set anchors, offsets or positions and read the derived values
 * back directly. A headless loop is created first but never stepped, so layout must be right
 * without a frame.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Core;

public class RectTests
{
    static RectTransform Parent(float w, float h)
    {
        var p = GameObject.CreateUI("parent");
        var rt = (RectTransform)p.transform;
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    static RectTransform Child(RectTransform parent)
    {
        var c = GameObject.CreateUI("child");
        c.transform.SetParent(parent, false);
        return (RectTransform)c.transform;
    }

    [Fact]
    public void Stretched_rectangle_follows_its_corner_offsets()
    {
        EngineLoop.Headless();
        var p = Parent(720, 1280);
        var c = Child(p);
        c.anchorMin = Vector2.zero;
        c.anchorMax = Vector2.one;
        c.offsetMin = new Vector2(10, 20);
        c.offsetMax = new Vector2(-30, -40);
        // Width is 720 - 10 - 30 = 680 and height 1280 - 20 - 40 = 1220. The rectangle is given
        // relative to its own centred pivot, hence the corner at (-340, -610).
        Assert.Equal(new Rect(-340, -610, 680, 1220), c.rect);
        Assert.Equal(new Vector2(10, 20), c.offsetMin);
        Assert.Equal(new Vector2(-30, -40), c.offsetMax);
        // centre of the inner rectangle, relative to the parent's pivot
        Assert.True(Vector3.Distance(new Vector3(-10, -10, 0), c.localPosition) < 1e-3f);
    }

    /// <summary>
    /// Values are anchor, pivot, and the anchor point seen from the parent's centre. Anchor 0 on a
    /// width of 720 gives (0 - 0.5) * 720 = -360, and anchor 1 on a height of 1280 gives 640.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -360f, -640f)]
    [InlineData(1f, 1f, 1f, 1f, 360f, 640f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, -360f, 640f)]
    public void Anchored_position_is_measured_from_the_anchor_point(float ax, float ay, float px, float py, float lx, float ly)
    {
        EngineLoop.Headless();
        var p = Parent(720, 1280);
        var c = Child(p);
        c.anchorMin = c.anchorMax = new Vector2(ax, ay);
        c.pivot = new Vector2(px, py);
        c.sizeDelta = new Vector2(100, 50);
        c.anchoredPosition = new Vector2(5, 7);
        Assert.True(Vector3.Distance(new Vector3(lx + 5, ly + 7, 0), c.localPosition) < 1e-3f, c.localPosition.ToString());
        // The reverse direction: placing the pivot right on the anchor point must bring the
        // anchored position back to zero.
        c.localPosition = new Vector3(lx, ly, 0);
        Assert.Equal(Vector2.zero, c.anchoredPosition);
    }

    [Fact]
    public void Sibling_order_moves_first_and_last()
    {
        EngineLoop.Headless();
        var p = Parent(10, 10);
        var a = Child(p); a.gameObject.name = "a";
        var b = Child(p); b.gameObject.name = "b";
        var c = Child(p); c.gameObject.name = "c";
        // The order goes from a, b, c to c, a, b. Moving c last restores a, b, c, and putting a at
        // index 1 gives b, a, c.
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, p.Children().Select(t => t.gameObject.name));
        c.SetAsLastSibling();
        a.SetSiblingIndex(1);
        Assert.Equal(new[] { "b", "a", "c" }, p.Children().Select(t => t.gameObject.name));
        Assert.Equal(2, c.GetSiblingIndex());
    }
}
