/*
 * Stands in for the game services by putting each callback answer into one queue, which runs in
 * request order only when the test calls Deliver. Score submissions and achievement unlocks skip
 * that queue: they are recorded at once and report success, whether or not a sign-in has been
 * delivered.
 */
using Tornvale.Platform;

namespace Tornvale.Tests.Progression;

/// <summary>Game services whose sign-in result and achievement list a test chooses; answers wait for <see cref="Deliver"/>.</summary>
internal sealed class ScriptedGameServices : IGameServices
{
    private readonly Queue<Action> m_Pending = new();

    public bool SignInSucceeds { get; init; } = true;

    public IReadOnlyList<AchievementRecord> Listed { get; init; } = [];

    public List<string> Unlocked { get; } = [];

    public List<(string Board, long Score)> Submitted { get; } = [];

    public bool IsSignedIn { get; private set; }

    public string PlayerName => IsSignedIn ? "ServicePilot" : "";

    /// <summary>
    /// The count is read again on each pass, so a request made from inside a callback is answered
    /// in the same call.
    /// </summary>
    public void Deliver()
    {
        while (m_Pending.Count > 0) m_Pending.Dequeue()();
    }

    public void SignIn(Action<bool, string> onResult) => m_Pending.Enqueue(() =>
    {
        // Set before the callback runs, so code inside it already sees the new sign-in state and
        // PlayerName.
        IsSignedIn = SignInSucceeds;
        onResult(SignInSucceeds, SignInSucceeds ? "" : "SIGN_IN_REQUIRED");
    });

    public void LoadScores(string leaderboardId, bool centredOnPlayer, int count, Action<LeaderboardResult?> onResult) =>
        m_Pending.Enqueue(() => onResult(new LeaderboardResult { LeaderboardId = leaderboardId, Success = true }));

    public bool SubmitScore(string leaderboardId, long score)
    {
        Submitted.Add((leaderboardId, score));
        return true;
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementRecord>?> onResult) => m_Pending.Enqueue(() => onResult(Listed));

    public bool UnlockAchievement(string achievementId)
    {
        Unlocked.Add(achievementId);
        return true;
    }

    public bool ShowAchievementsScreen() => IsSignedIn;

    public bool ShowLeaderboardScreen(string leaderboardId) => IsSignedIn;
}
