using Tornvale.Core;
using Tornvale.Platform;

namespace Tornvale.Tests.Harness;

/// <summary>Game services that sign in and answer every load, when told to, with the scores a test chose.</summary>
internal sealed class FakeGameServices : IGameServices
{
    private readonly GameSettings m_Settings = new();

    public bool IsSignedIn => true;

    public string PlayerName { get; init; } = "ServicePilot";

    /// <summary>The player's own all-time score; null when the leaderboard holds no entry for them.</summary>
    public long? OwnTotal { get; init; }

    /// <summary>The leader of today's daily leaderboard, if any.</summary>
    public (string Name, long Score)? DailyLeader { get; init; }

    public List<(string Board, long Score)> Submitted { get; } = [];

    private readonly Queue<Action> m_Pending = new();

    /// <summary>Answers everything asked so far, as the service would in a later frame. Run inside the client's scene.</summary>
    public void Deliver()
    {
        while (m_Pending.Count > 0) m_Pending.Dequeue()();
    }

    public void SignIn(Action<bool, string> onResult) => m_Pending.Enqueue(() => onResult(true, ""));

    public void LoadScores(string leaderboardId, bool centredOnPlayer, int count, Action<LeaderboardResult?> onResult)
    {
        var rows = new List<LeaderboardEntry>();
        if (leaderboardId == m_Settings.TopLeaderboardId && OwnTotal is long own) rows.Add(new LeaderboardEntry(PlayerName, own, 7, true));
        if (leaderboardId == m_Settings.DailyLeaderboardId && DailyLeader is { } leader) rows.Add(new LeaderboardEntry(leader.Name, leader.Score, 1, false));
        m_Pending.Enqueue(() => onResult(new LeaderboardResult { LeaderboardId = leaderboardId, Success = true, Global = rows }));
    }

    public bool SubmitScore(string leaderboardId, long score)
    {
        Submitted.Add((leaderboardId, score));
        return true;
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementRecord>?> onResult) => m_Pending.Enqueue(() => onResult([]));

    public bool UnlockAchievement(string achievementId) => true;

    public bool ShowAchievementsScreen() => true;

    public bool ShowLeaderboardScreen(string leaderboardId) => true;
}
