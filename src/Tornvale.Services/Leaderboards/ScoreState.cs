namespace Tornvale.Services.Leaderboards;

/// <summary>What the server holds for one account when a submission arrives.</summary>
/// <param name="CreditFromMs">Unix milliseconds from which the rate bound credits points: the last accepted non-zero delta, or the account's creation.</param>
public readonly record struct ScoreState(long Total, long CreditFromMs);
