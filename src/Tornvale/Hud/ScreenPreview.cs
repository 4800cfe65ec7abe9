using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Development aid: once the menu is reached, opens one named screen so it can be looked at or pictured.</summary>
public sealed class ScreenPreview : Component
{
    public static readonly string[] SCREENS = ["menu", "modes", "customize", "refuel", "quit", "results"];

    public string Screen = "menu";

    private bool m_Done;

    public static bool IsKnown(string name) => Array.IndexOf(SCREENS, name) >= 0;

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        var nav = Scene.FindObjectOfType<MenuNavigator>();
        if (m_Done || main == null || nav == null || main.State != MainController.StateType.MENU) return;
        m_Done = true;
        switch (Screen)
        {
            case "modes":
                nav.cb_ShowGameModes();
                break;
            case "customize":
                nav.cb_ShowCustomization();
                break;
            case "refuel":
                main.ScreenDoubleMenu?.SetActive(false);
                main.EnergyRefuelPanel?.SetActive(true);
                break;
            case "quit":
                nav.cb_AskQuit();
                break;
            case "results":
                main.State = MainController.StateType.BATTLE_RESULTS;
                break;
        }
    }
}
