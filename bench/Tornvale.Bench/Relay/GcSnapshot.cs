using System.Globalization;

namespace Tornvale.Bench.Relay;

/// <summary>A process's garbage collections so far: a pause stops every thread of it, shards and load peers alike.</summary>
internal readonly record struct GcSnapshot(int Gen0, int Gen1, int Gen2, double PauseMs, long AllocatedBytes)
{
    public static GcSnapshot Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
        GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes());

    public static GcSnapshot operator -(GcSnapshot a, GcSnapshot b) =>
        new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.PauseMs - b.PauseMs, a.AllocatedBytes - b.AllocatedBytes);

    public string Format() => string.Create(CultureInfo.InvariantCulture, $"GC {Gen0} {Gen1} {Gen2} {PauseMs:F3} {AllocatedBytes}");

    public static GcSnapshot Parse(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 6 || parts[0] != "GC")
            return default;
        var inv = CultureInfo.InvariantCulture;
        return new(int.Parse(parts[1], inv), int.Parse(parts[2], inv), int.Parse(parts[3], inv), double.Parse(parts[4], inv), long.Parse(parts[5], inv));
    }
}

/// <summary>
/// Holds off this process's collections through a measured window, as far as the runtime allows: a pause
/// of the load generator stops every load peer at once and would be counted as relay latency.
/// </summary>
internal sealed class NoGcWindow : IDisposable
{
    private const long BUDGET = 200L << 20;
    private readonly bool m_Started;

    public NoGcWindow()
    {
        try
        {
            m_Started = GC.TryStartNoGCRegion(BUDGET);
        }
        catch (ArgumentOutOfRangeException)
        {
            m_Started = false;
        }
    }

    public void Dispose()
    {
        if (!m_Started || System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion)
            return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The window allocated more than the budget and a collection ended it early.
        }
    }
}
