/*
 * Answers each game-services request at once with a failure and keeps no state, so calls may come
 * in any order. Methods that take a callback run it before they return; the others simply return
 * false.
 */
namespace Tornvale.Platform;

/// <summary>The desktop has no game services: sign-in fails, nothing is stored, no screen opens.</summary>
public sealed class DesktopGameServices : IGameServices
{
    public const string SIGN_IN_FAILURE = "SERVICE_MISSING";

    public bool IsSignedIn => false;

    public string PlayerName => "";

    public void SignIn(Action<bool, string> onResult) => onResult(false, SIGN_IN_FAILURE);

    /// <summary>
    /// The null result arrives inside this call, before LoadScores returns to its caller.
    /// </summary>
    public void LoadScores(string leaderboardId, bool centredOnPlayer, int count, Action<LeaderboardResult?> onResult) => onResult(null);

    public bool SubmitScore(string leaderboardId, long score) => false;

    public void LoadAchievements(Action<IReadOnlyList<AchievementRecord>?> onResult) => onResult(null);

    public bool UnlockAchievement(string achievementId) => false;

    public bool ShowAchievementsScreen() => false;

    public bool ShowLeaderboardScreen(string leaderboardId) => false;
}
