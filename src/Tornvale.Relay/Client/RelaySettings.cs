using System.Globalization;
using System.Net;

namespace Tornvale.Relay;

/// <summary>Where each region's master server is, and the client's link timings.</summary>
public sealed class RelaySettings
{
    public const int DEFAULT_PORT = 5055;

    /// <summary>Region code to "host:port". Regions not listed go to <see cref="DefaultAddress"/>.</summary>
    public Dictionary<string, string> Regions { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The embedded server on this machine.</summary>
    public string DefaultAddress { get; set; } = "127.0.0.1:" + DEFAULT_PORT.ToString(CultureInfo.InvariantCulture);

    /// <summary>A link that hears nothing for this long is dropped with the client-timeout status.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10000;

    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>
    /// How long a connect waits for the server's answer before asking again. Short, because a first answer is
    /// sometimes missed: on loopback the server's accept can arrive before the transport has listed the new link,
    /// which with the transport's own 500 ms cost a shard hand-off half a second in about one join of twenty.
    /// </summary>
    public int ConnectRetryMs { get; set; } = 100;

    /// <summary>How long a connect keeps asking before it fails.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;

    /// <summary>Period of the transport's own send and keep-alive thread.</summary>
    public int UpdateTimeMs { get; set; } = 15;

    /// <summary>Connect over this simulated network instead of UDP (null, the default); addresses are then the network's "host:port".</summary>
    public InMemoryNetwork? Network { get; set; }

    /// <summary>
    /// Where a UDP connection to a host and port really goes; null connects straight. Used to run every link,
    /// the lobby's and a shard's alike, through a development network simulator.
    /// </summary>
    public Func<string, int, (string Host, int Port)>? Route { get; set; }

    public string ResolveRegion(string region) =>
        Regions.TryGetValue(region, out var address) ? address : DefaultAddress;

    /// <summary>Parses "host:port" (an IPv6 host in brackets).</summary>
    public static bool TryParseAddress(string address, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port)
            || port is <= 0 or > IPEndPoint.MaxPort)
            return false;
        host = address[..colon].Trim('[', ']');
        return host.Length > 0;
    }
}
