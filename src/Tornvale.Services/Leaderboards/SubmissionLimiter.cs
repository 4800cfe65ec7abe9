namespace Tornvale.Services.Leaderboards;

/// <summary>Score submissions per account: a burst is allowed, the average is bounded.</summary>
public sealed class SubmissionLimiter(GameServicesOptions options, TimeProvider clock)
{
    private readonly TokenBuckets<long> m_Buckets = new(options.SubmitsPerMinute, options.SubmitBurst, clock);

    /// <summary>True when the account may submit now; otherwise how long until it may.</summary>
    public bool TryTake(long accountId, out TimeSpan retryAfter) => m_Buckets.TryTake(accountId, out retryAfter);
}
