/*
 * Checks two pure leaderboard rules: how much of a submitted score is credited, and which calendar
 * day a moment belongs to. For scores, a held state, a claimed total and a delta go into
 * ScoreRule.Decide, and the whole decision is compared at once. Time is passed in as a value, so
 * no clock is involved.
 */
using Tornvale.Services.Leaderboards;

namespace Tornvale.Services.Tests.Rules;

public sealed class ScoreRuleTests
{
    private const long NOW = 1_750_000_000_000;
    private static readonly TimeSpan MAX_CREDIT = TimeSpan.FromHours(1);

    // 60 points per minute; the last accepted delta was 2 minutes ago unless said otherwise.
    [Theory]
    [InlineData(100, 2.0, 150, 50, 50, 150, TotalCheck.Matches, null)]
    [InlineData(100, 2.0, 220, 120, 120, 220, TotalCheck.Matches, null)]
    [InlineData(100, 2.0, 221, 121, 0, 100, TotalCheck.Jumped, ScoreRule.OVER_RATE)]
    [InlineData(100, 2.0, 100, 0, 0, 100, TotalCheck.Matches, null)]
    [InlineData(100, 2.0, 90, 0, 0, 100, TotalCheck.Fell, null)]
    [InlineData(100, 2.0, 5000, 10, 10, 110, TotalCheck.Jumped, null)]
    [InlineData(100, 2.0, 50, -50, 0, 100, TotalCheck.Fell, ScoreRule.NEGATIVE_DELTA)]
    [InlineData(100, 0.5, 130, 30, 30, 130, TotalCheck.Matches, null)]
    [InlineData(100, 0.5, 131, 31, 0, 100, TotalCheck.Jumped, ScoreRule.OVER_RATE)]
    [InlineData(0, 600.0, 3600, 3600, 3600, 3600, TotalCheck.Matches, null)]
    [InlineData(0, 600.0, 3601, 3601, 0, 0, TotalCheck.Jumped, ScoreRule.OVER_RATE)]
    public void TheHeldTotalIsTheSumOfDeltasWithinTheRateBound(long held, double minutesAgo, long claimed, long delta,
        long accepted, long heldAfter, TotalCheck check, string? refusal)
    {
        // The state keeps its time in milliseconds, so 2.0 minutes ago becomes NOW - 120,000.
        var state = new ScoreState(held, NOW - (long)(minutesAgo * 60_000));
        // At 60 points a minute, 2 minutes earn 120, so a delta of 120 passes and 121 is refused.
        // Credit stops growing after MAX_CREDIT: 600 idle minutes still allow only 60 * 60 = 3600.
        var decision = ScoreRule.Decide(state, claimed, delta, NOW, 60, MAX_CREDIT);
        // The held total moves by the accepted delta, not to the claimed total: holding 100, a
        // claim of 5000 with a delta of 10 gives 110 and Jumped, without a refusal.
        Assert.Equal((accepted, heldAfter, check, refusal), (decision.AcceptedDelta, decision.HeldTotal, decision.Total, decision.Refusal));
    }

    [Theory]
    [InlineData("2025-03-10T06:59:59Z", "2025-03-09")]
    [InlineData("2025-03-10T07:00:00Z", "2025-03-10")]
    [InlineData("2025-03-10T00:00:00Z", "2025-03-09")]
    [InlineData("2025-03-10T08:59:59+02:00", "2025-03-09")]
    [InlineData("2025-03-10T09:00:00+02:00", "2025-03-10")]
    [InlineData("2025-01-01T06:00:00Z", "2024-12-31")]
    public void TheGameDayTurnsAtSevenUtc(string now, string day)
    {
        var at = DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        // The offset counts: 08:59:59+02:00 is 06:59:59 UTC, one second before the turn, so it
        // still belongs to the previous day.
        Assert.Equal(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture), GameDay.Of(at, TimeSpan.FromHours(7)));
    }
}
