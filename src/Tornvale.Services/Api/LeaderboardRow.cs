namespace Tornvale.Services.Api;

/// <summary>One ranked line; equal scores share a rank.</summary>
public sealed record LeaderboardRow(long Rank, string Nickname, long Score, bool Own);
