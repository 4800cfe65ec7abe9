using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Hud;

/// <summary>The leaderboard and achievements screens the game draws itself, as a provider without screens of its own opens them.</summary>
public sealed class GameServiceScreens : IServiceScreens
{
    private GameServiceScreens(LeaderboardScreen leaderboard, AchievementsScreen achievements, AccountScreen account)
    {
        Leaderboard = leaderboard;
        Achievements = achievements;
        Account = account;
    }

    public AccountScreen Account { get; }

    public LeaderboardScreen Leaderboard { get; }

    public AchievementsScreen Achievements { get; }

    /// <summary>Build after the menu's navigator: each screen takes Esc from it while open.</summary>
    public static GameServiceScreens Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator? nav) =>
        new(LeaderboardScreen.Build(scene, text, main, nav), AchievementsScreen.Build(scene, text, main, nav),
            AccountScreen.Build(scene, text, main, nav));

    // One at a time: each locks what lies beneath it and gives it back when it closes.
    public void ShowLeaderboard(string leaderboardId)
    {
        Achievements.Close();
        Account.Close();
        Leaderboard.Open(leaderboardId);
    }

    public void ShowAchievements()
    {
        Leaderboard.Close();
        Account.Close();
        Achievements.Open();
    }

    public void ShowAccount()
    {
        Leaderboard.Close();
        Achievements.Close();
        Account.Open();
    }
}
