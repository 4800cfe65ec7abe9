namespace Tornvale.Relay;

/// <summary>One connected peer on the server: its app, its room and actor record, its rate window.</summary>
internal sealed class ServerSession
{
    public ServerSession(IRelayLink peer, ServerApp app, string? address, RelayLimits limits, long nowMs)
    {
        Peer = peer;
        App = app;
        Address = address;
        Events = new TokenBucket(limits.EventsPerSecond, limits.EventBurst, nowMs);
        MasterEvents = new TokenBucket(limits.MasterEventsPerSecond, limits.MasterEventBurst, nowMs);
        Operations = new TokenBucket(limits.OperationsPerSecond, limits.OperationBurst, nowMs);
        OperationBytes = new TokenBucket(limits.OperationBytesPerSecond, limits.OperationByteBurst, nowMs);
    }

    public IRelayLink Peer { get; }

    public ServerApp App { get; }

    public int Id => Peer.Id;

    public ServerRoom? Room { get; set; }

    public int ActorNumber { get; set; }

    /// <summary>Watches its room: what it raises is dropped, and the players never see it.</summary>
    public bool IsWatcher { get; set; }

    public string NickName { get; set; } = "";

    public PropertyTable Properties { get; set; } = new();

    /// <summary>The IP address it connected from (the host part only), for the per-address cap; null when exempt.</summary>
    public string? Address { get; }

    public TokenBucket Events { get; }

    /// <summary>The budget while this peer is its room's master.</summary>
    public TokenBucket MasterEvents { get; }

    /// <summary>The budget in force now: the master's while it holds that role.</summary>
    public TokenBucket EventBudget => Room is { } room && room.MasterClientId == ActorNumber ? MasterEvents : Events;

    public TokenBucket Operations { get; }

    public TokenBucket OperationBytes { get; }

    /// <summary>Marks the event last delivered to this peer, so a target named twice gets it once.</summary>
    public long DeliveryStamp { get; set; }

    /// <summary>Reliable messages sent to it since it was last heard, as counted at the last check.</summary>
    public int SentSinceHeard { get; set; }

    /// <summary>Set once the server has decided to close the link; nothing more is handled from it.</summary>
    public bool Closing { get; set; }

    /// <summary>Each kind of limit breach is logged at most once a second per peer.</summary>
    public long LastSizeLogMs { get; set; } = -1_000_000;

    public long LastRateLogMs { get; set; } = -1_000_000;

    public long LastRefusalLogMs { get; set; } = -1_000_000;
}
