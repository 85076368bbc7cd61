using Zentrova.App;
using Zentrova.Engine;

namespace Zentrova.App.Tests.Foundation;

/// <summary>A detector that counts its beats, driven by setting the published level.</summary>
public class CountingDetector : AudioSpecturmBase
{
    public readonly List<int> beatFrames = new();

    public override void OnBeat()
    {
        base.OnBeat();
        beatFrames.Add(Time.frameCount);
    }
}

public class DetectorTests
{
    /// <summary>Runs one frame per level and returns the indices (0-based) of frames that beat.</summary>
    static List<int> Drive(float bias, params float[] levels)
    {
        var loop = EngineLoop.Headless();
        SceneManager.Register("s", _ => { });
        loop.Boot();
        loop.Step();
        AudioSpectrum.spectrumValue = 0f;
        var go = new GameObject("d");
        var d = go.AddComponent<CountingDetector>();
        d.bias = bias;
        SceneManager.GetActiveScene().AddRoot(go);
        int first = Time.frameCount + 1;
        foreach (var level in levels)
        {
            AudioSpectrum.spectrumValue = level;
            loop.Step();
        }
        return d.beatFrames.Select(f => f - first).ToList();
    }

    [Fact]
    public void A_level_held_above_the_threshold_beats_once_on_the_rise_and_once_on_the_fall()
    {
        Assert.Equal(new[] { 1, 5 }, Drive(10f, 0, 20, 20, 20, 20, 5, 5));
    }

    [Fact]
    public void A_level_alternating_every_frame_beats_every_frame()
    {
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Drive(10f, 0, 20, 0, 20, 0, 20));
    }

    [Fact]
    public void A_level_equal_to_the_threshold_counts_as_below_it()
    {
        Assert.Equal(new[] { 2, 3 }, Drive(10f, 0, 10, 11, 10));
    }

    [Fact]
    public void A_negative_threshold_never_sees_a_crossing_from_non_negative_levels()
    {
        Assert.Empty(Drive(-1f, 0, 5, 0, 30, 0, 2));
    }

    [Fact]
    public void A_threshold_of_zero_beats_when_the_level_drops_to_zero_and_rises_again()
    {
        Assert.Equal(new[] { 1, 2, 3 }, Drive(0f, 0, 3, 0, 3));
    }

    [Fact]
    public void The_first_frame_never_beats_because_the_timer_is_still_zero()
    {
        AudioSpectrum.spectrumValue = 0f;
        Assert.Empty(Drive(10f, 50));
        Assert.Equal(new[] { 1 }, Drive(10f, 50, 0));
    }

    [Fact]
    public void A_muted_output_gives_no_beats()
    {
        Assert.Empty(Drive(10f, Enumerable.Repeat(0f, 30).ToArray()));
    }

    [Fact]
    public void Defaults_are_those_of_every_effect()
    {
        var d = new GameObject("d").AddComponent<CountingDetector>();
        Assert.Equal((10f, 0.005f, 0.025f, 7f), (d.bias, d.timeStep, d.timeToBeat, d.TotalTimeT));
        Assert.False(d.m_IsBeat);
    }
}
