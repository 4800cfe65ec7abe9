using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// Feeds the pointer and the keyboard to the UI once per frame. The pointer hits the topmost raycast target
/// (highest canvas sorting order first, then last drawn first); the selectable on it or above it is hovered,
/// pressed on button-down and clicked on button-up over the same control. Tab and Shift+Tab move the focus
/// through the interactable selectables in hierarchy order, Enter submits the focused one, and typed text and
/// the editing keys go to the input field being edited. Escape is never taken: the game decides what it means.
/// Add this component before the game's own components so that they see this frame's
/// <see cref="IsKeyConsumed"/> and <see cref="IsPointerOverUi"/>.
/// </summary>
public sealed partial class UiEventSystem : Component
{
    private readonly List<Canvas> m_Canvases = [];
    private readonly List<Selectable> m_Selectables = [];
    private readonly bool[] m_ConsumedKeys = new bool[Enum.GetValues<Key>().Length];

    public Selectable? Hovered { get; private set; }

    public Selectable? Pressed { get; private set; }

    public Selectable? Focused { get; private set; }

    /// <summary>The raycast target under the pointer this frame.</summary>
    public UiElement? PointerTarget { get; private set; }

    public bool IsPointerOverUi => PointerTarget != null;

    /// <summary>The pointer went down on the UI this frame; the game should not treat it as its own.</summary>
    public bool PointerPressConsumed { get; private set; }

    /// <summary>The input field being edited, if any; while one is, the game should ignore typing keys.</summary>
    public InputField? EditingField => Focused is InputField { IsFocused: true } f ? f : null;

    /// <summary>Whether the UI used this frame's press of <paramref name="key"/>.</summary>
    public bool IsKeyConsumed(Key key) => m_ConsumedKeys[(int)key];

    protected internal override void Update() => Process();

    /// <summary>Runs one frame of UI input; <see cref="Update"/> calls it.</summary>
    public void Process()
    {
        Array.Clear(m_ConsumedKeys);
        PointerPressConsumed = false;
        UiTree.CollectCanvases(Scene, m_Canvases);
        DropLostControls();
        ProcessPointer(Scene.Input);
        ProcessKeyboard(Scene.Input);
    }

    /// <summary>The topmost raycast target under a point in pixels over all canvases.</summary>
    public UiElement? Raycast(Vector2 pixel)
    {
        UiTree.CollectCanvases(Scene, m_Canvases);
        return RaycastCollected(pixel);
    }

    private UiElement? RaycastCollected(Vector2 pixel)
    {
        for (int i = m_Canvases.Count - 1; i >= 0; i--)
        {
            var hit = UiTree.Raycast(m_Canvases[i], pixel);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Moves the focus to <paramref name="target"/> (null clears it); an input field starts editing.</summary>
    public void SetFocus(Selectable? target)
    {
        if (target != null && !target.IsInteractableInHierarchy) target = null;
        if (target == Focused)
        {
            if (target is InputField same) same.ActivateInputField();
            return;
        }
        var old = Focused;
        Focused = target;
        if (old != null)
        {
            old.IsSelected = false;
            Scene.Guard(old, nameof(Selectable.OnDeselect), static c => ((Selectable)c).OnDeselect());
        }
        if (target != null)
        {
            target.IsSelected = true;
            Scene.Guard(target, nameof(Selectable.OnSelect), static c => ((Selectable)c).OnSelect());
            if (target is InputField field) field.ActivateInputField();
        }
    }

    private void DropLostControls()
    {
        if (Focused != null && !Focused.IsInteractableInHierarchy) SetFocus(null);
        if (Pressed != null && !Pressed.IsInteractableInHierarchy)
        {
            Pressed.IsPointerDown = false;
            Pressed = null;
        }
        if (Hovered != null && !Hovered.IsInteractableInHierarchy)
        {
            Hovered.IsPointerOver = false;
            Hovered = null;
        }
    }

    private void ProcessPointer(InputState input)
    {
        PointerTarget = RaycastCollected(input.PointerPosition);
        var over = PointerTarget == null ? null : UiTree.SelectableFor(PointerTarget.SceneObject);
        if (over != null && !over.IsInteractableInHierarchy) over = null;
        if (over != Hovered)
        {
            if (Hovered != null) Hovered.IsPointerOver = false;
            Hovered = over;
            if (over != null) over.IsPointerOver = true;
        }

        if (input.GetPointerDown(PointerButton.Left))
        {
            PointerPressConsumed = PointerTarget != null;
            Pressed = over;
            if (over != null) over.IsPointerDown = true;
            // Pressing outside a control takes the focus away, which ends any edit.
            SetFocus(over);
        }
        if (input.GetPointerUp(PointerButton.Left) && Pressed != null)
        {
            var pressed = Pressed;
            pressed.IsPointerDown = false;
            Pressed = null;
            if (pressed == over) Scene.Guard(pressed, nameof(Selectable.OnPointerClick), static c => ((Selectable)c).OnPointerClick());
        }
    }
}
