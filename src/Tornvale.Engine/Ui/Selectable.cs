namespace Tornvale.Engine;

/// <summary>
/// Base of the controls the pointer and keyboard operate. The pointer reaches a selectable through any
/// raycast target on its object or below it (a label inside a button clicks the button). Its state tints
/// <see cref="TargetGraphic"/> (by default the element on the same object) every frame.
/// </summary>
public abstract class Selectable : Component
{
    private UiElement? m_Target;
    private bool m_TargetSet;

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.9f, 0.9f, 0.9f, 1f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);

    public Color SelectedColor { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);

    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    public UiElement? TargetGraphic
    {
        get
        {
            if (!m_TargetSet) m_Target = GetComponent<UiElement>();
            return m_Target;
        }
        set
        {
            m_Target = value;
            m_TargetSet = true;
        }
    }

    public bool IsPointerOver { get; internal set; }

    public bool IsPointerDown { get; internal set; }

    /// <summary>Whether this is the event system's focused control.</summary>
    public bool IsSelected { get; internal set; }

    /// <summary>Interactable itself, active, enabled and not locked by a canvas group.</summary>
    public bool IsInteractableInHierarchy => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(SceneObject);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractableInHierarchy) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerOver) return SelectionState.Pressed;
            if (IsPointerOver) return SelectionState.Highlighted;
            return IsSelected ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    public Color StateColor => CurrentState switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>A pointer press and release on this control.</summary>
    protected internal virtual void OnPointerClick() { }

    /// <summary>Enter while this control has the focus.</summary>
    protected internal virtual void OnSubmit() => OnPointerClick();

    /// <summary>An arrow key (or the pad's cross) while this control has the focus; true keeps the focus here.</summary>
    protected internal virtual bool OnMove(int dx, int dy) => false;

    protected internal virtual void OnSelect() { }

    protected internal virtual void OnDeselect() { }

    protected internal override void LateUpdate() => ApplyTint();

    protected internal override void OnDisable()
    {
        IsPointerOver = false;
        IsPointerDown = false;
        ApplyTint();
    }

    internal void ApplyTint()
    {
        var target = TargetGraphic;
        if (target != null && !target.IsDestroyed) target.StateTint = StateColor;
    }
}
