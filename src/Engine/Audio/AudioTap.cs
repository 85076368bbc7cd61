namespace Zentrova.Engine;

/// <summary>
/// A block of frames a source just played, as a recorder takes them: after the source's own
/// volume, before its mute flag and before the mixer group's level, so that a muted source or a
/// silenced mixer never silences a recording. Valid only during the call.
/// </summary>
public readonly ref struct AudioBlock
{
    public AudioBlock(ReadOnlySpan<float> samples, int sampleRate, long outputFrame, double sourceTime)
    {
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.outputFrame = outputFrame;
        this.sourceTime = sourceTime;
    }

    /// <summary>Interleaved stereo at the output sample rate.</summary>
    public ReadOnlySpan<float> samples { get; }

    public int channels => 2;
    public int frames => samples.Length / 2;
    public int sampleRate { get; }

    /// <summary>Where the block sits on the output timeline, in frames since the audio step was installed; it is heard when the device reaches it.</summary>
    public long outputFrame { get; }

    /// <summary>The song position of the block's first frame, in seconds.</summary>
    public double sourceTime { get; }
}

/// <summary>Receives every block a source plays, on the main thread, during the audio step.</summary>
public delegate void AudioBlockHandler(AudioSource source, in AudioBlock block);
