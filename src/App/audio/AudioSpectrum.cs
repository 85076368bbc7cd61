using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>The spectrum source: publishes the level of the lowest band once per frame.</summary>
public partial class AudioSpectrum : Behaviour
{
    /// <summary>
    /// The scenes' multiplier. The lowest band reads the amplitude of the sound below about
    /// 170 Hz (a full-scale sine reads 1); this puts the kick drums of mastered music above the
    /// beat slider's reset value of 14 and most of the bass between hits below it.
    /// </summary>
    public const float DefaultMultiplier = 45f;

    public const int Bands = 128;

    public AudioMixer? masterMixer;
    public float[]? m_AudioSpectrum;
    public float specturmMultipler = DefaultMultiplier;
    public bool shouldPlayAudio = true;

    /// <summary>The current spectrum level, one value for the whole process; kept across scenes.</summary>
    public static float spectrumValue;

    public AudioSource? audioSource;

    public override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        m_AudioSpectrum ??= new float[Bands];
        switch (SceneManager.GetActiveScene().buildIndex)
        {
            case 1:
                SetSound(0f);
                break;
            case 2:
                if (!shouldPlayAudio) SetSound(-80f);
                break;
        }
    }

    // Published at the audio step (see AudioSpectrum.Lead.cs); here only when that step did not run.
    public override void Update() => Publish();

    /// <summary>Sets the mixer's "musicVol" in decibels.</summary>
    public void SetSound(float value)
    {
        if (masterMixer == null)
        {
            Log.Error($"AudioSpectrum on '{name}': no mixer, so \"musicVol\" cannot be set to {value} dB");
            return;
        }
        masterMixer.SetFloat("musicVol", value);
    }
}
