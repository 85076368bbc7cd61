/*
 * Checks how a slider turns pointer positions into values, notifications and the placing of its
 * fill and handle. Make builds the slider and a list that records each notified value; the tests
 * then feed points from At and run frames. The track is 400 units long from x = 160, so left to
 * right a point stands for the fraction (x − 160) / 400 of the range.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.UI;

public class SliderDragTests
{
    /// <summary>A 400-unit slider in the middle of the screen (x 160 … 560) with a fill and a handle on one track.</summary>
    static (UIWorld ui, Slider slider, List<float> seen) Make(float min, float max, bool whole = false, Slider.Direction dir = Slider.Direction.LeftToRight)
    {
        var ui = UIWorld.Create();
        var slider = ui.Add<Slider>("slider", new Vector2(400, 40));
        slider.gameObject.AddComponent<Image>();
        var track = ui.Rect("track", Vector2.zero, parent: (RectTransform)slider.transform);
        track.Stretch();
        slider.fillRect = ui.Rect("fill", Vector2.zero, parent: track, components: typeof(Image));
        slider.handleRect = ui.Rect("handle", new Vector2(20, 40), parent: track, components: typeof(Image));
        slider.direction = dir;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        // The range and rounding are set before the value, and the listener is added after it, so
        // the list starts empty and holds only what a test causes.
        slider.SetValueWithoutNotify(min);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        ui.Step();
        return (ui, slider, seen);
    }

    /// <summary>
    /// y = 640 is the slider's middle line, so only x matters.
    /// </summary>
    static Vector2 At(float x) => new(x, 640f);

    [Fact]
    public void Pressing_and_dragging_notify_each_new_value_and_stop_at_the_ends()
    {
        var (ui, slider, seen) = Make(0f, 100f);
        PointerInput.Feed(PointerPhase.Down, At(260));
        ui.Step();
        PointerInput.Feed(PointerPhase.Move, At(360));
        ui.Step();
        PointerInput.Feed(PointerPhase.Move, At(360));
        ui.Step();
        PointerInput.Feed(PointerPhase.Move, At(900));
        ui.Step();
        PointerInput.Feed(PointerPhase.Move, At(950));
        PointerInput.Feed(PointerPhase.Up, At(950));
        ui.Step();
        // 260 gives 25 and 360 gives 50. The second move to 360 changes nothing and is not
        // reported; 900 is past the end and gives 100, and 950 stays there without another report.
        Assert.Equal(new[] { 25f, 50f, 100f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(100f, slider.value);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value_whether_it_comes_from_the_pointer_or_from_code()
    {
        var (ui, slider, _) = Make(0f, 1f);
        PointerInput.Tap(At(460));
        ui.Step();
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(0.75f, slider.fillRect!.anchorMax.x, 3);
        Assert.Equal(0.75f, slider.handleRect!.anchorMin.x, 3);
        // The handle's centre is back under the pointer: 160 + 0.75 × 400 = 460. In the same way
        // 0.1 puts it at 200.
        Assert.Equal(460f, UIWorld.Centre(slider.handleRect).x, 1);
        slider.value = 0.1f;
        ui.Step();
        Assert.Equal(200f, UIWorld.Centre(slider.handleRect).x, 1);
        Assert.Equal(0.1f, slider.fillRect.anchorMax.x, 3);
    }

    [Fact]
    public void A_whole_number_slider_notifies_only_when_the_rounded_value_changes()
    {
        var (ui, slider, seen) = Make(0f, 4f, whole: true);
        PointerInput.Feed(PointerPhase.Down, At(170));
        // One whole number spans 100 units. The press at 170 and the moves stand for 0.1, 0.3,
        // 0.7, 0.9, 1.3 and 1.7, which round to 0, 0, 1, 1, 1 and 2, so only two changes are
        // reported.
        foreach (float x in new[] { 190f, 230f, 250f, 290f, 330f })
        {
            PointerInput.Feed(PointerPhase.Move, At(x));
            ui.Step();
        }
        PointerInput.Feed(PointerPhase.Up, At(330));
        ui.Step();
        Assert.Equal(new[] { 1f, 2f }, seen);
        Assert.Equal(2f, slider.value);
    }

    [Fact]
    public void A_right_to_left_slider_measures_from_its_right_end()
    {
        var (ui, slider, seen) = Make(0f, 10f, dir: Slider.Direction.RightToLeft);
        PointerInput.Tap(At(460));
        ui.Step();
        // Measured from the right end, 460 is (560 − 460) / 400 = 0.25 of the range of 10. The
        // fill then covers the track from 0.75 to its right end.
        Assert.Equal(new[] { 2.5f }, seen);
        Assert.Equal(0.75f, slider.fillRect!.anchorMin.x, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var (ui, slider, seen) = Make(0f, 1f);
        slider.interactable = false;
        PointerInput.Tap(At(460));
        ui.Step();
        Assert.Empty(seen);
        // The value stays at the minimum set by Make; an active slider would have gone to 0.75.
        Assert.Equal(0f, slider.value);
    }
}
