namespace Tornvale.Services.Leaderboards;

/// <summary>
/// The rule for one score submission. The held total is only ever the sum of accepted deltas: a client's
/// claimed total is compared with it but never taken, so a total can neither fall nor jump.
/// </summary>
public static class ScoreRule
{
    public const string NEGATIVE_DELTA = "negative delta";
    public const string OVER_RATE = "delta over the rate bound";

    public static long Allowance(ScoreState state, long nowMs, double pointsPerMinute, TimeSpan maxCredit)
    {
        long elapsedMs = Math.Clamp(nowMs - state.CreditFromMs, 0, (long)maxCredit.TotalMilliseconds);
        return (long)Math.Floor(pointsPerMinute * elapsedMs / 60_000.0);
    }

    public static ScoreDecision Decide(ScoreState state, long claimedTotal, long delta, long nowMs, double pointsPerMinute, TimeSpan maxCredit)
    {
        long allowance = Allowance(state, nowMs, pointsPerMinute, maxCredit);
        string? refusal = delta < 0 ? NEGATIVE_DELTA : delta > allowance ? OVER_RATE : null;
        long accepted = refusal == null ? delta : 0;
        long held = state.Total + accepted;
        var check = claimedTotal < held ? TotalCheck.Fell : claimedTotal > held ? TotalCheck.Jumped : TotalCheck.Matches;
        return new ScoreDecision(accepted, held, check, allowance, refusal);
    }
}
