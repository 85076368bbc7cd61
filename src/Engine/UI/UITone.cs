namespace Zentrova.Engine;

public enum ToneMode
{
    None = 0,
    Grayscale = 1,
    Sepia = 2,
    Nega = 3,
    Pixel = 4,
}

/// <summary>
/// A tone effect on the graphic on the same object: blends its colours towards the tone by
/// <see cref="factor"/> (0 leaves them, 1 applies the tone fully; for Pixel, the block size).
/// </summary>
public class UITone : Behaviour
{
    [SerializeField] ToneMode m_ToneMode = ToneMode.Grayscale;
    [SerializeField] float m_Factor = 1f;

    [NonSerialized] int _version;

    public int version => _version;

    public ToneMode toneMode
    {
        get => m_ToneMode;
        set
        {
            if (m_ToneMode == value) return;
            m_ToneMode = value;
            MarkDirty();
        }
    }

    /// <summary>Strength of the tone, 0 to 1; writes outside are clamped (NaN counts as 0).</summary>
    public float factor
    {
        get => Clamp(m_Factor);
        set
        {
            float v = Clamp(value);
            if (m_Factor == v) return;
            m_Factor = v;
            MarkDirty();
        }
    }

    /// <summary>The same value as <see cref="factor"/>.</summary>
    public float effectFactor
    {
        get => factor;
        set => factor = value;
    }

    public Graphic? targetGraphic => _gameObject?.GetComponent<Graphic>();

    public override void OnEnable() => MarkDirty();
    public override void OnDisable() => MarkDirty();

    void MarkDirty()
    {
        _version++;
        targetGraphic?.SetMaterialDirty();
    }

    static float Clamp(float v) => float.IsNaN(v) ? 0f : Mathf.Clamp01(v);
}
