/*
 * Pins down when a slider changes its value and when it tells its listeners. Make builds a live
 * slider with a range and a listener that collects the values it is sent, and the tests then
 * compare that list with the value read back. The common rule is that a notification follows a
 * change of the shown value, meaning the value after clamping and rounding, and not the write
 * itself.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Surface;

public class SliderTests
{
    static (Slider slider, List<float> seen) Make(float min, float max, bool whole = false)
    {
        SurfaceWorld.Fresh();
        var s = SurfaceWorld.LiveUI("slider").AddComponent<Slider>();
        s.maxValue = max;
        s.minValue = min;
        s.wholeNumbers = whole;
        s.SetValueWithoutNotify(min);
        var seen = new List<float>();
        // The listener is added last, so changes made while the range and start value are set
        // never reach the list.
        s.onValueChanged.AddListener(seen.Add);
        return (s, seen);
    }

    [Fact]
    public void A_change_from_code_notifies_once_with_the_new_value()
    {
        var (s, seen) = Make(-20f, 20f);
        s.value = 14f;
        Assert.Equal(new[] { 14f }, seen);
        Assert.Equal(14f, s.value);
    }

    [Fact]
    public void Setting_the_value_it_already_shows_notifies_nothing()
    {
        var (s, seen) = Make(-20f, 20f);
        s.value = 8f;
        seen.Clear();
        s.value = 8f;
        Assert.Empty(seen);
    }

    [Fact]
    public void A_clamped_write_notifies_only_when_the_shown_value_moves()
    {
        var (s, seen) = Make(0f, 10f);
        s.value = 25f;
        s.value = 40f;
        // 25 clamps to 10 and notifies. 40 clamps to the same 10, so nothing visible moves and no
        // second event follows.
        Assert.Equal(new[] { 10f }, seen);
        Assert.Equal(10f, s.value);
    }

    [Fact]
    public void SetValueWithoutNotify_changes_the_value_silently_and_a_later_equal_write_stays_silent()
    {
        var (s, seen) = Make(0f, 20f);
        s.SetValueWithoutNotify(14f);
        Assert.Equal(14f, s.value);
        s.value = 14f;
        Assert.Empty(seen);
        s.value = 13f;
        Assert.Equal(new[] { 13f }, seen);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(-20f, 20f, false, -14f, -14f)]
    [InlineData(0f, 20f, true, 13.4f, 13f)]
    [InlineData(0f, 20f, true, 13.6f, 14f)]
    [InlineData(0f, 20f, true, 27.2f, 20f)]
    public void The_value_is_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float input, float expected)
    {
        var (s, seen) = Make(min, max, whole);
        s.value = input;
        Assert.Equal(expected, s.value);
        // The slider starts at min, so an input that ends there, such as -3 in the range 0 to 1,
        // changes nothing and must stay silent.
        if (expected != min) Assert.Equal(new[] { expected }, seen);
        else Assert.Empty(seen);
    }

    [Fact]
    public void Narrowing_the_range_moves_the_value_and_notifies()
    {
        var (s, seen) = Make(0f, 20f);
        s.value = 15f;
        seen.Clear();
        s.maxValue = 10f;
        Assert.Equal(10f, s.value);
        Assert.Equal(new[] { 10f }, seen);
        // The value 10 already lies above the new minimum of 2, so the list keeps its single entry
        // from the maximum change.
        s.minValue = 2f;
        Assert.Equal(new[] { 10f }, seen);
    }

    [Fact]
    public void A_stored_value_outside_the_range_reads_clamped_and_a_write_of_what_it_shows_is_silent()
    {
        var (s, seen) = Make(0f, 1f);
        // Puts 5 straight into the field, past the setter's clamping. The slider shows 1, and
        // writing 1 is compared with that shown value, not with the stored 5.
        typeof(Slider).GetField("m_Value", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(s, 5f);
        Assert.Equal(1f, s.value);
        s.value = 1f;
        Assert.Empty(seen);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_one_still_runs()
    {
        var (s, seen) = Make(0f, 1f);
        // Removes the collecting listener so it can be added again behind the throwing one. Only
        // in that order does the test show that the exception does not end the calls.
        s.onValueChanged.RemoveAllListeners();
        s.onValueChanged.AddListener(_ => throw new InvalidOperationException("boom"));
        s.onValueChanged.AddListener(seen.Add);
        s.value = 0.5f;
        Assert.Equal(new[] { 0.5f }, seen);
        Assert.True(Log.Contains("boom"));
    }
}
