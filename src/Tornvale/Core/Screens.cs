using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>
/// The top-level screens and which of them each application state shows; the panels that the menu opens on
/// top (refuel, customization) are switched here too, so one place knows what is on screen.
/// </summary>
public sealed class Screens
{
    public SceneObject? ScreenDoubleMenu;
    public SceneObject? ScreenSplash;
    public SceneObject? ScreenMainMenu;
    public SceneObject? ScreenGameModes;
    public SceneObject? EnergyIcon;
    public SceneObject? EnergyRefuelPanel;
    public SceneObject? ScreenCustomization;
    public SceneObject? BattleElements;
    public SceneObject? BattleFinishElements;
    public SceneObject? LikePositionTransform;
    public SceneObject? DislikePositionTransform;

    /// <summary>The splash screen's one line: what the client waits for.</summary>
    public Text? SplashText;

    /// <summary>Under the splash's line: why the client cannot connect, and its retries.</summary>
    public Text? SplashDetail;

    public const float SPLASH_LINE_SIZE = 26f;
    public const float SPLASH_DETAIL_SIZE = 20f;

    /// <summary>The line holds an address when the server cannot be reached; a long one shrinks to fit.</summary>
    public void SetSplashLine(string line)
    {
        if (SplashText != null) Hud.FitText.Set(SplashText, line, SPLASH_LINE_SIZE);
    }

    public void SetSplashDetail(string line)
    {
        if (SplashDetail != null) Hud.FitText.Set(SplashDetail, line, SPLASH_DETAIL_SIZE);
    }

    /// <summary>The screens of a state just entered.</summary>
    public void Enter(MainController.StateType state)
    {
        switch (state)
        {
            case MainController.StateType.AWAITING:
                Show(EnergyRefuelPanel, false);
                Set(splash: true, battle: false, finish: false, menu: false, energy: false, modes: false);
                break;
            case MainController.StateType.MENU:
                Set(splash: false, battle: false, finish: false, menu: true, energy: true, modes: false);
                break;
            case MainController.StateType.BATTLE_PREPARING:
                Set(splash: true, battle: false, finish: false, menu: false, energy: false, modes: false);
                break;
            case MainController.StateType.BATTLE_ACTIVE:
                Set(splash: false, battle: true, finish: false, menu: false, energy: false, modes: null);
                break;
            case MainController.StateType.BATTLE_RESULTS:
                Set(splash: false, battle: false, finish: true, menu: false, energy: false, modes: null);
                Show(LikePositionTransform, true);
                Show(DislikePositionTransform, true);
                break;
        }
    }

    /// <summary>The menu with nothing opened on top.</summary>
    public void ResetMenu()
    {
        Show(ScreenDoubleMenu, true);
        Show(EnergyRefuelPanel, false);
        Show(ScreenCustomization, false);
    }

    /// <summary>The refuel panel in place of the play buttons.</summary>
    public void ShowRefuel()
    {
        Show(EnergyRefuelPanel, true);
        Show(ScreenDoubleMenu, false);
    }

    /// <summary>The vote buttons of the results go once the local player voted.</summary>
    public void HideVote()
    {
        Show(LikePositionTransform, false);
        Show(DislikePositionTransform, false);
    }

    public static void Show(SceneObject? screen, bool visible) => screen?.SetActive(visible);

    private void Set(bool splash, bool battle, bool finish, bool menu, bool energy, bool? modes)
    {
        Show(ScreenSplash, splash);
        Show(BattleElements, battle);
        Show(BattleFinishElements, finish);
        Show(ScreenMainMenu, menu);
        Show(EnergyIcon, energy);
        if (modes is bool m) Show(ScreenGameModes, m);
    }
}
