namespace Tornvale.Bench.Relay;

/// <summary>What one load thread saw; merged after the run.</summary>
internal sealed class LoadStats
{
    public List<int> LatencyMicros { get; } = new(1 << 16);

    public long Received { get; set; }

    public long ReliableReceived { get; set; }

    public long ReliableOutOfOrder { get; set; }

    public long ReliableSent { get; set; }

    public long ExpectedReliableDeliveries { get; set; }

    /// <summary>Recorded time of the thread's loop, and the part of it spent on passes that had work.</summary>
    public long LoopTicks { get; set; }

    public long BusyTicks { get; set; }
}
