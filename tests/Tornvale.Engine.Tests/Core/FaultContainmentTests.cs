/*
 * Checks that an exception thrown by one component is logged and does not stop the frame or the
 * other components. Each test puts a throwing component ahead of a recorder on the same object,
 * then reads both the captured log and the recorder's journal.
 */
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Core;

public class FaultContainmentTests
{
    [Fact]
    public void ThrowingUpdate_IsLogged_AndTheNextComponentStillUpdates()
    {
        var scene = TestScenes.Create();
        var log = TestScenes.CaptureLog(scene);
        var journal = new List<string>();
        var obj = scene.CreateObject("bad");
        obj.AddComponent<Thrower>();
        // Added after the thrower, so its Update comes later in the frame and is reached only if
        // the exception was contained.
        obj.AddComponent(new Recorder { Journal = journal, Label = "next" });
        scene.Tick(0.02f);
        scene.Tick(0.02f);

        Assert.Equal(2, journal.Count(j => j == "next.Update"));
        var faults = log.Where(l => l.Severity == LogSeverity.Exception).ToList();
        Assert.Equal(2, faults.Count); // the faulty component keeps being called, frame after frame
        Assert.Contains("Thrower.Update", faults[0].Message);
        Assert.Contains("'bad'", faults[0].Message);
        Assert.Contains("boom", faults[0].Message);
    }

    [Fact]
    public void ThrowingAwake_DoesNotStopTheObjectFromWorking()
    {
        var scene = TestScenes.Create();
        var log = TestScenes.CaptureLog(scene);
        var journal = new List<string>();
        var obj = scene.CreateObject("o");
        // The flag is set in the initializer because Awake runs during AddComponent; set
        // afterwards, it would come too late.
        obj.AddComponent(new Thrower { InAwake = true });
        obj.AddComponent(new Recorder { Journal = journal, Label = "r" });
        scene.Tick(0.02f);
        Assert.Contains("r.Update", journal);
        Assert.Contains(log, l => l.Severity == LogSeverity.Exception && l.Message.Contains("Thrower.Awake"));
    }

    /// <summary>
    /// Throws from exactly one place, Awake or Update, depending on the flag, so each test sees
    /// faults from a single call.
    /// </summary>
    private sealed class Thrower : Component
    {
        public bool InAwake { get; set; }

        protected internal override void Awake()
        {
            if (InAwake) throw new InvalidOperationException("awake boom");
        }

        protected internal override void Update()
        {
            if (!InAwake) throw new InvalidOperationException("boom");
        }
    }
}
