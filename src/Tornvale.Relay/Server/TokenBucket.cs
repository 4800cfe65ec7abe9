namespace Tornvale.Relay;

/// <summary>
/// A rate with a burst allowance: full at the start, refilled at the rate up to the burst. A message that
/// must not be lost may be taken on credit, down to one more burst below zero.
/// </summary>
internal sealed class TokenBucket
{
    private readonly double m_PerMs;
    private readonly double m_Burst;
    private double m_Tokens;
    private long m_LastMs;

    public TokenBucket(double perSecond, int burst, long nowMs)
    {
        m_PerMs = perSecond / 1000.0;
        m_Burst = burst;
        m_Tokens = burst;
        m_LastMs = nowMs;
    }

    public double Tokens => m_Tokens;

    public bool TryTake(long nowMs, int amount = 1)
    {
        Refill(nowMs);
        if (m_Tokens < amount)
            return false;
        m_Tokens -= amount;
        return true;
    }

    /// <summary>Takes even when empty; false once the debt is a whole burst (the peer is far over its budget).</summary>
    public bool TakeOnCredit(long nowMs, int amount = 1)
    {
        Refill(nowMs);
        m_Tokens -= amount;
        return m_Tokens > -m_Burst;
    }

    /// <summary>Back at its burst: nothing remembers that it was used.</summary>
    public bool IsFull(long nowMs)
    {
        Refill(nowMs);
        return m_Tokens >= m_Burst;
    }

    private void Refill(long nowMs)
    {
        if (nowMs <= m_LastMs)
            return;
        m_Tokens = Math.Min(m_Burst, m_Tokens + (nowMs - m_LastMs) * m_PerMs);
        m_LastMs = nowMs;
    }
}
