/*
 * Picks between two objects each time the component is enabled, by reading the main controller's
 * state once; a later state change shows only after the next enable.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Shows the menu's or the battle's version of an element, by the state at activation.</summary>
public sealed class GameStateActivator : Component
{
    public SceneObject? MenuItem;
    public SceneObject? BattleItem;

    protected override void OnEnable()
    {
        var main = MainController.TryGetInstance();
        // With no controller, both objects keep the visibility they had.
        if (main == null) return;
        switch (main.State)
        {
            case MainController.StateType.AWAITING:
            case MainController.StateType.MENU:
                MenuItem?.SetActive(true);
                BattleItem?.SetActive(false);
                break;
            // The results stage still counts as battle, so the menu item stays hidden until the
            // state leaves it.
            case MainController.StateType.BATTLE_PREPARING:
            case MainController.StateType.BATTLE_ACTIVE:
            case MainController.StateType.BATTLE_RESULTS:
                MenuItem?.SetActive(false);
                BattleItem?.SetActive(true);
                break;
        }
    }
}
