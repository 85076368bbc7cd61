namespace Zentrova.Engine;

/// <summary>A texture drawn in its rect, sampled over <see cref="uvRect"/> (a render texture's preview).</summary>
public class RawImage : Graphic
{
    [SerializeField] Texture? m_Texture;
    [SerializeField] Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetMaterialDirty();
        }
    }

    /// <summary>Part of the texture shown, in texture coordinates (0 to 1, v up).</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value) return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? mainTexture => m_Texture is { } t && t ? t : null;

    public void SetNativeSize()
    {
        if (mainTexture is not { } t || rectTransform is not { } rt) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * m_UVRect.width, t.height * m_UVRect.height);
        SetVerticesDirty();
    }
}
