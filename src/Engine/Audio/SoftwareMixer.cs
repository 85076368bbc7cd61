namespace Zentrova.Engine;

/// <summary>
/// Mixes the playing sources into stereo blocks: each source's block goes to its tap, then,
/// scaled by its mute flag and mixer group, into the mix. The mixed output is kept for a while
/// so the spectrum can be taken at what is being heard.
/// </summary>
internal sealed class SoftwareMixer
{
    public const int BlockFrames = 1024;

    /// <summary>Frames of mixed output kept: the device's lead plus the longest spectrum window, with room to spare.</summary>
    public const int HistoryFrames = 1 << 16;

    readonly List<AudioSource> _sources = new();
    readonly float[] _mix = new float[BlockFrames * 2];
    readonly float[] _block = new float[BlockFrames * 2];
    readonly float[] _left = new float[HistoryFrames];
    readonly float[] _right = new float[HistoryFrames];

    public SoftwareMixer(int sampleRate) { this.sampleRate = sampleRate; }

    public int sampleRate { get; set; }

    /// <summary>Frames rendered since the mixer was made; the output timeline.</summary>
    public long renderedFrames { get; private set; }

    public int sourceCount => _sources.Count;

    public void Add(AudioSource s) => _sources.Add(s);

    /// <summary>Renders the next frames of the output into <paramref name="dst"/> (interleaved stereo, at most <see cref="BlockFrames"/>).</summary>
    public void RenderBlock(Span<float> dst, int frames)
    {
        var mix = _mix.AsSpan(0, 2 * frames);
        mix.Clear();
        long outStart = renderedFrames;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.wantsMixing)
            {
                s.Unregistered();
                _sources.RemoveAt(i--);
                continue;
            }
            if (!s.rendering) continue;
            int n = s.Render(_block, frames, outStart, sampleRate, out double firstClipFrame);
            if (n == 0) continue;
            if (s.hasTap) s.RaiseTap(_block.AsSpan(0, 2 * n), sampleRate, outStart, firstClipFrame);
            float target = s.targetGain;
            float from = s.lastGain < 0 ? target : s.lastGain;
            s.lastGain = target;
            if (target == 0f && from == 0f) continue;
            // A level change glides across the block rather than jumping, which would click.
            float delta = (target - from) / n;
            for (int k = 0; k < n; k++)
            {
                float g = from + delta * (k + 1);
                mix[2 * k] += _block[2 * k] * g;
                mix[2 * k + 1] += _block[2 * k + 1] * g;
            }
        }
        for (int k = 0; k < frames; k++)
        {
            float l = Math.Clamp(mix[2 * k], -1f, 1f);
            float r = Math.Clamp(mix[2 * k + 1], -1f, 1f);
            dst[2 * k] = l;
            dst[2 * k + 1] = r;
            int h = (int)((outStart + k) & (HistoryFrames - 1));
            _left[h] = l;
            _right[h] = r;
        }
        renderedFrames += frames;
    }

    public void OnHeard(long heard)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].OnHeard(heard);
    }

    /// <summary>
    /// Copies the output of one channel for the frames [end − dst.Length, end) into dst; frames
    /// not rendered yet, or no longer kept, read as silence.
    /// </summary>
    public void ReadHistory(int channel, long end, Span<float> dst)
    {
        var src = channel == 1 ? _right : _left;
        long start = end - dst.Length;
        long oldest = Math.Max(0, renderedFrames - HistoryFrames);
        for (int i = 0; i < dst.Length; i++)
        {
            long f = start + i;
            dst[i] = f < oldest || f >= renderedFrames ? 0f : src[(int)(f & (HistoryFrames - 1))];
        }
    }

    public void Clear()
    {
        foreach (var s in _sources) s.Unregistered();
        _sources.Clear();
    }
}
