/*
 * Checks the gradient effect where its aspects meet: spinning by speed, the angle's wrap at 180,
 * and offset tweens that run beside an angle tween. Every test builds a gradient with its effect
 * through one helper, switches on the aspects it needs and counts frames. All aspects share one
 * beat flag, and the two offsets share the vertical value, so the order in which easing and tweens
 * write within a frame decides the outcome.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

public class GradientEffectTests
{
    /// <summary>
    /// The effect starts with the next frame, so a test can still set direction, bounds and
    /// switches after this returns.
    /// </summary>
    static (UIGradient g, AudioSyncWithGradiant e) Gradient(EffectWorld w)
    {
        var g = w.Live("gradient", typeof(Image), typeof(UIGradient)).GetComponent<UIGradient>()!;
        var e = g.gameObject.AddComponent<AudioSyncWithGradiant>();
        return (g, e);
    }

    [Theory]
    [InlineData(UIGradient.Direction.Angle)]
    [InlineData(UIGradient.Direction.Diagonal)]
    public void A_gradient_spinning_by_speed_jumps_to_minus_180_once_past_180_and_goes_on(UIGradient.Direction direction)
    {
        var w = new EffectWorld();
        var (g, e) = Gradient(w);
        g.direction = direction;
        g.rotation = 165f;
        e.IsSynchronizeRotation = true;
        e.current = 600f;
        // Equal to current, so the easing towards rest leaves the speed at 600, or 10 degrees a
        // frame.
        e.gradiantRotateMin = 600f;
        float step = 600f * EffectWorld.Dt;

        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            w.Frame(EffectWorld.Quiet);
            seen.Add(g.storedRotation);
        }
        // The angles are 175, 185, -170, -160, -150. The wrap is checked before the step is added,
        // so 185 stays visible for one frame, and the jump goes to -180 exactly, dropping the 5
        // degrees of excess.
        float[] expected = { 165f + step, 165f + 2 * step, -180f + step, -180f + 2 * step, -180f + 3 * step };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 1e-3f);
    }

    /// <summary>
    /// Only the upper limit wraps: 120 frames of -10 take 170 down to -1030. The wide tolerance
    /// allows for rounding summed over that many additions.
    /// </summary>
    [Fact]
    public void A_negative_spin_speed_never_wraps()
    {
        var w = new EffectWorld();
        var (g, e) = Gradient(w);
        g.direction = UIGradient.Direction.Angle;
        g.rotation = 170f;
        e.IsSynchronizeRotation = true;
        e.current = -600f;
        e.gradiantRotateMin = -600f;
        for (int i = 0; i < 120; i++) w.Frame(EffectWorld.Quiet);
        Assert.Equal(170f - 120 * 10f, g.storedRotation, 0.5f);
    }

    [Fact]
    public void A_horizontal_gradient_reads_minus_90_so_its_spin_never_builds_up()
    {
        var w = new EffectWorld();
        var (g, e) = Gradient(w);
        e.IsSynchronizeRotation = true;
        e.current = 600f;
        e.gradiantRotateMin = 600f;
        for (int i = 0; i < 60; i++) w.Frame(EffectWorld.Quiet);
        // Each frame starts from the -90 that is read and stores -80, which the next read ignores.
        // Only storedRotation reveals the written value.
        Assert.Equal(-90f + 600f * EffectWorld.Dt, g.storedRotation, 1e-3f);
    }

    /// <summary>
    /// Offsets per frame are (0, 0), (0.4, 0.6), (0.6, 0.9), (0.53, 0.795). Easing already runs
    /// from the second frame, but the tween steps after it and overwrites its result, so it first
    /// shows in the fourth, when the tween ends without writing.
    /// </summary>
    [Fact]
    public void The_first_tween_to_end_clears_the_shared_flag_and_the_easing_then_writes_before_the_others_step()
    {
        var w = new EffectWorld();
        var (g, e) = Gradient(w);
        g.direction = UIGradient.Direction.Angle;
        g.rotation = 45f;
        g.offset2 = new Vector2(0f, 0f);
        e.IsSynchronizeVerticleHorizontalOffset = true;
        e.maxVhOffset = new Vector2(0.6f, 0.9f);
        e.minVgOffset = new Vector2(0f, 0f);
        e.IsSynchronizeRotation = true;
        e.rotatinType = RotationType.Inherent;
        e.gradiantRotateMax = 45f;
        e.gradiantRotateMin = 45f;
        w.Settle();
        var p = EffectWorld.Dt / 0.025f;

        // The angle is already at its beat value: its tween ends inside the beat and clears the flag.
        w.Frame(EffectWorld.Loud);
        Assert.False(e.m_IsBeat);
        Near.Equal(Vector2.zero, g.offset2);
        w.Frame(EffectWorld.Loud);
        Near.Equal(Vector2.Lerp(Vector2.zero, e.maxVhOffset, p), g.offset2);
        w.Frame(EffectWorld.Loud);
        Near.Equal(e.maxVhOffset, g.offset2);
        w.Frame(EffectWorld.Loud);
        Near.Equal(Vector2.Lerp(e.maxVhOffset, Vector2.zero, 7f * EffectWorld.Dt), g.offset2);
        Assert.Equal(45f, g.rotation);
    }

    /// <summary>
    /// The plain offset aims at 0.2 and the two-dimensional one at a vertical 0.8. Both write the
    /// same value in each frame, and the latter steps second.
    /// </summary>
    [Fact]
    public void Offset_and_two_dimensional_offset_share_the_vertical_value_and_the_tween_stepped_last_wins()
    {
        var w = new EffectWorld();
        var (g, e) = Gradient(w);
        e.IsSynchronizeOffset = true;
        e.maxGradiant = 0.2f;
        e.IsSynchronizeVerticleHorizontalOffset = true;
        e.maxVhOffset = new Vector2(0.5f, 0.8f);
        w.Settle();
        w.Frame(EffectWorld.Loud);
        w.Frame(EffectWorld.Loud);
        w.Frame(EffectWorld.Loud);
        Near.Equal(new Vector2(0.5f, 0.8f), g.offset2);
        Assert.Equal(0.8f, g.offset, 1e-5f);
    }

    [Fact]
    public void With_no_aspect_switched_on_the_gradient_is_left_alone()
    {
        var w = new EffectWorld();
        var (g, e) = Gradient(w);
        g.offset = 0.3f;
        // Taken after the offset is set, so that only writes by the effect would raise it.
        int version = g.version;
        w.Settle();
        for (int i = 0; i < 5; i++) w.Frame(i % 2 == 0 ? EffectWorld.Loud : EffectWorld.Quiet);
        Assert.Equal(version, g.version);
        Assert.True(e.m_IsBeat);
    }
}
