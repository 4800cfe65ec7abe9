/*
 * Builds the quit question as a card above a shade. No goes back through the navigator and Yes
 * calls the main controller, while the navigator also receives the dialog's root object.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The question asked before the game quits from the main menu.</summary>
public static class QuitDialogView
{
    public static void Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator nav)
    {
        var canvas = MenuStyle.Screen(scene, "QuitDialog", 40);
        var shade = UiFactory.Panel(canvas, "Shade", MenuStyle.SHADE);
        shade.RaycastTarget = true;
        var card = MenuStyle.Card(canvas, "Card", 0.5f, 0.5f, 0f, 0f, 480f, 220f);
        MenuStyle.Line(card, "Title", text.Get("quit/title"), 24f, 28f, 432f, 60f, 32f, TextAlignment.MiddleCenter);
        var no = MenuStyle.Action(card, "No", text.Get("quit/no"), nav.cb_Back, 180f, 56f, 24f, MenuStyle.QUIET).Anchors(0.5f, 0f).At(-100f, 128f);
        MenuStyle.Action(card, "Yes", text.Get("quit/yes"), main.cb_Quit, 180f, 56f, 24f, new Color(0.72f, 0.26f, 0.24f, 1f)).Anchors(0.5f, 0f).At(100f, 128f);
        // No is handed over as the dialog's first button, so the answer that changes nothing is
        // the one the navigator holds.
        nav.QuitFirst = no;
        nav.QuitDialog = canvas.SceneObject;
    }
}
