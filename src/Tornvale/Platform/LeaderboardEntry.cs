namespace Tornvale.Platform;

/// <summary>One row of a leaderboard as the service delivers it.</summary>
public sealed record LeaderboardEntry(string PlayerName, long Score, int Rank, bool IsOwn);
