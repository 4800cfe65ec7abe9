using Tornvale.Relay;

namespace Tornvale.Server;

/// <summary>
/// The relay as part of the host: a lobby on the relay port and its shards (one per core unless set), bound
/// when the host starts and stopped (peers told) when it stops. With Relay:Redis set the node shares its
/// rooms and load with the other nodes of that Redis.
/// </summary>
internal sealed class RelayHostedService : IHostedService, IDisposable
{
    private readonly RelayHostSettings m_Settings;
    private readonly ILogger<RelayHostedService> m_Log;
    private RelayNode? m_Node;

    public RelayHostedService(ServerSettings settings, ILogger<RelayHostedService> log)
    {
        m_Settings = settings.Relay;
        m_Log = log;
    }

    public bool IsRunning => m_Node?.IsRunning ?? false;

    /// <summary>The lobby's UDP port once started.</summary>
    public int Port => m_Node?.Port ?? 0;

    /// <summary>The running node: its lobby and shards; null while stopped.</summary>
    public RelayNode? Node => m_Node;

    public bool IsDraining => m_Node is { } node && node.Shards.Count > 0 && node.Shards.All(s => s.IsDraining);

    /// <summary>The shards of this process with their labels, for the metrics.</summary>
    public IReadOnlyList<(string Shard, RelayServer Server)> Servers =>
        m_Node is { } node ? [.. node.Shards.Select((s, i) => (i.ToString(System.Globalization.CultureInfo.InvariantCulture), s))] : [];

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var relay = new RelayServerOptions
        {
            BindAddress = System.Net.IPAddress.Parse(m_Settings.Bind),
            MaxPeers = m_Settings.MaxPeers,
            SummaryIntervalMs = m_Settings.SummarySeconds * 1000,
            BusyPollUs = m_Settings.BusyPollUs,
            Limits = m_Settings.Limits,
        };
        var options = new RelayNodeOptions
        {
            Shards = m_Settings.Shards,
            Port = m_Settings.Port,
            ShardPort = m_Settings.ShardPort,
            PublicHost = string.IsNullOrWhiteSpace(m_Settings.PublicHost) ? null : m_Settings.PublicHost,
            Redis = string.IsNullOrWhiteSpace(m_Settings.Redis) ? null : m_Settings.Redis,
            RedisPrefix = m_Settings.RedisPrefix,
            Relay = relay,
        };
        var node = new RelayNode(options, line => m_Log.LogInformation("{RelayLine}", line));
        try
        {
            node.Start();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or StackExchange.Redis.RedisException)
        {
            node.Dispose();
            var what = e is StackExchange.Redis.RedisException ? $"cannot reach Redis at {m_Settings.Redis}" : $"cannot listen on {m_Settings.Bind}:{m_Settings.Port} (UDP)";
            throw new IOException($"{what}: {e.Message}", e);
        }
        m_Node = node;
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (m_Settings.DrainSeconds > 0)
            await DrainAsync(TimeSpan.FromSeconds(m_Settings.DrainSeconds), cancellationToken);
        m_Node?.Stop();
    }

    /// <summary>Refuses new rooms on every shard, then waits until the running ones have ended or the time is up.</summary>
    public async Task DrainAsync(TimeSpan bound, CancellationToken cancellationToken)
    {
        var node = m_Node;
        if (node == null || !node.IsRunning)
            return;
        foreach (var shard in node.Shards) shard.BeginDrain();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (node.Rooms > 0 && clock.Elapsed < bound)
                await Task.Delay(250, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The host's own shutdown bound came first.
        }
        m_Log.LogInformation("relay drained: {Rooms} rooms left after {Seconds:F0} s", node.Rooms, clock.Elapsed.TotalSeconds);
    }

    public void Dispose() => m_Node?.Dispose();
}
