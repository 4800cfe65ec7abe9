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

    private static readonly (KeyboardKey From, Key To)[] s_Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.S, Key.S), (KeyboardKey.W, Key.W),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.E, Key.E), (KeyboardKey.R, Key.R), (KeyboardKey.F, Key.F),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    ];

    /// <summary>
    /// The pad's cross stands for the number keys (in practice they raise the four skills); its lower face button
    /// chooses, the right one goes back, and the shoulders move the focus, as Enter, Esc and (Shift+)Tab do.
    /// </summary>
    private static readonly (GamepadButton From, Key To)[] s_PadKeys =
    [
        (GamepadButton.LeftFaceUp, Key.Digit1), (GamepadButton.LeftFaceRight, Key.Digit2),
        (GamepadButton.LeftFaceDown, Key.Digit3), (GamepadButton.LeftFaceLeft, Key.Digit4),
        (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.RightTrigger1, Key.Tab), (GamepadButton.LeftTrigger1, Key.Tab),
    ];

    public void Poll(InputState input)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Both shift keys map to one: collect held state with OR.
        Span<bool> held = stackalloc bool[(int)Key.F12 + 1];
        foreach (var (from, to) in s_Keys)
        {
            if (Raylib.IsKeyDown(from)) held[(int)to] = true;
            if (Raylib.IsKeyPressed(from) || Raylib.IsKeyPressedRepeat(from)) input.PressKey(to);
        }
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (from, to) in s_PadKeys)
            {
                if (Raylib.IsGamepadButtonDown(0, from)) held[(int)to] = true;
                if (Raylib.IsGamepadButtonPressed(0, from)) input.PressKey(to);
                // The left shoulder moves the focus back, as Shift+Tab.
                if (from == GamepadButton.LeftTrigger1 && Raylib.IsGamepadButtonDown(0, from)) held[(int)Key.Shift] = true;
            }
        }
        for (int i = 1; i < held.Length; i++) input.SetKey((Key)i, held[i]);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c <= 0xFFFF) input.TypeChar((char)c);
        }

        var mouse = Raylib.GetMousePosition();
        input.PointerPosition = mouse;
        input.ScrollDelta = Raylib.GetMouseWheelMove();
        input.SetPointer(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetPointer(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetPointer(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));

        var move = Keyboard(input);
        var aim = MouseAim(mouse, input.ScreenSize, Raylib.IsMouseButtonDown(MouseButton.Left));
        if (Raylib.IsGamepadAvailable(0))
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
