using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The first-battle hint over the arena: how to steer and aim, with an animated stick.</summary>
public static class TutorialHintView
{
    public static SceneObject Build(Scene scene, LocalizationTable text, MainController main)
    {
        var canvas = MenuStyle.Screen(scene, "TutorialHint", 12);
        if (canvas.SceneObject.GetComponent<FocusHighlight>() is { } ring) ring.Enabled = false;
        var hint = MenuStyle.Card(canvas, "Hint", 0.5f, 0.72f, 0f, 0f, 600f, 130f);
        hint.RaycastTarget = false;
        hint.SceneObject.AddComponent<TutorialController>();
        // Wide enough for the knob's figure of eight (50 by 30 units either way).
        var pad = UiFactory.Image(hint, "Stick", MenuStyle.QUIET, 140f, 96f, ImageShape.Ellipse).Anchors(0f, 0.5f).At(18f, 0f);
        pad.RaycastTarget = false;
        var knob = UiFactory.Image(pad, "Knob", MenuStyle.ACCENT_WARM, 30f, 30f, ImageShape.Ellipse).Anchors(0.5f, 0.5f);
        knob.RaycastTarget = false;
        knob.SceneObject.AddComponent<TutorialStickMover>();
        var line = MenuStyle.Line(hint, "Text", text.Get("tutorial/hint"), 176f, 12f, 400f, 106f, 20f, TextAlignment.MiddleLeft);
        line.WordWrap = true;
        line.RaycastTarget = false;
        main.OnStateEntered += state => canvas.SceneObject.SetActive(state == MainController.StateType.BATTLE_ACTIVE);
        return canvas.SceneObject;
    }
}
