namespace Tornvale.Relay;

/// <summary>Counters written by the server's thread; safe to read from any thread.</summary>
public sealed class RelayServerStats
{
    private readonly long[] m_ByReason = new long[Enum.GetValues<DropReason>().Length];
    private long m_EventsIn;
    private long m_EventsOut;
    private long m_Malformed;
    private long m_Dropped;
    private long m_BusyTicks;
    private int m_Peers;
    private int m_Rooms;
    private int m_QueuedEvents;

    public long EventsIn => Volatile.Read(ref m_EventsIn);

    /// <summary>Event deliveries: one relayed event to nine others counts nine.</summary>
    public long EventsOut => Volatile.Read(ref m_EventsOut);

    public long Malformed => Volatile.Read(ref m_Malformed);

    /// <summary>Everything counted under a <see cref="DropReason"/>.</summary>
    public long Dropped => Volatile.Read(ref m_Dropped);

    public int Peers => Volatile.Read(ref m_Peers);

    public int Rooms => Volatile.Read(ref m_Rooms);

    /// <summary>Events waiting in rooms for their next turn's share.</summary>
    public int QueuedEvents => Volatile.Read(ref m_QueuedEvents);

    /// <summary>Time the server's thread spent in its turns (it sleeps outside them), a measure of its CPU time.</summary>
    public TimeSpan BusyTime => TimeSpan.FromTicks(Volatile.Read(ref m_BusyTicks));

    public long DroppedBy(DropReason reason) => Volatile.Read(ref m_ByReason[(int)reason]);

    internal void AddEvent(int deliveries)
    {
        Volatile.Write(ref m_EventsIn, m_EventsIn + 1);
        Volatile.Write(ref m_EventsOut, m_EventsOut + deliveries);
    }

    internal void AddMalformed() => Volatile.Write(ref m_Malformed, m_Malformed + 1);

    internal void AddDropped(DropReason reason)
    {
        Volatile.Write(ref m_ByReason[(int)reason], m_ByReason[(int)reason] + 1);
        Volatile.Write(ref m_Dropped, m_Dropped + 1);
    }

    internal void AddBusy(TimeSpan time) => Volatile.Write(ref m_BusyTicks, m_BusyTicks + time.Ticks);

    internal void SetPeers(int count) => Volatile.Write(ref m_Peers, count);

    internal void SetRooms(int count) => Volatile.Write(ref m_Rooms, count);

    internal void SetQueuedEvents(int count) => Volatile.Write(ref m_QueuedEvents, count);
}
