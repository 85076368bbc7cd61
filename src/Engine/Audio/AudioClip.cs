namespace Zentrova.Engine;

/// <summary>A decoded song: interleaved float PCM held whole in memory.</summary>
public sealed class AudioClip : EngineObject
{
    [NonSerialized] float[] _data;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        _data = interleaved;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }

    /// <summary>What the decoder noticed about a damaged file it still read (a song cut short), or null.</summary>
    public string? readNote { get; internal set; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Number of sample frames.</summary>
    public int samples => _data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples; shared, not copied.</summary>
    public ReadOnlySpan<float> data => _data;

    internal float[] rawData => _data;

    /// <summary>Copies interleaved samples starting at a frame into the buffer.</summary>
    public bool GetData(float[] buffer, int offsetFrames)
    {
        int start = offsetFrames * channels;
        if (start < 0 || start > _data.Length) return false;
        int n = Math.Min(buffer.Length, _data.Length - start);
        Array.Copy(_data, start, buffer, 0, n);
        if (n < buffer.Length) Array.Clear(buffer, n, buffer.Length - n);
        return true;
    }
}
