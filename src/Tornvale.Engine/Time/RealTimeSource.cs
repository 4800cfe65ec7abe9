#pragma warning disable RS0030 // the one place that reads the machine's clocks
using System.Diagnostics;

namespace Tornvale.Engine;

public sealed class RealTimeSource : ITimeSource
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();

    public double MonotonicSeconds => m_Watch.Elapsed.TotalSeconds;

    public int TickCount => Environment.TickCount;

    public DateTime UtcNow => DateTime.UtcNow;

    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;

    /// <summary>Seconds on a shared monotonic counter, for code outside a scene (relay threads, benches).</summary>
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
