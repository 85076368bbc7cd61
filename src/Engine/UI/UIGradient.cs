namespace Zentrova.Engine;

/// <summary>
/// A colour gradient over the graphic on the same object. Two colours blend along the
/// direction (a horizontal gradient runs left to right from <see cref="color1"/>, a vertical one
/// top to bottom, an angled one along <see cref="rotation"/>); a diagonal one blends four
/// corner colours. Every change that alters the look marks that graphic for redraw.
/// </summary>
public class UIGradient : Behaviour
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
        Angle = 2,
        Diagonal = 3,
    }

    [SerializeField] Direction m_Direction = Direction.Horizontal;
    [SerializeField] Color m_Color1 = Color.white;
    [SerializeField] Color m_Color2 = Color.white;
    [SerializeField] Color m_Color3 = Color.white;
    [SerializeField] Color m_Color4 = Color.white;
    [SerializeField] float m_Rotation;
    [SerializeField] float m_Offset1;
    [SerializeField] float m_Offset2;

    [NonSerialized] int _version;

    /// <summary>Bumped by every change that marks the graphic for redraw.</summary>
    public int version => _version;

    public Direction direction
    {
        get => m_Direction;
        set
        {
            if (m_Direction == value) return;
            m_Direction = value;
            MarkDirty();
        }
    }

    /// <summary>2 for horizontal, vertical and angled gradients, 4 for a diagonal one.</summary>
    public int colorCount => m_Direction == Direction.Diagonal ? 4 : 2;

    /// <summary>First colour; top-left corner of a diagonal gradient.</summary>
    public Color color1 { get => m_Color1; set => SetColor(ref m_Color1, value); }
    /// <summary>Second colour; top-right corner of a diagonal gradient.</summary>
    public Color color2 { get => m_Color2; set => SetColor(ref m_Color2, value); }
    /// <summary>Bottom-left corner of a diagonal gradient.</summary>
    public Color color3 { get => m_Color3; set => SetColor(ref m_Color3, value); }
    /// <summary>Bottom-right corner of a diagonal gradient.</summary>
    public Color color4 { get => m_Color4; set => SetColor(ref m_Color4, value); }

    /// <summary>The angle as stored, whatever the direction.</summary>
    public float storedRotation => m_Rotation;

    /// <summary>
    /// Degrees: reads −90 for a horizontal gradient, 0 for a vertical one and the stored angle
    /// for angled and diagonal ones; a write always goes to the stored angle.
    /// </summary>
    public float rotation
    {
        get => m_Direction switch
        {
            Direction.Horizontal => -90f,
            Direction.Vertical => 0f,
            _ => m_Rotation,
        };
        set
        {
            if (m_Rotation == value) return;
            m_Rotation = value;
            MarkDirty();
        }
    }

    /// <summary>Shift of the blend; the same stored value as the vertical part of <see cref="offset2"/>.</summary>
    public float offset
    {
        get => m_Offset1;
        set
        {
            if (m_Offset1 == value) return;
            m_Offset1 = value;
            MarkDirty();
        }
    }

    /// <summary>(horizontal, vertical) shift; the vertical part is <see cref="offset"/>.</summary>
    public Vector2 offset2
    {
        get => new(m_Offset2, m_Offset1);
        set
        {
            if (m_Offset2 == value.x && m_Offset1 == value.y) return;
            m_Offset2 = value.x;
            m_Offset1 = value.y;
            MarkDirty();
        }
    }

    public Graphic? targetGraphic => _gameObject?.GetComponent<Graphic>();

    public override void OnEnable() => MarkDirty();
    public override void OnDisable() => MarkDirty();

    void SetColor(ref Color field, Color value)
    {
        if (field.Equals(value)) return;
        field = value;
        MarkDirty();
    }

    void MarkDirty()
    {
        _version++;
        targetGraphic?.SetVerticesDirty();
    }
}
