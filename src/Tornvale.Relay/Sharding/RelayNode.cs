using System.Globalization;
using System.Net;

namespace Tornvale.Relay;

/// <summary>
/// One server process's relay: a lobby on the well-known port and a number of shards, each a
/// <see cref="RelayServer"/> on its own thread and port with its own rooms, all listed in one room
/// directory (in this process, or in Redis shared with other nodes). A single relay loop is bound by
/// one core's UDP path, and rooms are independent, so more rooms come from more shards.
/// </summary>
public sealed class RelayNode : IDisposable
{
    private readonly Action<string> m_Log;
    private readonly List<RelayServer> m_Shards = new();
    private readonly List<ShardEndpoint> m_Endpoints = new();
    private IRoomDirectory? m_Directory;
    private RelayLobby? m_Lobby;

    public RelayNode(RelayNodeOptions? options = null, Action<string>? log = null)
    {
        Options = options ?? new RelayNodeOptions();
        m_Log = log ?? (_ => { });
        NodeId = Guid.NewGuid().ToString("N")[..8];
    }

    public RelayNodeOptions Options { get; }

    /// <summary>This process's name in the shared directory; new at every start of the process.</summary>
    public string NodeId { get; }

    public IReadOnlyList<RelayServer> Shards => m_Shards;

    public RelayLobby? Lobby => m_Lobby;

    public bool IsRunning => m_Lobby?.IsRunning ?? false;

    /// <summary>The lobby's port once started.</summary>
    public int Port => m_Lobby?.Port ?? 0;

    /// <summary>The lobby's "host:port" for clients on this machine.</summary>
    public string Address => m_Lobby?.Address ?? "";

    public int Rooms => m_Shards.Sum(s => s.Stats.Rooms);

    internal IRoomDirectory? Directory => m_Directory;

    /// <summary>Starts the shards, lists them in the directory, then opens the lobby. With <paramref name="background"/> false call <see cref="Poll"/>.</summary>
    public void Start(bool background = true)
    {
        if (m_Lobby != null)
            throw new InvalidOperationException("The node is already running.");
        var relay = Options.Relay;
        m_Directory = Options.Redis is { Length: > 0 } redis
            ? RedisRoomDirectory.Connect(redis, Options.RedisPrefix, NodeId, m_Log)
            : new LocalRoomDirectory(relay.Network is { } network ? () => network.Now : null);
        try
        {
            var host = PublicHost();
            for (var i = 0; i < Options.ShardCount; i++)
            {
                var shard = new RelayServer(relay, m_Log);
                var port = Options.ShardPort > 0 ? Options.ShardPort + i : 0;
                shard.Start(port, background: false);
                var endpoint = new ShardEndpoint(NodeId + "/" + i.ToString(CultureInfo.InvariantCulture), NodeId, host + ":" + shard.Port.ToString(CultureInfo.InvariantCulture));
                shard.Shard = new ShardPublisher(m_Directory, endpoint);
                m_Shards.Add(shard);
                m_Endpoints.Add(endpoint);
            }
            m_Directory.AddShards(m_Endpoints);
            var lobby = new RelayLobby(relay, m_Directory, NodeId, m_Log);
            lobby.Start(Options.Port, background);
            m_Lobby = lobby;
            if (background)
            {
                foreach (var shard in m_Shards)
                    shard.RunInBackground();
            }
            m_Log($"relay node {NodeId}: lobby on {lobby.Address}, {m_Shards.Count} shards handed out as {host} " +
                  $"(ports {string.Join(",", m_Shards.Select(s => s.Port))}), rooms directory {(Options.Redis is { Length: > 0 } ? "in Redis" : "in this process")}");
        }
        catch
        {
            Stop(false);
            throw;
        }
    }

    /// <summary>One turn of the lobby and of every shard, for a node on an in-memory network.</summary>
    public bool Poll()
    {
        var lobby = m_Lobby;
        if (lobby == null)
            return false;
        lobby.Poll();
        foreach (var shard in m_Shards)
            shard.Poll();
        return true;
    }

    /// <summary>Stops serving: the lobby first, so no client is handed to a shard that is going.</summary>
    public void Stop(bool notifyPeers = true)
    {
        m_Lobby?.Stop(notifyPeers);
        m_Lobby?.Dispose();
        m_Lobby = null;
        foreach (var shard in m_Shards)
        {
            shard.Stop(notifyPeers);
            shard.Dispose();
        }
        if (m_Directory != null)
        {
            foreach (var endpoint in m_Endpoints)
                m_Directory.RemoveShard(endpoint.Id);
            m_Directory.Dispose();
            m_Directory = null;
        }
        m_Shards.Clear();
        m_Endpoints.Clear();
    }

    public void Dispose() => Stop();

    private string PublicHost()
    {
        if (!string.IsNullOrWhiteSpace(Options.PublicHost))
            return Options.PublicHost.Contains(':', StringComparison.Ordinal) && !Options.PublicHost.StartsWith('[') ? "[" + Options.PublicHost + "]" : Options.PublicHost;
        if (Options.Relay.Network is { } network)
            return network.Host;
        var bind = Options.Relay.BindAddress;
        return bind.Equals(IPAddress.Any) ? IPAddress.Loopback.ToString() : bind.ToString();
    }
}
