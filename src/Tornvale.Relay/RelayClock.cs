using System.Diagnostics;

namespace Tornvale.Relay;

/// <summary>The relay's one source of time: a monotonic millisecond count for timeouts, rates and summaries.</summary>
public static class RelayClock
{
    private static readonly long s_Start = Stopwatch.GetTimestamp();

    public static long ElapsedMilliseconds => (Stopwatch.GetTimestamp() - s_Start) * 1000 / Stopwatch.Frequency;

    /// <summary>The same count with its fraction, for the transport's timers.</summary>
    internal static double PreciseMilliseconds => (Stopwatch.GetTimestamp() - s_Start) * 1000.0 / Stopwatch.Frequency;
}
