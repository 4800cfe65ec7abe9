/*
 * Builds the mode chooser in one pass: a card, a button row for each entry in MODES, a Back button
 * and the friends panel. Each row gets a ButtonClickStartBattle with its type and cost, which is
 * also stored in the matching entry of main.BattleTypes, and a ButtonEnergyDisabler with the same
 * cost. The screen object goes to main and the first row to nav, so both must exist before this is
 * called.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The mode chooser: one row per battle mode with its energy cost, greyed out when energy is short.</summary>
public static class GameModesView
{
    /// <summary>
    /// Order here is the order on screen, and the first entry becomes GameModesFirst. Name and Info
    /// are text keys, not display text.
    /// </summary>
    public static readonly (MainController.BattleType Type, string Name, string Info, int Cost)[] MODES =
    [
        (MainController.BattleType.PRACTICE, "modes/practice", "modes/practice_info", 1),
        (MainController.BattleType.DEATHMATCH, "modes/deathmatch", "modes/deathmatch_info", 2),
        (MainController.BattleType.DUEL, "modes/duel", "modes/duel_info", 2),
    ];

    public static void Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator nav)
    {
        var canvas = MenuStyle.Screen(scene, "ScreenGameModes", 20);
        main.ScreenGameModes = canvas.SceneObject;
        var card = MenuStyle.Card(canvas, "Modes", 1f, 0.5f, -60f, 20f, 560f, 520f);
        MenuStyle.Line(card, "Title", text.Get("modes/title"), 28f, 20f, 504f, 44f, 32f);
        float y = 80f;
        Button? first = null;
        foreach (var (type, name, info, cost) in MODES)
        {
            // The click action is null because the components added below carry what the row
            // starts.
            var button = MenuStyle.Action(card, type.ToString(), "", null, 504f, 104f).Anchors(0f, 0f).At(28f, y);
            // The label of a plain button is replaced by a title, a description and the cost.
            if (button.SceneObject.GetComponentInChildren<Text>() is { } plain) plain.SceneObject.SetActive(false);
            MenuStyle.Line(button, "Name", text.Get(name), 20f, 12f, 330f, 36f, 28f);
            MenuStyle.Line(button, "Info", text.Get(info), 20f, 50f, 360f, 44f, 17f, TextAlignment.UpperLeft, MenuStyle.TEXT_DIM).WordWrap = true;
            var price = MenuStyle.Line(button, "Cost", text.Format("modes/cost", cost), 384f, 30f, 104f, 40f, 24f, TextAlignment.MiddleRight, MenuStyle.ENERGY);
            // The price lies over the button, so it must not catch the pointer in its place.
            price.RaycastTarget = false;
            var start = button.SceneObject.AddComponent<ButtonClickStartBattle>();
            start.BattleType = type;
            start.EnergyCost = cost;
            // A type with no entry in BattleTypes still gets a row, but no entry points to it.
            foreach (var mode in main.BattleTypes)
            {
                if (mode.Type == type) mode.ButtonStartMode = start;
            }
            button.SceneObject.AddComponent<ButtonEnergyDisabler>().EnergyCheck = cost;
            first ??= button;
            // Rows are 104 high with a gap of 16, so three start at 80, 200 and 320; y ends at 440
            // and Back sits at 444. A fourth row would push Back past the card's height of 520.
            y += 120f;
        }
        MenuStyle.Action(card, "Back", text.Get("menu/back"), nav.cb_Back, 200f, 48f, 22f, MenuStyle.QUIET).Anchors(0f, 0f).At(28f, y + 4f);
        nav.GameModesFirst = first;
        FriendsPanel.Build(canvas, text, main);
    }
}
