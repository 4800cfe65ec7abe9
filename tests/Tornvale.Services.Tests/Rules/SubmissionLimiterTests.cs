/*
 * Shows that submissions are limited per account by a burst allowance that refills with time. A
 * manual clock drives the limiter, so the test steps to either side of a refill without waiting.
 */
using Tornvale.Services.Leaderboards;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Rules;

public sealed class SubmissionLimiterTests
{
    [Fact]
    public void AnAccountGetsItsBurstThenOneSubmissionPerRefillAndOthersAreUnaffected()
    {
        var clock = new ManualClock("2025-03-10T12:00:00Z");
        var limiter = new SubmissionLimiter(new GameServicesOptions { SubmitsPerMinute = 6, SubmitBurst = 3 }, clock);
        for (int i = 0; i < 3; i++) Assert.True(limiter.TryTake(1, out _));
        Assert.False(limiter.TryTake(1, out var retry));
        // Six submissions a minute is one every 10 seconds, and no time has passed since the burst
        // ran out.
        Assert.Equal(TimeSpan.FromSeconds(10), retry);
        Assert.True(limiter.TryTake(2, out _));

        clock.Advance(TimeSpan.FromSeconds(9.9));
        Assert.False(limiter.TryTake(1, out _));
        // This completes the 10 seconds. The refused try at 9.9 seconds neither used up nor
        // postponed the refill.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(limiter.TryTake(1, out _));
        Assert.False(limiter.TryTake(1, out _));

        // Idle time refills up to the burst, not beyond.
        clock.Advance(TimeSpan.FromHours(1));
        for (int i = 0; i < 3; i++) Assert.True(limiter.TryTake(1, out _));
        Assert.False(limiter.TryTake(1, out _));
    }
}
