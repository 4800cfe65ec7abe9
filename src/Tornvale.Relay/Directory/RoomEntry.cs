namespace Tornvale.Relay;

/// <summary>
/// What the directory knows of one room: where it is, whether it takes players, and its lobby-listed
/// properties for matchmaking. <see cref="Reserved"/> marks a room a lobby has placed whose creator has
/// not reached its shard yet; <see cref="Order"/> keeps the oldest room first in matchmaking.
/// </summary>
internal sealed record RoomEntry(
    string App,
    string Name,
    string ShardId,
    string Address,
    string Lobby,
    bool IsOpen,
    bool IsVisible,
    byte MaxPlayers,
    int Players,
    PropertyTable Listed,
    bool Reserved,
    long Order = 0)
{
    public bool IsFull => MaxPlayers > 0 && Players >= MaxPlayers;

    /// <summary>A join-random may land here: open, visible, not full, same lobby, every expected property listed and equal.</summary>
    public bool TakesRandomJoin(string lobby, PropertyTable expected, byte expectedMaxPlayers)
    {
        if (Reserved || !IsOpen || !IsVisible || IsFull || Lobby != lobby)
            return false;
        if (expectedMaxPlayers != 0 && expectedMaxPlayers != MaxPlayers)
            return false;
        foreach (var pair in expected)
        {
            if (pair.Key is not string key || !Listed.TryGetValue(key, out var value) || !ServerRoom.SameValue(value, pair.Value))
                return false;
        }
        return true;
    }

    /// <summary>A watcher's random watch may land here: a public match with players, open or closed, full or not.</summary>
    public bool TakesRandomWatch(string lobby, PropertyTable expected)
    {
        if (Reserved || !IsVisible || Players == 0 || Lobby != lobby || RoomCodes.IsPrivateName(Name))
            return false;
        foreach (var pair in expected)
        {
            if (pair.Key is not string key || !Listed.TryGetValue(key, out var value) || !ServerRoom.SameValue(value, pair.Value))
                return false;
        }
        return true;
    }

}
