namespace Tornvale.Services.Api;

/// <summary>A leaderboard read: its rows, and the caller's own row (null when it has none on that board).</summary>
/// <param name="Day">The game day of a daily board, as yyyy-MM-dd; null for the total board.</param>
public sealed record LeaderboardResponse(string LeaderboardId, string? Day, IReadOnlyList<LeaderboardRow> Entries, LeaderboardRow? Own);
