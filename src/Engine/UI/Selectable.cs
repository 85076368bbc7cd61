namespace Zentrova.Engine;

/// <summary>The tints of a control's states; the target graphic shows its own colour times the state's.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>Scales every tint (brighter above 1).</summary>
    public float colorMultiplier;
    /// <summary>Seconds to blend from one tint to the next (unscaled time).</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = Color.FromBytes(245, 245, 245),
        pressedColor = Color.FromBytes(200, 200, 200),
        selectedColor = Color.FromBytes(245, 245, 245),
        disabledColor = Color.FromBytes(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Base of the controls a pointer can operate.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    [SerializeField] bool m_Interactable = true;

    /// <summary>The graphic that shows the control's state (tinted when pressed or not interactable).</summary>
    public Graphic? targetGraphic;

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    [NonSerialized] bool _pointerInside;
    [NonSerialized] bool _pointerDown;
    [NonSerialized] Graphic? _tinted;
    [NonSerialized] Color _baseColor;
    [NonSerialized] Color _applied;
    [NonSerialized] Color _tintFrom = Color.white;
    [NonSerialized] Color _tintTo = Color.white;
    [NonSerialized] Color _tintNow = Color.white;
    [NonSerialized] float _fadeElapsed;
    [NonSerialized] float _fadeLength;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (targetGraphic is { } g && g) g.SetVerticesDirty();
            RefreshState(instant: false);
        }
    }

    /// <summary>Interactable, enabled, on an active object of a running scene.</summary>
    public bool IsInteractable() => m_Interactable && isActiveAndEnabled;

    /// <summary>A pointer is held down on the control.</summary>
    public bool isPressed => _pointerDown && IsInteractable();

    /// <summary>The tint the target graphic shows now (white when untinted).</summary>
    public Color currentTint => _tintNow;

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_pointerInside) return SelectionState.Highlighted;
            if (UIEvents.focused is { } f && ReferenceEquals(f, _gameObject)) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshState(instant: false);
    }

    public override void OnEnable() => RefreshState(instant: true);

    public override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        RestoreBaseColor();
    }

    public override void Update()
    {
        if (transition != Transition.ColorTint || _fadeElapsed >= _fadeLength) return;
        _fadeElapsed += Time.unscaledDeltaTime;
        ApplyTint(Color.Lerp(_tintFrom, _tintTo, _fadeLength > 0f ? _fadeElapsed / _fadeLength : 1f));
    }

    /// <summary>Starts the blend to the tint of the state the control is in now.</summary>
    protected void RefreshState(bool instant)
    {
        if (transition != Transition.ColorTint) return;
        var c = colors;
        var tint = currentSelectionState switch
        {
            SelectionState.Disabled => c.disabledColor,
            SelectionState.Pressed => c.pressedColor,
            SelectionState.Highlighted => c.highlightedColor,
            SelectionState.Selected => c.selectedColor,
            _ => c.normalColor,
        } * (c.colorMultiplier > 0f ? c.colorMultiplier : 1f);
        if (tint == _tintTo && !instant) return;
        _tintFrom = _tintNow;
        _tintTo = tint;
        _fadeElapsed = 0f;
        _fadeLength = instant || !isActiveAndEnabled ? 0f : Math.Max(0f, c.fadeDuration);
        if (_fadeLength <= 0f) ApplyTint(tint);
    }

    /// <summary>
    /// Shows the graphic's own colour times the tint. A colour written to the graphic by anyone
    /// else since the last tint becomes its new own colour.
    /// </summary>
    void ApplyTint(Color tint)
    {
        _tintNow = tint;
        var g = EngineObject.IsGone(targetGraphic) ? _gameObject?.GetComponent<Graphic>() : targetGraphic;
        if (EngineObject.IsGone(g)) return;
        if (!ReferenceEquals(g, _tinted) || !g!.color.Equals(_applied))
        {
            _tinted = g;
            _baseColor = g!.color;
        }
        var shown = _baseColor * tint;
        _applied = shown;
        g.color = shown;
    }

    void RestoreBaseColor()
    {
        if (!EngineObject.IsGone(_tinted) && _tinted!.color.Equals(_applied)) _tinted.color = _baseColor;
        _tinted = null;
        _tintNow = _tintFrom = _tintTo = Color.white;
        _fadeElapsed = _fadeLength = 0f;
    }
}

/// <summary>A control that raises <see cref="onClick"/> when tapped.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [SerializeField] ButtonClickedEvent m_OnClick = new();

    public ButtonClickedEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value ?? new ButtonClickedEvent();
    }

    /// <summary>What a pointer release over the button does: clicks when the button is interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        m_OnClick.Invoke();
        return true;
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();
}

/// <summary>An on/off control.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool m_IsOn = true;
    [SerializeField] ToggleEvent m_OnValueChanged = new();

    public Graphic? graphic;

    public ToggleEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ToggleEvent();
    }

    /// <summary>Raises <see cref="onValueChanged"/> when the state changes, from code too.</summary>
    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public bool Press()
    {
        if (!IsInteractable()) return false;
        isOn = !m_IsOn;
        return true;
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (graphic is { } g && g) g.SetVerticesDirty();
        if (notify) m_OnValueChanged.Invoke(value);
    }
}

/// <summary>Clips the graphics of its children to the graphic on its own object.</summary>
public class Mask : Behaviour
{
    [SerializeField] bool m_ShowMaskGraphic = true;

    /// <summary>Draw the masking graphic itself, or use it only as the clip shape.</summary>
    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set
        {
            if (m_ShowMaskGraphic == value) return;
            m_ShowMaskGraphic = value;
            graphic?.SetVerticesDirty();
        }
    }

    public Graphic? graphic => _gameObject?.GetComponent<Graphic>();

    public RectTransform? rectTransform => _gameObject?.transform as RectTransform;

    /// <summary>True when the mask clips: enabled and on an object with a graphic.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && graphic != null;

    public override void OnEnable() => graphic?.SetVerticesDirty();
    public override void OnDisable() => graphic?.SetVerticesDirty();
}
