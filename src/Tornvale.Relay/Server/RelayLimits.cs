namespace Tornvale.Relay;

/// <summary>
/// What one peer, one address or one room may cost the server. Every breach is answered: an operation with
/// a return code, a connect with a reject reason, a reliable flood with a disconnect; only unreliable events
/// over the budget are dropped, and counted.
/// </summary>
public sealed class RelayLimits
{
    /// <summary>Largest operation message (kind, code and parameter table).</summary>
    public int MaxOperationBytes { get; set; } = 16 * 1024;

    /// <summary>Largest event payload relayed.</summary>
    public int MaxEventBytes { get; set; } = 4096;

    /// <summary>Table keys and array items in one decoded operation, over all its nesting.</summary>
    public int MaxTableEntries { get; set; } = 1024;

    public int MaxTableDepth { get; set; } = 8;

    /// <summary>Encoded size of a room's properties after a change; a change beyond it is refused.</summary>
    public int MaxRoomPropertyBytes { get; set; } = 8 * 1024;

    public int MaxActorPropertyBytes { get; set; } = 2 * 1024;

    /// <summary>Upper bound of the empty-room time to live a client may ask for.</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 60_000;

    /// <summary>Rooms over all apps of this server; the apps are client-chosen, so a per-app cap bounds nothing.</summary>
    public int MaxRooms { get; set; } = 2000;

    /// <summary>Connections from one IP address; loopback is exempt. Enough for a party behind one router.</summary>
    public int MaxPeersPerAddress { get; set; } = 16;

    /// <summary>Whether loopback connects are left out of <see cref="MaxPeersPerAddress"/> (local tools, benches, the embedded game).</summary>
    public bool ExemptLoopback { get; set; } = true;

    /// <summary>Players in one room; a room asking for more, or for no limit, gets this.</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;

    /// <summary>Sustained events a peer may raise per second.</summary>
    public int EventsPerSecond { get; set; } = 60;

    /// <summary>
    /// Events a peer may raise at once beyond its rate, e.g. the backlog a stalled client flushes.
    /// Unreliable events beyond it are dropped; reliable ones are still relayed while the debt stays
    /// below another burst, and past that the peer is disconnected.
    /// </summary>
    public int EventBurst { get; set; } = 300;

    /// <summary>
    /// The rate of a room's master, which also speaks for the room's bots: a practice master with a full room of
    /// bots raises about 100 events a second. Only one peer per room has it.
    /// </summary>
    public int MasterEventsPerSecond { get; set; } = 200;

    public int MasterEventBurst { get; set; } = 600;

    public int OperationsPerSecond { get; set; } = 10;

    /// <summary>Operations at once beyond the rate; beyond it they are refused, and far beyond the peer is disconnected.</summary>
    public int OperationBurst { get; set; } = 40;

    /// <summary>Operation bytes a peer may send per second: a property change goes to the whole room, so its size is what costs.</summary>
    public int OperationBytesPerSecond { get; set; } = 8 * 1024;

    public int OperationByteBurst { get; set; } = 16 * 1024;

    /// <summary>Reliable messages sent to a peer that has not been heard from since; a peer that falls further behind is disconnected.</summary>
    public int MaxQueuedReliablePerPeer { get; set; } = 8192;

    /// <summary>
    /// Deliveries one room makes at once in a turn (an event to nine peers counts nine); its further events wait
    /// for the turn's end, so a busy room cannot starve a quiet one.
    /// </summary>
    public int RoomDeliveriesPerTurn { get; set; } = 32;

    /// <summary>Deliveries of waiting events at the end of a turn, one event per waiting room in rotation.</summary>
    public int BacklogDeliveriesPerTurn { get; set; } = 256;

    /// <summary>
    /// Bytes of bulk deliveries (more than an eighth of this in all, size times recipients) a turn sends; further
    /// bulk waits for the next turns. Keeps turns short when many large property changes arrive at once.
    /// </summary>
    public int BulkBytesPerTurn { get; set; } = 64 * 1024;

