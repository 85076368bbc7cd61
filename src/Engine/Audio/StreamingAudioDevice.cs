namespace Zentrova.Engine;

/// <summary>
/// Base of sound devices that pull samples on their own thread (a sound card's callback).
/// The main thread keeps a lock-free ring a little ahead of the device; the device thread
/// calls <see cref="Pull"/>. What counts as heard is what the device consumed minus its
/// latency, never a clock of the sound library.
/// </summary>
public abstract class StreamingAudioDevice : IAudioDevice
{
    const double MinLeadSeconds = 0.040;
    const double MaxLeadSeconds = 0.250;

    readonly float[] _ring;
    readonly int _mask;
    long _written;        // frames; main thread writes, device thread reads
    long _read;           // frames; device thread writes, main thread reads
    int _largestPull;     // frames; device thread writes
    long _underrunFrames; // device thread writes
    long _heard;          // main thread only
    double _slowFrame;    // decaying maximum of recent frame times
    bool _overflowLogged;

    protected StreamingAudioDevice(int sampleRate, int capacityFrames = 1 << 15)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (capacityFrames < 1024 || (capacityFrames & (capacityFrames - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityFrames), "a power of two of at least 1024");
        this.sampleRate = sampleRate;
        _ring = new float[capacityFrames * 2];
        _mask = capacityFrames - 1;
    }

    public abstract string name { get; }
    public int sampleRate { get; }
    public bool isVirtual => false;

    /// <summary>Frames the device asked for while the ring was empty (heard as silence).</summary>
    public long underrunFrames => Interlocked.Read(ref _underrunFrames);

    /// <summary>Frames written and not yet consumed.</summary>
    public int queuedFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>
    /// Frames between a frame's consumption and its sound: by default two of the device's
    /// largest requests (one playing, one queued); a backend that knows better overrides it.
    /// </summary>
    public virtual int latencyFrames => 2 * Volatile.Read(ref _largestPull);

    public long playedFrames
    {
        get
        {
            long h = Volatile.Read(ref _read) - latencyFrames;
            if (h > _heard) _heard = h;
            return _heard;
        }
    }

    public int FramesWanted(double unscaledDeltaSeconds)
    {
        // Stay ahead of the device by a couple of the slowest recent frames, so an ordinary
        // hitch does not starve it, without piling up latency.
        _slowFrame = Math.Max(Math.Max(0, unscaledDeltaSeconds), _slowFrame * 0.98);
        double lead = Math.Clamp(2 * _slowFrame, MinLeadSeconds, MaxLeadSeconds);
        int target = (int)(lead * sampleRate) + 2 * Volatile.Read(ref _largestPull);
        target = Math.Min(target, _mask + 1);
        return Math.Max(0, target - queuedFrames);
    }

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        long w = _written;
        int room = _mask + 1 - (int)(w - Volatile.Read(ref _read));
        if (frames > room)
        {
            if (!_overflowLogged)
            {
                _overflowLogged = true;
                Log.Warning($"{name}: the sound device stopped taking samples; output is dropped");
            }
            frames = Math.Max(0, room);
        }
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((w + i) & _mask) * 2;
            _ring[at] = interleavedStereo[2 * i];
            _ring[at + 1] = interleavedStereo[2 * i + 1];
        }
        Volatile.Write(ref _written, w + frames);
    }

    /// <summary>
    /// The device thread's side: fills the buffer with queued frames, silence where the ring runs
    /// dry. Allocation-free and lock-free. Returns the frames that came from the ring.
    /// </summary>
    public int Pull(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        if (frames > _largestPull) Volatile.Write(ref _largestPull, frames);
        long r = _read;
        int available = (int)(Volatile.Read(ref _written) - r);
        int n = Math.Min(frames, available);
        for (int i = 0; i < n; i++)
        {
            int at = (int)((r + i) & _mask) * 2;
            interleavedStereo[2 * i] = _ring[at];
            interleavedStereo[2 * i + 1] = _ring[at + 1];
        }
        if (n < frames)
        {
            interleavedStereo[(2 * n)..].Clear();
            Interlocked.Add(ref _underrunFrames, frames - n);
        }
        Volatile.Write(ref _read, r + n);
        return n;
    }

    public abstract void Dispose();
}
