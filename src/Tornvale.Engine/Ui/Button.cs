namespace Tornvale.Engine;

/// <summary>A push button: a click (press and release inside it) or Enter while focused fires <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button from code, as the pointer would; nothing happens while it is not interactable.</summary>
    public void Press()
    {
        if (!IsInteractableInHierarchy) return;
        OnClick.Invoke(Scene.Log);
    }

    protected internal override void OnPointerClick() => Press();
}
