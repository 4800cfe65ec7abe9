/*
 * Checks when a TimeKeeper reports its interval as passed, with time that the test moves by hand.
 * The keeper takes its clock from the constructor or, without one, from the current scene.
 */
using Tornvale.Core;

namespace Tornvale.Tests.Core;

public class TimeKeeperTests
{
    /// <summary>
    /// The tick count is a 32-bit int and may wrap. Starting at 2147483597, 101 ms later it reads
    /// -2147483598; the wrapped difference is still 101, so the keeper is due, while exactly 100 is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0, 100, false)]
    [InlineData(0, 101, true)]
    [InlineData(int.MaxValue - 50, 100, false)] // wraps during the interval
    [InlineData(int.MaxValue - 50, 101, true)]
    [InlineData(-5, 101, true)]
    public void DueOnlyWhenStrictlyMoreThanTheIntervalPassed(int startTick, int elapsedMs, bool due)
    {
        var t = new TestScene(startTick);
        var keeper = new TimeKeeper(100, t.Scene.Clock);
        t.Time.Advance(elapsedMs / 1000.0);
        Assert.Equal(due, keeper.ShouldExecute);
    }

    [Fact]
    public void ForcedFlagAndDisableAndReset()
    {
        var t = new TestScene();
        var keeper = new TimeKeeper(100, t.Scene.Clock);
        keeper.ShouldExecute = true;
        Assert.True(keeper.ShouldExecute);
        // Disabling outranks both the forced flag and the elapsed second below.
        keeper.IsEnabled = false;
        Assert.False(keeper.ShouldExecute);
        t.Time.Advance(1);
        Assert.False(keeper.ShouldExecute);
        keeper.IsEnabled = true;
        // Reset drops the forced flag and restarts the interval, so 101 ms must pass again.
        keeper.Reset();
        Assert.False(keeper.ShouldExecute);
        t.Time.Advance(0.101);
        Assert.True(keeper.ShouldExecute);
        Assert.True(keeper.ShouldExecute); // reading never resets
    }

    [Fact]
    public void BindsToTheCurrentScene()
    {
        var t = new TestScene();
        Assert.Throws<InvalidOperationException>(() => new TimeKeeper(10));
        using (t.Enter())
        {
            var keeper = new TimeKeeper(10);
            t.Time.Advance(0.011);
            Assert.True(keeper.ShouldExecute);
        }
    }
}
