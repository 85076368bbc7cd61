namespace Zentrova.Engine;

/// <summary>
/// A picture cut from a texture. <see cref="rect"/> is in texture pixels measured from the
/// texture's lower-left corner; <see cref="pivot"/> is in pixels from the rect's lower-left
/// corner, <see cref="normalizedPivot"/> the same point as a fraction of the rect.
/// </summary>
public sealed class Sprite : EngineObject
{
    [SerializeField] Texture2D? m_Texture;
    [SerializeField] Rect m_Rect;
    [SerializeField] Vector2 m_NormalizedPivot = new(0.5f, 0.5f);
    [SerializeField] float m_PixelsPerUnit = 100f;
    [SerializeField] Vector4 m_Border;

    public Sprite() { }

    public Texture2D? texture => m_Texture;

    /// <summary>The picture's area of the texture, in pixels from its lower-left corner.</summary>
    public Rect rect => m_Rect;

    /// <summary>Same as <see cref="rect"/>: sprites are never packed or trimmed.</summary>
    public Rect textureRect => m_Rect;

    /// <summary>Pivot in pixels from the lower-left corner of <see cref="rect"/>.</summary>
    public Vector2 pivot => new(m_NormalizedPivot.x * m_Rect.width, m_NormalizedPivot.y * m_Rect.height);

    /// <summary>Pivot as a fraction of the rect (0.5, 0.5 is the centre).</summary>
    public Vector2 normalizedPivot => m_NormalizedPivot;

    public float pixelsPerUnit => m_PixelsPerUnit;

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border => m_Border;

    /// <summary>The rect in texture coordinates (0 to 1, v up), as the backend samples it.</summary>
    public Rect uv
    {
        get
        {
            if (m_Texture == null || m_Texture.width == 0 || m_Texture.height == 0) return new Rect(0, 0, 1, 1);
            return new Rect(m_Rect.x / m_Texture.width, m_Rect.y / m_Texture.height, m_Rect.width / m_Texture.width, m_Rect.height / m_Texture.height);
        }
    }

    /// <summary>
    /// A sprite over part of a texture. <paramref name="pivot"/> is normalised (0 to 1 of the rect).
    /// Throws for a missing texture, a rect outside the texture or a non-positive pixels per unit.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, default);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        if (texture is null || texture.dead) throw new ArgumentNullException(nameof(texture), "Sprite.Create needs a texture");
        if (rect.width <= 0f || rect.height <= 0f)
            throw new ArgumentException($"Sprite rect {rect} has no area");
        if (rect.x < 0f || rect.y < 0f || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"Sprite rect {rect} lies outside the {texture.width} x {texture.height} texture");
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive");
        return new Sprite
        {
            name = texture.name,
            m_Texture = texture,
            m_Rect = rect,
            m_NormalizedPivot = pivot,
            m_PixelsPerUnit = pixelsPerUnit,
            m_Border = border,
        };
    }
}
