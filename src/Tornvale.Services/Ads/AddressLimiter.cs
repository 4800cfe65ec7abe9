using System.Collections.Concurrent;

namespace Tornvale.Services.Ads;

/// <summary>
/// A token bucket per client address for ad reports, so one client cannot inflate an ad's counts. Each node
/// keeps its own buckets.
/// </summary>
public sealed class AddressLimiter
{
    private const int PRUNE_ABOVE = 50_000;

    private readonly ConcurrentDictionary<string, Bucket> m_Buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider m_Clock;
    private readonly double m_PerMs;
    private readonly int m_Burst;

    public AddressLimiter(GameServicesOptions options, TimeProvider clock)
    {
        m_Clock = clock;
        m_PerMs = Math.Max(0, options.Ads.ReportsPerMinute) / 60_000.0;
        m_Burst = Math.Max(1, options.Ads.ReportBurst);
    }

    /// <summary>True when the address may report now; otherwise how long until it may.</summary>
    public bool TryTake(string address, out TimeSpan retryAfter)
    {
        long now = m_Clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (m_Buckets.Count > PRUNE_ABOVE) Prune(now);
        var bucket = m_Buckets.GetOrAdd(address, _ => new Bucket(m_Burst, now));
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

    // Full buckets carry no information: dropping them forgets only addresses that have been quiet.
    private void Prune(long now)
    {
        foreach (var (address, bucket) in m_Buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, m_PerMs, m_Burst);
                if (bucket.Tokens >= m_Burst) m_Buckets.TryRemove(address, out _);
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
