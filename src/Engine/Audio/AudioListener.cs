namespace Zentrova.Engine;

/// <summary>The ear of the scene: what the mixed output sounds like at the heard position.</summary>
public sealed class AudioListener : Behaviour
{
    static readonly float[] s_cache = new float[8192];
    static (int generation, int frame, long heard, int bands, int channel, FFTWindow window) s_cacheKey = (-1, -1, -1, 0, 0, FFTWindow.Rectangular);
    static bool s_badSizeLogged;

    /// <summary>
    /// The magnitude spectrum of the mixed output's channel at the heard position, in
    /// <c>samples.Length</c> equal bands from 0 to Nyquist (a power of two, 64 to 8192; 128 is
    /// the usual). Bands read the amplitude of a sine in them (a full-scale sine gives 1).
    /// Allocation-free; all zeros when nothing plays.
    /// </summary>
    public static void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        if (samples == null) return;
        int bands = samples.Length;
        if (bands < 64 || bands > 8192 || (bands & (bands - 1)) != 0)
        {
            if (!s_badSizeLogged)
            {
                s_badSizeLogged = true;
                Log.Error($"AudioListener.GetSpectrumData: {bands} bands asked for; the count must be a power of two from 64 to 8192");
            }
            Array.Clear(samples);
            return;
        }
        if (!AudioEngine.isInstalled)
        {
            Array.Clear(samples);
            return;
        }
        channel = channel == 1 ? 1 : 0;
        long heard = AudioEngine.heardFrames;
        var key = (AudioEngine.generation, Time.frameCount, heard, bands, channel, window);
        if (key == s_cacheKey)
        {
            Array.Copy(s_cache, samples, bands);
            return;
        }
        var analyzer = AudioEngine.analyzer;
        AudioEngine.mixer.ReadHistory(channel, heard, analyzer.Input(bands));
        analyzer.Transform(window, samples);
        Array.Copy(samples, s_cache, bands);
        s_cacheKey = key;
    }

    /// <summary>The last <c>samples.Length</c> heard samples of the mixed output's channel, oldest first.</summary>
    public static void GetOutputData(float[] samples, int channel)
    {
        if (samples == null) return;
        if (!AudioEngine.isInstalled)
        {
            Array.Clear(samples);
            return;
        }
        AudioEngine.mixer.ReadHistory(channel == 1 ? 1 : 0, AudioEngine.heardFrames, samples);
    }
}
