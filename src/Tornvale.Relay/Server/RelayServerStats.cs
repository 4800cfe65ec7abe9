namespace Tornvale.Relay;

/// <summary>Counters written by the server's thread; safe to read from any thread.</summary>
public sealed class RelayServerStats
{
    private long m_EventsIn;
    private long m_EventsOut;
    private long m_Malformed;
    private long m_Dropped;
    private int m_Peers;
    private int m_Rooms;

    public long EventsIn => Volatile.Read(ref m_EventsIn);

    /// <summary>Event deliveries: one relayed event to nine others counts nine.</summary>
    public long EventsOut => Volatile.Read(ref m_EventsOut);

    public long Malformed => Volatile.Read(ref m_Malformed);

    /// <summary>Events dropped by the size and rate limits.</summary>
    public long Dropped => Volatile.Read(ref m_Dropped);

    public int Peers => Volatile.Read(ref m_Peers);

    public int Rooms => Volatile.Read(ref m_Rooms);

    internal void AddEvent(int deliveries)
    {
        Volatile.Write(ref m_EventsIn, m_EventsIn + 1);
        Volatile.Write(ref m_EventsOut, m_EventsOut + deliveries);
    }

    internal void AddMalformed() => Volatile.Write(ref m_Malformed, m_Malformed + 1);

    internal void AddDropped() => Volatile.Write(ref m_Dropped, m_Dropped + 1);

    internal void SetPeers(int count) => Volatile.Write(ref m_Peers, count);

    internal void SetRooms(int count) => Volatile.Write(ref m_Rooms, count);
}
