using System.Numerics;
using Raylib_cs;
using Tornvale.Engine;
using Key = Tornvale.Engine.Key;

namespace Tornvale.Desktop;

/// <summary>Feeds keyboard, mouse and gamepad into the scene's input state before each frame.</summary>
internal sealed class RaylibInput
{
    /// <summary>Full stick deflection, as the game's sticks report it.</summary>
    public const float FULL_DEFLECTION = 60f;

    /// <summary>Aim length while the mouse button is up: shows the aim, stays below the firing threshold.</summary>
    public const float IDLE_AIM = 10f;

    private const float GAMEPAD_DEADZONE = 0.18f;

    /// <summary>Keys with a fixed meaning; the game's actions (steering, skills, weapons) come from the bindings.</summary>
    private static readonly (KeyboardKey From, Key To)[] s_Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.R, Key.R), (KeyboardKey.F, Key.F),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    ];

    /// <summary>
    /// The pad's lower face button chooses, the right one and Start go back, and the shoulders move the focus,
    /// as Enter, Esc and (Shift+)Tab do.
    /// </summary>
    private static readonly (GamepadButton From, Key To)[] s_PadKeys =
    [
        (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Escape), (GamepadButton.MiddleRight, Key.Escape),
        (GamepadButton.RightTrigger1, Key.Tab), (GamepadButton.LeftTrigger1, Key.Tab),
    ];

    /// <summary>The cross and the left stick move a menu's focus; they press the arrows without holding them, so no ship steers.</summary>
    private static readonly (GamepadButton From, Key To)[] s_PadNavigation =
    [
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
    ];

    private const float STICK_NAVIGATION = 0.6f;
    private const double STICK_REPEAT_FIRST = 0.4;
    private const double STICK_REPEAT = 0.15;

    private (KeyboardKey? Key, GamepadButton? Pad, Key Logical)[] m_Bound = [];
    private Key m_StickKey;
    private double m_StickRepeatAt;

    /// <summary>Follows the player's bindings from now on, also when they change.</summary>
    public void Bind(Core.ControlBindings bindings)
    {
        bindings.Changed += () => m_Bound = Table(bindings);
        m_Bound = Table(bindings);
    }

    /// <summary>The bindings as the backend's codes; a name it does not know binds nothing.</summary>
    internal static (KeyboardKey? Key, GamepadButton? Pad, Key Logical)[] Table(Core.ControlBindings bindings)
        => [.. Core.ControlBindings.ACTIONS.Select(a => (
            Enum.TryParse<KeyboardKey>(bindings.KeyOf(a.Name), out var k) && k != KeyboardKey.Null ? k : (KeyboardKey?)null,
            Enum.TryParse<GamepadButton>(bindings.PadOf(a.Name), out var b) && b != GamepadButton.Unknown ? b : (GamepadButton?)null,
            a.Logical))];

    public void Poll(InputState input)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Several keys may stand for one: collect held state with OR.
        Span<bool> held = stackalloc bool[(int)Key.F12 + 1];
        foreach (var (from, to) in s_Keys)
        {
            if (Raylib.IsKeyDown(from)) held[(int)to] = true;
            if (Raylib.IsKeyPressed(from) || Raylib.IsKeyPressedRepeat(from)) input.PressKey(to);
        }
        bool pad = Raylib.IsGamepadAvailable(0);
        foreach (var (key, button, to) in m_Bound)
        {
            bool down = key is { } k && Raylib.IsKeyDown(k);
            bool pressed = key is { } p && (Raylib.IsKeyPressed(p) || Raylib.IsKeyPressedRepeat(p));
            if (pad && button is { } b)
            {
                down |= Raylib.IsGamepadButtonDown(0, b);
                pressed |= Raylib.IsGamepadButtonPressed(0, b);
            }
            if (down) held[(int)to] = true;
            if (pressed) input.PressKey(to);
        }
        if (pad)
        {
            foreach (var (from, to) in s_PadKeys)
            {
                if (Raylib.IsGamepadButtonDown(0, from)) held[(int)to] = true;
                if (Raylib.IsGamepadButtonPressed(0, from)) input.PressKey(to);
                // The left shoulder moves the focus back, as Shift+Tab.
                if (from == GamepadButton.LeftTrigger1 && Raylib.IsGamepadButtonDown(0, from)) held[(int)Key.Shift] = true;
            }
            foreach (var (from, to) in s_PadNavigation)
                if (Raylib.IsGamepadButtonPressed(0, from)) input.PressKey(to);
            StickNavigation(input, Stick(GamepadAxis.LeftX, GamepadAxis.LeftY), Raylib.GetTime());
        }
        for (int i = 1; i < held.Length; i++) input.SetKey((Key)i, held[i]);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c <= 0xFFFF) input.TypeChar((char)c);
        }
        input.RawKeyPressed = null;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            input.RawKeyPressed ??= ((KeyboardKey)code).ToString();
        input.RawPadButtonPressed = null;
        if (pad)
        {
            foreach (var button in Enum.GetValues<GamepadButton>())
                if (button != GamepadButton.Unknown && Raylib.IsGamepadButtonPressed(0, button)) input.RawPadButtonPressed ??= button.ToString();
        }

        var mouse = Raylib.GetMousePosition();
        input.PointerPosition = mouse;
        input.ScrollDelta = Raylib.GetMouseWheelMove();
        input.SetPointer(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetPointer(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetPointer(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));

        var move = Keyboard(input);
        var aim = MouseAim(mouse, input.ScreenSize, Raylib.IsMouseButtonDown(MouseButton.Left));
        if (pad)
        {
            var left = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
            var right = Stick(GamepadAxis.RightX, GamepadAxis.RightY);
            if (left != Vector2.Zero) move = left * FULL_DEFLECTION;
            if (right != Vector2.Zero) aim = right * FULL_DEFLECTION;
        }
        input.SetAxis("MoveX", move.X);
        input.SetAxis("MoveY", move.Y);
        input.SetAxis("AimX", aim.X);
        input.SetAxis("AimY", aim.Y);
    }

    /// <summary>A stick pushed past the threshold presses its arrow once, then repeats while it stays there.</summary>
    internal void StickNavigation(InputState input, Vector2 stick, double now)
    {
        Key key = Key.None;
        if (stick.Length() >= STICK_NAVIGATION)
            key = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? (stick.X > 0 ? Key.Right : Key.Left) : (stick.Y > 0 ? Key.Up : Key.Down);
        if (key == Key.None)
        {
            m_StickKey = Key.None;
            return;
        }
        if (key != m_StickKey)
        {
            m_StickKey = key;
            m_StickRepeatAt = now + STICK_REPEAT_FIRST;
            input.PressKey(key);
        }
        else if (now >= m_StickRepeatAt)
        {
            m_StickRepeatAt = now + STICK_REPEAT;
            input.PressKey(key);
        }
    }

    /// <summary>WASD or arrows at full deflection; diagonals keep full length.</summary>
    public static Vector2 Keyboard(InputState input)
    {
        float x = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1 : 0);
        float y = (input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1 : 0);
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v) * FULL_DEFLECTION;
    }

    /// <summary>From the screen centre towards the cursor; world y points up, screen y down.</summary>
    public static Vector2 MouseAim(Vector2 mouse, Vector2 screen, bool firing)
    {
        var d = new Vector2(mouse.X - screen.X * 0.5f, screen.Y * 0.5f - mouse.Y);
        if (d.LengthSquared() < 1f) return Vector2.Zero;
        return Vector2.Normalize(d) * (firing ? FULL_DEFLECTION : IDLE_AIM);
    }

    private static Vector2 Stick(GamepadAxis ax, GamepadAxis ay)
    {
        var v = new Vector2(Raylib.GetGamepadAxisMovement(0, ax), -Raylib.GetGamepadAxisMovement(0, ay));
        float len = v.Length();
        if (len < GAMEPAD_DEADZONE) return Vector2.Zero;
        return len > 1f ? v / len : v;
    }
}
