/*
 * Sets up a small UI scene and gives the tests short calls that feed it input. Input is only
 * stored until Frame ticks the scene, so a test that sets the input state directly has to call
 * Frame before it checks a result. ClickAt, Press and Type do that themselves.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Ui;

/// <summary>A scene with a manual clock, a 1280×720 screen, an event system and one canvas.</summary>
internal sealed class UiFixture
{
    public UiFixture(float screenWidth = 1280, float screenHeight = 720)
    {
        Scene = new Scene(new SceneOptions { TimeSource = new ManualTimeSource() });
        Scene.Input.ScreenSize = new Vector2(screenWidth, screenHeight);
        Events = Scene.CreateObject("EventSystem").AddComponent<UiEventSystem>();
        Canvas = UiFactory.Canvas(Scene, "Canvas");
        // Subscribed last, so the list holds only what is logged after the scene, event system and
        // canvas exist.
        Scene.Log.Subscribe((m, _, s) => Log.Add($"{s}: {m}"));
    }

    public Scene Scene { get; }

    public UiEventSystem Events { get; }

    public Canvas Canvas { get; }

    public List<string> Log { get; } = [];

    public InputState Input => Scene.Input;

    public void Frame() => Scene.Tick(1f / 60f);

    public void PointerAt(float x, float y) => Input.PointerPosition = new Vector2(x, y);

    /// <summary>Press and release at one point over two frames.</summary>
    public void ClickAt(float x, float y)
    {
        // The press and the release each need their own frame, or the event system would only see
        // the final released state.
        PointerAt(x, y);
        Input.SetPointer(PointerButton.Left, true);
        Frame();
        Input.SetPointer(PointerButton.Left, false);
        Frame();
    }

    public void Press(Key key, bool shift = false)
    {
        // Shift is set before the tick and cleared after it, so it does not leak into the next key
        // press.
        Input.SetKey(Key.Shift, shift);
        Input.PressKey(key);
        Frame();
        Input.SetKey(Key.Shift, false);
    }

    public void Type(string text)
    {
        // All characters are queued first and handled in a single frame.
        foreach (char c in text) Input.TypeChar(c);
        Frame();
    }
}
