using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The duel's own widgets: the two scores under the clock, and its results banner with the way out.</summary>
public static class DuelHudView
{
    public const float BANNER_WIDTH = 640f;
    public const float BANNER_HEIGHT = 64f;

    public static void Build(Scene scene, LocalizationTable text, MainController main, Text timer, Text startIn)
    {
        var duel = main.BattleTypes.OfType<DuelBattle>().FirstOrDefault();
        if (duel == null || main.BattleElements == null) return;
        var battle = main.BattleElements.GetComponent<RectTransform>()!;
        duel.BattleTimerLabel = timer;
        duel.BattleStartTimerLabel = startIn;
        duel.BattleScoreLabel = UiFactory.Label(battle, "DuelScore", "", 34f, TextAlignment.MiddleCenter, MenuStyle.TEXT)
            .Anchors(0.5f, 0f).At(0f, 74f).Size(300f, 46f);
        duel.SuddenDeathLabel = UiFactory.Label(battle, "SuddenDeath", "", 24f, TextAlignment.MiddleCenter, MenuStyle.ACCENT_WARM)
            .Anchors(0.5f, 0f).At(0f, 120f).Size(600f, 34f);
        duel.SuddenDeathLabel.SceneObject.SetActive(false);

        // Above the results screen, whose card starts below it; shown by the duel itself, also while still in the match.
        var canvas = MenuStyle.Screen(scene, "DuelResults", 30, visible: true);
        var banner = MenuStyle.Card(canvas, "DuelResultsPanel", 0.5f, 0f, 0f, 10f, BANNER_WIDTH, BANNER_HEIGHT);
        duel.FinishResultsPanel = banner.SceneObject;
        duel.FinishResultsLabel = MenuStyle.Line(banner, "Result", "", 20f, 6f, 220f, 52f, 32f, color: MenuStyle.ACCENT_WARM);
        duel.FinishResultsOpponent = MenuStyle.Line(banner, "Opponent", "", 244f, 6f, 230f, 52f, 22f, color: MenuStyle.TEXT_DIM);
        var leave = MenuStyle.Action(banner, "Menu", text.Get("mode/duel/menu"), main.cb_FinishGame, 130f, 44f, 20f, MenuStyle.QUIET)
            .Anchors(1f, 0.5f).At(-12f, 0f);
        duel.FinishResultsLeave = leave.SceneObject;
        banner.SceneObject.SetActive(false);
    }
}
