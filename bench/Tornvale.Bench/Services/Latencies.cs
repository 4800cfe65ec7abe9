/*
 * Merges the clients' timings into one sorted list, from which rates and percentiles are read.
 */
using System.Globalization;

namespace Tornvale.Bench.Services;

/// <summary>Latencies of one measured phase, merged from every client.</summary>
internal sealed class Latencies
{
    private readonly List<double> m_Ms = [];

    public Latencies(IEnumerable<List<double>> parts, double seconds, long failures)
    {
        foreach (var part in parts) m_Ms.AddRange(part);
        m_Ms.Sort();
        // Failed calls have no entry in the list, so Count and PerSecond cover successes only.
        Seconds = seconds;
        Failures = failures;
    }

    public double Seconds { get; }

    public long Failures { get; }

    public int Count => m_Ms.Count;

    public double PerSecond => Count / Seconds;

    /// <summary>
    /// Takes the nearest rank without interpolating: of 10 values, p50 is index 4 and p99 index 9.
    /// p must be above 0; an empty list gives NaN.
    /// </summary>
    public double Percentile(double p) => m_Ms.Count == 0 ? double.NaN : m_Ms[Math.Min(m_Ms.Count - 1, (int)Math.Ceiling(p / 100 * m_Ms.Count) - 1)];

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{PerSecond,8:F0} req/s   p50 {Percentile(50),6:F2} ms   p99 {Percentile(99),6:F2} ms   max {Percentile(100),7:F2} ms{(Failures > 0 ? "   failed: " + Failures : "")}");
}
