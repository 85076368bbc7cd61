namespace Zentrova.Engine;

/// <summary>A sprite (or a plain rectangle) drawn in its rect, optionally sliced or partly filled.</summary>
public class Image : Graphic
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    /// <summary><see cref="fillOrigin"/> values for <see cref="FillMethod.Horizontal"/>.</summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }

    /// <summary><see cref="fillOrigin"/> values for <see cref="FillMethod.Vertical"/>.</summary>
    public enum OriginVertical { Bottom = 0, Top = 1 }

    /// <summary><see cref="fillOrigin"/> values for <see cref="FillMethod.Radial90"/> (the corner the fill turns about).</summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    /// <summary><see cref="fillOrigin"/> values for <see cref="FillMethod.Radial180"/>.</summary>
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    /// <summary><see cref="fillOrigin"/> values for <see cref="FillMethod.Radial360"/> (where the fill starts).</summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    [SerializeField] Sprite? m_Sprite;
    [SerializeField] Type m_Type = Type.Simple;
    [SerializeField] FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] int m_FillOrigin;
    [SerializeField] float m_FillAmount = 1f;
    [SerializeField] bool m_FillClockwise = true;
    [SerializeField] bool m_FillCenter = true;
    [SerializeField] bool m_PreserveAspect;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    public Type type
    {
        get => m_Type;
        set { if (m_Type != value) { m_Type = value; SetVerticesDirty(); } }
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set { if (m_FillMethod != value) { m_FillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the fill starts; read with the Origin enum of the <see cref="fillMethod"/>.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set { if (m_FillOrigin != value) { m_FillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>Part shown by a filled image, 0 to 1; writes outside are clamped (NaN counts as 0).</summary>
    public float fillAmount
    {
        get => Clamp(m_FillAmount);
        set
        {
            float v = Clamp(value);
            if (m_FillAmount == v) return;
            m_FillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set { if (m_FillClockwise != value) { m_FillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool fillCenter
    {
        get => m_FillCenter;
        set { if (m_FillCenter != value) { m_FillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>Fit the sprite inside the rect keeping its proportions, instead of stretching it.</summary>
    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set { if (m_PreserveAspect != value) { m_PreserveAspect = value; SetVerticesDirty(); } }
    }

    public bool hasBorder => m_Sprite is { } s && s && (s.border.x > 0f || s.border.y > 0f || s.border.z > 0f || s.border.w > 0f);

    public override Texture? mainTexture => m_Sprite is { } s && s ? s.texture : null;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (m_Sprite is not { } s || !s || rectTransform is not { } rt) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = s.rect.size;
        SetVerticesDirty();
    }

    static float Clamp(float v) => float.IsNaN(v) ? 0f : Mathf.Clamp01(v);
}
