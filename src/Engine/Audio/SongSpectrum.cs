namespace Zentrova.Engine;

/// <summary>
/// The spectrum of a playing song a little ahead of what is heard. A song is decoded whole, so
/// the samples the listener will hear next are already there: reading them lets beat effects,
/// which take a frame or two to react, peak when the sound does.
/// </summary>
public static class SongSpectrum
{
    static readonly SpectrumAnalyzer s_analyzer = new();

    /// <summary>
    /// The magnitude spectrum of the source's clip over the window that ends
    /// <paramref name="leadSeconds"/> after its heard position, at its volume and its group's level (bands as
    /// <see cref="AudioListener.GetSpectrumData"/>). False, with zeros, when it is not heard playing.
    /// </summary>
    public static bool GetSpectrumData(AudioSource source, float[] samples, int channel, FFTWindow window, double leadSeconds)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int bands = samples.Length;
        var clip = source == null || EngineObject.IsGone(source) ? null : source.clip;
        if (clip == null || !source!.isPlaying || source.mute || bands < 64 || bands > 8192 || (bands & (bands - 1)) != 0)
        {
            Array.Clear(samples);
            return false;
        }
        var input = s_analyzer.Input(bands);
        long end = source.timeSamples + (long)Math.Round(Math.Max(0, leadSeconds) * clip.frequency);
        long start = end - input.Length;
        var data = clip.rawData;
        int ch = clip.channels, pick = channel == 1 && ch > 1 ? 1 : 0;
        // As it will be heard: the source's volume through its mixer group's level.
        float gain = source.volume * (source.outputAudioMixerGroup?.gain ?? 1f);
        for (int i = 0; i < input.Length; i++)
        {
            long f = start + i;
            input[i] = f < 0 || f >= clip.samples ? 0f : data[f * ch + pick] * gain;
        }
        s_analyzer.Transform(window, samples);
        return true;
    }
}
