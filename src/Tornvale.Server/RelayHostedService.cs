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

    public bool IsDraining => m_Server?.IsDraining ?? false;

    /// <summary>The relay servers of this process with their shard labels, for the metrics.</summary>
    public IReadOnlyList<(string Shard, RelayServer Server)> Servers => m_Server is { } server ? [("0", server)] : [];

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
            Limits = m_Settings.Limits,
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

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (m_Settings.DrainSeconds > 0)
            await DrainAsync(TimeSpan.FromSeconds(m_Settings.DrainSeconds), cancellationToken);
        m_Server?.Stop();
    }

    /// <summary>Refuses new rooms, then waits until the running ones have ended or the time is up.</summary>
    public async Task DrainAsync(TimeSpan bound, CancellationToken cancellationToken)
    {
        var server = m_Server;
        if (server == null || !server.IsRunning)
            return;
        server.BeginDrain();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (server.Stats.Rooms > 0 && clock.Elapsed < bound)
                await Task.Delay(250, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The host's own shutdown bound came first.
        }
        m_Log.LogInformation("relay drained: {Rooms} rooms left after {Seconds:F0} s", server.Stats.Rooms, clock.Elapsed.TotalSeconds);
    }

    public void Dispose() => m_Server?.Dispose();
}
