namespace Tornvale.Relay;

/// <summary>
/// Join attempts by code, per peer and per address: a code space of a billion is only safe while a guesser
/// gets a few tries a minute, however many links it opens. Buckets back at their burst are forgotten.
/// </summary>
internal sealed class CodeJoinLimiter
{
    private readonly RelayLimits m_Limits;
    private readonly Dictionary<int, TokenBucket> m_ByPeer = new();
    private readonly Dictionary<string, TokenBucket> m_ByAddress = new(StringComparer.Ordinal);

    public CodeJoinLimiter(RelayLimits limits) => m_Limits = limits;

    /// <summary>False when the peer or its address has used its tries; an allowed try costs both.</summary>
    public bool TryTake(int peer, string? address, long nowMs, out string refusal)
    {
        refusal = "";
        if (!m_ByPeer.TryGetValue(peer, out var own))
            m_ByPeer[peer] = own = new TokenBucket(m_Limits.CodeJoinsPerMinute / 60.0, m_Limits.CodeJoinBurst, nowMs);
        TokenBucket? shared = null;
        if (address != null && !m_ByAddress.TryGetValue(address, out shared))
            m_ByAddress[address] = shared = new TokenBucket(m_Limits.CodeJoinsPerMinutePerAddress / 60.0, m_Limits.CodeJoinBurstPerAddress, nowMs);
        if (!HasToken(own, nowMs))
        {
            refusal = $"Too many codes tried; at most {m_Limits.CodeJoinsPerMinute} a minute. Wait a little and try again.";
            return false;
        }
        if (shared != null && !HasToken(shared, nowMs))
        {
            refusal = $"Too many codes tried from this address; at most {m_Limits.CodeJoinsPerMinutePerAddress} a minute.";
            return false;
        }
        own.TryTake(nowMs);
        shared?.TryTake(nowMs);
        return true;
    }

    public void Forget(int peer) => m_ByPeer.Remove(peer);

    public void Clear()
    {
        m_ByPeer.Clear();
        m_ByAddress.Clear();
    }

    public void Prune(long nowMs)
    {
        foreach (var (address, bucket) in m_ByAddress)
        {
            if (bucket.IsFull(nowMs))
                m_ByAddress.Remove(address);
        }
    }

    // Taking nothing refills the bucket to now.
    private static bool HasToken(TokenBucket bucket, long nowMs) => bucket.TryTake(nowMs, 0) && bucket.Tokens >= 1;
}
