namespace Tornvale.Services.Storage;

/// <summary>One line of a leaderboard before ranks are given.</summary>
public sealed record BoardRow(long AccountId, string Nickname, long Score);
