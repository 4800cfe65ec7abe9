namespace Tornvale.Bench.Relay;

internal sealed record LoadResult(
    double DeliveriesPerSecond,
    double P50Ms,
    double P99Ms,
    double CpuMsPerThousand,
    long ReliableLost,
    long ReliableOutOfOrder);
