namespace Tornvale.Platform;

/// <summary>The platform's game services: sign-in, leaderboards and achievements. Answers come back on the main thread.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's display name; empty while signed out.</summary>
    string PlayerName { get; }

    /// <summary>Starts sign-in; the callback gets success and, on failure, the reason's name.</summary>
    void SignIn(Action<bool, string> onResult);

    /// <summary>Loads the entries of one leaderboard; null when the service cannot answer.</summary>
    void LoadScores(string leaderboardId, bool centredOnPlayer, int count, Action<LeaderboardResult?> onResult);

    /// <summary>False when the score could not be handed to the service.</summary>
    bool SubmitScore(string leaderboardId, long score);

    void LoadAchievements(Action<IReadOnlyList<AchievementRecord>?> onResult);

    bool UnlockAchievement(string achievementId);

    /// <summary>Opens the platform's own screen; false when it has none to show.</summary>
    bool ShowAchievementsScreen();

    bool ShowLeaderboardScreen(string leaderboardId);

    /// <summary>Whether the player may rename the account in the game; a platform that owns the name says no.</summary>
    bool CanRename => false;

    /// <summary>A fresh recovery code for this account (the one before stops working), or null and the reason.</summary>
    void NewRecoveryCode(Action<string?, string> onResult) => onResult(null, "RECOVERY_UNSUPPORTED");

    /// <summary>Moves the account of a recovery code to this install; the callback gets its name, or null and the reason.</summary>
    void Recover(string recoveryCode, Action<string?, string> onResult) => onResult(null, "RECOVERY_UNSUPPORTED");

    /// <summary>Asks for a new name; the callback gets the name the service now holds, or null and the reason.</summary>
    void Rename(string nickname, Action<string?, string> onResult) => onResult(null, "RENAME_UNSUPPORTED");
}
