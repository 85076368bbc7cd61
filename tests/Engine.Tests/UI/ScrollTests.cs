/*
 * Drives a horizontal scroll strip by drag, wheel and code, and checks clipping, coasting,
 * spring-back and limits. Each test takes a fresh scene from Strip, and the drag tests send their
 * gesture through Drag, one move a frame. The content's anchoredPosition.x is the measure
 * throughout: 0 shows the start of the strip and 600 − 1180 = −580 shows its end.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// A 600 × 200 masked viewport centred on the screen (x 60 … 660) over a horizontal strip
    /// of ten 100-wide buttons 20 apart (1180 units), starting at the viewport's left edge.
    /// </summary>
    static (UIWorld ui, ScrollRect scroll, RectTransform content, Button[] items, List<int> taps) Strip()
    {
        var ui = UIWorld.Create();
        var view = ui.Rect("viewport", new Vector2(600, 200), components: new[] { typeof(Image), typeof(Mask) });
        // Anchor and pivot both sit on the left edge, so anchoredPosition.x is the distance from
        // the viewport's left edge to the strip's. The width of 10 is only a start: the fitter
        // makes it 10 × 100 + 9 × 20 = 1180.
        var content = ui.Rect("content", new Vector2(10, 200), parent: view, anchor: new Vector2(0f, 0.5f), pivot: new Vector2(0f, 0.5f));
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20f;
        row.childForceExpandWidth = false;
        row.childAlignment = TextAnchor.MiddleLeft;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var taps = new List<int>();
        var items = new Button[10];
        for (int i = 0; i < items.Length; i++)
        {
            // Each listener needs its own copy, because a lambda captures the loop variable itself
            // and every button would report 10.
            int n = i;
            var rt = ui.Rect("item" + i, new Vector2(100, 160), parent: content, components: new[] { typeof(Image), typeof(Button) });
            items[i] = rt.gameObject.GetComponent<Button>()!;
            items[i].onClick.AddListener(() => taps.Add(n));
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        ui.Step();
        return (ui, scroll, content, items, taps);
    }

    /// <summary>
    /// The moves are spread over frames so that the scroll sees a speed and not one jump. The steps
    /// must be at least 1, or the release itself would be the only movement.
    /// </summary>
    static void Drag(UIWorld ui, Vector2 from, Vector2 by, int steps)
    {
        PointerInput.Feed(PointerPhase.Down, from);
        ui.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast matters: integer division would give 0 for every step but the last.
            PointerInput.Feed(PointerPhase.Move, from + by * ((float)i / steps));
            ui.Step();
        }
        // The release is at the last move's position, so it adds no distance of its own.
        PointerInput.Feed(PointerPhase.Up, from + by);
        ui.Step();
    }

    [Fact]
    public void Items_scrolled_outside_the_mask_are_neither_hit_nor_drawn_outside_it()
    {
        var (ui, _, _, items, taps) = Strip();
        Assert.Equal(1180f, ((RectTransform)items[0].transform.parent!).rect.width, 2);
        // Item 5 starts at 60 + 600 = 660: just outside the viewport on the right.
        var hidden = UIWorld.Centre((RectTransform)items[5].transform);
        Assert.True(hidden.x > 660f);
        PointerInput.Tap(hidden);
        ui.Step();
        Assert.Empty(taps);
        // The clip rectangle of the item is the viewport itself, x 60 … 660 and y 540 … 740,
        // although the item lies outside it.
        var clip = UIScreen.ClipRect(items[5].GetComponent<Image>()!);
        Assert.NotNull(clip);
        Assert.Equal(new Rect(60, 540, 600, 200), clip!.Value);
        PointerInput.Tap(UIWorld.Centre((RectTransform)items[1].transform));
        ui.Step();
        Assert.Equal(new[] { 1 }, taps);
    }

    [Fact]
    public void A_drag_moves_the_content_without_tapping_and_it_coasts_and_slows_after_release()
    {
        var (ui, scroll, content, _, taps) = Strip();
        // The press lands on item 3 (420 … 520). The strip follows the pointer, so at the release
        // that item is still under it at 260; only the drag keeps it from being tapped.
        Drag(ui, new Vector2(500, 640), new Vector2(-240, 0), 4);
        Assert.Empty(taps);
        float released = content.anchoredPosition.x;
        // A 240-unit drag may lose a little before the content starts to follow, hence the margin
        // of 40.
        Assert.True(released < -200f, released.ToString());
        float speed0 = Math.Abs(scroll.velocity.x);
        Assert.True(speed0 > 100f, speed0.ToString());
        ui.Step(10);
        float later = content.anchoredPosition.x;
        Assert.True(later < released - 5f, $"{later} vs {released}");
        Assert.True(Math.Abs(scroll.velocity.x) < speed0);
        ui.Step(600);
        // The speed has to reach exactly zero, not just become small, so that the position checked
        // five frames later is identical.
        Assert.Equal(0f, scroll.velocity.x);
        float rest = content.anchoredPosition.x;
        Assert.InRange(rest, -580f - 0.5f, 0f);
        ui.Step(5);
        Assert.Equal(rest, content.anchoredPosition.x);
    }

    [Fact]
    public void Pulled_past_the_start_it_resists_then_springs_back()
    {
        var (ui, scroll, content, _, _) = Strip();
        // With inertia off no coasting mixes with the pull, and what moves the strip after the
        // release is the spring.
        scroll.inertia = false;
        Drag(ui, new Vector2(200, 640), new Vector2(300, 0), 3);
        float pulled = content.anchoredPosition.x;
        // The pointer travels 300, so anything below that shows resistance.
        Assert.InRange(pulled, 20f, 299f);
        ui.Step(60);
        Assert.Equal(0f, content.anchoredPosition.x, 1);
    }

    [Fact]
    public void The_wheel_scrolls_a_strip_sideways_and_stops_at_the_end()
    {
        var (ui, scroll, content, _, _) = Strip();
        PointerInput.FeedWheel(new Vector2(360, 640), new Vector2(0, -3));
        ui.Step();
        // The strip cannot scroll vertically, so the wheel's vertical movement is applied to x.
        Assert.Equal(-3 * scroll.scrollSensitivity, content.anchoredPosition.x, 2);
        // Ten more turns arrive within one frame. Together they must ask for more than the strip
        // has left, or the stop at −580 would not be reached.
        for (int i = 0; i < 10; i++) PointerInput.FeedWheel(new Vector2(360, 640), new Vector2(0, -3));
        ui.Step();
        Assert.Equal(-580f, content.anchoredPosition.x, 2);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Content_moved_by_code_stays_where_it_was_put()
    {
        var (ui, scroll, content, _, _) = Strip();
        scroll.horizontalNormalizedPosition = 1f;
        ui.Step();
        Assert.Equal(-580f, content.anchoredPosition.x, 2);
        var lp = content.localPosition;
        // Only x changes; y is kept so that the last check can show the vertical position was left
        // alone.
        content.localPosition = new Vector3(0f, lp.y, lp.z);
        ui.Step(30);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
        Assert.Equal(lp.y, content.localPosition.y, 3);
    }
}
