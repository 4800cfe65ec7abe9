using System.Net;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Desktop;

/// <summary>
/// The development option --net-sim: every UDP link this client opens, to the lobby and to a shard alike, runs
/// through a loopback proxy that adds half the given latency each way and loses datagrams at the rate that makes
/// the given loss over two links. Two players who both run it see the latency and loss between them.
/// </summary>
internal sealed class NetSim : IDisposable
{
    private readonly Dictionary<string, LatencyProxy> m_Proxies = new(StringComparer.OrdinalIgnoreCase);
    private readonly object m_Gate = new();
    private readonly int m_OneWayMs;
    private readonly double m_LinkLoss;
    private readonly LogStream m_Log;

    public NetSim(int latencyMs, double lossPercent, LogStream log)
    {
        m_OneWayMs = latencyMs / 2;
        m_LinkLoss = 1 - Math.Sqrt(1 - lossPercent / 100.0);
        m_Log = log;
        log.Warning($"Net-sim: {latencyMs} ms and {lossPercent:0.#} % between players; this client's link adds {m_OneWayMs} ms each way and loses {m_LinkLoss:P1}");
    }

    /// <summary>Where a connection to host:port goes instead: a proxy of its own on loopback.</summary>
    public (string Host, int Port) Route(string host, int port)
    {
        string key = host + ":" + port;
        lock (m_Gate)
        {
            if (!m_Proxies.TryGetValue(key, out var proxy))
            {
                var address = IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host).First();
                proxy = new LatencyProxy(new IPEndPoint(address, port), m_OneWayMs, m_LinkLoss);
                m_Proxies[key] = proxy;
                m_Log.Info($"Net-sim: {key} through 127.0.0.1:{proxy.Port}");
            }
            return ("127.0.0.1", proxy.Port);
        }
    }

    public void Dispose()
    {
        lock (m_Gate)
        {
            foreach (var proxy in m_Proxies.Values) proxy.Dispose();
            m_Proxies.Clear();
        }
    }
}