    /// <summary>Events a room may hold waiting for its turns; the sender whose event would exceed it is disconnected.</summary>
    public int MaxRoomBacklog { get; set; } = 8192;

    /// <summary>A master that sends nothing at all (no ping, no ack) for this long loses the role; 0 never.</summary>
    public int MasterSilenceMs { get; set; } = 3000;

    /// <summary>Join attempts by code a peer may make a minute, right or wrong: guessing a code stays hopeless.</summary>
    public int CodeJoinsPerMinute { get; set; } = 10;

    public int CodeJoinBurst { get; set; } = 5;

    /// <summary>The same over all peers of one address (loopback exempt as for <see cref="MaxPeersPerAddress"/>).</summary>
    public int CodeJoinsPerMinutePerAddress { get; set; } = 30;

    public int CodeJoinBurstPerAddress { get; set; } = 15;

    /// <summary>The first setting out of range, or null.</summary>
    public string? Problem()
    {
        (string Name, int Value, int Min)[] checks =
        [
            (nameof(MaxOperationBytes), MaxOperationBytes, 256),
            (nameof(MaxEventBytes), MaxEventBytes, 16),
            (nameof(MaxTableEntries), MaxTableEntries, 16),
            (nameof(MaxTableDepth), MaxTableDepth, 2),
            (nameof(MaxRoomPropertyBytes), MaxRoomPropertyBytes, 64),
            (nameof(MaxActorPropertyBytes), MaxActorPropertyBytes, 64),
            (nameof(MaxEmptyRoomTtlMs), MaxEmptyRoomTtlMs, 0),
            (nameof(MaxRooms), MaxRooms, 1),
            (nameof(MaxPeersPerAddress), MaxPeersPerAddress, 1),
            (nameof(MaxPlayersPerRoom), MaxPlayersPerRoom, 10),
            (nameof(EventsPerSecond), EventsPerSecond, 1),
            (nameof(EventBurst), EventBurst, 1),
            (nameof(MasterEventsPerSecond), MasterEventsPerSecond, 1),
            (nameof(MasterEventBurst), MasterEventBurst, 1),
            (nameof(OperationsPerSecond), OperationsPerSecond, 1),
            (nameof(OperationBurst), OperationBurst, 1),
            (nameof(OperationBytesPerSecond), OperationBytesPerSecond, 256),
            (nameof(OperationByteBurst), OperationByteBurst, 256),
            (nameof(MaxQueuedReliablePerPeer), MaxQueuedReliablePerPeer, 64),
            (nameof(RoomDeliveriesPerTurn), RoomDeliveriesPerTurn, 1),
            (nameof(BacklogDeliveriesPerTurn), BacklogDeliveriesPerTurn, 1),
            (nameof(BulkBytesPerTurn), BulkBytesPerTurn, 1024),
            (nameof(MaxRoomBacklog), MaxRoomBacklog, 16),
            (nameof(MasterSilenceMs), MasterSilenceMs, 0),
            (nameof(CodeJoinsPerMinute), CodeJoinsPerMinute, 1),
            (nameof(CodeJoinBurst), CodeJoinBurst, 1),
            (nameof(CodeJoinsPerMinutePerAddress), CodeJoinsPerMinutePerAddress, 1),
            (nameof(CodeJoinBurstPerAddress), CodeJoinBurstPerAddress, 1),
        ];
        foreach (var (name, value, min) in checks)
        {
            if (value < min)
                return $"{name} must be at least {min}";
        }
        if (OperationByteBurst < MaxOperationBytes)
            return $"{nameof(OperationByteBurst)} must be at least {nameof(MaxOperationBytes)} ({MaxOperationBytes})";
        if (MaxPlayersPerRoom > byte.MaxValue)
            return $"{nameof(MaxPlayersPerRoom)} must be at most {byte.MaxValue}";
        if (MaxTableDepth > ValueReader.MAX_DEPTH)
            return $"{nameof(MaxTableDepth)} must be at most {ValueReader.MAX_DEPTH}";
        return null;
    }

    internal DecodeLimits Decode => new(MaxTableEntries, MaxTableDepth);
}
