/*
 * Checks effects that move, scale, shake or turn a transform, frame by frame. Tests set the rest
 * and peak values, call Settle for the first frame, then feed Loud or Quiet frames and compare
 * with hand-worked values. A frame lasts 1/60 s and a beat's tween 0.025 s, so a beat shows its
 * start, two thirds and the peak in three frames; the fourth clears the beat flag and easing to
 * rest begins on the fifth.
 */
using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Effects;

public class MotionEffectTests
{
    /// <summary>An angle in degrees brought into [-180, 180).</summary>
    internal static float Signed(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    [Fact]
    public void A_scale_pulsing_on_y_keeps_x_and_z_exactly_at_rest_and_eases_the_whole_scale_afterwards()
    {
        var w = new EffectWorld();
        var go = w.Live("scale");
        go.transform.localScale = new Vector3(1.2f, 1f, 1.3f);
        var e = go.AddComponent<AudioSyncWithGivenAxis>();
        e.axiss = Axiss.y;
        e.min = new Vector3(1f, 1f, 1f);
        e.max = new Vector3(1.5f, 2f, 1.5f);
        w.Settle();
        // Read back after the first frame, since the tween starts from the height the effect left
        // there.
        float startY = go.transform.localScale.y;
        float d = EffectWorld.Dt;

        w.Frame(EffectWorld.Loud);
        Near.Equal(new Vector3(1f, startY, 1f), go.transform.localScale);
        Assert.Equal(1f, go.transform.localScale.x);
        Assert.Equal(1f, go.transform.localScale.z);
        w.Frame(EffectWorld.Loud);
        // d / 0.025 is two thirds, so with startY at 1 the height is about 1.667.
        Near.Equal(new Vector3(1f, Mathf.Lerp(startY, 2f, d / 0.025f), 1f), go.transform.localScale);
        w.Frame(EffectWorld.Loud);
        Near.Equal(new Vector3(1f, 2f, 1f), go.transform.localScale);
        Assert.True(e.m_IsBeat);
        w.Frame(EffectWorld.Loud);
        Assert.False(e.m_IsBeat);
        w.Frame(EffectWorld.Loud);
        // Easing covers 7/60 of the distance to rest in a frame, so y goes from 2 to about 1.883
        // while x and z are already at rest.
        Near.Equal(Vector3.Lerp(new Vector3(1f, 2f, 1f), e.min, 7f * d), go.transform.localScale);
    }

    [Fact]
    public void The_vertical_effect_moves_only_the_height()
    {
        var w = new EffectWorld();
        var go = w.Live("pos");
        go.transform.localPosition = new Vector3(4f, 0f, -3f);
        var e = go.AddComponent<AudioSyncWithGivenPos>();
        e.max = 50f;
        w.Settle();
        for (int i = 0; i < 3; i++) w.Frame(EffectWorld.Loud);
        Near.Equal(new Vector3(4f, 50f, -3f), go.transform.localPosition);
    }

    [Fact]
    public void A_vibration_at_amplitude_zero_sits_exactly_at_home_and_never_touches_the_depth()
    {
        var w = new EffectWorld();
        var go = w.Live("vibration");
        go.transform.localPosition = new Vector3(3f, 4f, 5f);
        var e = go.AddComponent<AudioSyncWithRandomLocalPos>();
        w.Settle();
        Assert.Equal(new Vector3(3f, 4f, 5f), e.currPos);
        // Compares exactly, without tolerance, so even a tiny tremble at amplitude zero fails.
        for (int i = 0; i < 20; i++)
        {
            w.Frame(EffectWorld.Quiet);
            var p = go.transform.localPosition;
            Assert.Equal((3f, 4f, 5f), (p.x, p.y, p.z));
        }

        // A beat makes it tremble within the amplitude; the depth set from outside stays.
        go.transform.localPosition = new Vector3(3f, 4f, 9f);
        w.Frame(EffectWorld.Loud);
        w.Frame(EffectWorld.Loud);
        w.Frame(EffectWorld.Loud);
        Assert.Equal(10f, e.scaleQty);
        bool moved = false;
        for (int i = 0; i < 10; i++)
        {
            // Taken before the frame, because the amplitude shrinks while easing and the offset is
            // measured against the value the frame began with.
            float amplitude = e.scaleQty;
            w.Frame(EffectWorld.Loud);
            var p = go.transform.localPosition;
            Assert.Equal(9f, p.z);
            float off = MathF.Sqrt((p.x - 3f) * (p.x - 3f) + (p.y - 4f) * (p.y - 4f));
            Assert.True(off <= amplitude + 1e-4f, $"offset {off} beyond amplitude {amplitude}");
            // Collects over ten frames, so a single random offset of zero does not fail the test.
            moved |= off > 0f;
        }
        Assert.True(moved);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void The_spin_turns_about_local_z_by_speed_times_frame_time_and_the_flag_reverses_it(bool invert, float sign)
    {
        var w = new EffectWorld();
        var go = w.Live("spin");
        var e = go.AddComponent<AudioSyncWithRotation>();
        // Start speed and rest speed are equal, so easing leaves it at 60 degrees a second.
        e.defaultPos = 60f;
        e.min = 60f;
        e.isInvertRotate = invert;
        w.Settle();
        // With the frame in Settle this makes ten frames of one degree each, hence 10 or -10.
        for (int i = 0; i < 9; i++) w.Frame(EffectWorld.Quiet);
        float z = Signed(go.transform.localEulerAngles.z);
        Assert.Equal(sign * 10f, z, 1e-2f);
    }

    [Fact]
    public void A_resting_spin_speed_turns_steadily_from_the_first_frame()
    {
        var w = new EffectWorld();
        var go = w.Live("spin");
        var e = go.AddComponent<AudioSyncWithRotation>();
        e.min = 120f;
        w.Settle();
        // One easing step from 0 gives 120 × 7/60, which is 14.
        Assert.Equal(Mathf.Lerp(0f, 120f, 7f * EffectWorld.Dt), e.defaultPos, 1e-4f);
        for (int i = 0; i < 120; i++) w.Frame(EffectWorld.Quiet);
        Assert.Equal(120f, e.defaultPos, 0.1f);
    }
}
