namespace Zentrova.Engine;

/// <summary>
/// Where the mixed output goes: a sound card, or a virtual device that only counts.
/// Every member is called on the main thread, from the audio step of the frame.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string name { get; }

    /// <summary>Frames per second the device plays; the mixer renders at this rate.</summary>
    int sampleRate { get; }

    /// <summary>True when nothing is heard and the clock is the engine's own.</summary>
    bool isVirtual { get; }

    /// <summary>How many frames to render now, for a frame that lasted the given unscaled seconds.</summary>
    int FramesWanted(double unscaledDeltaSeconds);

    /// <summary>Takes rendered frames: interleaved stereo, in order.</summary>
    void Submit(ReadOnlySpan<float> interleavedStereo);

    /// <summary>
    /// Frames of the submitted output that have been heard so far: consumed by the hardware minus
    /// its latency, or everything submitted on a virtual device. Never decreases.
    /// </summary>
    long playedFrames { get; }
}

/// <summary>
/// The device of offline export, tests and machines without sound: it plays nothing and
/// advances with the engine's unscaled frame time, so what is "heard" is what was rendered.
/// </summary>
public sealed class VirtualAudioDevice : IAudioDevice
{
    double _owed;
    long _played;

    public VirtualAudioDevice(int sampleRate = AudioSettings.DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.sampleRate = sampleRate;
    }

    public string name => "virtual";
    public int sampleRate { get; }
    public bool isVirtual => true;
    public long playedFrames => _played;

    public int FramesWanted(double unscaledDeltaSeconds)
    {
        // Fractions carry over, so a 1/60 s step at 44.1 kHz yields exactly 735 frames each frame.
        _owed += Math.Max(0, unscaledDeltaSeconds) * sampleRate;
        int n = (int)Math.Floor(_owed + 1e-9);
        _owed -= n;
        return n;
    }

    public void Submit(ReadOnlySpan<float> interleavedStereo) => _played += interleavedStereo.Length / 2;

    public void Dispose() { }
}
