namespace Tornvale.Engine;

/// <summary>The keys the game and its UI read; backends map their own codes onto these.</summary>
public enum Key
{
    None,
    Escape, Enter, Tab, Backspace, Delete, Space,
    Left, Right, Up, Down, Home, End,
    A, D, S, W, Q, E, R, F,
    Digit1, Digit2, Digit3, Digit4,
    Shift, Control,
    F1, F2, F3, F11, F12,
}
