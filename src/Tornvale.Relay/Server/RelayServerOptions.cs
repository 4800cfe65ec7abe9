using System.Net;

namespace Tornvale.Relay;

public sealed class RelayServerOptions
{
    /// <summary>Loopback by default: the embedded server is only for this machine.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>Connections beyond this are refused with the server-full reason.</summary>
    public int MaxPeers { get; set; } = 5000;

    /// <summary>Sizes, rates and counts one peer, address or room may use.</summary>
    public RelayLimits Limits { get; set; } = new();

    public int MaxRoomsPerApp { get; set; } = 2000;

    public int DisconnectTimeoutMs { get; set; } = 10000;

    /// <summary>Interval of the one-line traffic summary in the log; 0 turns it off.</summary>
    public int SummaryIntervalMs { get; set; }

    /// <summary>The transport's direct socket calls on Linux and Windows (fewer copies under load).</summary>
    public bool UseNativeSockets { get; set; }

    /// <summary>Longest sleep of the background loop while nothing arrives; timers run at least this often.</summary>
    public int IdleWaitMs { get; set; } = 2;

    /// <summary>
    /// After a turn that carried messages, the loop keeps checking its socket for this long before
    /// it sleeps. On virtual machines a sleeping thread can take milliseconds to be woken; a busy
    /// dedicated server may trade up to one core per shard for that. 0 (the default, right for the
    /// relay embedded in the game) always sleeps; a dedicated server uses <see cref="DEDICATED_BUSY_POLL_US"/>.
    /// </summary>
    public int BusyPollUs { get; set; }

    /// <summary>
    /// The dedicated server's busy-poll window. Measured on a 15-core virtual machine with 25 rooms of
    /// ten on a shard: p99 4.7 ms sleeping between datagrams, 0.2-0.35 ms with this window (a
    /// loaded shard then keeps its core); 200 us was too short to bridge the gaps between datagrams.
    /// </summary>
    public const int DEDICATED_BUSY_POLL_US = 1000;

    /// <summary>
    /// Serve on this simulated network instead of UDP (null, the default). Such a server is started
    /// without background and pumped with <see cref="RelayServer.Poll"/>; its timers follow the network's clock.
    /// </summary>
    public InMemoryNetwork? Network { get; set; }
}
