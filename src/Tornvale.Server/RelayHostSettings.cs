namespace Tornvale.Server;

/// <summary>The relay's settings, bound from the "Relay" section.</summary>
internal sealed class RelayHostSettings
{
    /// <summary>UDP port; 0 picks a free one.</summary>
    public int Port { get; set; } = Relay.RelaySettings.DEFAULT_PORT;

    /// <summary>Address of the relay, and of HTTP unless Http:Bind says otherwise.</summary>
    public string Bind { get; set; } = "127.0.0.1";

    public int MaxPeers { get; set; } = 5000;

    /// <summary>Seconds between traffic summaries; 0 turns them off.</summary>
    public int SummarySeconds { get; set; } = 5;

    public int BusyPollUs { get; set; }

    /// <summary>On stop (Ctrl+C, SIGTERM, POST /drain): refuse new rooms and wait up to this long for the running ones to end; 0 stops at once.</summary>
    public int DrainSeconds { get; set; }

    /// <summary>The "Relay:Limits" section: sizes, rates and caps per peer, address and room.</summary>
    public Relay.RelayLimits Limits { get; set; } = new();
}
