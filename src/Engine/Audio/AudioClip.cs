namespace Zentrova.Engine;

/// <summary>A decoded song: interleaved float PCM held whole in memory.</summary>
public sealed class AudioClip : EngineObject
{
    [NonSerialized] float[] _data;
    // A decoder sizes its buffer from the announced length before it knows the real one; the
    // clip uses the decoded part in place instead of copying it into an exact-size array.
    readonly int _used;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
        : this(name, interleaved, interleaved.Length, channels, frequency) { }

    /// <summary>A clip of the first <paramref name="usedSamples"/> interleaved values of the buffer.</summary>
    public AudioClip(string name, float[] interleaved, int usedSamples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if ((uint)usedSamples > (uint)interleaved.Length) throw new ArgumentOutOfRangeException(nameof(usedSamples));
        this.name = name;
        _data = interleaved;
        _used = usedSamples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }

    /// <summary>What the decoder noticed about a damaged file it still read (a song cut short), or null.</summary>
    public string? readNote { get; internal set; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Number of sample frames.</summary>
    public int samples => _used / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples; shared, not copied.</summary>
    public ReadOnlySpan<float> data => _data.AsSpan(0, _used);

    internal float[] rawData => _data;

    /// <summary>Copies interleaved samples starting at a frame into the buffer.</summary>
    public bool GetData(float[] buffer, int offsetFrames)
    {
        int start = offsetFrames * channels;
        if (start < 0 || start > _used) return false;
        int n = Math.Min(buffer.Length, _used - start);
        Array.Copy(_data, start, buffer, 0, n);
        if (n < buffer.Length) Array.Clear(buffer, n, buffer.Length - n);
        return true;
    }
}
