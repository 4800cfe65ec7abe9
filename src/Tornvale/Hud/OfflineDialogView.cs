/*
 * Builds the offline question as a hidden canvas with sorting order 40, against the main menu's
 * 10. MenuNavigator receives the canvas and its first button, opens the dialog on Esc after a
 * failed connection attempt, and closes it when the awaiting state ends. OfflineDialogText keeps
 * the reason line current while it shows.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Esc on the splash while the server cannot be reached: fly the practice range offline, quit, or keep trying.</summary>
public static class OfflineDialogView
{
    public static void Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator nav)
    {
        var canvas = MenuStyle.Screen(scene, "OfflineDialog", 40);
        var shade = UiFactory.Panel(canvas, "Shade", MenuStyle.SHADE);
        // The shade takes pointer hits around the card, so they do not reach the screen
        // underneath.
        shade.RaycastTarget = true;
        var card = MenuStyle.Card(canvas, "Card", 0.5f, 0.5f, 0f, 0f, 640f, 240f);
        MenuStyle.Line(card, "Title", text.Get("offline/title"), 24f, 24f, 592f, 48f, 32f, TextAlignment.MiddleCenter);
        var why = MenuStyle.Line(card, "Why", "", 24f, 76f, 592f, 30f, 18f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        var range = MenuStyle.Action(card, "Range", text.Get("offline/range"), main.cb_PlayOffline, 190f, 56f, 20f)
            .Anchors(0.5f, 0f).At(-200f, 160f);
        // Back checks for this dialog first, so here it only closes the question and leaves the
        // state alone.
        MenuStyle.Action(card, "Wait", text.Get("offline/wait"), nav.cb_Back, 190f, 56f, 20f, MenuStyle.QUIET).Anchors(0.5f, 0f).At(0f, 160f);
        MenuStyle.Action(card, "Quit", text.Get("offline/quit"), main.cb_Quit, 190f, 56f, 20f, new Color(0.72f, 0.26f, 0.24f, 1f))
            .Anchors(0.5f, 0f).At(200f, 160f);
        var labels = new List<Text>();
        // This has to follow the creation of the buttons, since it collects their labels too. The
        // reason line is left out because it is still empty and gets fitted at size 18 whenever
        // its text changes.
        card.SceneObject.GetComponentsInChildren(labels);
        foreach (var label in labels)
            if (label != why) FitText.Set(label, label.Value, label.FontSize);
        canvas.SceneObject.AddComponent<OfflineDialogText>().Setup(why, main);
        nav.OfflineFirst = range;
        nav.OfflineDialog = canvas.SceneObject;
    }
}
