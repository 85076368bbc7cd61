namespace Zentrova.Engine;

/// <summary>Speaker layouts of the output; the value is the channel count.</summary>
public enum AudioSpeakerMode
{
    Mono = 1,
    Stereo = 2,
}

/// <summary>The output format of the mixer and the sound device.</summary>
public static class AudioSettings
{
    /// <summary>
    /// Most songs are mastered at 44.1 kHz, so decoding them needs no resampling at this rate,
    /// which keeps decoding fast.
    /// </summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>Frames per second of the mixed output; songs are decoded at this rate.</summary>
    public static int outputSampleRate { get; internal set; } = DefaultSampleRate;

    /// <summary>The mixer always renders stereo.</summary>
    public static AudioSpeakerMode speakerMode => AudioSpeakerMode.Stereo;

    /// <summary>Seconds of output heard since the audio step was installed on the running loop.</summary>
    public static double dspTime => (double)AudioEngine.heardFrames / outputSampleRate;
}

/// <summary>Windows applied before the spectrum's transform.</summary>
public enum FFTWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hanning,
    Blackman,
    BlackmanHarris,
}
