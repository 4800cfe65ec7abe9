namespace Tornvale.Engine;

/// <summary>
/// A single-line text entry. Focus (a click, Tab, or Enter on it) starts editing; typed characters, Backspace,
/// Delete, Left, Right, Home and End edit at the caret; Enter, Tab or a click elsewhere ends editing and fires
/// <see cref="OnEndEdit"/>. <see cref="TextComponent"/> shows the value, <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private const float CARET_BLINK_SECONDS = 0.5f;

    private string m_Text = string.Empty;
    private int m_Caret;
    private float m_FocusTime;

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Most characters the field holds; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public global::Tornvale.Engine.Text? TextComponent { get; set; }

    public global::Tornvale.Engine.Text? Placeholder { get; set; }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    /// <summary>Caret index, 0 to the text's length.</summary>
    public int CaretPosition
    {
        get => m_Caret;
        set => m_Caret = Math.Clamp(value, 0, m_Text.Length);
    }

    /// <summary>Whether the renderer draws the caret this frame (it blinks while editing).</summary>
    public bool CaretVisible => IsFocused && ((int)((Scene.Clock.RealTimeSinceStartup - m_FocusTime) / CARET_BLINK_SECONDS) & 1) == 0;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractableInHierarchy) return;
        IsFocused = true;
        m_Caret = m_Text.Length;
        m_FocusTime = Scene.Clock.RealTimeSinceStartup;
    }

    /// <summary>Ends editing and reports the final text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(m_Text, Scene.Log);
    }

    /// <summary>Inserts typed characters at the caret; control characters are dropped and the limit is kept.</summary>
    public void Insert(ReadOnlySpan<char> typed)
    {
        if (!IsFocused) return;
        Span<char> accepted = stackalloc char[Math.Min(typed.Length, 256)];
        int n = 0;
        int room = CharacterLimit > 0 ? CharacterLimit - m_Text.Length : int.MaxValue;
        foreach (char c in typed)
        {
            if (n >= room || n >= accepted.Length) break;
            if (char.IsControl(c)) continue;
            accepted[n++] = c;
        }
        if (n == 0) return;
        string next = string.Concat(m_Text.AsSpan(0, m_Caret), accepted[..n], m_Text.AsSpan(m_Caret));
        m_Caret += n;
        SetText(next, notify: true);
    }

    public void Insert(char c) => Insert([c]);

    /// <summary>Applies an editing key; returns whether the key edited or moved the caret.</summary>
    public bool HandleKey(Key key)
    {
        if (!IsFocused) return false;
        switch (key)
        {
            case Key.Backspace:
                if (m_Caret == 0) return true;
                m_Caret--;
                SetText(m_Text.Remove(m_Caret, 1), notify: true);
                return true;
            case Key.Delete:
                if (m_Caret < m_Text.Length) SetText(m_Text.Remove(m_Caret, 1), notify: true);
                return true;
            case Key.Left: CaretPosition = m_Caret - 1; break;
            case Key.Right: CaretPosition = m_Caret + 1; break;
            case Key.Home: m_Caret = 0; break;
            case Key.End: m_Caret = m_Text.Length; break;
            default: return false;
        }
        m_FocusTime = Scene.Clock.RealTimeSinceStartup;
        return true;
    }

    protected internal override void OnPointerClick() => ActivateInputField();

    protected internal override void OnSubmit()
    {
        if (IsFocused) DeactivateInputField();
        else ActivateInputField();
    }

    protected internal override void OnDeselect() => DeactivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (!IsInteractableInHierarchy && IsFocused) DeactivateInputField();
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = m_Text;
        }
        if (Placeholder != null) Placeholder.Enabled = m_Text.Length == 0;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == m_Text) return;
        m_Text = value;
        if (m_Caret > m_Text.Length) m_Caret = m_Text.Length;
        if (notify) OnValueChanged.Invoke(m_Text, Scene.Log);
    }
}
