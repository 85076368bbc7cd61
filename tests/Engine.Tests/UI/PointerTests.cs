/*
 * Runs pointer, dropped-file and text input through a headless engine and checks what the
 * interface makes of it. The two letterbox tests at the top use Letterbox alone. The rest build a
 * scene with UIWorld.Create, feed input, and run a frame with ui.Step before they look at the
 * result. Taps are given in logical pixels of a 720 × 1280 screen, so a window position goes
 * through WindowToLogical first. TwoButtons builds the scene that the click tests share.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.UI;

public class PointerTests
{
    [Theory]
    // Wider than 9:16: bars left and right.
    [InlineData(1600, 1200, 462.5f, 0f, 0f, 1280f)]
    [InlineData(1600, 1200, 1137.5f, 1200f, 720f, 0f)]
    // Taller: bars above and below.
    [InlineData(720, 1600, 0f, 160f, 0f, 1280f)]
    [InlineData(720, 1600, 360f, 800f, 360f, 640f)]
    // Same shape, larger: no bars.
    [InlineData(1080, 1920, 540f, 960f, 360f, 640f)]
    public void Window_pixels_map_to_logical_pixels_through_the_letterbox(int ww, int wh, float wx, float wy, float lx, float ly)
    {
        // The picture is scaled by the smaller of the two ratios. For 1600 × 1200 that is min(1600
        // / 720, 1200 / 1280) = 0.9375, so it is 675 pixels wide and each bar takes (1600 − 675) /
        // 2 = 462.5.
        var box = new Letterbox(ww, wh, 720, 1280);
        var l = box.WindowToLogical(new Vector2(wx, wy));
        Assert.Equal(lx, l.x, 2);
        Assert.Equal(ly, l.y, 2);
        // Mapping back has to give the starting window point, which keeps the two directions in
        // agreement.
        var back = box.LogicalToWindow(l);
        Assert.Equal(wx, back.x, 2);
        Assert.Equal(wy, back.y, 2);
    }

    [Fact]
    public void A_bar_of_the_letterbox_shows_no_picture()
    {
        var box = new Letterbox(1600, 1200, 720, 1280);
        // x = 100 lies in the left bar, which ends at 462.5; x = 800 is the middle of the window.
        Assert.False(box.Shows(new Vector2(100, 600)));
        Assert.True(box.Shows(new Vector2(800, 600)));
        Assert.Equal(0.9375f, box.scale, 4);
    }

    static (UIWorld ui, Button left, Button right, List<string> clicks) TwoButtons()
    {
        var ui = UIWorld.Create();
        var clicks = new List<string>();
        // Around the screen centre at x = 360 the left button covers 30 … 330 and the right one
        // 390 … 690. The tap positions in the tests rely on these edges and on the gap of 60
        // between them.
        var left = ui.Add<Button>("left", new Vector2(300, 120), new Vector2(-180, 0));
        left.gameObject.AddComponent<Image>();
        left.onClick.AddListener(() => clicks.Add("left"));
        var right = ui.Add<Button>("right", new Vector2(300, 120), new Vector2(180, 0));
        right.gameObject.AddComponent<Image>();
        right.onClick.AddListener(() => clicks.Add("right"));
        ui.Step();
        return (ui, left, right, clicks);
    }

    [Fact]
    public void A_tap_in_a_letterboxed_window_lands_on_the_button_under_it()
    {
        var (ui, _, _, clicks) = TwoButtons();
        var box = new Letterbox(1600, 1200, 720, 1280);
        // The right button's centre is logical (540, 640): 462.5 + 540 × 0.9375 across, half-way down.
        PointerInput.Tap(box.WindowToLogical(new Vector2(968.75f, 600f)));
        ui.Step();
        Assert.Equal(new[] { "right" }, clicks);
        // Its left edge is logical 390: a window pixel just left of it is the gap between the buttons.
        PointerInput.Tap(box.WindowToLogical(new Vector2(462.5f + 385f * 0.9375f, 600f)));
        ui.Step();
        Assert.Equal(new[] { "right" }, clicks);
        PointerInput.Tap(box.WindowToLogical(new Vector2(462.5f + 200f * 0.9375f, 600f)));
        ui.Step();
        Assert.Equal(new[] { "right", "left" }, clicks);
        // The left bar is outside the picture: nothing is hit.
        PointerInput.Tap(box.WindowToLogical(new Vector2(100f, 600f)));
        ui.Step();
        // x = 100 maps to (100 − 462.5) / 0.9375 ≈ −387, left of the logical screen, so the count
        // stays at the two earlier clicks.
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_press_dragged_off_the_button_does_not_click_and_the_topmost_graphic_takes_the_tap()
    {
        var (ui, left, right, clicks) = TwoButtons();
        var c = UIWorld.Centre((RectTransform)right.transform);
        PointerInput.Feed(PointerPhase.Down, c);
        // The button is 120 high, so a point 200 from its centre is well outside it, and the
        // release happens there. All three events are fed before a single frame.
        PointerInput.Feed(PointerPhase.Move, c + new Vector2(0, 200));
        PointerInput.Feed(PointerPhase.Up, c + new Vector2(0, 200));
        ui.Step();
        Assert.Empty(clicks);
        // A panel drawn over the left button (a later sibling) swallows the tap.
        var cover = ui.Rect("cover", new Vector2(300, 120), new Vector2(-180, 0), components: typeof(Image));
        // A frame runs before the tap so that the new panel is in place when the pointer is tested
        // against it.
        ui.Step();
        PointerInput.Tap(UIWorld.Centre((RectTransform)left.transform));
        ui.Step();
        Assert.Empty(clicks);
        // With raycastTarget off the cover still lies on top, but the tap passes through to the
        // button.
        cover.gameObject.GetComponent<Image>()!.raycastTarget = false;
        PointerInput.Tap(UIWorld.Centre((RectTransform)left.transform));
        ui.Step();
        Assert.Equal(new[] { "left" }, clicks);
    }

    [Fact]
    public void A_branch_squashed_to_scale_zero_or_inactive_takes_no_tap()
    {
        var (ui, _, right, clicks) = TwoButtons();
        // The point is taken while the button has its full size, so both taps aim at where it was.
        var at = UIWorld.Centre((RectTransform)right.transform);
        right.transform.localScale = Vector3.zero;
        PointerInput.Tap(at);
        ui.Step();
        // The scale goes back to one first, so that the second tap is refused only because the
        // object is inactive. The check at the end covers both taps.
        right.transform.localScale = Vector3.one;
        right.gameObject.SetActive(false);
        PointerInput.Tap(at);
        ui.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_pressed_button_shows_the_pressed_tint_and_its_own_colour_again_on_release()
    {
        var (ui, _, right, clicks) = TwoButtons();
        var image = right.GetComponent<Image>()!;
        image.color = new Color(0.2f, 0.4f, 1f);
        // Without a fade the tint is complete after one frame, so the colours can be compared at
        // once.
        right.colors = right.colors with { fadeDuration = 0f, pressedColor = new Color(0.5f, 0.5f, 0.5f) };
        var at = UIWorld.Centre((RectTransform)right.transform);
        PointerInput.Feed(PointerPhase.Down, at);
        ui.Step();
        Assert.True(right.isPressed);
        // The tint multiplies the graphic's own colour: 0.2 × 0.5, 0.4 × 0.5 and 1 × 0.5.
        Assert.Equal(new Color(0.1f, 0.2f, 0.5f), image.color);
        PointerInput.Feed(PointerPhase.Up, at);
        ui.Step();
        Assert.False(right.isPressed);
        Assert.Equal(new[] { "right" }, clicks);
        // Hovering still shows the highlight tint; moving away brings back the graphic's own colour.
        PointerInput.Feed(PointerPhase.Move, new Vector2(5, 5));
        ui.Step();
        // The point (5, 5) is clear of both buttons. Getting the first colour back shows that the
        // tints did not pile up on one another.
        Assert.Equal(new Color(0.2f, 0.4f, 1f), image.color);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click()
    {
        var (ui, _, right, clicks) = TwoButtons();
        right.interactable = false;
        PointerInput.Tap(UIWorld.Centre((RectTransform)right.transform));
        ui.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Dropped_files_arrive_as_one_list_in_the_next_frame_and_blank_paths_are_left_out()
    {
        var ui = UIWorld.Create();
        var seen = new List<IReadOnlyList<string>>();
        void Handler(IReadOnlyList<string> p) => seen.Add(p);
        // The event is static and outlives the test, so the finally block takes the handler off
        // even when a check fails.
        FileDrop.filesDropped += Handler;
        try
        {
            FileDrop.Feed(new[] { "/photos/a.jpg", " ", null, "/songs/b.mp3" });
            // Feed calls no handler itself; that happens during the next frame.
            Assert.Empty(seen);
            ui.Step();
            Assert.Single(seen);
            Assert.Equal(new[] { "/photos/a.jpg", "/songs/b.mp3" }, seen[0]);
            Assert.Equal(seen[0], FileDrop.dropped);
            ui.Step();
            Assert.Empty(FileDrop.dropped);
            FileDrop.Feed(new string?[] { "" });
            ui.Step();
            // A drop of nothing but blank paths raises no event, so the count stays at one.
            // UIWorld.Create cleared the recent log, so an older message cannot satisfy the next
            // check.
            Assert.Single(seen);
            Assert.True(Log.Contains("nothing usable was dropped"));
        }
        finally
        {
            FileDrop.filesDropped -= Handler;
        }
    }

    [Fact]
    public void A_text_field_takes_focus_on_tap_and_edits_with_typed_text_backspace_and_return()
    {
        var ui = UIWorld.Create();
        var field = ui.Add<InputField>("field", new Vector2(400, 80));
        field.gameObject.AddComponent<Image>();
        var label = ui.Rect("label", new Vector2(380, 60), parent: (RectTransform)field.transform, components: typeof(Text));
        field.textComponent = label.gameObject.GetComponent<Text>();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        ui.Step();
        // Text typed while the field has no focus is lost, not kept: it does not turn up after the
        // tap either.
        TextInput.Feed("ignored");
        ui.Step();
        Assert.Equal("", field.text);
        PointerInput.Tap(UIWorld.Centre((RectTransform)field.transform));
        ui.Step();
        Assert.True(field.isFocused);
        // The tab is left out on the way in, and the letters around it are joined.
        TextInput.Feed("Hi\tyou");
        ui.Step();
        Assert.Equal("Hiyou", field.text);
        // During editing only the start of the label is checked; once editing has ended the label
        // has to equal the text exactly.
        Assert.StartsWith("Hiyou", field.textComponent!.text);
        Input.PressKey(KeyCode.Backspace);
        ui.Step();
        Assert.Equal("Hiyo", field.text);
        Input.PressKey(KeyCode.Return);
        ui.Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Hiyo" }, ended);
        Assert.Equal("Hiyo", field.textComponent.text);
    }
}
