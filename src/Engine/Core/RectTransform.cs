namespace Zentrova.Engine;

/// <summary>
/// A UI rectangle. Anchors and pivot run from 0 to 1 from the lower-left corner of the
/// parent rectangle; anchored position, size and corner offsets are in units.
/// The local position is derived from the anchored position, so both stay consistent.
/// </summary>
public class RectTransform : Transform
{
    [SerializeField] internal Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] internal Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] internal Vector2 m_Pivot = new(0.5f, 0.5f);
    [SerializeField] internal Vector2 m_AnchoredPosition;
    [SerializeField] internal Vector2 m_SizeDelta = new(100f, 100f);

    public Vector2 anchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 anchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 pivot { get => m_Pivot; set => m_Pivot = value; }
    public Vector2 anchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }
    public Vector2 sizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    public RectTransform? parentRect => parentInternal as RectTransform;

    /// <summary>Size of the parent rectangle, or of the logical screen at the root.</summary>
    Vector2 ParentSize()
    {
        if (parentRect is { } p) return p.rect.size;
        return Vector2.zero;
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var ps = ParentSize();
            float w = ps.x * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x;
            float h = ps.y * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y;
            return new Rect(-m_Pivot.x * w, -m_Pivot.y * h, w, h);
        }
    }

    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var delta = value - offsetMin;
            m_SizeDelta -= delta;
            m_AnchoredPosition += Vector2.Scale(delta, Vector2.one - m_Pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var delta = value - offsetMax;
            m_SizeDelta += delta;
            m_AnchoredPosition += Vector2.Scale(delta, m_Pivot);
        }
    }

    /// <summary>Sets the size along an axis (0 = horizontal), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize();
        var sd = m_SizeDelta;
        sd[axis] = size - ps[axis] * (m_AnchorMax[axis] - m_AnchorMin[axis]);
        m_SizeDelta = sd;
    }

    /// <summary>Where, in the parent's local space, the anchored position is measured from.</summary>
    Vector2 AnchorReference()
    {
        if (parentRect is not { } p) return Vector2.zero;
        var pr = p.rect;
        float ax = Mathf.LerpUnclamped(m_AnchorMin.x, m_AnchorMax.x, m_Pivot.x);
        float ay = Mathf.LerpUnclamped(m_AnchorMin.y, m_AnchorMax.y, m_Pivot.y);
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    public override Vector3 localPosition
    {
        get
        {
            var r = AnchorReference();
            return new Vector3(r.x + m_AnchoredPosition.x, r.y + m_AnchoredPosition.y, m_LocalPosition.z);
        }
        set
        {
            var r = AnchorReference();
            m_AnchoredPosition = new Vector2(value.x - r.x, value.y - r.y);
            m_LocalPosition = value;
        }
    }

    /// <summary>World positions of the four corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>Stretches over the parent: anchors 0..1 and both corner offsets 0.</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.zero;
        m_AnchorMax = Vector2.one;
        offsetMin = Vector2.zero;
        offsetMax = Vector2.zero;
    }
}
