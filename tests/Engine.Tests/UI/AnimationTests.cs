/*
 * Checks that animator clips and tweens write the right values to UI objects as frames pass.
 * ui.Step(n) advances n frames, and the expected numbers rest on 60 frames a second, so 15 frames
 * are half of a 0.5 s movement. The animator tests share Panel, which wires two clips into a
 * controller. The tween tests create bare rectangles and start movements through UITween. Time
 * scale matters to both: an animator follows it unless set to unscaled time, while the slide tween
 * runs on regardless.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.UI;

public class AnimationTests
{
    /// <summary>A panel with "IN" (slides from x = 720 to 0 and fades in over 0.5 s) and "OUT" (the reverse, then hides its badge).</summary>
    static (UIWorld ui, Animator animator, RectTransform panel, Image image, GameObject badge) Panel()
    {
        var ui = UIWorld.Create();
        var panel = ui.Rect("panel", new Vector2(400, 300), components: typeof(Image));
        var badge = ui.Rect("badge", new Vector2(40, 40), parent: panel, components: typeof(Image)).gameObject;
        // An empty path addresses the object that holds the Animator, and "badge" its child of
        // that name.
        var into = new AnimationClip("IN")
            .SetCurve("", AnimatedProperty.AnchoredPositionX, AnimationCurve.Linear(0f, 720f, 0.5f, 0f))
            .SetCurve("", AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0f, 0.5f, 1f))
            .SetCurve("badge", AnimatedProperty.Active, AnimationClip.Steps((0f, 1f)));
        // A stepped curve holds each value until the next key, so the badge stays on until 0.25 s
        // and is off from then on.
        var outOf = new AnimationClip("OUT")
            .SetCurve("", AnimatedProperty.AnchoredPositionX, AnimationCurve.Linear(0f, 0f, 0.5f, -720f))
            .SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.Linear(0f, 1f, 0.5f, 0.5f))
            .SetCurve("badge", AnimatedProperty.Active, AnimationClip.Steps((0f, 1f), (0.25f, 0f)));
        // Idle has no clip, so nothing is written until a state is played or the bool moves IN on
        // to OUT.
        var c = new AnimatorController { defaultState = "Idle" };
        c.AddState("Idle");
        c.AddState("IN", into);
        c.AddState("OUT", outOf);
        c.AddTransition("IN", "OUT", "leave");
        var animator = panel.gameObject.AddComponent<Animator>();
        animator.controller = c;
        return (ui, animator, panel, panel.gameObject.GetComponent<Image>()!, badge);
    }

    [Fact]
    public void A_played_state_writes_its_clip_each_frame_and_holds_the_last_values()
    {
        var (ui, animator, panel, image, badge) = Panel();
        // The badge is switched off first so that finding it on later proves that the clip's
        // Active curve was written.
        badge.SetActive(false);
        ui.Step(5);
        Assert.Equal(0f, panel.anchoredPosition.x);
        animator.Play("IN");
        ui.Step(15);
        // After 0.25 s of the 0.5 s clip the slide from 720 to 0 stands at 360 and the alpha at
        // 0.5.
        Assert.Equal(360f, panel.anchoredPosition.x, 2);
        Assert.Equal(0.5f, image.color.a, 3);
        Assert.True(badge.activeSelf);
        // This brings the total to 45 frames, or 0.75 s, past the end of the clip, which must hold
        // its last values and not start over.
        ui.Step(30);
        Assert.Equal(0f, panel.anchoredPosition.x, 2);
        Assert.Equal(1f, image.color.a, 3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("IN"));
    }

    [Fact]
    public void A_bool_drives_the_transition_to_the_next_state_which_then_plays_from_its_start()
    {
        var (ui, animator, panel, _, badge) = Panel();
        animator.Play("IN");
        ui.Step(40);
        Assert.Equal("IN", animator.currentStateName);
        animator.SetBool("leave", true);
        // The frame that takes the transition shows OUT at time zero, so x is still 0 here.
        ui.Step();
        Assert.Equal("OUT", animator.currentStateName);
        Assert.Equal(0f, panel.anchoredPosition.x, 2);
        // Fourteen more frames reach 0.233 s, just before the badge's key at 0.25 s; the next two
        // reach 0.267 s, just after it.
        ui.Step(14);
        Assert.True(badge.activeSelf);
        ui.Step(2);
        Assert.False(badge.activeSelf);
        ui.Step(30);
        Assert.Equal(-720f, panel.anchoredPosition.x, 2);
        Assert.Equal(0.5f, panel.localScale.y, 3);
        // The bool keeps its value until it is cleared, and left true it would send IN straight on
        // to OUT again.
        animator.SetBool("leave", false);
        animator.Play("IN");
        ui.Step();
        Assert.Equal("IN", animator.currentStateName);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 720f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 360f)]
    public void At_time_scale_zero_only_an_unscaled_animator_plays(AnimatorUpdateMode mode, float expectedX)
    {
        var (ui, animator, panel, _, _) = Panel();
        animator.updateMode = mode;
        Time.timeScale = 0f;
        animator.Play("IN");
        // At time scale zero the normal animator still writes its clip, but stays at the first
        // key, 720; the unscaled one reaches 360.
        ui.Step(15);
        Assert.Equal(expectedX, panel.anchoredPosition.x, 2);
    }

    [Fact]
    public void A_transition_with_a_duration_blends_from_the_old_pose_to_the_new()
    {
        var (ui, animator, panel, _, _) = Panel();
        animator.controller!.transitions[0].duration = 0.25f;
        animator.Play("IN");
        ui.Step(30);
        animator.SetBool("leave", true);
        // The blended value is 0 × (1 − 0.467) + (−168) × 0.467, about −78.4.
        ui.Step(8);
        // The transition is taken in the first of those frames; seven frames on, OUT is at
        // -7/60 × 1440 = -168 and the blend weight is (7/60) / 0.25, while IN holds 0.
        Assert.Equal(-168f * (7f / 60f) / 0.25f, panel.anchoredPosition.x, 2);
        // OUT is now 37 frames in, beyond both the 15-frame blend and its own 30 frames, so only
        // its end value remains.
        ui.Step(30);
        Assert.Equal(-720f, panel.anchoredPosition.x, 2);
    }

    [Fact]
    public void A_slide_tween_moves_on_the_unscaled_clock_at_time_scale_zero_and_completes_once()
    {
        var ui = UIWorld.Create();
        var panel = ui.Rect("EditPanel", new Vector2(720, 1280), new Vector2(730, 0));
        Time.timeScale = 0f;
        int done = 0;
        var tween = UITween.MoveAnchored(panel, Vector2.zero, 0.5f, () => done++);
        ui.Step(15);
        // Without an ease set the tween is linear: half of the 0.5 s takes x from 730 to 365.
        Assert.Equal(365f, panel.anchoredPosition.x, 2);
        Assert.Equal(0, done);
        ui.Step(15);
        Assert.Equal(Vector2.zero, panel.anchoredPosition);
        Assert.Equal(1, done);
        Assert.True(tween.isDone);
        // The extra frames show that the completion is not called again and that the finished
        // tween leaves the active count.
        ui.Step(30);
        Assert.Equal(1, done);
        Assert.Equal(0, UITween.activeCount);
    }

    [Fact]
    public void A_new_move_of_the_same_rectangle_replaces_the_running_one_without_its_completion()
    {
        var ui = UIWorld.Create();
        var preview = ui.Rect("previewPanel", new Vector2(720, 1280));
        var calls = new List<string>();
        var first = UITween.MoveAnchored(preview, new Vector2(-730, 0), 0.5f, () => calls.Add("HidePreview"));
        // After a third of its time the first move has reached about −243, and the second takes
        // over from there.
        ui.Step(10);
        UITween.MoveAnchored(preview, Vector2.zero, 0.5f, () => calls.Add("back")).SetEase(Ease.InOutQuad);
        ui.Step(40);
        Assert.True(first.isCancelled);
        // The cancelled move's completion must stay silent, or the panel would be hidden while it
        // slides back in.
        Assert.Equal(new[] { "back" }, calls);
        Assert.Equal(Vector2.zero, preview.anchoredPosition);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly_and_a_failing_completion_is_logged()
    {
        var ui = UIWorld.Create();
        var gone = ui.Rect("gone", new Vector2(10, 10));
        int called = 0;
        UITween.MoveAnchored(gone, new Vector2(100, 0), 0.2f, () => called++);
        // Destroying the target ends its tween without calling the completion, even though the
        // full duration passes below.
        EngineObject.Destroy(gone.gameObject);
        var kept = ui.Rect("kept", new Vector2(10, 10));
        // The final scale is written although the completion throws, and the exception goes to the
        // log instead of stopping the frame loop.
        UITween.Scale(kept, Vector3.zero, 0.1f, () => throw new InvalidOperationException("boom"));
        ui.Step(30);
        Assert.Equal(0, called);
        Assert.Equal(Vector3.zero, kept.localScale);
        Assert.True(Log.Contains("Tween completion failed: InvalidOperationException: boom"));
    }

    /// <summary>
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125, and OutQuad at 0.5 is 1 − 0.5² = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 1f, 1f)]
    public void Eases_shape_the_progress(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, UITween.Shape(ease, t), 4);
    }
}
