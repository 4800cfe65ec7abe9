namespace Tornvale.Platform;

/// <summary>The answer to a leaderboard load: its identifier, whether it worked, and the rows of both collections.</summary>
public sealed class LeaderboardResult
{
    public string LeaderboardId { get; init; } = "";

    public bool Success { get; init; }

    public string Message { get; init; } = "";

    public IReadOnlyList<LeaderboardEntry> Global { get; init; } = [];

    public IReadOnlyList<LeaderboardEntry> Friends { get; init; } = [];

    /// <summary>The player's own score in a collection, or -1 when it holds none.</summary>
    public static long OwnScore(IReadOnlyList<LeaderboardEntry> rows)
    {
        foreach (var row in rows)
        {
            if (row.IsOwn) return row.Score;
        }
        return -1;
    }
}
