using System.Diagnostics;

namespace Tornvale.Relay;

/// <summary>
/// Time on real sockets: a monotonic millisecond count for timeouts, rates and summaries. The client and
/// server read it through their transport's clock, so on an <see cref="InMemoryNetwork"/> they follow its manual one.
/// </summary>
public static class RelayClock
{
    private static readonly long s_Start = Stopwatch.GetTimestamp();

    public static long ElapsedMilliseconds => (Stopwatch.GetTimestamp() - s_Start) * 1000 / Stopwatch.Frequency;

    /// <summary>The same count with its fraction, for the transport's timers.</summary>
    internal static double PreciseMilliseconds => (Stopwatch.GetTimestamp() - s_Start) * 1000.0 / Stopwatch.Frequency;
}
