/*
 * Chooses a Selectable's tint; Disabled outranks Pressed, then Highlighted, then Selected.
 */
namespace Tornvale.Engine;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
