/*
 * Pairs an optional callback with a due time in real time since startup; the queue's owner checks
 * IsReady, then runs Call, which logs an exception instead of passing it on.
 */
using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>A callback waiting in the main-thread queue until its time comes.</summary>
public class ActionHolder
{
    public float timeToExecute;
    public Action? action;

    public ActionHolder(float timeToExecute, Action? action)
    {
        this.timeToExecute = timeToExecute;
        this.action = action;
    }

    public bool IsReady()
    {
        var scene = Scene.Current;
        // Without a current scene there is no clock, so nothing is ready.
        return scene != null && IsReady(scene.Clock.RealTimeSinceStartup);
    }

    public bool IsReady(float realTimeSinceStartup) => timeToExecute <= realTimeSinceStartup;

    public virtual void Call()
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Callbacks.LogError("Exception in delayed func: " + ex.Message);
        }
    }
}
