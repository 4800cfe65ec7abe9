namespace Tornvale.Relay;

/// <summary>How an <see cref="InMemoryNetwork"/> treats what is sent over it.</summary>
public sealed class InMemoryNetworkOptions
{
    /// <summary>Seeds the jitter and loss draws: the same seed and the same calls give the same deliveries.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>One-way delay of every message.</summary>
    public int FixedDelayMs { get; set; }

    /// <summary>Each message waits a further 0 to this many milliseconds, drawn per send.</summary>
    public int JitterMs { get; set; }

    /// <summary>
    /// Chance that one transmission is lost, below 1. An unreliable message is then gone; a reliable
    /// one (and a connect) arrives one round trip later per loss, in order on its channel.
    /// </summary>
    public double LossRate { get; set; }

    /// <summary>The host part of every address on the network, "mem" as in "mem:1".</summary>
    public string Host { get; set; } = "mem";

    /// <summary>
    /// An unreliable message that arrives after a newer one on its channel is dropped, as the UDP
    /// transport's sequenced delivery does. Off, the receiver sees the reordering.
    /// </summary>
    public bool DropLateUnreliable { get; set; } = true;
}
