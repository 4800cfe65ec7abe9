using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Development aid: once the menu is reached, opens one named screen so it can be looked at or pictured.</summary>
public sealed class ScreenPreview : Component
{
    public static readonly string[] SCREENS = ["menu", "modes", "customize", "refuel", "quit", "results", "skills", "leaderboard", "achievements", "account", "ad", "video", "served-ad", "settings", "settings-display", "settings-controls", "offline", "board"];

    public string Screen = "menu";

    private bool m_Done;
    private bool m_WaitingForServedAd;

    public static bool IsKnown(string name) => Array.IndexOf(SCREENS, name) >= 0;

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        var nav = Scene.FindObjectOfType<MenuNavigator>();
        // The card the server serves, as a finished battle would show it, once it has arrived.
        if (m_WaitingForServedAd && main != null && main.Ads.IsInterstitialAvailable()) m_WaitingForServedAd = !main.Ads.ShowInterstitial(null);
        // The question Esc asks on the splash of a server that cannot be reached (run with --server at a dead address).
        if (!m_Done && Screen == "offline" && main != null && nav != null && main.Session.FailedAttempts > 0)
        {
            m_Done = true;
            nav.cb_AskOffline();
        }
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
                // Without waiting for the video loop's first tick, so the picture shows the button usable.
                main.Ads.RequestVideo();
                break;
            case "quit":
                nav.cb_AskQuit();
                break;
            case "results":
                // A sample board, so the picture shows what a finished battle looks like.
                string[] names = [main.Nickname, "Vega", "Nova", "Orion"];
                int[] scores = [12, 9, 4, 1];
                int[] deaths = [3, 6, 8, 11];
                string[] colours = ["#00a0dcFF", "#dd5143FF", "#7cb82fFF", "#e68523FF"];
                for (int i = 0; i < names.Length; i++)
                    main.Scoreboard[i + 1] = new Battle.PlayerScore { ID = i + 1, Nickname = names[i], Score = scores[i], Color = colours[i], IsMine = i == 0, Kills = scores[i], Deaths = deaths[i] };
                main.State = MainController.StateType.BATTLE_RESULTS;
                break;
            case "skills":
                main.State = MainController.StateType.BATTLE_ACTIVE;
                ShowSkillsSample(main);
                break;
            case "leaderboard":
            case "achievements":
                ShowServiceSample(main, Screen == "leaderboard");
                break;
            case "account":
                (main.Platform.Screens as GameServiceScreens)?.ShowAccount();
                break;
            case "ad":
            case "video":
                ShowHouseAdSample(main, Screen == "video");
                break;
            case "settings":
            case "settings-display":
            case "settings-controls":
                main.OpenSettings();
                main.SettingsScreen?.ShowPage(Screen == "settings" ? 0 : Screen == "settings-display" ? 1 : 2);
                break;
            case "board":
                // With a quick start: the battle's whole scoreboard, as while Tab is held.
                if (Scene.FindObjectOfType<ScoreboardKey>(includeInactive: true) is { } key) key.Hold = true;
                break;
            case "served-ad":
                main.Ads.RequestInterstitial();
                m_WaitingForServedAd = true;
                break;
        }
    }

    /// <summary>A service screen filled from sample answers: the desktop has no signed-in services to fill it.</summary>
    private static void ShowServiceSample(MainController main, bool leaderboard)
    {
        if (main.Platform.Screens is not GameServiceScreens screens) return;
        var sample = new PreviewGameServices(main.Nickname);
        screens.Leaderboard.Source = sample;
        screens.Achievements.Source = sample;
        if (leaderboard) screens.ShowLeaderboard(main.Settings.TopLeaderboardId);
        else screens.ShowAchievements();
    }

    /// <summary>A house ad as the built-in set would serve it, shown at once.</summary>
    private void ShowHouseAdSample(MainController main, bool video)
    {
        var view = Scene.FindObjectOfType<HouseAdView>(includeInactive: true);
        var ad = video
            ? new Platform.HouseAd("preview-clip", Platform.HouseAdKind.Video, "The squadron", "Fly together, fight together. Energy is on its way.", null, Platform.BuiltInHouseAds.CLIP_SECONDS)
            : new Platform.HouseAd("preview-card", Platform.HouseAdKind.Interstitial, "Try a duel", "One on one in a shrinking ring. The last pilot flying wins.", "https://example.org/duel", 0f);
        view?.Show(ad, _ => { });
        main.PreventDisconnect = true;
    }

    /// <summary>The practice panel open at a sample level, over the battle frame.</summary>
    private static void ShowSkillsSample(MainController main)
    {
        var panel = main.BattleTypes.OfType<Battle.PracticeBattle>().FirstOrDefault()?.SkillsPanel;
        if (panel == null) return;
        panel.SceneObject.SetActive(true);
        panel.Initialize();
        panel.Reset(140, 250, 3, 2, force: true);
        panel.LevelProgress?.SetValue(0.45f, false, true);
        // No practice battle runs here, so the skill levels are written as the record would show them.
        int[] levels = [0, 2, 1, 3, 0];
        foreach (var label in panel.SkillsLabels)
        {
            if (label.Label != null) label.Label.Value = levels[(int)label.Skill].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        panel.Show();
    }
}
