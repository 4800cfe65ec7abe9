namespace Tornvale.Engine;

/// <summary>An on/off switch; <see cref="Checkmark"/> is shown exactly while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool m_IsOn;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The mark drawn while the toggle is on; it is enabled and disabled with the value.</summary>
    public UiElement? Checkmark { get; set; }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the value without calling the listeners, for loading a stored setting.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnPointerClick()
    {
        if (IsInteractableInHierarchy) IsOn = !IsOn;
    }

    protected internal override void Start() => UpdateCheckmark();

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        UpdateCheckmark();
        if (notify) OnValueChanged.Invoke(value, Scene.Log);
    }

    private void UpdateCheckmark()
    {
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.Enabled = m_IsOn;
    }
}
