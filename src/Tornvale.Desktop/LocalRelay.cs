using System.Net;
using System.Net.Sockets;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Desktop;

/// <summary>
/// The relay on this machine: the first client binds the fixed loopback port and serves; later clients find the
/// port taken and use that one. When the serving client quits, the next one to notice takes the port over.
/// </summary>
internal sealed class LocalRelay : IDisposable
{
    private const double RETRY_SECONDS = 2.0;

    private readonly LogStream m_Log;
    private RelayServer? m_Server;
    private double m_NextTry;

    public LocalRelay(LogStream log, int port = RelaySettings.DEFAULT_PORT)
    {
        m_Log = log;
        Port = port;
    }

    public int Port { get; }

    public string Address => "127.0.0.1:" + Port;

    public bool IsServing => m_Server?.IsRunning ?? false;

    /// <summary>Serves if the port is free; otherwise another local instance does.</summary>
    public bool TryServe()
    {
        if (IsServing) return true;
        if (!PortIsFree()) return false;
        var server = new RelayServer(log: line => m_Log.Info("Relay: " + line));
        try
        {
            server.Start(Port);
        }
        catch (SocketException)
        {
            server.Dispose();
            return false;
        }
        m_Server = server;
        m_Log.Info("Relay: serving this machine on " + Address);
        return true;
    }

    /// <summary>While the game waits for a connection, checks now and then whether the port came free.</summary>
    public void Tick(double now, bool waitingForConnection)
    {
        if (IsServing || !waitingForConnection || now < m_NextTry) return;
        m_NextTry = now + RETRY_SECONDS;
        TryServe();
    }

    // Probing first keeps the transport from reporting the expected clash as an error.
    private bool PortIsFree()
    {
        try
        {
            using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, Port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        m_Server?.Dispose();
        m_Server = null;
    }
}
