namespace Tornvale.Server;

/// <summary>The relay's settings, bound from the "Relay" section.</summary>
internal sealed class RelayHostSettings
{
    /// <summary>UDP port of the lobby, the one clients know; 0 picks a free one.</summary>
    public int Port { get; set; } = Relay.RelaySettings.DEFAULT_PORT;

    /// <summary>Address of the relay, and of HTTP unless Http:Bind says otherwise.</summary>
    public string Bind { get; set; } = "127.0.0.1";

    public int MaxPeers { get; set; } = 5000;

    /// <summary>Seconds between traffic summaries; 0 turns them off.</summary>
    public int SummarySeconds { get; set; } = 5;

    /// <summary>How long a shard keeps checking its socket after traffic before it sleeps; 0 always sleeps.</summary>
    public int BusyPollUs { get; set; } = Relay.RelayServerOptions.DEDICATED_BUSY_POLL_US;

    /// <summary>Relay shards (a thread, a UDP port and rooms each); 0 runs one per core.</summary>
    public int Shards { get; set; }

    /// <summary>UDP port of the first shard, the others following; 0 lets each pick a free port.</summary>
    public int ShardPort { get; set; }

    /// <summary>The host name or address clients reach this machine on, handed out with a shard's port; empty uses the bind address.</summary>
    public string? PublicHost { get; set; }

    /// <summary>StackExchange.Redis configuration shared by the nodes that pool their rooms; empty keeps them in this process.</summary>
    public string? Redis { get; set; }

    /// <summary>Prefix of the relay's Redis keys, so deployments can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "tornvale";

    /// <summary>On stop (Ctrl+C, SIGTERM, POST /drain): refuse new rooms and wait up to this long for the running ones to end; 0 stops at once.</summary>
    public int DrainSeconds { get; set; }

    /// <summary>The "Relay:Limits" section: sizes, rates and caps per peer, address and room.</summary>
    public Relay.RelayLimits Limits { get; set; } = new();
}
