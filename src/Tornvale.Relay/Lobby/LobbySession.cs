namespace Tornvale.Relay;

/// <summary>A client on the lobby: its link and the app (id and version) it matches within.</summary>
internal sealed class LobbySession
{
    public LobbySession(IRelayLink link, string app)
    {
        Link = link;
        App = app;
    }

    public IRelayLink Link { get; }

    public string App { get; }
}
