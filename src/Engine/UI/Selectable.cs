namespace Zentrova.Engine;

/// <summary>Base of the controls a pointer can operate.</summary>
public abstract class Selectable : Behaviour
{
    [SerializeField] bool m_Interactable = true;

    /// <summary>The graphic that shows the control's state (tinted when not interactable).</summary>
    public Graphic? targetGraphic;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (targetGraphic is { } g && g) g.SetVerticesDirty();
        }
    }

    /// <summary>Interactable, enabled, on an active object of a running scene.</summary>
    public bool IsInteractable() => m_Interactable && isActiveAndEnabled;
}

/// <summary>A control that raises <see cref="onClick"/> when pressed.</summary>
public class Button : Selectable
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
}

/// <summary>An on/off control.</summary>
public class Toggle : Selectable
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
