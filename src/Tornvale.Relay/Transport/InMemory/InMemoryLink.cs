namespace Tornvale.Relay;

/// <summary>
/// One side of a link on an <see cref="InMemoryNetwork"/>. The network owns its state and reads and
/// writes it under its lock; the owner only sees <see cref="IRelayLink"/>.
/// </summary>
internal sealed class InMemoryLink : IRelayLink
{
    private readonly long[] m_NextReliableOut = new long[WireKind.CHANNEL_COUNT];
    private readonly long[] m_NextUnreliableOut = new long[WireKind.CHANNEL_COUNT];
    private readonly long[] m_NextReliableIn = new long[WireKind.CHANNEL_COUNT];
    private readonly long[] m_LastUnreliableIn = [-1, -1, -1, -1, -1, -1, -1, -1];
    private readonly Dictionary<long, InMemoryPacket>?[] m_Early = new Dictionary<long, InMemoryPacket>?[WireKind.CHANNEL_COUNT];

    public InMemoryLink(InMemoryTransport owner, int id, InMemoryLinkPhase phase, long now)
    {
        Owner = owner;
        Id = id;
        Phase = phase;
        HearingSinceMs = now;
        LastHeardMs = now;
        LastDataMs = now;
    }

    public InMemoryTransport Owner { get; }

    public int Id { get; }

    public object? Tag { get; set; }

    public bool IsConnected => Owner.Network.IsConnected(this);

    public int RoundTripTime => Owner.Network.RoundTripMs;

    public double MillisecondsSinceLastReceive => Owner.Network.SinceLastReceive(this);

    public InMemoryLinkPhase Phase { get; set; }

    /// <summary>The other side; known to a caller once its connect is accepted.</summary>
    public InMemoryLink? Remote { get; set; }

    /// <summary>Keep-alives get through both ways; a link that stops hearing times out.</summary>
    public bool Hearing { get; set; } = true;

    public long HearingSinceMs { get; set; }

    /// <summary>When the link last heard its other side, while it does not hear now.</summary>
    public long LastHeardMs { get; set; }

    public long LastDataMs { get; set; }

    /// <summary>Nothing this side sends may arrive before its last control message (the accept).</summary>
    public long FloorMs { get; set; }

    /// <summary>The latest arrival time of anything this side has sent, so a close arrives after it.</summary>
    public long LastDueMs { get; set; }

    public void Send(ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery) => Owner.Network.Send(this, data, channel, delivery);

    public long NextSequence(byte channel, LinkDelivery delivery) =>
        delivery == LinkDelivery.ReliableOrdered ? m_NextReliableOut[channel]++ : m_NextUnreliableOut[channel]++;

    /// <summary>Hands reliable messages on in sequence, holding back those that overtook a late one.</summary>
    public void TakeReliable(InMemoryPacket packet, List<InMemoryPacket> ready)
    {
        var channel = packet.Channel;
        if (packet.Sequence != m_NextReliableIn[channel])
        {
            (m_Early[channel] ??= new Dictionary<long, InMemoryPacket>())[packet.Sequence] = packet;
            return;
        }
        ready.Add(packet);
        m_NextReliableIn[channel]++;
        var early = m_Early[channel];
        while (early != null && early.Remove(m_NextReliableIn[channel], out var next))
        {
            ready.Add(next);
            m_NextReliableIn[channel]++;
        }
    }

    /// <summary>False for an unreliable message older than one already handed on.</summary>
    public bool TakeUnreliable(InMemoryPacket packet, bool dropLate)
    {
        if (dropLate && packet.Sequence <= m_LastUnreliableIn[packet.Channel])
            return false;
        m_LastUnreliableIn[packet.Channel] = Math.Max(m_LastUnreliableIn[packet.Channel], packet.Sequence);
        return true;
    }

    public void ForgetEarly() => Array.Clear(m_Early);
}
