using Tornvale.Relay;

namespace Tornvale.Server;

/// <summary>The relay as part of the host: bound when the host starts, stopped (peers told) when it stops.</summary>
internal sealed class RelayHostedService : IHostedService, IDisposable
{
    private readonly RelayHostSettings m_Settings;
    private readonly ILogger<RelayHostedService> m_Log;
    private RelayServer? m_Server;

    public RelayHostedService(ServerSettings settings, ILogger<RelayHostedService> log)
    {
        m_Settings = settings.Relay;
        m_Log = log;
    }

    public bool IsRunning => m_Server?.IsRunning ?? false;

    /// <summary>The bound UDP port once started.</summary>
    public int Port => m_Server?.Port ?? 0;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var options = new RelayServerOptions
        {
            BindAddress = System.Net.IPAddress.Parse(m_Settings.Bind),
            MaxPeers = m_Settings.MaxPeers,
            SummaryIntervalMs = m_Settings.SummarySeconds * 1000,
            BusyPollUs = m_Settings.BusyPollUs,
        };
        var server = new RelayServer(options, line => m_Log.LogInformation("{RelayLine}", line));
        try
        {
            server.Start(m_Settings.Port);
        }
        catch (Exception e)
        {
            server.Dispose();
            throw new IOException($"cannot listen on {m_Settings.Bind}:{m_Settings.Port} (UDP): {e.Message}", e);
        }
        m_Server = server;
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        m_Server?.Stop();
        return Task.CompletedTask;
    }

    public void Dispose() => m_Server?.Dispose();
}
