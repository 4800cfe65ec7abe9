/*
 * Lays out the match screen in one pass and hands the widgets to the objects that drive them. The
 * canvas object goes to main.BattleElements, while the scoreboard, log, clock labels and exit
 * panel go to the modes in main.BattleTypes, so that list must be filled before Build runs. Live
 * state is reached through delegates, such as the leave dialog's condition and the lookup of the
 * controlled ship. Log lines come from a scene pool whose template is made by BuildLogLine.
 */
using Tornvale.Profile;
using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The battle's own frame: the energy left, a way out, the match clock, the live scoreboard and the battle log.</summary>
public static class BattleHudView
{
    public const float LOG_WIDTH = 460f;
    public const float LOG_LINE_HEIGHT = 26f;

    /// <summary>Leading rows of the live scoreboard; the own row is added when it is further down.</summary>
    public const int COMPACT_ROWS = 3;

    public static void Build(Scene scene, LocalizationTable text, MainController main)
    {
        var canvas = MenuStyle.Screen(scene, "BattleElements", 5);
        // Set before the helper views run: DuelHudView.Build returns early while
        // main.BattleElements is null.
        main.BattleElements = canvas.SceneObject;
        var chip = MenuStyle.Card(canvas, "Energy", 1f, 0f, -24f, 20f, 150f, 52f);
        var bolt = UiFactory.Image(chip, "Bolt", MenuStyle.ENERGY, 20f, 28f, ImageShape.Triangle).Anchors(0f, 0.5f).At(18f, 0f);
        var label = MenuStyle.Line(chip, "Value", "", 50f, 4f, 90f, 44f, 28f, color: MenuStyle.ENERGY);
        var loader = canvas.SceneObject.AddComponent<EnergyTextLoader>();
        loader.EnergyImage = bolt;
        loader.EnergyLabel = label;
        // Esc asks before leaving; the button says so and asks the same for the mouse.
        var dialog = LeaveDialog.Build(scene, text);
        dialog.Leave = main.cb_FinishGameNoAds;
        // Over the settings screen Esc is the screen's own.
        dialog.Applies = () => main.State == MainController.StateType.BATTLE_ACTIVE && !main.IsSettingsOpen;
        dialog.OpenSettings = main.OpenSettings;
        MenuStyle.Action(canvas, "Menu", text.Get("battle/menu"), dialog.cb_Ask, 150f, 44f, 19f, MenuStyle.QUIET)
            .Anchors(0f, 0f).At(24f, 24f);

        var timer = UiFactory.Label(canvas, "Timer", "", 40f, TextAlignment.MiddleCenter, MenuStyle.TEXT)
            .Anchors(0.5f, 0f).At(0f, 18f).Size(200f, 60f);
        var startIn = UiFactory.Label(canvas, "StartIn", "", 64f, TextAlignment.MiddleCenter, MenuStyle.TEXT)
            .Anchors(0.5f, 0.5f).At(0f, -120f).Size(900f, 90f);

        var boardCard = MenuStyle.Card(canvas, "Scoreboard", 0f, 0f, 24f, 84f, 300f, 196f);
        var board = boardCard.SceneObject.AddComponent<BattleScore>();
        board.Places = MenuStyle.Line(boardCard, "Places", "", 14f, 12f, 46f, 172f, 20f, TextAlignment.UpperLeft);
        board.Nicknames = MenuStyle.Line(boardCard, "Names", "", 60f, 12f, 170f, 172f, 20f, TextAlignment.UpperLeft);
        board.Scores = MenuStyle.Line(boardCard, "Scores", "", 230f, 12f, 56f, 172f, 20f, TextAlignment.UpperRight);
        foreach (var t in new[] { board.Places, board.Nicknames, board.Scores })
        {
            t.LineSpacing = 1.2f;
            // Without this mark TextFitter could shrink one column on its own, and a name would no
            // longer stand beside its place and score.
            t.SceneObject.AddComponent<FixedTextSize>(); // the rows of the three columns stay level
        }
        board.RowHeight = 29f; // a 20-point line at 1.2 spacing
        board.Padding = 22f;
        board.CompactRows = COMPACT_ROWS;
        var key = canvas.SceneObject.AddComponent<ScoreboardKey>();
        key.Board = board;
        key.Dialog = dialog;
        // The key shares the dialog's condition, so both apply only in BATTLE_ACTIVE with the
        // settings closed.
        key.InBattle = dialog.Applies;

        // The lambda looks the ship up at each call, so it follows a change of controlled player
        // and gives null while there is none.
        ShipHudView.Build(canvas, text, () => main.ControlledPlayer?.Entity);

        var log = UiFactory.Container(canvas, "BattleLog").Anchors(1f, 0f).At(-24f, 88f).Size(LOG_WIDTH, 160f);
        // With anchor and pivot both at the top right, the box reaches left and down from a point
        // 24 units inside the right edge and 88 below the top.
        log.Pivot = new System.Numerics.Vector2(1f, 0f);
        var messages = log.SceneObject.AddComponent<BattleMessagesController>();
        messages.Pool = scene.Pools.GetOrCreate("BattleMessages");
        // The pool is fetched from the scene and may already hold this template, so it is added
        // only when missing.
        if (!messages.Pool.HasTemplate(messages.Template)) messages.Pool.AddTemplate(messages.Template, BuildLogLine);
        // Called last, once the controller has its pool and the pool has the line template.
        messages.StartLog();

        BattleAnnouncementsView.Build(scene, text, main, canvas);
        var labels = scene.CreateObject("ShipLabels").AddComponent<ShipLabelLayout>();
        // Ship labels get these texts as obstacles. They are read after the announcements view has
        // been built, and one that is still null is left out.
        if (main.RespawnLabel is { } respawn)
        {
            if (respawn.KilledByText != null) labels.Obstacles.Add(respawn.KilledByText);
            if (respawn.RespawnText != null) labels.Obstacles.Add(respawn.RespawnText);
        }
        if (main.KillInfoLabel?.SceneObject.GetComponent<Text>() is { } killInfo) labels.Obstacles.Add(killInfo);

        // Practice: a shot-down player without energy is told why no ship comes and how to get out.
        var exit = MenuStyle.Card(canvas, "ExitPanel", 0.5f, 0.5f, 0f, 60f, 520f, 210f);
        MenuStyle.Line(exit, "Title", text.Get("refuel/title"), 24f, 20f, 472f, 50f, 32f, TextAlignment.MiddleCenter);
        MenuStyle.Line(exit, "Hint", text.Get("battle/exit_hint"), 24f, 70f, 472f, 40f, 20f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        MenuStyle.Action(exit, "Leave", text.Get("battle/leave"), main.cb_FinishGameNoAds, 200f, 56f, 24f).Anchors(0.5f, 0f).At(0f, 126f);
        // Starts hidden; the practice mode receives the object below and can switch it on.
        exit.SceneObject.SetActive(false);

        // Gives the duel the same two clock labels that the loop below gives to deathmatch modes,
        // and does nothing when no duel is listed.
        DuelHudView.Build(scene, text, main, timer, startIn);
        SkillsPanelView.Build(scene, text, main, canvas);
        // The modes share one scoreboard, one log and one pair of clock labels, so a change to any
        // of these widgets shows in each mode that uses it.
        foreach (var mode in main.BattleTypes)
        {
            mode.BattleActiveScore = board;
            mode.BattleMessagesController = messages;
            if (mode is PracticeBattle practice) practice.ExitPanel = exit.SceneObject;
            // Only deathmatch modes go on to the clock labels; what other modes need must be
            // assigned above this line.
            if (mode is not DeathmatchBattle deathmatch) continue;
            deathmatch.BattleTimerLabel = timer;
            deathmatch.BattleStartTimerLabel = startIn;
        }
    }

    /// <summary>
    /// Template factory for the log pool. The text stays empty here, because
    /// BattleMessageScript.Show fills it in and starts the line's lifetime on each use.
    /// </summary>
    private static SceneObject BuildLogLine(Scene scene)
    {
        var obj = scene.CreateObject("BattleMessage");
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new System.Numerics.Vector2(LOG_WIDTH, LOG_LINE_HEIGHT);
        var label = obj.AddComponent<Text>();
        label.FontSize = 19f;
        label.Alignment = TextAlignment.MiddleRight;
        label.Color = MenuStyle.TEXT;
        // The log is only for reading, so its lines must not catch the pointer.
        label.RaycastTarget = false;
        obj.AddComponent<BattleMessageScript>();
        return obj;
    }
}
