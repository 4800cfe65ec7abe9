namespace Tornvale.Services.Api;

/// <summary>The signed-in account: its name, its held total and rank, today's score, and how many deltas were refused.</summary>
public sealed record ProfileResponse(long AccountId, string Nickname, long Total, long Rank, long Today, string Day, long RefusedDeltas);
