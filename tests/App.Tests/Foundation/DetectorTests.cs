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
    /// <summary>
    /// Runs one frame (1/60 s) per level and returns the indices (0-based) of frames that beat.
    /// A null bias or time step keeps the detector's own default.
    /// </summary>
    static List<int> Drive(float? bias, float? timeStep, params float[] levels)
    {
        var loop = EngineLoop.Headless();
        SceneManager.Register("s", _ => { });
        loop.Boot();
        loop.Step();
        AudioSpectrum.spectrumValue = 0f;
        var go = new GameObject("d");
        var d = go.AddComponent<CountingDetector>();
        if (bias is { } b) d.bias = b;
        if (timeStep is { } t) d.timeStep = t;
        SceneManager.GetActiveScene().AddRoot(go);
        int first = Time.frameCount + 1;
        foreach (var level in levels)
        {
            AudioSpectrum.spectrumValue = level;
            loop.Step();
        }
        return d.beatFrames.Select(f => f - first).ToList();
    }

    public static TheoryData<string, float?, float?, float[], int[]> Cases => new()
    {
        // With the defaults a level above 10 is loud, and a crossing one frame after the last counts.
        { "held above the default threshold: once on the rise, once on the fall", null, null, [0, 20, 20, 20, 20, 5, 5], [1, 5] },
        { "alternating every frame beats every frame", null, null, [0, 20, 0, 20, 0, 20], [1, 2, 3, 4, 5] },
        { "the default threshold itself is below it", null, null, [0, 10, 11, 10], [2, 3] },
        { "a negative threshold never sees a crossing", -1f, null, [0, 5, 0, 30, 0, 2], [] },
        { "a threshold of zero: the drop to zero and the rise again", 0f, null, [0, 3, 0, 3], [1, 2, 3] },
        { "the first frame never beats: its timer is still zero", null, null, [50], [] },
        { "the second frame can", null, null, [50, 0], [1] },
        { "a muted output gives no beats", null, null, new float[30], [] },
        // A time step of 0.04 s is more than two frames: a crossing needs three frames since the last beat.
        { "a long time step thins an alternating level to every third frame", 10f, 0.04f, [0, 20, 0, 20, 0, 20, 0, 20, 0, 20], [3, 6, 9] },
        { "a crossing inside the time step is dropped, not kept for later", 10f, 0.04f, [0, 20, 20, 20, 20, 20], [] },
        { "a crossing counts once the time step has passed since the start; the next waits again", 10f, 0.04f, [0, 0, 0, 20, 20, 0], [3] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Beats_fall_on_crossings_of_the_threshold_spaced_by_the_time_step(string why, float? bias, float? timeStep, float[] levels, int[] beats)
    {
        Assert.True(beats.SequenceEqual(Drive(bias, timeStep, levels)), $"{why}: expected [{string.Join(", ", beats)}], got [{string.Join(", ", Drive(bias, timeStep, levels))}]");
    }
}
