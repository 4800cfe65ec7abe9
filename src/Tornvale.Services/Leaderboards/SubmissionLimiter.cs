using System.Collections.Concurrent;

namespace Tornvale.Services.Leaderboards;

/// <summary>
/// A token bucket per account for score submissions: a burst is allowed, the average is bounded. Each node keeps
/// its own buckets, so behind a balancer of n nodes an account may reach up to n times the rate.
/// </summary>
public sealed class SubmissionLimiter
{
    private const int PRUNE_ABOVE = 50_000;

    private readonly ConcurrentDictionary<long, Bucket> m_Buckets = new();
    private readonly TimeProvider m_Clock;
    private readonly double m_PerMs;
    private readonly int m_Burst;

    public SubmissionLimiter(GameServicesOptions options, TimeProvider clock)
    {
        m_Clock = clock;
        m_PerMs = Math.Max(0, options.SubmitsPerMinute) / 60_000.0;
        m_Burst = Math.Max(1, options.SubmitBurst);
    }

    /// <summary>True when the account may submit now; otherwise how long until it may.</summary>
    public bool TryTake(long accountId, out TimeSpan retryAfter)
    {
        long now = m_Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (m_Buckets.Count > PRUNE_ABOVE) Prune(now);
        var bucket = m_Buckets.GetOrAdd(accountId, _ => new Bucket(m_Burst, now));
        lock (bucket)
        {
            bucket.Refill(now, m_PerMs, m_Burst);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }
            retryAfter = m_PerMs > 0 ? TimeSpan.FromMilliseconds(Math.Ceiling((1 - bucket.Tokens) / m_PerMs)) : TimeSpan.MaxValue;
            return false;
        }
    }

    // Full buckets carry no information: dropping them forgets only accounts that have been quiet.
    private void Prune(long now)
    {
        foreach (var (id, bucket) in m_Buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, m_PerMs, m_Burst);
                if (bucket.Tokens >= m_Burst) m_Buckets.TryRemove(id, out _);
            }
        }
    }

    private sealed class Bucket(double tokens, long lastMs)
    {
        public double Tokens = tokens;
        private long m_LastMs = lastMs;

        public void Refill(long now, double perMs, int burst)
        {
            if (now > m_LastMs) Tokens = Math.Min(burst, Tokens + (now - m_LastMs) * perMs);
            m_LastMs = Math.Max(m_LastMs, now);
        }
    }
}
