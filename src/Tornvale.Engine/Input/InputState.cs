using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// Named axes and buttons, keys, the pointer and typed text of one scene.
/// Backends and tests write it before a frame; the game reads it during the frame.
/// </summary>
public sealed class InputState
{
    private const int KEY_COUNT = (int)Key.F12 + 1;

    private readonly Dictionary<string, float> m_Axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_Buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_ButtonsDownThisFrame = new(StringComparer.Ordinal);
    private readonly List<string> m_PendingButtonDowns = [];
    private readonly bool[] m_Keys = new bool[KEY_COUNT];
    private readonly bool[] m_KeysPressed = new bool[KEY_COUNT];
    private readonly bool[] m_PointerDown = new bool[3];
    private readonly bool[] m_PointerPressed = new bool[3];
    private readonly bool[] m_PointerReleased = new bool[3];
    private readonly bool[] m_PointerNext = new bool[3];
    private readonly List<char> m_Typed = [];
    private readonly List<char> m_TypedThisFrame = [];
    private readonly List<Key> m_PendingPresses = [];
    private readonly List<Key> m_PressesThisFrame = [];

    public float GetAxis(string name) => m_Axes.TryGetValue(name, out float v) ? v : 0f;

    public void SetAxis(string name, float value) => m_Axes[name] = value;

    public bool GetButton(string name) => m_Buttons.TryGetValue(name, out bool v) && v;

    public bool GetButtonDown(string name) => m_ButtonsDownThisFrame.Contains(name);

    public void SetButton(string name, bool down)
    {
        if (down && !GetButton(name)) m_PendingButtonDowns.Add(name);
        m_Buttons[name] = down;
    }

    /// <summary>Whether the key is held.</summary>
    public bool GetKey(Key key) => m_Keys[(int)key];

    /// <summary>Whether the key went down since the previous frame (key repeats count).</summary>
    public bool GetKeyDown(Key key) => m_KeysPressed[(int)key];

    public void SetKey(Key key, bool down) => m_Keys[(int)key] = down;

    /// <summary>Records a key press (or an auto-repeat) for the coming frame.</summary>
    public void PressKey(Key key) => m_PendingPresses.Add(key);

    /// <summary>Key presses of this frame in the order they came.</summary>
    public IReadOnlyList<Key> KeyPresses => m_PressesThisFrame;

    /// <summary>The backend's own name of a keyboard key pressed this frame, for binding keys; null if none.</summary>
    public string? RawKeyPressed { get; set; }

    /// <summary>The backend's own name of a gamepad button pressed this frame, for binding buttons; null if none.</summary>
    public string? RawPadButtonPressed { get; set; }

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Size of the screen the pointer lives on, in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public float ScrollDelta { get; set; }

    public bool GetPointer(PointerButton button) => m_PointerDown[(int)button];

    public bool GetPointerDown(PointerButton button) => m_PointerPressed[(int)button];

    public bool GetPointerUp(PointerButton button) => m_PointerReleased[(int)button];

    public void SetPointer(PointerButton button, bool down) => m_PointerNext[(int)button] = down;

    public void TypeChar(char c) => m_Typed.Add(c);

    /// <summary>Characters typed since the previous frame.</summary>
    public IReadOnlyList<char> TypedText => m_TypedThisFrame;

    /// <summary>Turns what arrived between frames into this frame's edges.</summary>
    internal void BeginFrame()
    {
        m_ButtonsDownThisFrame.Clear();
        foreach (var b in m_PendingButtonDowns) m_ButtonsDownThisFrame.Add(b);
        m_PendingButtonDowns.Clear();

        Array.Clear(m_KeysPressed);
        m_PressesThisFrame.Clear();
        foreach (var k in m_PendingPresses)
        {
            m_KeysPressed[(int)k] = true;
            m_PressesThisFrame.Add(k);
        }
        m_PendingPresses.Clear();

        for (int i = 0; i < 3; i++)
        {
            m_PointerPressed[i] = m_PointerNext[i] && !m_PointerDown[i];
            m_PointerReleased[i] = !m_PointerNext[i] && m_PointerDown[i];
            m_PointerDown[i] = m_PointerNext[i];
        }

        m_TypedThisFrame.Clear();
        m_TypedThisFrame.AddRange(m_Typed);
        m_Typed.Clear();
    }
}
