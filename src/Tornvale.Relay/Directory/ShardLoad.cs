namespace Tornvale.Relay;

/// <summary>A live shard and the rooms the directory counts on it, placed ones included.</summary>
internal sealed record ShardLoad(ShardEndpoint Shard, int Rooms);
