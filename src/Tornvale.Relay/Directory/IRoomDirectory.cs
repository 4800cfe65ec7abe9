namespace Tornvale.Relay;

/// <summary>
/// The rooms of every shard that lobbies place into and match against: in this process
/// (<see cref="LocalRoomDirectory"/>) or shared by several nodes (<see cref="RedisRoomDirectory"/>).
/// Safe from any thread. Shards report through <see cref="Publish"/> and <see cref="Withdraw"/>, which
/// never wait on the network, so a shard's turn is never held up by the directory.
/// </summary>
internal interface IRoomDirectory : IDisposable
{
    /// <summary>Lists this node's shards so that lobbies anywhere can place rooms on them.</summary>
    void AddShards(IReadOnlyList<ShardEndpoint> shards);

    /// <summary>Drops a shard of this node and every room on it.</summary>
    void RemoveShard(string shardId);

    /// <summary>The oldest room a join-random may land in, on any live shard; null when none.</summary>
    RoomEntry? FindOpen(string app, string lobby, PropertyTable expected, byte expectedMaxPlayers);

    /// <summary>The oldest match under way a watcher may watch, on any live shard; null when none.</summary>
    RoomEntry? FindWatchable(string app, string lobby, PropertyTable expected);

    RoomEntry? Find(string app, string name);

    /// <summary>
    /// Reserves <paramref name="name"/> on the live shard with the fewest rooms and returns that shard;
    /// null when the name is taken (<paramref name="nameTaken"/>) or no shard is live.
    /// </summary>
    ShardEndpoint? Place(string app, string name, string lobby, out bool nameTaken);

    /// <summary>A shard's room as it is now; replaces the reservation or the last report.</summary>
    void Publish(RoomEntry entry);

    void Withdraw(string app, string name, string shardId);

    /// <summary>Every live shard with its room count, for placement checks and diagnostics.</summary>
    IReadOnlyList<ShardLoad> Shards();
}
