namespace Zentrova.Engine;

/// <summary>
/// A song player. Sources render in the audio step of the frame; what they report
/// (<see cref="time"/>, <see cref="isPlaying"/>) follows what has been heard, not what was
/// last sent to the device. The song keeps its own pace: the time scale does not touch it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    enum State { Stopped, Playing, Paused, Ending }

    [SerializeField] AudioClip? m_Clip;
    [SerializeField] AudioMixerGroup? m_OutputAudioMixerGroup;
    [SerializeField] float m_Volume = 1f;
    [SerializeField] bool m_Mute;
    [SerializeField] bool m_Loop;
    [SerializeField] bool m_PlayOnAwake = true;

    [NonSerialized] State _state;
    [NonSerialized] double _cursor;        // next clip frame to render
    [NonSerialized] long _endAt;           // output frame at which the end is heard
    [NonSerialized] float _lastGain = -1f; // gain applied at the end of the previous block
    [NonSerialized] readonly Mark[] _marks = new Mark[8];
    [NonSerialized] int _markCount;
    [NonSerialized] int _markHead;         // index of the newest mark
    [NonSerialized] bool _registered;

    /// <summary>A run of output frames that played clip frames contiguously.</summary>
    struct Mark
    {
        public long outStart;
        public double clipStart;
        public int frames;
        public double step;
    }

    /// <summary>Every block this source plays, muted or not, before the mixer group's level.</summary>
    public event AudioBlockHandler? samplesPlayed;

    /// <summary>The song. Giving a different one stops playback.</summary>
    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            Stop();
            m_Clip = value;
        }
    }

    /// <summary>The mixer group the source plays through; none plays straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => m_OutputAudioMixerGroup;
        set => m_OutputAudioMixerGroup = value;
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => m_Volume;
        set => m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences the source without stopping it: it goes on advancing and its tap goes on.</summary>
    public bool mute
    {
        get => m_Mute;
        set => m_Mute = value;
    }

    public bool loop
    {
        get => m_Loop;
        set => m_Loop = value;
    }

    /// <summary>Plays the clip whenever the source becomes enabled in a running scene.</summary>
    public bool playOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    /// <summary>True from <see cref="Play"/> until the end has been heard; false while paused or stopped.</summary>
    public bool isPlaying => _state is State.Playing or State.Ending;

    /// <summary>Paused by <see cref="Pause"/>, waiting for <see cref="Play"/> or <see cref="UnPause"/>.</summary>
    public bool isPaused => _state == State.Paused;

    /// <summary>The heard position in seconds; setting it seeks.</summary>
    public float time
    {
        get
        {
            var c = m_Clip;
            return c == null ? 0f : (float)(HeardClipFrame() / c.frequency);
        }
        set
        {
            var c = m_Clip;
            if (c == null || float.IsNaN(value)) return;
            Seek(Math.Clamp((double)value, 0, c.length) * c.frequency);
        }
    }

    /// <summary>The heard position in frames of the clip; setting it seeks.</summary>
    public int timeSamples
    {
        get => m_Clip == null ? 0 : (int)HeardClipFrame();
        set
        {
            var c = m_Clip;
            if (c == null) return;
            Seek(Math.Clamp(value, 0, c.samples));
        }
    }

    /// <summary>Resumes a paused song; otherwise starts from the beginning (or from where a stopped song was sought to).</summary>
    public void Play()
    {
        if (_state == State.Paused)
        {
            UnPause();
            return;
        }
        if (m_Clip == null)
        {
            Log.Warning($"AudioSource on '{name}': Play without a clip");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{name}': cannot play while the source is not enabled in a running scene");
            return;
        }
        if (!AudioEngine.EnsureInstalled()) return;
        if (_state != State.Stopped) _cursor = 0;
        if (_cursor >= m_Clip.samples) _cursor = 0;
        ClearMarks();
        _state = State.Playing;
        _lastGain = -1f;
        Register();
    }

    public void Pause()
    {
        if (_state == State.Playing) _state = State.Paused;
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = State.Playing;
        Register();
    }

    public void Stop()
    {
        _state = State.Stopped;
        _cursor = 0;
        ClearMarks();
    }

    public override void OnEnable()
    {
        if (m_PlayOnAwake && m_Clip != null) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    void Register()
    {
        if (_registered) return;
        _registered = true;
        AudioEngine.mixer.Add(this);
    }

    /// <summary>Called by the mixer when it drops the source from its list.</summary>
    internal void Unregistered() => _registered = false;

    /// <summary>Whether the mixer should keep the source in its list.</summary>
    internal bool wantsMixing => !dead && _state != State.Stopped && m_Clip != null;

    internal bool rendering => _state == State.Playing && !dead && m_Clip != null;

    /// <summary>The gain the mixer applies after the tap: 0 when muted, else the group chain's.</summary>
    internal float targetGain => m_Mute ? 0f : m_OutputAudioMixerGroup?.gain ?? 1f;

    internal float lastGain
    {
        get => _lastGain;
        set => _lastGain = value;
    }

    internal bool hasTap => samplesPlayed != null;

    internal void RaiseTap(ReadOnlySpan<float> block, int sampleRate, long outputFrame, double clipFrame)
    {
        var handler = samplesPlayed;
        if (handler == null || m_Clip == null) return;
        var b = new AudioBlock(block, sampleRate, outputFrame, clipFrame / m_Clip.frequency);
        try { handler(this, in b); }
        catch (Exception e) { Log.Error($"AudioSource on '{name}': a tap failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// Renders up to <paramref name="frames"/> frames of the song into <paramref name="dst"/>
    /// (interleaved stereo, volume applied), converting the clip's rate to the output's.
    /// Returns the frames written; fewer than asked when the song ended.
    /// </summary>
    internal int Render(float[] dst, int frames, long outStart, int outputRate, out double firstClipFrame)
    {
        var c = m_Clip!;
        var data = c.rawData;
        int ch = c.channels;
        int total = c.samples;
        float vol = m_Volume;
        double step = (double)c.frequency / outputRate;
        firstClipFrame = _cursor;
        int produced = 0;
        while (produced < frames)
        {
            if (_cursor >= total)
            {
                if (m_Loop && total > 0) _cursor = 0;
                else break;
            }
            int n;
            double start = _cursor;
            if (step == 1.0)
            {
                int pos = (int)_cursor;
                n = Math.Min(total - pos, frames - produced);
                CopyFrames(data, ch, pos, dst, produced, n, vol);
                _cursor = pos + n;
            }
            else
            {
                n = 0;
                double p = _cursor;
                while (produced + n < frames && p < total)
                {
                    int i = (int)p;
                    float f = (float)(p - i);
                    int j = i + 1 < total ? i + 1 : (m_Loop ? 0 : i);
                    float l0 = data[i * ch], l1 = data[j * ch];
                    float r0 = ch > 1 ? data[i * ch + 1] : l0, r1 = ch > 1 ? data[j * ch + 1] : l1;
                    int o = 2 * (produced + n);
                    dst[o] = (l0 + (l1 - l0) * f) * vol;
                    dst[o + 1] = (r0 + (r1 - r0) * f) * vol;
                    p += step;
                    n++;
                }
                _cursor = p;
            }
            AddMark(outStart + produced, start, n, step);
            produced += n;
            if (n == 0) break;
        }
        if (!m_Loop && (produced < frames || _cursor >= total))
        {
            _state = State.Ending;
            _endAt = outStart + produced;
        }
        return produced;
    }

    static void CopyFrames(float[] data, int ch, int pos, float[] dst, int at, int n, float vol)
    {
        int o = 2 * at;
        if (ch == 2)
        {
            int s = pos * 2;
            for (int k = 0; k < 2 * n; k++) dst[o + k] = data[s + k] * vol;
        }
        else
        {
            for (int k = 0; k < n; k++)
            {
                int s = (pos + k) * ch;
                float l = data[s] * vol;
                dst[o + 2 * k] = l;
                dst[o + 2 * k + 1] = ch > 1 ? data[s + 1] * vol : l;
            }
        }
    }

    /// <summary>At the audio step, after the device reported what has been heard.</summary>
    internal void OnHeard(long heard)
    {
        if (_state == State.Ending && heard >= _endAt) Stop();
    }

    void Seek(double clipFrame)
    {
        _cursor = clipFrame;
        ClearMarks();
        if (_state == State.Ending)
        {
            _state = State.Playing;
            Register();
        }
    }

    void ClearMarks()
    {
        _markCount = 0;
        _markHead = 0;
    }

    void AddMark(long outStart, double clipStart, int frames, double step)
    {
        if (_markCount > 0)
        {
            ref var last = ref _marks[_markHead];
            if (last.step == step && last.outStart + last.frames == outStart
                && Math.Abs(last.clipStart + last.frames * step - clipStart) < 1e-6)
            {
                last.frames += frames;
                return;
            }
            _markHead = (_markHead + 1) % _marks.Length;
        }
        _marks[_markHead] = new Mark { outStart = outStart, clipStart = clipStart, frames = frames, step = step };
        if (_markCount < _marks.Length) _markCount++;
    }

    /// <summary>The clip frame being heard now: found in the runs rendered ahead of the device.</summary>
    double HeardClipFrame()
    {
        if (_markCount == 0) return _cursor;
        long heard = AudioEngine.heardFrames;
        for (int k = 0; k < _markCount; k++)
        {
            ref var m = ref _marks[(_markHead - k + _marks.Length) % _marks.Length];
            if (m.outStart <= heard)
            {
                long d = Math.Min(heard - m.outStart, m.frames);
                return m.clipStart + d * m.step;
            }
        }
        // Nothing rendered since a start or a seek has been heard yet.
        return _marks[(_markHead - _markCount + 1 + _marks.Length) % _marks.Length].clipStart;
    }
}
