using System.Collections.Concurrent;

namespace Tornvale.Services;

/// <summary>
/// A token bucket per key: a burst is allowed, the average is bounded. Each node keeps its own buckets, so
/// behind a balancer of n nodes a key may reach up to n times the rate.
/// </summary>
public sealed class TokenBuckets<TKey> where TKey : notnull
{
    private const int PRUNE_ABOVE = 50_000;

    private readonly ConcurrentDictionary<TKey, Bucket> m_Buckets;
    private readonly TimeProvider m_Clock;
    private readonly double m_PerMs;
    private readonly int m_Burst;

    public TokenBuckets(double perMinute, int burst, TimeProvider clock, IEqualityComparer<TKey>? comparer = null)
    {
        m_Buckets = new ConcurrentDictionary<TKey, Bucket>(comparer ?? EqualityComparer<TKey>.Default);
        m_Clock = clock;
        m_PerMs = Math.Max(0, perMinute) / 60_000.0;
        m_Burst = Math.Max(1, burst);
    }

    /// <summary>True when the key may act now; otherwise how long until it may.</summary>
    public bool TryTake(TKey key, out TimeSpan retryAfter)
    {
        long now = m_Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (m_Buckets.Count > PRUNE_ABOVE) Prune(now);
        var bucket = m_Buckets.GetOrAdd(key, _ => new Bucket(m_Burst, now));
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

    // Full buckets carry no information: dropping them forgets only keys that have been quiet.
    private void Prune(long now)
    {
        foreach (var (key, bucket) in m_Buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, m_PerMs, m_Burst);
                if (bucket.Tokens >= m_Burst) m_Buckets.TryRemove(key, out _);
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
