namespace Tornvale.Platform;

/// <summary>
/// The game's own leaderboard and achievements screens, for a game-services provider that has no screens of its
/// own to open (the desktop). The screens load what they show through the same provider.
/// </summary>
public interface IServiceScreens
{
    void ShowLeaderboard(string leaderboardId);

    void ShowAchievements();
}
