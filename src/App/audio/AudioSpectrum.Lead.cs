using System.Globalization;
using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The level is published at the frame's audio step, before any behaviour's update, so every
/// detector reads this frame's level whatever the order the components were made in; and it
/// leads the heard position by <see cref="beatLead"/>, so effects that take a frame or two to
/// tween peak on the frame the beat is heard. The same in the preview and the export.
/// </summary>
public partial class AudioSpectrum
{
    /// <summary>One video frame: measured with a click track (bench/beat-lead.sh), pulses land on the click's frame or one after (half a frame late on average; 1.5 frames with no lead, early from 0.05 s).</summary>
    public const float DefaultBeatLead = 1f / 30f;

    /// <summary>Seconds the level leads what is heard; ZENTROVA_BEAT_LEAD (seconds) sets it; 0 reads the heard sound itself.</summary>
    public static float beatLead = ReadLead();

    [NonSerialized] Action? _audioStep;
    [NonSerialized] EngineLoop? _stepLoop;
    [NonSerialized] int _publishedFrame = -1;

    static float ReadLead()
    {
        var text = Environment.GetEnvironmentVariable("ZENTROVA_BEAT_LEAD");
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0f && v <= 0.5f ? v : DefaultBeatLead;
    }

    public override void OnEnable()
    {
        _stepLoop = EngineLoop.current;
        if (_stepLoop == null) return;
        _audioStep ??= Publish;
        _stepLoop.AddHook(FramePhase.Audio, _audioStep);
    }

    public override void OnDisable()
    {
        if (_stepLoop != null && _audioStep != null) _stepLoop.RemoveHook(FramePhase.Audio, _audioStep);
        _stepLoop = null;
    }

    /// <summary>Measures and publishes the level once per frame.</summary>
    void Publish()
    {
        if (_publishedFrame == Time.frameCount || EngineObject.IsGone(this)) return;
        _publishedFrame = Time.frameCount;
        m_AudioSpectrum ??= new float[Bands];
        var source = audioSource ?? GetComponent<AudioSource>();
        if (beatLead <= 0f || source == null || !SongSpectrum.GetSpectrumData(source, m_AudioSpectrum, 0, FFTWindow.Hamming, beatLead))
            AudioListener.GetSpectrumData(m_AudioSpectrum, 0, FFTWindow.Hamming);
        spectrumValue = m_AudioSpectrum[0] * specturmMultipler;
    }
}
