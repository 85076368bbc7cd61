namespace Zentrova.Engine;

[Serializable] public class InputFieldEvent : UIEvent<string> { }

/// <summary>
/// A one-line text field: a tap focuses it, typed characters (<see cref="TextInput"/>) are
/// added at the end, Backspace removes the last character, Return or Escape ends the edit. The label
/// shows the text with a blinking caret while focused; the placeholder shows while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IFocusHandler
{
    const float CaretBlink = 0.53f;
    const string Caret = "|";

    [SerializeField] string m_Text = "";
    [SerializeField] InputFieldEvent m_OnValueChanged = new();
    [SerializeField] InputFieldEvent m_OnEndEdit = new();

    /// <summary>The label that shows the text.</summary>
    public TextGraphic? textComponent;
    /// <summary>Shown instead while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;
    /// <summary>Return adds a line break instead of ending the edit.</summary>
    public bool multiLine;

    [NonSerialized] bool _focused;
    [NonSerialized] float _blink;
    [NonSerialized] string _shown = "\0";

    public InputFieldEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new InputFieldEvent();
    }

    public InputFieldEvent onEndEdit
    {
        get => m_OnEndEdit;
        set => m_OnEndEdit = value ?? new InputFieldEvent();
    }

    /// <summary>The text; a change (from typing or code) raises <see cref="onValueChanged"/>.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public string text
    {
        get => m_Text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value ?? "", notify: false);

    public bool isFocused => _focused;

    /// <summary>Takes keyboard focus, as a tap does.</summary>
    public void ActivateInputField()
    {
        if (IsInteractable()) UIEvents.SetFocus(_gameObject);
    }

    /// <summary>Gives up focus, ending the edit.</summary>
    public void DeactivateInputField()
    {
        if (_focused && ReferenceEquals(UIEvents.focused, _gameObject)) UIEvents.SetFocus(null);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnFocus()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _blink = 0f;
        RefreshState(instant: false);
        Show();
    }

    public void OnBlur()
    {
        if (!_focused) return;
        _focused = false;
        RefreshState(instant: false);
        Show();
        m_OnEndEdit.Invoke(m_Text);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    public override void OnDisable()
    {
        DeactivateInputField();
        _focused = false;
        base.OnDisable();
    }

    public override void Update()
    {
        base.Update();
        if (!_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var typed = TextInput.inputString;
        if (typed.Length > 0) Append(typed);
        if (Input.GetKeyDown(KeyCode.Backspace) && m_Text.Length > 0)
        {
            int cut = m_Text.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(m_Text[cut]) && char.IsHighSurrogate(m_Text[cut - 1])) cut--;
            SetText(m_Text[..cut], notify: true);
        }
        // Escape ends the edit too; the app still sees it as the back key.
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (multiLine) Append("\n");
            else
            {
                DeactivateInputField();
                return;
            }
        }
        _blink += Time.unscaledDeltaTime;
        Show();
    }

    void Append(string s)
    {
        var next = m_Text + s;
        if (characterLimit > 0 && next.Length > characterLimit)
        {
            int keep = characterLimit;
            if (keep > 0 && char.IsHighSurrogate(next[keep - 1])) keep--;
            next = next[..keep];
        }
        SetText(next, notify: true);
    }

    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == m_Text) return;
        m_Text = value;
        Show();
        if (notify) m_OnValueChanged.Invoke(value);
    }

    /// <summary>Puts the text (and the caret, in its visible half-period) on the label.</summary>
    void Show()
    {
        bool caretOn = _focused && ((int)(_blink / CaretBlink) & 1) == 0;
        var shown = caretOn ? m_Text + Caret : m_Text;
        if (textComponent is { } label && label && shown != _shown)
        {
            // The label must not read tags out of what the user types.
            if (label is Text t) t.supportRichText = false;
            else if (label is RichText r) r.richText = false;
            label.text = shown;
        }
        _shown = shown;
        if (placeholder is { } ph && ph) ph.enabled = m_Text.Length == 0 && !_focused;
    }
}
