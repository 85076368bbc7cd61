namespace Zentrova.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>. Every change of the value
/// shown raises <see cref="onValueChanged"/>, whether it comes from the pointer, from code or
/// from a new range; setting the value it already shows raises nothing.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    [SerializeField] float m_MinValue;
    [SerializeField] float m_MaxValue = 1f;
    [SerializeField] bool m_WholeNumbers;
    [SerializeField] float m_Value;
    [SerializeField] Direction m_Direction = Direction.LeftToRight;
    [SerializeField] SliderEvent m_OnValueChanged = new();

    /// <summary>The bar that grows with the value (its anchors follow the normalised value).</summary>
    public RectTransform? fillRect;

    /// <summary>The knob placed at the normalised value.</summary>
    public RectTransform? handleRect;

    public SliderEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new SliderEvent();
    }

    public float minValue
    {
        get => m_MinValue;
        set
        {
            if (m_MinValue == value) return;
            ChangeRange(() => m_MinValue = value);
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            if (m_MaxValue == value) return;
            ChangeRange(() => m_MaxValue = value);
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            if (m_WholeNumbers == value) return;
            ChangeRange(() => m_WholeNumbers = value);
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            if (m_Direction == value) return;
            m_Direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value shown: clamped to the range, rounded when <see cref="wholeNumbers"/>.</summary>
    public float value
    {
        get => ClampValue(m_Value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 at the minimum).</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>Bumped whenever the value shown changes, for the backend to move the fill and handle.</summary>
    public int visualVersion => _visualVersion;

    [NonSerialized] int _visualVersion;

    void Set(float input, bool notify)
    {
        if (float.IsNaN(input)) return;
        float shown = ClampValue(m_Value);
        float next = ClampValue(input);
        m_Value = next;
        if (shown == next) return;
        _visualVersion++;
        UpdateVisuals();
        if (notify) m_OnValueChanged.Invoke(next);
    }

    void ChangeRange(Action change)
    {
        float shown = ClampValue(m_Value);
        change();
        float next = ClampValue(m_Value);
        m_Value = next;
        _visualVersion++;
        UpdateVisuals();
        if (shown != next) m_OnValueChanged.Invoke(next);
    }

    bool vertical => m_Direction is Direction.BottomToTop or Direction.TopToBottom;
    bool reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>The rectangle a pointer position is measured in: the handle's track, else the fill's, else the slider's own.</summary>
    RectTransform? trackRect =>
        handleRect is { } h && h && h.parentRect is { } hp ? hp
        : fillRect is { } f && f && f.parentRect is { } fp ? fp
        : _gameObject?.transform as RectTransform;

    /// <summary>Anchors the fill to span up to the value and the handle to sit at it.</summary>
    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect is { } fill && fill)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            if (reversed) min[axis] = 1f - n; else max[axis] = n;
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (handleRect is { } handle && handle)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            min[axis] = max[axis] = reversed ? 1f - n : n;
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    void SetFromPointer(Vector2 screen)
    {
        var track = trackRect;
        if (track == null || !UIScreen.ScreenPointToLocalPointInRectangle(track, screen, out var local)) return;
        var r = track.rect;
        int axis = vertical ? 1 : 0;
        float size = r.size[axis];
        if (size <= 0f) return;
        float n = Mathf.Clamp01((local[axis] - r.min[axis]) / size);
        normalizedValue = reversed ? 1f - n : n;
    }

    float ClampValue(float input)
    {
        float v = Mathf.Clamp(input, m_MinValue, m_MaxValue);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }
}
