namespace Tornvale.Relay;

/// <summary>How one server process serves: its lobby, its shards and where the room directory lives.</summary>
public sealed class RelayNodeOptions
{
    /// <summary>Relay shards, each a thread with its own socket and rooms; 0 (the default) runs one per core.</summary>
    public int Shards { get; set; }

    /// <summary>The lobby's port, the well-known one clients connect to; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>The first shard's port, the others counting up from it; 0 (the default) lets each pick a free one.</summary>
    public int ShardPort { get; set; }

    /// <summary>
    /// Host name or address that the lobby hands out with a shard's port: the address clients reach this
    /// machine on. Null (the default) uses the bind address, or 127.0.0.1 when bound to every interface.
    /// </summary>
    public string? PublicHost { get; set; }

    /// <summary>StackExchange.Redis configuration ("host:port,..."): share rooms and load with other nodes. Null keeps the directory in this process.</summary>
    public string? Redis { get; set; }

    /// <summary>Prefix of every Redis key, so several deployments (or tests) can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "tornvale";

    /// <summary>The settings of the lobby and of every shard: bind address, limits, the in-memory network.</summary>
    public RelayServerOptions Relay { get; set; } = new();

    public int ShardCount => Shards > 0 ? Shards : Environment.ProcessorCount;
}
