namespace Tornvale.Bench.Relay;

internal sealed record LoadResult(
    double DeliveriesPerSecond,
    double P50Ms,
    double P99Ms,
    double CpuMsPerThousand,
    long ReliableLost,
    long ReliableOutOfOrder)
{
    /// <summary>The server process's collections during the window (where measured).</summary>
    public GcSnapshot ServerGc { get; init; }

    /// <summary>The load generator's own collections during the window.</summary>
    public GcSnapshot GeneratorGc { get; init; }

    /// <summary>The busiest generator thread's share of its time spent on passes with work: near 1, it is the bottleneck.</summary>
    public double GeneratorBusy { get; init; }
}
