/*
 * Checks the nearest-rank percentile and the summary that FrameTimeLog returns once per window.
 * Time is passed in as Stopwatch ticks, so ten-second windows need no waiting.
 */
using System.Diagnostics;
using Tornvale.Desktop;

namespace Tornvale.Tests.Desktop;

public class FrameTimeLogTests
{
    [Theory]
    [InlineData(0.50, 50.0)]
    [InlineData(0.99, 99.0)]
    [InlineData(1.00, 100.0)]
    [InlineData(0.001, 1.0)]
    public void PercentileIsTheNearestRank(double p, double expected)
    {
        // Each value equals its rank, so the result shows the rank chosen: 0.001 of 100 is 0.1,
        // which rounds up to rank 1.
        var sorted = Enumerable.Range(1, 100).Select(i => (double)i).ToList();
        Assert.Equal(expected, FrameTimeLog.Percentile(sorted, p));
    }

    [Fact]
    public void OneSummaryPerWindowThenStartsAfresh()
    {
        long start = 0;
        long second = Stopwatch.Frequency;
        var log = new FrameTimeLog(null, windowSeconds: 10.0, start: start);
        // Frames of 1..9 ms in the first nine seconds, one slow frame closes the window.
        for (int i = 1; i <= 9; i++) Assert.Null(log.Add(i, start + i * second));
        string? summary = log.Add(40.0, start + 10 * second);
        Assert.Equal("Frame time: p50 5.000 ms, p99 40.000 ms, 10 frames in 10.0 s (1.0 fps)", summary);

        Assert.Null(log.Add(2.0, start + 11 * second));
        // The second window runs from second 10 to 20 and holds only 2 and 3 ms; the earlier 40 ms
        // no longer counts.
        Assert.StartsWith("Frame time: p50 2.000 ms, p99 3.000 ms, 2 frames", log.Add(3.0, start + 20 * second));
    }
}
