namespace Tornvale.Relay;

/// <summary>One connected peer on the server: its app, its room and actor record, its rate window.</summary>
internal sealed class ServerSession
{
    public ServerSession(IRelayLink peer, ServerApp app)
    {
        Peer = peer;
        App = app;
    }

    public IRelayLink Peer { get; }

    public ServerApp App { get; }

    public int Id => Peer.Id;

    public ServerRoom? Room { get; set; }

    public int ActorNumber { get; set; }

    public string NickName { get; set; } = "";

    public PropertyTable Properties { get; set; } = new();

    public long RateWindowStartMs { get; set; }

    public int EventsInWindow { get; set; }

    /// <summary>Each kind of limit breach is logged at most once a second per peer.</summary>
    public long LastSizeLogMs { get; set; } = -1_000_000;

    public long LastRateLogMs { get; set; } = -1_000_000;
}
