namespace Tornvale.Relay;

internal sealed class ServerRoom
{
    public ServerRoom(string name, string lobby)
    {
        Name = name;
        Lobby = lobby;
    }

    public string Name { get; }

    public string Lobby { get; }

    public PropertyTable Properties { get; } = new();

    public string[] LobbyProperties { get; set; } = [];

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    public byte MaxPlayers { get; set; }

    public int PlayerTtl { get; set; }

    public int EmptyRoomTtl { get; set; }

    public bool CleanupCacheOnLeave { get; set; }

    /// <summary>A private room's code; null for a room matchmaking may offer.</summary>
    public string? Code { get; init; }

    /// <summary>
    /// Watchers: they get the room's events and may be sent to by number, but are no actors: no player list,
    /// join or leave event, limit or master role counts them. Only the master hears of them.
    /// </summary>
    public List<ServerSession> Watchers { get; } = new();

    /// <summary>Ascending by actor number, since numbers are handed out in join order.</summary>
    public List<ServerSession> Actors { get; } = new();

    public int NextActorNumber { get; set; } = 1;

    public int MasterClientId { get; set; }

    /// <summary>When the last actor left, for the empty-room time to live; -1 while occupied.</summary>
    public long EmptySinceMs { get; set; } = -1;

    public bool IsFull => MaxPlayers > 0 && Actors.Count >= MaxPlayers;

    /// <summary>Deliveries made in the current turn, against the room's share.</summary>
    public int TurnDeliveries { get; set; }

    /// <summary>Events beyond the share, in arrival order.</summary>
    public Queue<QueuedEvent> Backlog { get; } = new();

    /// <summary>Whether the room is in the server's rotation of rooms with waiting events.</summary>
    public bool AwaitsTurn { get; set; }

    public ServerSession? Find(int actorNumber)
    {
        foreach (var actor in Actors)
        {
            if (actor.ActorNumber == actorNumber)
                return actor;
        }
        foreach (var watcher in Watchers)
        {
            if (watcher.ActorNumber == actorNumber)
                return watcher;
        }
        return null;
    }

    /// <summary>Every expected property must be lobby-listed and hold an equal value of the same type.</summary>
    public bool Matches(PropertyTable expected, byte expectedMaxPlayers)
    {
        if (expectedMaxPlayers != 0 && expectedMaxPlayers != MaxPlayers)
            return false;
        foreach (var pair in expected)
        {
            if (pair.Key is not string key || Array.IndexOf(LobbyProperties, key) < 0)
                return false;
            if (!Properties.TryGetValue(key, out var value) || !SameValue(value, pair.Value))
                return false;
        }
        return true;
    }

    /// <summary>Values match with their wire type: a byte 1 is not an int 1.</summary>
    internal static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        (not null, not null) => a.GetType() == b.GetType() && a.Equals(b),
        _ => false,
    };
}
