using Zentrova.Engine;

namespace Zentrova.App;

/// <summary>
/// The beat detector every beat effect derives from: a beat on each crossing of the
/// threshold, in either direction, at most one per frame.
/// </summary>
public class AudioSpecturmBase : Behaviour
{
    public float bias = 10f;
    public float timeStep = 0.005f;
    public float timeToBeat = 0.025f;
    public float TotalTimeT = 7f;

    protected internal float m_PreviousAudioValue;
    protected internal float m_AudioValue;
    protected internal float m_Timer;
    protected internal bool m_IsBeat;

    public override void Start() => OnStart();

    public override void Update() => OnUpdate();

    public virtual void OnStart() { }

    public virtual void OnBeat()
    {
        m_Timer = 0f;
        m_IsBeat = true;
    }

    /// <summary>Detection; effects call it from their own per-frame step.</summary>
    public virtual void OnUpdate()
    {
        float prev = m_AudioValue;
        m_PreviousAudioValue = prev;
        float cur = AudioSpectrum.spectrumValue;
        m_AudioValue = cur;
        if (prev > bias && cur <= bias && m_Timer > timeStep) OnBeat();
        else if (prev <= bias && cur > bias && m_Timer > timeStep) OnBeat();
        m_Timer += Time.deltaTime;
    }
}
