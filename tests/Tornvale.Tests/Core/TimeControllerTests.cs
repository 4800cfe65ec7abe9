/*
 * Checks the callback scheduler of a scene: work queued from other threads, delayed callbacks, a
 * call with a timeout and thread-pool jobs. Make builds a scene and fetches its controller; the
 * tests then queue work and step frames, since the callbacks run inside a step. The last two tests
 * cover the helpers that catch and log what a callback throws.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Tests.Core;

public class TimeControllerTests
{
    private static (TestScene, TimeController) Make()
    {
        var t = new TestScene();
        TimeController tc;
        // The static instance is looked up in the current scene, so it is read inside Enter; the
        // returned controller can then be used outside it.
        using (t.Enter()) tc = TimeController.instance!;
        t.Step(); // Start
        return (t, tc);
    }

    [Fact]
    public void CallbackQueuedFromAnotherThreadRunsOnTheMainThreadInTheNextFrame()
    {
        var (t, tc) = Make();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => tc.CallFromMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        bool flag = false;
        var worker2 = new Thread(() => tc.CallFromMainThread<bool>(v => flag = v, true));
        worker2.Start();
        worker2.Join();
        // Both workers have ended by now, so both callbacks are queued; the untouched -1 shows
        // that queuing alone runs nothing.
        Assert.Equal(-1, ranOn);
        t.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.True(flag);
    }

    [Fact]
    public void DelayedCallbacksRunWhenDueInOrderAndFaultsAreContained()
    {
        var (t, tc) = Make();
        var order = new List<string>();
        using (t.Enter())
        {
            tc.AddCallback(0.5f, () => order.Add("late"));
            // This one throws ahead of "first" with the same zero delay, so the expected order
            // also proves that a fault does not stop the walk.
            tc.AddCallback(0f, () => throw new InvalidOperationException("boom"));
            tc.AddCallback(0f, () =>
            {
                order.Add("first");
                tc.AddCallback(0f, () => order.Add("nested")); // same walk
            });
            Assert.Null(tc.AddCallback(1f, null));
        }
        t.Step();
        Assert.Equal(["first", "nested"], order);
        Assert.Contains(t.Logs, l => l.Severity == LogSeverity.Error && l.Message == "Exception in delayed func: boom");
        // The default step was too short for the 0.5 s callback; this one takes the time past it.
        t.Step(0.5);
        Assert.Equal(["first", "nested", "late"], order);
        t.Step(1);
        Assert.Equal(3, order.Count); // each runs once
    }

    [Fact]
    public void RemovedCallbackNeverRuns()
    {
        var (t, tc) = Make();
        bool ran = false;
        using (t.Enter()) tc.RemoveCallback(tc.AddCallback(0.1f, () => ran = true)!);
        t.Step(1);
        Assert.False(ran);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CallWithTimeoutRunsOnlyTheWinner(bool completesFirst)
    {
        var (t, tc) = Make();
        Action? complete = null;
        int done = 0, timedOut = 0;
        // The starter only stores the completion callback, so the test decides when it fires. With
        // true it fires before any time passes, and the 1.5 s step then runs past the 1 s limit
        // without a timeout: done 1, timedOut 0. With false the limit passes first and the late
        // completion is ignored: done 0, timedOut 1.
        using (t.Enter()) tc.CallWithTimeout(c => complete = c, 1f, () => done++, () => timedOut++);
        if (completesFirst) complete!();
        t.Step(1.5);
        if (!completesFirst) complete!();
        t.Step(1);
        Assert.Equal(completesFirst ? 1 : 0, done);
        Assert.Equal(completesFirst ? 0 : 1, timedOut);
    }

    [Fact]
    public void ThreadPoolResultComesBackOnTheMainThread()
    {
        var (t, tc) = Make();
        int main = Environment.CurrentManagedThreadId;
        int jobThread = -1, resultThread = -1, result = 0;
        using (t.Enter())
        {
            tc.RunInThreadPool(() => { jobThread = Environment.CurrentManagedThreadId; return 42; },
                r => { result = r; resultThread = Environment.CurrentManagedThreadId; });
            tc.RunInThreadPool<int>(null, _ => throw new InvalidOperationException());
        }
        // The job ends at an unknown moment, so frames are stepped until the result arrives, for
        // at most 500 rounds. Zero means "not yet", which works because the job returns 42.
        for (int i = 0; i < 500 && result == 0; i++)
        {
            Thread.Sleep(2);
            t.Step();
        }
        Assert.Equal(42, result);
        Assert.Equal(main, resultThread);
        Assert.NotEqual(main, jobThread);
    }

    [Fact]
    public void DelayedParamCallbackFaultIsLoggedWithItsOwnText()
    {
        // This holder logs "delayed callback", where the plain delayed callback above logs
        // "delayed func", so the log tells them apart.
        var holder = new ActionHolderWParam<bool>(0f, _ => throw new InvalidOperationException("bad"), true);
        var t = new TestScene();
        using (t.Enter()) holder.Call();
        Assert.Contains(t.Logs, l => l.Message == "Exception in delayed callback: bad");
    }

    [Fact]
    public void SafeCallContainsFaults()
    {
        var t = new TestScene();
        int got = 0;
        using (t.Enter())
        {
            // Null must be accepted, and the exception of the next call must not escape, or the
            // last call would never set 7.
            Callbacks.SafeCall(null);
            Callbacks.SafeCall(() => throw new InvalidOperationException("x"));
            Callbacks.SafeCall<int>(v => got = v, 7);
        }
        Assert.Equal(7, got);
        Assert.Contains(t.Logs, l => l.Severity == LogSeverity.Error && l.Message == "Exception in callback: x");
    }
}
