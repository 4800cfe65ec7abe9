using System.Diagnostics;
using System.Globalization;
using Tornvale.Engine;

namespace Tornvale.Desktop;

/// <summary>
/// Main-thread CPU per frame (scene tick plus draw submission, not the swap wait), summed up in the log
/// once per window of real time as p50 and p99. bench/ reads these lines.
/// </summary>
internal sealed class FrameTimeLog
{
    public const string PREFIX = "Frame time:";

    private readonly List<double> m_Samples = new(1024);
    private readonly LogStream? m_Log;
    private readonly double m_WindowSeconds;
    private long m_WindowStart;
    private long m_FrameStart;

    public FrameTimeLog(LogStream? log, double windowSeconds = 10.0, long? start = null)
    {
        m_Log = log;
        m_WindowSeconds = windowSeconds;
        m_WindowStart = start ?? Stopwatch.GetTimestamp();
    }

    public void BeginFrame() => m_FrameStart = Stopwatch.GetTimestamp();

    /// <summary>Ends the measured part of a frame; a full window writes its summary.</summary>
    public void EndFrame() => Add(Stopwatch.GetElapsedTime(m_FrameStart).TotalMilliseconds, Stopwatch.GetTimestamp());

    /// <summary>Adds one frame's time; returns the summary when it closes a window.</summary>
    internal string? Add(double milliseconds, long now)
    {
        m_Samples.Add(milliseconds);
        double elapsed = Stopwatch.GetElapsedTime(m_WindowStart, now).TotalSeconds;
        if (elapsed < m_WindowSeconds) return null;
        string summary = Summarise(m_Samples, elapsed);
        m_Log?.Info(summary);
        m_Samples.Clear();
        m_WindowStart = now;
        return summary;
    }

    /// <summary>"Frame time: p50 1.23 ms, p99 4.56 ms, 600 frames in 10.0 s (60.0 fps)"; sorts the samples.</summary>
    internal static string Summarise(List<double> samples, double seconds)
    {
        samples.Sort();
        var inv = CultureInfo.InvariantCulture;
        return string.Format(inv, "{0} p50 {1:0.000} ms, p99 {2:0.000} ms, {3} frames in {4:0.0} s ({5:0.0} fps)",
            PREFIX, Percentile(samples, 0.50), Percentile(samples, 0.99), samples.Count, seconds, samples.Count / Math.Max(1e-9, seconds));
    }

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    internal static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return 0.0;
        int rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
