using System.Net;
using System.Net.Sockets;
using Tornvale.Engine;
using Tornvale.Relay;
using Tornvale.Services;

namespace Tornvale.Desktop;

/// <summary>
/// The relay on this machine: the first client binds the fixed loopback port and serves; later clients find the
/// port taken and use that one. When the serving client quits, the next one to notice takes the port over. The
/// serving client also runs the game services on the same port number over TCP, with their database in its own
/// profile, so those boards are the serving profile's.
/// </summary>
internal sealed class LocalRelay : IDisposable
{
    private const double RETRY_SECONDS = 2.0;

    private readonly LogStream m_Log;
    private readonly string? m_ServicesFolder;
    private RelayServer? m_Server;
    private GameServicesHost? m_Services;
    private double m_NextTry;

    /// <param name="servicesFolder">Where the game services keep their database; none runs without it.</param>
    public LocalRelay(LogStream log, int port = RelaySettings.DEFAULT_PORT, string? servicesFolder = null)
    {
        m_Log = log;
        Port = port;
        m_ServicesFolder = servicesFolder;
    }

    /// <summary>The game services' base address on this machine (whichever local client serves them).</summary>
    public Uri ServicesAddress => new("http://127.0.0.1:" + Port + "/");

    public bool IsServingServices => m_Services != null;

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
        StartServices();
        return true;
    }

    private void StartServices()
    {
        if (m_ServicesFolder == null || m_Services != null) return;
        var options = new GameServicesOptions { Database = new DatabaseOptions { DataFolder = m_ServicesFolder } };
        try
        {
            m_Services = GameServicesHost.StartAsync(options, IPAddress.Loopback, Port).GetAwaiter().GetResult();
            m_Log.Info("Game services: serving this machine on " + m_Services.Address);
        }
        catch (Exception ex) when (ex is IOException or SocketException or InvalidOperationException or System.Data.Common.DbException)
        {
            // The relay still serves; the menu says the services are away and asks again later.
            m_Log.Warning("Game services: cannot serve on port " + Port + ": " + ex.Message);
        }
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
        m_Services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_Services = null;
        m_Server?.Dispose();
        m_Server = null;
    }
}
