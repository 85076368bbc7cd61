namespace Zentrova.Engine.Video;

/// <summary>
/// Feeds a song player's sound to a recorder: exactly the frames the player played through the
/// mixer, after its own volume and before its mute flag and the mixer's level, so a silenced
/// preview still records the song. Asked to, it mutes the player while recording.
/// </summary>
public sealed class AudioInput : IDisposable
{
    readonly Mp4Recorder _recorder;
    readonly IRecordingClock _clock;
    readonly AudioBlockHandler _handler;
    readonly bool _wasMuted;
    readonly bool _muted;
    float[] _mono = Array.Empty<float>();
    bool _disposed;

    public AudioInput(Mp4Recorder recorder, IRecordingClock clock, AudioSource source, bool mute = false)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.source = source ?? throw new ArgumentNullException(nameof(source));
        if (recorder.channelCount == 0) throw new ArgumentException("The recorder takes no sound (channel count 0)", nameof(recorder));
        int rate = AudioSettings.outputSampleRate;
        if (recorder.sampleRate != rate)
            throw new ArgumentException($"The recorder takes sound at {recorder.sampleRate} Hz; the engine plays at {rate} Hz", nameof(recorder));
        _handler = OnSamples;
        source.samplesPlayed += _handler;
        _wasMuted = source.mute;
        _muted = mute;
        if (mute) source.mute = true;
    }

    public AudioSource source { get; }

    void OnSamples(AudioSource s, in AudioBlock block)
    {
        if (_disposed) return;
        // The block is heard once the device reaches it: later than now by what the device holds.
        long ahead = block.outputFrame - AudioEngine.heardFrames;
        long t = _clock.timestamp + (long)Math.Round(ahead * 1e9 / block.sampleRate);
        if (_recorder.channelCount == 2)
        {
            _recorder.CommitSamples(block.samples, t);
            return;
        }
        int frames = block.frames;
        if (_mono.Length < frames) _mono = new float[Math.Max(frames, 2048)];
        var src = block.samples;
        for (int i = 0; i < frames; i++) _mono[i] = 0.5f * (src[2 * i] + src[2 * i + 1]);
        _recorder.CommitSamples(_mono.AsSpan(0, frames), t);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        source.samplesPlayed -= _handler;
        if (_muted && !EngineObject.IsGone(source)) source.mute = _wasMuted;
    }
}
