/*
 * Parses sample command lines to check that --range sets its flag without an error, stays off
 * otherwise and appears in the usage text.
 */
using Tornvale.Desktop;

namespace Tornvale.Tests.Combat;

public class RangeCommandLineTests
{
    [Fact]
    public void The_range_is_a_listed_flag()
    {
        var cl = CommandLine.Parse(["--range", "--screenshot", "r.png", "--frames", "240"], out string? error);
        Assert.Null(error);
        Assert.True(cl.Range);
        Assert.False(CommandLine.Parse(["--dev"], out _).Range);
        Assert.Contains("--range", CommandLine.USAGE);
    }
}
