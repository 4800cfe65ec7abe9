namespace Tornvale.Relay;

/// <summary>A client on the lobby: its link and the app (id and version) it matches within.</summary>
internal sealed class LobbySession
{
    public LobbySession(IRelayLink link, string app, string? address)
    {
        Link = link;
        App = app;
        Address = address;
    }

    /// <summary>The IP it connected from, for the code-join limit; null when exempt (loopback, in-memory hosts).</summary>
    public string? Address { get; }

    public IRelayLink Link { get; }

    public string App { get; }
}
