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
                // A sample board, so the picture shows what a finished battle looks like.
                string[] names = [main.Nickname, "Vega", "Nova", "Orion"];
                int[] scores = [12, 9, 4, 1];
                string[] colours = ["#00a0dcFF", "#dd5143FF", "#7cb82fFF", "#e68523FF"];
                for (int i = 0; i < names.Length; i++)
                    main.Scoreboard[i + 1] = new Battle.PlayerScore { ID = i + 1, Nickname = names[i], Score = scores[i], Color = colours[i], IsMine = i == 0 };
                main.State = MainController.StateType.BATTLE_RESULTS;
                break;
        }
    }
}
