/*
 * Holds an editable string and mirrors it into a label and a placeholder. Activation remembers the
 * current text and sets the focused flag, which OnTextInput and OnEditKey require before they act.
 * Typed characters and Backspace go through the text property into SetText, which applies the
 * length limit, refreshes the label and raises onValueChanged. Enter, Escape, Tab, deselection and
 * disabling end in DeactivateInputField, which raises onEndEdit.
 */
namespace DuneCargo.Engine;

/// <summary>
/// Text entry. A click focuses it; typed characters come from the event system; Enter, a click elsewhere or
/// losing focus end the edit and report <see cref="onEndEdit"/>; Escape restores the text from before the edit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ITextInputHandler, IDeselectHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, Password }
    [Serializable] public sealed class InputEvent : UIEvent<string> { }

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    string m_Text = "";
    public InputEvent onValueChanged = new();
    public InputEvent onEndEdit = new();
    public InputEvent onSubmit = new();

    [NonSerialized] bool focused;
    [NonSerialized] string before = "";
    /// <summary>
    /// Start of the caret's blink: drawn for the first half second, hidden for the next, so 0.7 s
    /// gives (int)1.4 = 1, odd, and no caret.
    /// </summary>
    [NonSerialized] float focusTime;

    public string text
    {
        get => m_Text;
        set => SetText(value ?? "", true);
    }

    public bool isFocused => focused;

    /// <summary>Whether a caret is drawn now (blinks twice a second while focused).</summary>
    public bool caretVisible => focused && ((int)((Time.unscaledTime - focusTime) * 2f) & 1) == 0;

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>
    /// Clips before comparing: with a limit of 3 and "abc" stored, setting "abcd" raises no event.
    /// m_Text is stored before onValueChanged runs, so handlers read the new text.
    /// </summary>
    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == m_Text) { Refresh(); return; }
        m_Text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    void Refresh()
    {
        if (textComponent != null && textComponent)
            textComponent.text = contentType == ContentType.Password ? new string('*', m_Text.Length) : m_Text;
        // Focus hides the placeholder even while the text is empty.
        if (placeholder != null && placeholder) placeholder.enabled = m_Text.Length == 0 && !focused;
    }

    protected internal override void Start() => Refresh();

    public void ActivateInputField()
    {
        if (readOnly || !IsActive() || !IsInteractable()) return;
        if (focused) return;
        focused = true;
        before = m_Text;
        focusTime = Time.unscaledTime;
        EventSystem.SetSelectedGameObject(gameObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the selection, so an OnDeselect caused by that call returns at the check
        // above and onEndEdit is not raised twice.
        focused = false;
        if (EventSystem.currentSelectedGameObject == gameObject) EventSystem.SetSelectedGameObject(null);
        Refresh();
        onEndEdit.Invoke(m_Text);
    }

    protected internal override void OnDisable() { base.OnDisable(); DeactivateInputField(); }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnDeselect(PointerEventData? eventData) => DeactivateInputField();

    public void OnTextInput(char c)
    {
        if (!focused || char.IsControl(c)) return;
        if (!Accepts(c)) return;
        if (characterLimit > 0 && m_Text.Length >= characterLimit) return;
        text = m_Text + c;
    }

    /// <summary>
    /// Tests typed characters only; assigned text skips it. Typing appends at the end, so a minus
    /// is taken only first: "-5" can be typed, "5-" stays "5".
    /// </summary>
    bool Accepts(char c) => contentType switch
    {
        ContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && m_Text.Length == 0),
        ContentType.DecimalNumber => char.IsDigit(c) || (c == '-' && m_Text.Length == 0) || (c == '.' && !m_Text.Contains('.')),
        ContentType.Alphanumeric => char.IsLetterOrDigit(c),
        ContentType.Name => char.IsLetter(c) || c == ' ' || c == '-' || c == '\'',
        _ => true,
    };

    public void OnEditKey(UIKey key)
    {
        if (!focused) return;
        switch (key)
        {
            case UIKey.Backspace:
                if (m_Text.Length > 0) text = m_Text[..^1];
                break;
            case UIKey.Enter:
                // Raised before the edit ends, so handlers still see isFocused as true.
                onSubmit.Invoke(m_Text);
                DeactivateInputField();
                break;
            case UIKey.Escape:
                // Restored before the edit ends, so onEndEdit receives the earlier text;
                // onValueChanged is raised too if the text had changed.
                SetText(before, true);
                DeactivateInputField();
                break;
            case UIKey.Tab:
                DeactivateInputField();
                break;
        }
    }
}
